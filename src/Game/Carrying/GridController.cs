using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>The signature of <see cref="GridController.OnJoinEmployeeNeed"/>.</summary>
public delegate void JoinEmployeeNeedEvent(GridController grid);

/// <summary>One used cell of an output grid.</summary>
public sealed class StackedProductInfo
{
    public bool isThisPlaceFull;
    public GameObject productGO;
    public Vector3 originalPos;

    public StackedProductInfo(bool isThisPlaceFull, GameObject productGO, Vector3 originalPos)
    {
        this.isThisPlaceFull = isThisPlaceFull;
        this.productGO = productGO;
        this.originalPos = originalPos;
    }
}

/// <summary>A block of cells beside a building, filled with its products or coins.</summary>
public sealed class GridController : Component
{
    public static event JoinEmployeeNeedEvent? OnJoinEmployeeNeed;

    public Template? productGO;
    public int width;
    public int height;
    public int depth;
    public Dictionary<Vector3, StackedProductInfo> tilesDic = new();
    public Vector3 stackObjectSize;
    public int reservedProductCountForEmployee;
    public int totalProductCountOnGrid;
    public int maxProductCount;
    public Action<bool>? isProductsReachLimitCallBack;
    public UnitType unitType = UnitType.none;
    public int coinPrice;

    public void SetUnitType(UnitType unit) => throw new NotImplementedException();
    public UnitType GetUnitType() => unitType;
    public void GenerateOutput(int productCount) => throw new NotImplementedException();
    public void GenerateCoinOutput(int productCount, int coinPrice) => throw new NotImplementedException();
    public bool IsThereSpace() => throw new NotImplementedException();
    public void AddBoundsToAllChildren() => throw new NotImplementedException();
    public void RemoveThisProductFromGrid(GameObject productGO) => throw new NotImplementedException();
    public GameObject? GetRandomProduct() => throw new NotImplementedException();
    public bool NeedEmployeeRightNow() => throw new NotImplementedException();
    public void ReservedProductForEmployee() => throw new NotImplementedException();
    public void IsReachMaxOutputCount(Action<bool> callback) => throw new NotImplementedException();
    public int GetTotalProductCountOnGrid() => totalProductCountOnGrid;

}
