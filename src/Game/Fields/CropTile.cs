using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// One tile of a crop field: it carries the crop from sowing to harvest, darkens its soil while
/// watered, and holds the product box that the harvest leaves. Only its field drives it.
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
        var crop = scene.Spawn(cropData.cropPrefab, transform.position, Quaternion.Identity, cropParent);
        instantiatedCrop = crop.GetComponent<Crop>();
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
        if (GameObject.Exists(box)) box!.GetComponent<ProductBox>()?.ScaleDownClosure();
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
        instantiatedProductBox = scene.Spawn(product, transform.position, Quaternion.Identity, cropParent);
    }
}
