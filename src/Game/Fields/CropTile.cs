using Farm.Engine;

namespace Farm.Game;

/// <summary>One tile of a crop field.</summary>
public sealed class CropTile : Component
{
    public FieldState cropTileState = FieldState.Empty;
    public Transform? cropParent;
    public MeshRenderer? tileRenderer;
    public Crop? instantiatedCrop;
    public GameObject? instantiatedProductBox;

    public void Sow(CropData cropData) => throw new NotImplementedException();
    public void Water() => throw new NotImplementedException();
    public void HarvestTile(Template productGO) => throw new NotImplementedException();
    public void GrabProductBox() => throw new NotImplementedException();
    public bool IsEmpty() => cropTileState == FieldState.Empty;
    public bool IsSown() => cropTileState == FieldState.Sown;
    public bool IsWatered() => cropTileState == FieldState.Watered;
    public bool IsHarvested() => cropTileState == FieldState.Harvested;
}
