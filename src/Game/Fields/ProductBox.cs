using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>A product lying in the world, waiting to be picked up.</summary>
public sealed class ProductBox : CollectableBase
{
    public ProductData? productData;
    public bool isReadyToPick;
    public Vector3 boxPosInGrid;

    public ProductData GetProductData() => throw new NotImplementedException();
    public override bool IsReadyToPick() => throw new NotImplementedException();
    public override void SetReadyToPick() => throw new NotImplementedException();
    public override void SetCollectablePosInGrid(Vector3 pos) => throw new NotImplementedException();
    public override Vector3 GetCollectablePosInGrid() => throw new NotImplementedException();
    public void AttractToPlayer(Vector3 playerPos, Action<bool> callback) => throw new NotImplementedException();
    public void ScaleDownClosure() => throw new NotImplementedException();
}
