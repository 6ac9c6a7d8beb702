using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>The diamond wallet and the reward diamond's flight.</summary>
public sealed class DiamondManager : Component
{
    public Template? diamondGO;
    public Transform? diamondAnimTarget;
    public Transform? UIDiamondRectTransform;
    public static DiamondManager? instance;
    public int diamonds;
    public Queue<GameObject> diamondsInPool = new();

    public void AddDiamond(int price) => throw new NotImplementedException();
    public bool TryBuyThisUnit(int price) => throw new NotImplementedException();
    public int GetDiamonds() => throw new NotImplementedException();
    public void EarnDiamond() => throw new NotImplementedException();
    public void AddThisDiamondToPoolBack(GameObject diamond) => throw new NotImplementedException();
}

/// <summary>One pooled reward diamond.</summary>
public sealed class Diamond : Component
{
    public Transform? UIDiamondRect;
    public Vector3 targetPos;

    public void Animate() => throw new NotImplementedException();
    public void AddTarget(Vector3 diamondTarget) => throw new NotImplementedException();
    public void AddUIDiamond(Transform uiDiamond) => throw new NotImplementedException();
}
