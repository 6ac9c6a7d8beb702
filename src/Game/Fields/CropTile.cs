using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>
/// One tile of a crop field: it carries the crop from sowing to harvest, darkens its soil while
/// watered, and holds the product box that the harvest leaves. Only its field drives it. The tile
/// keeps its shrunk crop and box hidden under <see cref="cropParent"/> and shows them again as new
/// ones at the next sowing and harvest, so a field at work spawns nothing once every tile has had
/// one of each.
/// </summary>
public sealed class CropTile : Component
{
    /// <summary>Soil colour while watered (multiplied onto the soil's look), reached in 1 s.</summary>
    public static readonly Color WetSoil = new(0.3f, 0.3f, 0.3f, 0.3f);

    /// <summary>Seconds of the soil's colour change either way.</summary>
    public const float SoilTweenSeconds = 1f;

    public FieldState cropTileState = FieldState.Empty;

    /// <summary>Parent of the spawned crop and box; a direct child of this tile's object.</summary>
    public Transform? cropParent;

    /// <summary>The soil; its own material's colour shows wet and dry.</summary>
    public MeshRenderer? tileRenderer;
    public Crop? instantiatedCrop;
    public GameObject? instantiatedProductBox;

    private Template? _pendingProduct;
    private Action<bool>? _cropGone;
    private CopyShelf? _crops, _boxes;

    protected override void Awake()
    {
        _cropGone = CropGone;
    }

    protected override void Start()
    {
        cropTileState = FieldState.Empty;
    }

    /// <summary>Spawns the crop's template on the tile, unrotated, under <see cref="cropParent"/>.</summary>
    public void Sow(CropData cropData)
    {
        cropTileState = FieldState.Sown;
        var shelf = ShelfFor(ref _crops, cropData.cropPrefab);
        var crop = shelf.Take(scene, transform.position, Quaternion.Identity, cropParent);
        instantiatedCrop = crop.GetComponent<Crop>();
        if (instantiatedCrop != null) instantiatedCrop.shelf = shelf;
    }

    /// <summary>Grows the crop and darkens the soil.</summary>
    public void Water()
    {
        cropTileState = FieldState.Watered;
        instantiatedCrop?.ScaleUp();
        if (tileRenderer != null) scene.tweens.Color(tileRenderer, WetSoil, SoilTweenSeconds);
    }

    /// <summary>Shrinks the crop away; once it is gone a copy of <paramref name="productGO"/> is spawned on the tile.</summary>
    public void HarvestTile(Template productGO)
    {
        cropTileState = FieldState.Harvested;
        _pendingProduct = productGO;
        instantiatedCrop?.ScaleDownClosure(_cropGone!);
    }

    /// <summary>The tile's box was taken: the soil dries back to white and the box shrinks away.</summary>
    public void GrabProductBox()
    {
        cropTileState = FieldState.Empty;
        if (tileRenderer != null) scene.tweens.Color(tileRenderer, Color.White, SoilTweenSeconds);
        var box = instantiatedProductBox;
        // A box back on the shelf is gone, as a destroyed one would be.
        if (GameObject.Exists(box) && box!.activeSelf) box.GetComponent<ProductBox>()?.ScaleDownClosure();
    }

    public bool IsEmpty() => cropTileState == FieldState.Empty;
    public bool IsSown() => cropTileState == FieldState.Sown;
    public bool IsWatered() => cropTileState == FieldState.Watered;
    public bool IsHarvested() => cropTileState == FieldState.Harvested;

    private void CropGone(bool done)
    {
        Log("harvest tile done");
        var product = _pendingProduct;
        if (product == null) return;
        var shelf = ShelfFor(ref _boxes, product);
        var box = shelf.Take(scene, transform.position, Quaternion.Identity, cropParent);
        instantiatedProductBox = box;
        var productBox = box.GetComponent<ProductBox>();
        if (productBox == null) return;
        productBox.ResetAsNew();
        productBox.shelf = shelf;
    }

    /// <summary>The tile's shelf for copies of <paramref name="template"/>; a new one when the template changed.</summary>
    private static CopyShelf ShelfFor(ref CopyShelf? shelf, Template template)
    {
        if (shelf == null || shelf.template != template) shelf = new CopyShelf(template);
        return shelf;
    }
}
