using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Staff;

/// <summary>The staff routes of one task source, by unit; each route is a list of waypoints on the ground in walking order.</summary>
public sealed class TaskWaypointsHolder : Component
{
    public Transform[] wineFactory1WP = Array.Empty<Transform>();
    public Transform[] retailWineShopWP = Array.Empty<Transform>();
    public Transform[] wineFactoryToBar1WP = Array.Empty<Transform>();
    public Transform[] retailGrapeShopWP = Array.Empty<Transform>();
    public Transform[] grapeField1WP = Array.Empty<Transform>();
    public Transform[] grapeField1ToWineFactoryWP = Array.Empty<Transform>();
    public Transform[] grapeField1ToRetailGrapeWP = Array.Empty<Transform>();
    public Transform[] bar1WaitressToTablesWP = Array.Empty<Transform>();

    /// <summary>The unit's own route, or none for a unit without one.</summary>
    public Transform[]? GetWayPointsOfUnit(UnitType unit) => unit switch
    {
        UnitType.WineFactory1 => wineFactory1WP,
        UnitType.RetailWineShop1 => retailWineShopWP,
        UnitType.RetailGrapeShop1 => retailGrapeShopWP,
        UnitType.grapeField1 => grapeField1WP,
        UnitType.Bar1 => bar1WaitressToTablesWP,
        _ => null,
    };

    /// <summary>A new array of the unit's further routes, or none.</summary>
    public Transform[][]? GetRelatedWayPointsOfUnit(UnitType unit) => unit switch
    {
        UnitType.grapeField1 => new[] { grapeField1ToWineFactoryWP, grapeField1ToRetailGrapeWP },
        UnitType.WineFactory1 => new[] { wineFactoryToBar1WP },
        _ => null,
    };

    /// <summary>Whether a route can be walked: it exists and has at least one waypoint.</summary>
    public static bool IsWalkable(Transform[]? route) => route != null && route.Length > 0;
}
