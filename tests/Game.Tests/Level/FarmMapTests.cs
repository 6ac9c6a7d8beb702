/*
 * Checks the wiring of the farm as a fresh game builds it: pad prices and texts, which pad hides
 * which, the references between buildings and staff, tags, fences and walkable ground. Each test
 * gets a new farm that has run one frame, then reads it through the map's properties or by
 * searching the scene. Nearly all checks only read; the route and queue tests first take down the
 * farmyard fence, because it splits the walkable area. A change to the level's layout or to the
 * pad chain will usually need a matching change here.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Player;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Level;

/// <summary>The farm as built for play: every unit, pad, route and reference in place.</summary>
public sealed class FarmMapTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so a fence
    /// lowered in one test stays up in the others.
    /// </summary>
    private readonly TestFarm _farm = new();
    private readonly Scene _scene;
    private readonly FarmMap _map;

    public FarmMapTests()
    {
        (_scene, _map) = (_farm.scene, _farm.map);
        // One frame runs before any check, so the tests see the farm after its components have had
        // their first update, not just as it was assembled.
        _farm.Step();
    }

    public void Dispose() => _farm.Dispose();

    /// <summary>
    /// The columns are pad, price, currency, the stage that paying moves the game to and the unit
    /// it upgrades, with none where there is no such effect. For example, lockedLevel2 costs 150
    /// money and leads to stage second, while lockedXmasUpgrade1 costs 5 diamonds and upgrades
    /// Bar1. The theory sees only these rows, so a new pad needs one here to have its price
    /// checked.
    /// </summary>
    public static TheoryData<LockedUnitType, int, SpendElementType, GameLevelType, UnitType> Pads => new()
    {
        { LockedUnitType.lockedGrapeShop1, 20, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedGrapeSeller1, 30, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedWineryFactory1, 50, SpendElementType.money, GameLevelType.first, UnitType.none },
        { LockedUnitType.lockedWineShop1, 60, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedWineSeller1, 80, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedStaffWineFacToShop1, 100, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedLevel2, 150, SpendElementType.money, GameLevelType.second, UnitType.none },
        { LockedUnitType.lockedFieldStaff1, 120, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedGrapeField2, 80, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedBar1Upgrade, 200, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedXmasUpgrade1, 5, SpendElementType.diamond, GameLevelType.none, UnitType.Bar1 },
        { LockedUnitType.lockedLevel3, 300, SpendElementType.money, GameLevelType.third, UnitType.none },
        { LockedUnitType.lockedSheepFarm1, 150, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedCheeseFactory1, 200, SpendElementType.money, GameLevelType.none, UnitType.none },
        { LockedUnitType.lockedCheeseShop1, 250, SpendElementType.money, GameLevelType.none, UnitType.none },
    };

    [Fact]
    public void Every_pad_names_what_it_opens_over_its_price_and_the_name_goes_with_the_pad()
    {
        // Without the count, a map that built no pads would pass, as the loop would have nothing
        // to look at.
        Assert.Equal(FarmMap.ChainOrder.Length, _map.padChain.Count);
        foreach (var pad in _map.padChain)
        {
            var name = pad.nameText;
            Assert.True(name != null, $"{pad.lockedUnitType} has no name");
            Assert.Equal(FarmMap.PadName(pad.lockedUnitType), name.text);
            // Short enough to read on a small screen, and never just the price again.
            Assert.InRange(name.text.Length, 3, 12);
            Assert.False(name.text.All(char.IsDigit));
            // Over the price, giving way to it (and to MAX) where they meet on the screen.
            Assert.True(name.worldPosition.Y > pad.priceText!.worldPosition.Y, $"{pad.lockedUnitType}: the name is not over the price");
            Assert.True(name.priority < pad.priceText.priority);
            // Part of the unpaid pad's look: paying it takes the name away with the price.
            Assert.True(name.transform.IsChildOf(pad.lockedUnit!.transform), $"{pad.lockedUnitType}: the name is not on the pad's look");
        }
    }

    [Theory]
    [MemberData(nameof(Pads))]
    public void Every_pad_of_the_chain_has_its_price_currency_stage_and_upgrade(LockedUnitType type, int price,
        SpendElementType currency, GameLevelType stage, UnitType upgrade)
    {
        var pad = _map.Pad(type);
        Assert.Equal(price, pad.price);
        Assert.Equal(currency, pad.spendElementType);
        Assert.Equal(stage, pad.gameLevelUpgrade);
        Assert.Equal(upgrade, pad.upgradeUnitType);
        Assert.NotNull(pad.priceText);
        Assert.NotNull(pad.lockedUnit);
        Assert.NotNull(pad.unlockedUnit);
        // What the pad opens stays hidden until it is paid, and a fresh save has paid for nothing.
        Assert.False(pad.unlockedUnit!.activeSelf);
        // IsType accepts exactly a BoxCollider, not a subclass or another collider shape.
        Assert.IsType<BoxCollider>(pad.GetComponent<Collider>());
        Assert.True(pad.GetComponent<Collider>()!.isTrigger);
    }

    [Fact]
    public void The_farmyard_shops_lines_run_straight_south_from_their_counters_clear_of_the_next_stall()
    {
        // The cheese shop is left out: only these two stand in the farmyard, where one line could
        // run into the other stall.
        foreach (var shop in new[] { _map.grapeShop, _map.wineShop })
        {
            var line = shop.root.GetComponent<ShopQueueController>()!.shopLinePointsTransform;
            var counter = shop.root.transform.position;
            for (var i = 0; i < line.Count; i++)
            {
                var p = line[i].position;
                // The 2 is a number of decimals: the point must share the counter's X when both
                // are rounded to hundredths.
                Assert.Equal(counter.X, p.X, 2);
                if (i > 0) Assert.True(p.Z > line[i - 1].position.Z, $"{shop.root.name}: point {i} is not north of the one before");
            }
        }
        // The wine shop's line ends before the grape shop's stall begins.
        var wineEnd = _map.wineShop.root.GetComponent<ShopQueueController>()!.shopLinePointsTransform[0].position;
        // Z grows to the north and the points rise with their index, so point 0 is the southern
        // end of the line. If it clears the grape shop's position by more than 1.6, the points
        // after it do as well.
        Assert.True(wineEnd.Z > _map.grapeShop.root.transform.position.Z + 1.6f, $"the wine line ends at z {wineEnd.Z}");
    }

    [Fact]
    public void The_chain_holds_each_pad_once_in_the_order_of_the_table()
    {
        // Compares length and order along with the contents, so a missing, repeated or swapped pad
        // fails.
        Assert.Equal(FarmMap.ChainOrder, _map.padChain.Select(p => p.lockedUnitType));
    }

    [Fact]
    public void Each_pad_opens_the_next_pads_of_the_chain()
    {
        LockedUnitController P(LockedUnitType t) => _map.Pad(t);
        // Being a descendant of the opener's unlocked unit is what hides a pad: that unit is
        // inactive until the opener is paid, and everything under it appears with it. Paying
        // lockedGrapeShop1 thus reveals the pads of the seller and the winery, but not the wine
        // shop's, which lies one level deeper under the winery's pad.
        void Holds(LockedUnitType opener, params LockedUnitType[] inside)
        {
            foreach (var t in inside) Assert.True(P(t).transform.IsChildOf(P(opener).unlockedUnit!.transform), $"{opener} should hold {t}");
        }
        Holds(LockedUnitType.lockedGrapeShop1, LockedUnitType.lockedGrapeSeller1, LockedUnitType.lockedWineryFactory1);
        Holds(LockedUnitType.lockedWineryFactory1, LockedUnitType.lockedWineShop1);
        Holds(LockedUnitType.lockedWineShop1, LockedUnitType.lockedWineSeller1);
        Holds(LockedUnitType.lockedLevel2, LockedUnitType.lockedFieldStaff1, LockedUnitType.lockedGrapeField2, LockedUnitType.lockedBar1Upgrade);
        Holds(LockedUnitType.lockedBar1Upgrade, LockedUnitType.lockedXmasUpgrade1);
        Holds(LockedUnitType.lockedLevel3, LockedUnitType.lockedSheepFarm1);
        Holds(LockedUnitType.lockedSheepFarm1, LockedUnitType.lockedCheeseFactory1);
        Holds(LockedUnitType.lockedCheeseFactory1, LockedUnitType.lockedCheeseShop1);

        // Buildings hang under their pad's unlocked unit in the same way, so a single activation
        // shows the building together with the next pads.
        Assert.True(_map.grapeShop.root.transform.IsChildOf(P(LockedUnitType.lockedGrapeShop1).unlockedUnit!.transform));
        Assert.True(_map.wineFactory.transform.IsChildOf(P(LockedUnitType.lockedWineryFactory1).unlockedUnit!.transform));
        Assert.True(_map.bar.root.transform.IsChildOf(P(LockedUnitType.lockedBar1Upgrade).unlockedUnit!.transform));
        // Staff pads refer to a building that another pad opens. Same requires the very instance
        // on the map, since a second shop of the same kind would leave the seller serving the
        // wrong one.
        Assert.Same(_map.grapeShop.shop, P(LockedUnitType.lockedGrapeSeller1).buildingStorageBase);
        Assert.Same(_map.wineShop.shop, P(LockedUnitType.lockedWineSeller1).buildingStorageBase);
        Assert.Same(_map.wineFactory, P(LockedUnitType.lockedStaffWineFacToShop1).buildingStorageBase);
        Assert.Same(_map.carrier, P(LockedUnitType.lockedStaffWineFacToShop1).unlockedGO);
        Assert.Same(_map.fieldWorker, P(LockedUnitType.lockedFieldStaff1).unlockedGO);
        // The bar's pad opens two things: the bar as its unlocked unit, checked above, and the
        // waitress through this separate reference.
        Assert.Same(_map.waitress, P(LockedUnitType.lockedBar1Upgrade).unlockedGO);
    }

    [Fact]
    public void The_game_manager_holds_three_fences_and_the_three_stage_pads_and_a_fresh_game_shows_stage_zero()
    {
        var gm = _map.gameManager;
        // The lookup through the scene and the map's own property must give the same manager, or
        // the game and the tests would read different stages.
        Assert.Same(GameManager.Of(_scene), gm);
        Assert.Equal(3, gm.levelFences.Length);
        Assert.All(gm.levelFences, Assert.NotNull);
        // The order matters, as the array is read by index. The first entry is the carrier's pad,
        // whose own stage upgrade is none; stage first comes from paying the winery's pad.
        Assert.Same(_map.Pad(LockedUnitType.lockedStaffWineFacToShop1).gameObject, gm.LockedLevels[0]);
        Assert.Same(_map.Pad(LockedUnitType.lockedLevel2).gameObject, gm.LockedLevels[1]);
        Assert.Same(_map.Pad(LockedUnitType.lockedLevel3).gameObject, gm.LockedLevels[2]);
        Assert.Equal(GameLevelType.zero, gm.GetGameLevelType());
        // At stage zero the first fence alone is standing.
        Assert.True(gm.levelFences[0].activeSelf);
        Assert.False(gm.levelFences[1].activeSelf);
        Assert.False(gm.levelFences[2].activeSelf);
        // Checks activeSelf because these pads are switched off themselves, and not merely hidden
        // by an inactive parent like the pads further down the chain.
        Assert.All(gm.LockedLevels, l => Assert.False(l.activeSelf));
        Assert.True(_map.Pad(LockedUnitType.lockedGrapeShop1).gameObject.activeInHierarchy);
        // Exactly the price of lockedGrapeShop1, the one pad shown at the start, so a new player
        // can pay it without selling anything first.
        Assert.Equal(20, CoinManager.Of(_scene)!.coins);
    }

    [Fact]
    public void The_tags_the_components_test_are_on_the_right_objects()
    {
        var player = _map.player.gameObject;
        Assert.Equal(Tags.Player, player.tag);
        // The detector is a child object with a tag of its own, found by the name the template
        // gives it; renaming the child without the constant makes Find come back empty.
        Assert.Equal(Tags.PlayerDetector, player.transform.Find(PlayerTemplates.DetectorName)!.gameObject.tag);
        Assert.NotNull(player.GetComponent<PlayerAnimator>());
        Assert.NotNull(player.GetComponent<BagController>());
        Assert.NotNull(player.GetComponent<CharacterController>());
        Assert.Equal(Tags.CropField, _map.grapeField1.tag);
        Assert.Equal(Tags.CropField, _map.grapeField2.tag);
        Assert.Equal(Tags.GrapeToWineFactory, _map.wineFactory.tag);
        Assert.Equal(Tags.GrapeRetailShop, _map.grapeShop.root.tag);
        Assert.Equal(Tags.WineRetailShop, _map.wineShop.root.tag);
        Assert.Equal(Tags.CafeBar, _map.bar.root.tag);
        // The cheese buildings are tested only for belonging to the unload tags, so their exact
        // tag may change within that group.
        Assert.True(Tags.IsUnloadTag(_map.cheeseFactory.tag));
        Assert.True(Tags.IsUnloadTag(_map.cheeseShop.root.tag));
        Assert.Equal(Tags.Bar1TableWaitress, _map.waitress.tag);
        Assert.Equal(Tags.ProductBoxGrid, _map.wineFactory.gridController!.tag);
        foreach (var building in new BuildingStorageBase[] { _map.wineFactory, _map.cheeseFactory, _map.grapeShop.shop, _map.wineShop.shop, _map.cheeseShop.shop, _map.bar.shop })
            Assert.NotNull(building.GetComponent<Collider>());
        // Asked for by interface, but checked for the concrete type: the bar and the shops share
        // the interface and need different queue controllers behind it.
        Assert.IsType<BarQueueController>(_map.bar.shop.GetComponent<QueueControllerInterface>());
        Assert.IsType<ShopQueueController>(_map.grapeShop.shop.GetComponent<QueueControllerInterface>());
        Assert.Equal(UnitType.grapeField1, _map.grapeField1.unitType);
        Assert.Equal(UnitType.none, _map.grapeField2.unitType);
        // The field worker's tasks carry the unit type of the first field, while the second field
        // has none, so the type ties the tasks to the first field alone.
        Assert.Equal(UnitType.grapeField1, _map.fieldTasks.unitType);
        Assert.Same(_map.barTables, _map.waitressTasks.tablesContoller);
    }

    [Fact]
    public void The_carriers_task_manager_is_live_before_the_winery_starts()
    {
        // The manager must not sit under the winery's locked branch: it would then be inactive
        // until the pad was paid, and could not be live before the factory starts.
        Assert.True(_map.carrierTasks.isActiveAndEnabled);
        Assert.False(_map.wineFactory.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// These are field names of TaskWaypointsHolder, looked up by reflection. The compiler does not
    /// notice when a field is renamed, so the string has to be changed with it.
    /// </summary>
    public static TheoryData<string> Routes => new()
    {
        "wineFactory1WP", "wineFactoryToBar1WP", "grapeField1WP", "grapeField1ToWineFactoryWP", "bar1WaitressToTablesWP",
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_route_lies_on_walkable_ground_and_each_leg_can_be_walked(string name)
    {
        // With every fence of the farmyard down, the whole farm is one walkable area.
        _map.fences[0].SetActive(false);
        var route = RouteNamed(name);
        // Also catches a route that no holder fills in: the lookup returns an empty array for it,
        // and the loop below would pass without checking anything.
        Assert.NotEmpty(route);
        for (var i = 0; i < route.Length; i++)
        {
            var p = route[i].position;
            Assert.True(MathF.Abs(p.Y) < 0.5f, $"{name}[{i}] at {p} is off the ground");
            if (i > 0)
            {
                // Keeps neighbouring waypoints more than half a unit apart, which also rules out
                // the same point entered twice in a row.
                Assert.True(Vector3.Distance(route[i - 1].position, p) > 0.5f, $"{name}[{i}] too close to the last");
                // Walks leg by leg, so a failure names the two points between which the way is
                // blocked. The first point has no leg before it and gets the height check only.
                Assert.True(_scene.navigation.IsReachable(route[i - 1].position, p), $"{name}[{i - 1}] -> [{i}] cannot be walked");
            }
        }
    }

    private Transform[] RouteNamed(string name)
    {
        // Inactive holders count too, since staff and buildings are still locked in a fresh game.
        // A holder may leave this route null or empty, so the search goes on to the first one that
        // has points in it.
        foreach (var holder in _scene.FindAll<TaskWaypointsHolder>(includeInactive: true))
        {
            var field = typeof(TaskWaypointsHolder).GetField(name)!;
            if (field.GetValue(holder) is Transform[] { Length: > 0 } route) return route;
        }
        return Array.Empty<Transform>();
    }

    [Fact]
    public void Every_line_point_and_end_point_can_be_reached_from_its_spawn_point()
    {
        // The queues are spread over the whole farm, and with the fence up the bar and the cheese
        // shop are cut off from the farmyard.
        _map.fences[0].SetActive(false);
        foreach (var line in _scene.FindAll<ShopQueueController>(includeInactive: true))
        {
            var spawn = line.shopCustomerInstantiateTransform!.position;
            // Each point is tested from the spawn point and not from its neighbour, because a
            // customer may be sent straight to any free place in the line.
            foreach (var p in line.shopLinePointsTransform) Assert.True(_scene.navigation.IsReachable(spawn, p.position), $"{line.gameObject.path} {p.position}");
            Assert.True(_scene.navigation.IsReachable(spawn, line.shopCustomerExitTransform!.position));
        }
        foreach (var line in _scene.FindAll<BarQueueController>(includeInactive: true))
            foreach (var p in line.interactWithBarmenPoints)
                Assert.True(_scene.navigation.IsReachable(line.shopCustomerInstantiateTransform!.position, p.position), $"{p.position}");
        foreach (var line in _scene.FindAll<BarTableQueueController>(includeInactive: true))
            foreach (var p in line.interactWithBarmenPoints)
                Assert.True(_scene.navigation.IsReachable(line.shopCustomerInstantiateTransform!.position, p.position), $"{p.position}");
    }

    [Fact]
    public void The_farmyard_fence_keeps_the_player_in_zone_a_at_stage_zero()
    {
        var from = LevelLayout.PlayerStart;
        // The reachable field comes first for a reason: it proves that the start lies on walkable
        // ground, so the two failures below are due to the barrier and not to a bad starting
        // point.
        Assert.True(_scene.navigation.IsReachable(from, LevelLayout.GrapeField1));
        // The targets lie four units away from the buildings' own positions, and this test leaves
        // the fence standing, unlike the route and queue tests.
        Assert.False(_scene.navigation.IsReachable(from, LevelLayout.Bar + new Vector3(0, 0, -4)));
        Assert.False(_scene.navigation.IsReachable(from, LevelLayout.CheeseShop + new Vector3(-4, 0, 0)));
    }
}
