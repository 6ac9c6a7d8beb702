using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;

namespace Farm.Game.Staff;

/// <summary>
/// The staff's pick-up ability. A carrier (bag kind <see cref="BagCarrierType.CarryStaff"/>) takes
/// one box chosen by the grid each time it walks into a grid volume tagged "ProductBoxGrid"; a field
/// worker (<see cref="BagCarrierType.FieldStaff"/>) takes the boxes tagged "ProductBox" it touches.
/// Every visit of a carrier to a grid uses up the promise of a product it walked there with, whether
/// it takes a box or not (a full bag, an empty grid), so no promise is left over to keep carriers
/// from the grid's products. A box flies to the figure and lands in the bag as the kind of that very
/// box; a grape box lifted in a watered or harvested field is reported to the field, a wine or cheese
/// box goes back to its grid.
/// </summary>
public sealed class StaffStackProductAbility : Component
{
    /// <summary>The kind of the box picked up most recently.</summary>
    public ProductData? productData;
    public BagController? bagController;
    /// <summary>The field whose volume the figure is in, while that field is watered or harvested.</summary>
    public CropField? currentCropField;
    public BagCarrierType bagCarrier = BagCarrierType.Player;

    private Action<ProductBox, ProductData>? _gridBoxLanded, _fieldBoxLanded;

    protected override void Awake()
    {
        _gridBoxLanded = GridBoxLanded;
        _fieldBoxLanded = FieldBoxLanded;
    }

    protected override void Start()
    {
        bagController = GetComponent<BagController>();
        if (bagController != null) bagCarrier = bagController.GetBagCarrierType();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (bagController == null) return;
        if (other.CompareTag(Tags.ProductBoxGrid) && bagCarrier == BagCarrierType.CarryStaff)
        {
            if (!bagController.IsEmptySpace()) other.gameObject.GetComponent<GridController>()?.ReleaseReservationForEmployee();
            else if (!TakeFromGrid(other.gameObject)) return;
        }
        else if (other.CompareTag(Tags.ProductBox) && bagCarrier == BagCarrierType.FieldStaff && bagController.IsEmptySpace())
        {
            TakeFieldBox(other.gameObject);
        }
        if (other.CompareTag(Tags.CropField)) EnteredCropField(other.gameObject);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(Tags.CropField)) EnteredCropField(other.gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.CropField)) currentCropField = null;
    }

    /// <summary>Asks the grid for its first box and takes it if it is ready; false when the grid had none.</summary>
    private bool TakeFromGrid(GameObject gridObject)
    {
        var grid = gridObject.GetComponent<GridController>();
        var product = grid?.GetRandomProduct();
        if (product == null)
        {
            grid?.ReleaseReservationForEmployee();
            return false;
        }
        var box = product.GetComponent<ProductBox>();
        if (box == null || !box.IsReadyToPick()) return true;
        var data = box.GetProductData();
        productData = data;
        bagController!.ReservePlaceInBagBeforeAdd();
        box.AttractToPlayer(bagController.transform.position, _gridBoxLanded ??= GridBoxLanded, data);
        return true;
    }

    private void TakeFieldBox(GameObject boxObject)
    {
        var box = boxObject.GetComponent<ProductBox>();
        if (box == null || !box.IsReadyToPick()) return;
        var data = box.GetProductData();
        productData = data;
        bagController!.ReservePlaceInBagBeforeAdd();
        box.AttractToPlayer(bagController.transform.position, _fieldBoxLanded ??= FieldBoxLanded, data);
    }

    private void GridBoxLanded(ProductBox box, ProductData data)
    {
        bagController?.AddProductToBag(data);
        PlayerStackProductAbility.CheckProductType(box, data);
    }

    private void FieldBoxLanded(ProductBox box, ProductData data)
    {
        var boxObject = box.gameObject;
        bagController?.AddProductToBag(data);
        if (currentCropField != null)
        {
            var tile = boxObject.transform.parent?.parent?.gameObject.GetComponent<CropTile>();
            if (tile != null) currentCropField.ProductBoxGrapped(tile);
        }
        else PlayerStackProductAbility.CheckProductType(box, data);
    }

    private void EnteredCropField(GameObject fieldObject)
    {
        if (currentCropField != null) return;
        currentCropField = PlayerStackProductAbility.FieldWithBoxesComing(fieldObject);
    }
}
