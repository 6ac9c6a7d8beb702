using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Player;

/// <summary>
/// Picks up the product boxes the player character walks into or passes close by (its
/// <see cref="PickUpReach"/>), on crop fields and output grids:
/// a box with room for it in the bag is claimed, flies to 2 m above the player in 0.1 s and, on
/// landing, a box of its kind is put on top of the bag. Any number of boxes may be in flight; each
/// holds one reserved place until it lands.
/// </summary>
public sealed class PlayerStackProductAbility : Component
{
    /// <summary>The kind of the box picked up most recently.</summary>
    public ProductData? productData;

    /// <summary>The player's bag, found on this object before the first frame.</summary>
    public BagController? bagController;

    /// <summary>The crop field whose volume the player is in, while that field is watered or harvested.</summary>
    public CropField? currentCropField;

    private Action<ProductBox, ProductData>? _landed;

    /// <summary>
    /// The field each box in flight was claimed in: a box taken at the field's edge still empties
    /// its tile when the player has stepped out before it lands (or the field would wait for it for good).
    /// </summary>
    private readonly List<(ProductBox box, CropField field)> _claimedIn = new(8);

    protected override void Awake() => _landed = Landed;

    protected override void Start()
    {
        bagController = GetComponent<BagController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.ProductBox)) PickUp(other.gameObject);
        RememberCropField(other);
    }

    /// <summary>
    /// A box touched before it was ready (it appeared under the player, or was still growing out of
    /// its tile) is taken as soon as it is, while the player still touches it.
    /// </summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(Tags.ProductBox)) PickUp(other.gameObject);
        RememberCropField(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.CropField)) currentCropField = null;
    }

    /// <summary>A box came within the pick-up reach, or is still there.</summary>
    internal void Reached(Collider other)
    {
        if (other.CompareTag(Tags.ProductBox)) PickUp(other.gameObject);
    }

    private void PickUp(GameObject boxObject)
    {
        var bag = bagController;
        if (bag == null || !bag.IsEmptySpace()) return;
        var box = boxObject.GetComponent<ProductBox>();
        if (box == null || !box.IsReadyToPick()) return;

        var data = box.GetProductData();
        productData = data;
        bag.ReservePlaceInBagBeforeAdd();
        // The reach takes boxes of an edge tile before the body is in the field's volume: the tile's own field then.
        var field = currentCropField ?? FieldOfTileBox(box);
        if (field != null) _claimedIn.Add((box, field));
        box.AttractToPlayer(bag.transform.position, _landed ??= Landed, data);
    }

    /// <summary>
    /// The flight of <paramref name="box"/> has ended: a box of its own kind goes into the bag, the
    /// field (if any) is told its tile was emptied, and a grid box is handed back to its grid.
    /// </summary>
    private void Landed(ProductBox box, ProductData data)
    {
        bagController?.AddProductToBag(data);

        // The field the box was claimed in, before the one stood in now.
        CropField? field = null;
        for (var i = _claimedIn.Count - 1; i >= 0; i--)
        {
            if (_claimedIn[i].box != box) continue;
            field ??= _claimedIn[i].field;
            _claimedIn.RemoveAt(i);
        }
        field ??= currentCropField;
        if (field != null)
        {
            var tile = box.transform.parent?.parent?.gameObject.GetComponent<CropTile>();
            if (tile != null) field.ProductBoxGrapped(tile);
        }

        CheckProductType(box, data);
    }

    /// <summary>Wine and cheese boxes come from output grids: free their cell and make them pickable again.</summary>
    internal static void CheckProductType(ProductBox box, ProductData data)
    {
        if (data.productType != ProductType.VinoBottleBox && data.productType != ProductType.CheeseBox) return;
        var grid = box.transform.parent?.gameObject.GetComponent<GridController>();
        grid?.RemoveThisProductFromGrid(box.gameObject);
        box.SetReadyToPick();
    }

    /// <summary>The field whose tile <paramref name="box"/> lies on (tile, its "Tiles" holder, the field), or null.</summary>
    private static CropField? FieldOfTileBox(ProductBox box)
    {
        var tile = box.transform.parent?.parent;
        if (tile?.gameObject.GetComponent<CropTile>() == null) return null;
        return tile.parent?.parent?.gameObject.GetComponent<CropField>();
    }

    private void RememberCropField(Collider other)
    {
        if (currentCropField != null || !other.CompareTag(Tags.CropField)) return;
        currentCropField = FieldWithBoxesComing(other.gameObject);
    }

    /// <summary>The field on <paramref name="fieldObject"/> when it is watered or harvested (its boxes are, or will be, there to pick), else null.</summary>
    internal static CropField? FieldWithBoxesComing(GameObject fieldObject)
    {
        var field = fieldObject.GetComponent<CropField>();
        return field != null && (field.IsWatered() || field.IsHarvested()) ? field : null;
    }
}

/// <summary>
/// The player's pick-up reach: a trigger around the feet, wider than the body, that hands every box
/// it touches to the player's <see cref="PlayerStackProductAbility"/> (which takes it when ready and
/// there is room in the bag).
/// </summary>
public sealed class PickUpReach : Component
{
    public PlayerStackProductAbility? ability;

    protected override void OnTriggerEnter(Collider other) => ability?.Reached(other);

    protected override void OnTriggerStay(Collider other) => ability?.Reached(other);
}
