using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>One bar table's trigger volume: tells its controller when the waitress walks in.</summary>
public sealed class BarTable : Component
{
    public BarTableController? barTableController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Bar1TableWaitress)) barTableController?.WaitressNextToTable();
    }
}
