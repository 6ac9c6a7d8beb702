using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Carrying;

/// <summary>What lies in an output-grid cell and can be picked up.</summary>
public abstract class CollectableBase : Component
{
    public abstract Vector3 GetCollectablePosInGrid();
    public abstract void SetReadyToPick();
    public abstract bool IsReadyToPick();
    public abstract void SetCollectablePosInGrid(Vector3 pos);
}
