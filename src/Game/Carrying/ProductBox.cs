using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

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

    /// <summary>False until the box's first frame; false again once claimed. Read it through <see cref="IsReadyToPick"/>.</summary>
    public bool isReadyToPick;

    /// <summary>The output-grid cell (layer, column, row) when the box sits on a grid.</summary>
    public Vector3 boxPosInGrid;

    /// <summary>The shelf this box came from: a shrunk box goes back to it instead of being destroyed.</summary>
    internal CopyShelf? shelf;

    /// <summary>The frame from which a box handed out again by its shelf is ready, as a new box is from its first; 0 when none is due.</summary>
    private long _readyAtFrame;

    /// <summary>Who is told of each flight's end, oldest flight first (every flight takes the same time).</summary>
    private Queue<Landing>? _landings;
    private Action? _flightEnded, _shrunk;

    protected override void Awake()
    {
        _landings = new Queue<Landing>(2);
        _flightEnded = FlightEnded;
        _shrunk = Shrunk;
    }

    protected override void Start()
    {
        isReadyToPick = true;
    }

    /// <summary>Returns the box's product kind and claims the box: it is no longer ready to pick.</summary>
    public ProductData GetProductData()
    {
        isReadyToPick = false;
        _readyAtFrame = 0;
        return productData!;
    }

    public override bool IsReadyToPick()
    {
        if (_readyAtFrame > 0 && gameObject.scene != null && clock.frameCount >= _readyAtFrame)
        {
            isReadyToPick = true;
            _readyAtFrame = 0;
        }
        return isReadyToPick;
    }

    public override void SetReadyToPick()
    {
        isReadyToPick = true;
        _readyAtFrame = 0;
    }

    public override void SetCollectablePosInGrid(Vector3 pos) => boxPosInGrid = pos;

    public override Vector3 GetCollectablePosInGrid() => boxPosInGrid;

    /// <summary>Flies the box to 2 m above <paramref name="playerPos"/> in 0.1 s, then calls <paramref name="callback"/> with true.</summary>
    public void AttractToPlayer(Vector3 playerPos, Action<bool> callback) => Fly(playerPos, new Landing(callback, null, null));

    /// <summary>
    /// As <see cref="AttractToPlayer(Vector3, Action{bool})"/>, then calls <paramref name="landed"/> with
    /// this box and <paramref name="data"/>: a carrier that keeps its delegate flies boxes without
    /// making a callback per flight.
    /// </summary>
    public void AttractToPlayer(Vector3 playerPos, Action<ProductBox, ProductData> landed, ProductData data) =>
        Fly(playerPos, new Landing(null, landed, data));

    /// <summary>Shrinks the box to nothing in 0.2 s, then destroys it (or hides it on its shelf).</summary>
    public void ScaleDownClosure()
    {
        _shrunk ??= Shrunk;
        scene.tweens.Scale(transform, Vector3.Zero, ShrinkSeconds, Ease.OutBack).OnComplete(_shrunk);
    }

    /// <summary>Back from the shelf: unclaimed, in no grid cell, no flight pending, ready from the next frame.</summary>
    internal void ResetAsNew()
    {
        isReadyToPick = false;
        _readyAtFrame = clock.frameCount + 1;
        boxPosInGrid = default;
        _landings?.Clear();
    }

    private void Fly(Vector3 playerPos, Landing landing)
    {
        var target = new Vector3(playerPos.X, playerPos.Y + FlightHeight, playerPos.Z);
        (_landings ??= new Queue<Landing>()).Enqueue(landing);
        _flightEnded ??= FlightEnded;
        scene.tweens.Move(transform, target, FlightSeconds).OnComplete(_flightEnded);
    }

    private void FlightEnded()
    {
        if (_landings == null || !_landings.TryDequeue(out var landing)) return;
        if (landing.callback != null) landing.callback(true);
        else landing.landed?.Invoke(this, landing.data!);
    }

    private void Shrunk()
    {
        if (shelf != null) shelf.Return(gameObject);
        else scene.Destroy(gameObject);
    }

    private readonly record struct Landing(Action<bool>? callback, Action<ProductBox, ProductData>? landed, ProductData? data);
}
