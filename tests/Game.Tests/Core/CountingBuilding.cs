using Farm.Game.Buildings;
using Farm.Game.Core;

namespace Farm.Game.Tests.Core;

/// <summary>A building that only counts how often it was told of new staff.</summary>
internal sealed class CountingBuilding : BuildingStorageBase
{
    public int employeesAssigned;
    public override void DisplayProductCount() { }
    public override bool ThisTypeProductNeeded(ProductType product) => false;
    public override bool StoreProduct(ProductType productType) => false;
    public override void UseProduct() { }
    public override void EmployeeAssignedToBuilding() => employeesAssigned++;
}
