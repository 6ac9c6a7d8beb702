/*
 * Checks when a staff member's bag halts its carrier at a building that cannot take its boxes, and
 * when it lets the carrier walk on. Setup makes the carrier and a factory with a chosen amount of
 * room; tests then send Enter and Stay by hand and change the factory's stored count in between to
 * open up space. Pauses are counted from log messages, so a repeated pause shows even if the agent
 * is already stopped. The player's bag is the contrast: it neither pauses nor retries.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Staff;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class StaffUnloadPauseTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private sealed class Staff
    {
        public required Scene scene;
        public required BagController bag;
        public required NavAgent agent;
        public required ProductionFactoryController factory;
        public required Collider volume;
        /// <summary>
        /// The cast needs the scene's log to be a MemoryLog, so the scene must come from
        /// NewTestScene.
        /// </summary>
        public int Pauses => ((MemoryLog)scene.log).Count("UnloadPointHasNoSpace");
    }

    /// <summary>A walking staff member (its walk paused and resumed by its worker) and a grape-only factory.</summary>
    private Staff Setup(BagCarrierType carrier, int room)
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, carrier, "Staff");
        var go = bag.gameObject;
        var agent = go.AddComponent<NavAgent>();
        var walk = go.AddComponent<WalkTask>();
        // The walk task and agent are wired by hand, because the tests see a pause only as
        // isStopped on this agent.
        walk.navMeshAgent = agent;
        go.AddComponent<StaffController>().walkTask = walk;

        var building = new GameObject("Factory") { tag = Tags.GrapeToWineFactory };
        building.transform.position = new Vector3(30f, 0f, 0f); // the test says when the carrier is inside
        var volume = Volume(building, new Vector3(2f, 2f, 2f));
        var slot = building.AddComponent<ProductsInfoInStorage>();
        slot.productType = ProductType.GrapeBox;
        slot.productData = _products.Grape;
        slot.maxStoredProductCount = 10;
        // Room is set through the stock: room 1 means 9 of 10 stored, room 0 a full slot.
        slot.storedProductCount = 10 - room;
        var factory = building.AddComponent<ProductionFactoryController>();
        // Long enough that the factory uses up no stock during a test, so space appears only when
        // the test makes it.
        factory.UseProductInSeconds = 1000;
        scene.Add(building);
        scene.Step(Frame);
        return new Staff { scene = scene, bag = bag, agent = agent, factory = factory, volume = volume };
    }

    [Fact]
    public void A_staff_bag_at_a_full_building_pauses_once_and_walks_on_when_it_has_unloaded_everything()
    {
        var s = Setup(BagCarrierType.FieldStaff, room: 1);
        // Three boxes meet one free place: one is unloaded on Enter, two stay, and the pause
        // begins.
        for (var i = 0; i < 3; i++) Land(s.bag, _products.Grape);

        Enter(s.bag, s.volume);
        Assert.Equal(1, s.Pauses);
        Assert.True(s.agent.isStopped);
        Assert.Equal(2, s.bag.productDataList.Count);

        for (var i = 0; i < 10; i++) Stay(s.bag, s.volume); // still full: retries, no second pause
        Assert.Equal(1, s.Pauses);
        Assert.True(s.agent.isStopped);

        // The retry takes the bag from 2 boxes to 1. Partial unloading must not end the pause;
        // only an empty bag does.
        s.factory.mainProduct!.storedProductCount = 9; // one place frees up
        Stay(s.bag, s.volume);
        Assert.Single(s.bag.productDataList);
        Assert.True(s.agent.isStopped);

        s.factory.mainProduct.storedProductCount = 5;
        Stay(s.bag, s.volume); // the step in which the bag becomes empty lets it go
        Assert.Empty(s.bag.productDataList);
        Assert.False(s.bag.isStaffCannotUnload);
        Assert.False(s.agent.isStopped);
        Assert.Equal(1, s.Pauses);

        for (var i = 0; i < 5; i++) Stay(s.bag, s.volume); // walking again: staying retries nothing
        Assert.False(s.agent.isStopped);
        Assert.Equal(0, s.bag.storedProductCount);
    }

    [Fact]
    public void A_box_the_building_never_takes_keeps_the_staff_member_paused()
    {
        var s = Setup(BagCarrierType.FieldStaff, room: 0);
        // The wine box lands first and the factory has a slot for grapes only, so the grape box
        // must be unloaded past it.
        Land(s.bag, _products.Wine);
        Land(s.bag, _products.Grape);

        Enter(s.bag, s.volume);
        Assert.True(s.bag.isStaffCannotUnload);

        s.factory.mainProduct!.storedProductCount = 0;
        // The first Stay can unload the grape box, but the wine box keeps the bag from emptying,
        // so all 20 retries leave the agent stopped and log no further pause.
        for (var i = 0; i < 20; i++) Stay(s.bag, s.volume);

        Assert.Equal(new[] { ProductType.VinoBottleBox }, Kinds(s.bag));
        Assert.True(s.agent.isStopped);
        Assert.Equal(1, s.Pauses);
    }

    [Fact]
    public void The_player_bag_at_a_full_building_keeps_its_boxes_pauses_nothing_and_does_not_retry()
    {
        // The staff member made here has an empty bag and is never sent in; the test needs its
        // scene, factory and pause count.
        var s = Setup(BagCarrierType.FieldStaff, room: 0);
        var player = Carrier(s.scene, BagCarrierType.Player);
        s.scene.Step(Frame);
        Land(player, _products.Grape);
        Land(player, _products.Grape);

        Enter(player, s.volume);
        s.factory.mainProduct!.storedProductCount = 0; // room appears while the player stands there
        // Ten places are free by now, yet the bag keeps both boxes, because the player unloads on
        // Enter and not on Stay.
        for (var i = 0; i < 10; i++) Stay(player, s.volume);

        Assert.Equal(2, player.productDataList.Count);
        Assert.False(player.isStaffCannotUnload);
        Assert.Equal(0, s.Pauses);
    }

    [Fact]
    public void A_staff_bag_that_unloads_everything_on_arrival_never_pauses()
    {
        var s = Setup(BagCarrierType.CarryStaff, room: 5);
        Land(s.bag, _products.Grape);

        // Five places for one box: the bag empties within Enter itself, so no pause may be logged,
        // not even a brief one.
        Enter(s.bag, s.volume);

        Assert.Empty(s.bag.productDataList);
        Assert.False(s.bag.isStaffCannotUnload);
        Assert.Equal(0, s.Pauses);
        Assert.False(s.agent.isStopped);
    }
}
