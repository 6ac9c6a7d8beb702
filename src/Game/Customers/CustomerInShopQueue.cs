using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// A walking customer of a retail shop's line: its place is count − its number in line, the counter
/// place reports to the shop; sent away, it shows the box of the shop's product.
/// </summary>
public sealed class CustomerInShopQueue : LineCustomer
{
    public GameObject? customerBoxGO;
    /// <summary>The box children, inactive: 0 wine, 1 grape, 2 cheese.</summary>
    public List<GameObject> customerBoxGOs = new();

    /// <summary>Keeps the line's unit and picks the box of the shop's product (none for other units).</summary>
    public override void SetCustomersUnitType(UnitType type)
    {
        base.SetCustomersUnitType(type);
        var index = type switch
        {
            UnitType.RetailWineShop1 => 0,
            UnitType.RetailGrapeShop1 => 1,
            UnitType.RetailCheeseShop1 => 2,
            _ => -1,
        };
        if (index >= 0 && index < customerBoxGOs.Count) customerBoxGO = customerBoxGOs[index];
    }

    protected override int PlaceIndex(int count, int numberInLine) => count - numberInLine;

    protected override void SentAway() => customerBoxGO?.SetActive(true);

    protected override void ResetCustomer()
    {
        base.ResetCustomer();
        customerBoxGO?.SetActive(false);
    }
}
