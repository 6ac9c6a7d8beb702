using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>A coin on a shop's grid; flies to the player once the player's detector comes near.</summary>
public sealed class Coin : CollectableBase
{
    public Transform? playerTransform;
    public float moveSpeed = 12f;
    public bool isDetectedByDetector;
    public bool isReadyToPick;
    public Vector3 coinPosInGrid;
    public int coinPrice;

    public override Vector3 GetCollectablePosInGrid() => throw new NotImplementedException();
    public override void SetCollectablePosInGrid(Vector3 pos) => throw new NotImplementedException();
    public override void SetReadyToPick() => throw new NotImplementedException();
    public override bool IsReadyToPick() => throw new NotImplementedException();
    public void SetPrice(int price) => throw new NotImplementedException();
    public int GetPrice() => throw new NotImplementedException();
}
