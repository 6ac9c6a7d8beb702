using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// A product lying in the world, waiting to be picked up: a grape box on a harvested tile or a box
/// in an output-grid cell. Reading its product data claims it, so only one carrier takes it.
/// </summary>
public sealed class ProductBox : CollectableBase
{
    /// <summary>Metres above the carrier's bag point where the flight ends.</summary>
    public const float FlightHeight = 2f;

    /// <summary>Seconds of the flight to a carrier.</summary>
    public const float FlightSeconds = 0.1f;

    /// <summary>Seconds of the shrink before the box is destroyed.</summary>
    public const float ShrinkSeconds = 0.2f;

    public ProductData? productData;

    /// <summary>False until the box's first frame; false again once claimed.</summary>
    public bool isReadyToPick;

    /// <summary>The output-grid cell (layer, column, row) when the box sits on a grid.</summary>
    public Vector3 boxPosInGrid;

    protected override void Start()
    {
        isReadyToPick = true;
    }

    /// <summary>Returns the box's product kind and claims the box: it is no longer ready to pick.</summary>
    public ProductData GetProductData()
    {
        isReadyToPick = false;
        return productData!;
    }

    public override bool IsReadyToPick() => isReadyToPick;

    public override void SetReadyToPick() => isReadyToPick = true;

    public override void SetCollectablePosInGrid(Vector3 pos) => boxPosInGrid = pos;

    public override Vector3 GetCollectablePosInGrid() => boxPosInGrid;

    /// <summary>Flies the box to 2 m above <paramref name="playerPos"/> in 0.1 s, then calls <paramref name="callback"/> with true.</summary>
    public void AttractToPlayer(Vector3 playerPos, Action<bool> callback)
    {
        var target = new Vector3(playerPos.X, playerPos.Y + FlightHeight, playerPos.Z);
        scene.tweens.Move(transform, target, FlightSeconds).OnComplete(() => callback(true));
    }

    /// <summary>Shrinks the box to nothing in 0.2 s, then destroys it.</summary>
    public void ScaleDownClosure()
    {
        scene.tweens.Scale(transform, Vector3.Zero, ShrinkSeconds, Ease.OutBack)
            .OnComplete(() => scene.Destroy(gameObject));
    }
}
