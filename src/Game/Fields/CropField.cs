using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>A field of tiles that are sown, watered, harvested and emptied one by one.</summary>
public sealed class CropField : Component
{
    public Transform? tilesParent;
    public UnitType unitType = UnitType.none;
    public CropData? cropData;
    public Template? fieldsProductGO;
    public List<CropTile> cropTilesList = new();
    public int sownTileCount;
    public int wateredTileCount;
    public int harvestedTileCount;
    public int grabbedTileCount;
    public FieldState cropFieldState = FieldState.Empty;

    public static event Action<CropField>? onFullySown;
    public static event Action<CropField>? onFullyWatered;
    public static event Action<CropField>? onFullyHarvested;
    public static event Action<UnitType>? onFullyGrabbed;

    public void SeedsCollidedCallBack(Vector3[] seedsPositions) => throw new NotImplementedException();
    public void WaterCollidedCallBack(Vector3[] waterPosition) => throw new NotImplementedException();
    public void HarvestIt(Transform sphereHarvest) => throw new NotImplementedException();
    public void ProductBoxGrapped(CropTile cropTile) => throw new NotImplementedException();
    public bool IsEmpty() => cropFieldState == FieldState.Empty;
    public bool IsSown() => cropFieldState == FieldState.Sown;
    public bool IsWatered() => cropFieldState == FieldState.Watered;
    public bool IsHarvested() => cropFieldState == FieldState.Harvested;
    public FieldState GetCropFieldState() => cropFieldState;
}
