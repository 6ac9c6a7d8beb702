using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>
/// A field of tiles that are sown, watered, harvested and emptied one by one. Seed and water hits
/// act on the nearest tile of each point; harvesting takes every watered tile inside a sphere. The
/// field changes its own state only when the last tile completes a step, and announces it.
/// </summary>
public sealed class CropField : Component
{
    /// <summary>Points this far (metres) or farther from every tile reach no tile.</summary>
    private const float MaxTileDistance = 5000f;

    /// <summary>Tweens one tile may run at once: its crop's growth and shrink, its soil's colour, its box's flight or shrink.</summary>
    private const int TweensPerTile = 4;

    /// <summary>Its direct children are the tiles.</summary>
    public Transform? tilesParent;
    public UnitType unitType = UnitType.none;
    public CropData? cropData;

    /// <summary>The product box spawned on each harvested tile.</summary>
    public Template? fieldsProductGO;

    /// <summary>The tiles in child order, gathered before the first frame.</summary>
    public List<CropTile> cropTilesList = new();
    public int sownTileCount;
    public int wateredTileCount;
    public int harvestedTileCount;
    public int grabbedTileCount;
    public FieldState cropFieldState = FieldState.Empty;

    /// <summary>The notices of the crop fields of <paramref name="scene"/>.</summary>
    public static CropFieldEvents Events(Scene scene) => scene.GetOrAdd<CropFieldEvents>();

    /// <summary>The notices of this field's scene; none while the field is in no scene.</summary>
    private CropFieldEvents? events => gameObject.scene is { } s ? Events(s) : null;

    protected override void Start()
    {
        if (tilesParent != null)
        {
            for (var i = 0; i < tilesParent.childCount; i++)
            {
                var tile = tilesParent.GetChild(i).gameObject.GetComponent<CropTile>();
                if (tile != null) cropTilesList.Add(tile);
            }
        }
        cropFieldState = FieldState.Empty;
        scene.tweens.Reserve(TweensPerTile * cropTilesList.Count);
    }

    /// <summary>Sows the nearest tile of each point (world space) when that tile is empty.</summary>
    public void SeedsCollidedCallBack(Vector3[] seedsPositions)
    {
        for (var i = 0; i < seedsPositions.Length; i++)
        {
            var tile = ClosestTile(seedsPositions[i]);
            if (tile == null || !tile.IsEmpty()) continue;
            tile.Sow(cropData!);
            sownTileCount++;
            if (sownTileCount == cropTilesList.Count)
            {
                Log("field fully sown");
                cropFieldState = FieldState.Sown;
                events?.RaiseFullySown(this);
            }
        }
    }

    /// <summary>Waters the nearest tile of each point (world space) when that tile is sown.</summary>
    public void WaterCollidedCallBack(Vector3[] waterPosition)
    {
        for (var i = 0; i < waterPosition.Length; i++)
        {
            var tile = ClosestTile(waterPosition[i]);
            if (tile == null || !tile.IsSown()) continue;
            tile.Water();
            wateredTileCount++;
            if (wateredTileCount == cropTilesList.Count)
            {
                cropFieldState = FieldState.Watered;
                events?.RaiseFullyWatered(this);
            }
        }
    }

    /// <summary>
    /// Harvests every watered tile whose position lies within the sphere's radius (its local scale
    /// x, boundary included) of the sphere's position.
    /// </summary>
    public void HarvestIt(Transform sphereHarvest)
    {
        var radius = sphereHarvest.localScale.X;
        var centre = sphereHarvest.position;
        for (var i = 0; i < cropTilesList.Count; i++)
        {
            var tile = cropTilesList[i];
            if (!tile.IsWatered()) continue;
            if (Vector3.Distance(centre, tile.transform.position) > radius) continue;
            Log("harvest this tile");
            tile.HarvestTile(fieldsProductGO!);
            Log("CheckHarvestedTileCount");
            harvestedTileCount++;
            if (harvestedTileCount == cropTilesList.Count)
            {
                cropFieldState = FieldState.Harvested;
                events?.RaiseFullyHarvested(this);
            }
        }
    }

    /// <summary>The box lying on <paramref name="cropTile"/> has reached its carrier; the last one resets the field.</summary>
    public void ProductBoxGrapped(CropTile cropTile)
    {
        cropTile.GrabProductBox();
        grabbedTileCount++;
        if (grabbedTileCount == cropTilesList.Count)
        {
            sownTileCount = 0;
            wateredTileCount = 0;
            harvestedTileCount = 0;
            grabbedTileCount = 0;
            cropFieldState = FieldState.Empty;
            events?.RaiseFullyGrabbed(unitType);
        }
    }

    public bool IsEmpty() => cropFieldState == FieldState.Empty;
    public bool IsSown() => cropFieldState == FieldState.Sown;
    public bool IsWatered() => cropFieldState == FieldState.Watered;
    public bool IsHarvested() => cropFieldState == FieldState.Harvested;
    public FieldState GetCropFieldState() => cropFieldState;

    /// <summary>The nearest tile to <paramref name="point"/> whatever its state; ties go to the earlier tile.</summary>
    private CropTile? ClosestTile(Vector3 point)
    {
        var bestDistance = MaxTileDistance;
        CropTile? best = null;
        for (var i = 0; i < cropTilesList.Count; i++)
        {
            var tile = cropTilesList[i];
            var d = Vector3.Distance(tile.transform.position, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tile;
            }
        }
        return best;
    }
}
