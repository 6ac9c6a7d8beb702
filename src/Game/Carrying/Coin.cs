using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>
/// A coin on a shop's grid, worth the price of the sale that placed it. Once the player's detector
/// comes near it flies to a point 2 m above the player and follows until the player collects it;
/// its cell stays occupied meanwhile.
/// </summary>
public sealed class Coin : CollectableBase
{
    /// <summary>Height above the player's position that a flying coin heads for, metres.</summary>
    public const float FlightHeight = 2f;

    /// <summary>The player character, once detected.</summary>
    public Transform? playerTransform;

    /// <summary>Flying speed towards the player, metres per second.</summary>
    public float moveSpeed = 12f;
    public bool isDetectedByDetector;
    public bool isReadyToPick;
    public Vector3 coinPosInGrid;

    /// <summary>The coin's value in coins.</summary>
    public int coinPrice;

    public override Vector3 GetCollectablePosInGrid() => coinPosInGrid;
    public override void SetCollectablePosInGrid(Vector3 pos) => coinPosInGrid = pos;

    /// <summary>Ends the flight; the coin waits for its cell to show it again.</summary>
    public override void SetReadyToPick()
    {
        isDetectedByDetector = false;
        isReadyToPick = true;
    }

    public override bool IsReadyToPick() => isReadyToPick;
    public void SetPrice(int price) => coinPrice = price;
    public int GetPrice() => coinPrice;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.PlayerDetector)) return;
        playerTransform = other.transform.parent;
        GameManager.Of(scene)?.UseVibrationPop();
        isDetectedByDetector = true;
    }

    protected override void Update()
    {
        if (!isDetectedByDetector || playerTransform == null) return;
        var target = playerTransform.position + new Vector3(0f, FlightHeight, 0f);
        transform.position = MathX.MoveTowards(transform.position, target, moveSpeed * clock.deltaTime);
    }
}
