/*
 * Follows wine boxes from a factory grid to a shop, first as tasks in the manager's queue and then
 * with a real carrier walking the route. Each test builds its own yard, whose constructor wires
 * manager, grid, shop and route together and steps the scene once. The tests then steer by two
 * inputs, the products generated on the grid and the room left in the shop, and let simulated time
 * pass before looking at the queue, the bag or the agent.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

/// <summary>A building that takes one kind and has room for a set number of boxes.</summary>
internal sealed class RoomyStorage : BuildingStorageBase
{
    public ProductType takes = ProductType.VinoBottleBox;
    public int room;
    public readonly List<ProductType> stored = new();

    public override void DisplayProductCount() { }
    public override bool ThisTypeProductNeeded(ProductType product) => product == takes;

    /// <summary>
    /// A refusal changes nothing, so a caller may try again with the same box; a success uses up
    /// one place and records the type in order of arrival.
    /// </summary>
    public override bool StoreProduct(ProductType productType)
    {
        if (room <= 0) return false;
        room--;
        stored.Add(productType);
        return true;
    }

    public override void UseProduct() { }
    public override void EmployeeAssignedToBuilding() { }
}

public sealed class CarrierTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    /// <summary>
    /// The route starts 0.3 units from the grid, goes on to the shop's position and ends at (0, 0,
    /// -4), clear of both.
    /// </summary>
    private sealed class Yard
    {
        public readonly Scene scene = NewScene();
        public readonly ProductSet products = CarryTemplates.CreateProducts();
        public readonly TaskManager manager;
        public readonly GridController grid;
        public readonly RoomyStorage shop;
        public readonly Transform[] route;

        public Yard(int shopRoom)
        {
            Transform[] r = null!;
            manager = StaffTestKit.Manager<TaskManager>(scene, h => r = h.wineFactory1WP = StaffTemplates.Route(h.gameObject, "carry",
                new Vector3(-6f, 0f, 0.3f), new Vector3(6f, 0f, 0f), new Vector3(0f, 0f, -4f)));
            route = r;
            var factory = new GameObject("Factory");
            grid = CarryTemplates.OutputGrid("WineGrid", factory, new Vector3(-6f, 0f, 0f), products.Wine.productPrefab, 1, 1, 2, servedByCarriers: true);
            scene.Add(factory);
            var shopObject = new GameObject("WineShop") { tag = Tags.WineRetailShop };
            shopObject.transform.position = new Vector3(6f, 0f, 0f);
            var volume = shopObject.AddComponent<BoxCollider>();
            volume.isTrigger = true;
            // With the centre raised by 1, the trigger spans x 5 to 7 and z -1 to 1 in the world,
            // around the route's second point.
            volume.size = new Vector3(2f, 2f, 2f);
            volume.center = new Vector3(0f, 1f, 0f);
            shop = shopObject.AddComponent<RoomyStorage>();
            shop.room = shopRoom;
            scene.Add(shopObject);
            scene.Step(Dt);
            grid.SetUnitType(UnitType.WineFactory1); // as the wine factory does before its first frame
        }
    }

    [Fact]
    public void Walks_are_handed_out_only_while_the_grid_holds_a_product_no_carrier_was_promised()
    {
        var yard = new Yard(0);
        Assert.Equal(new[] { yard.grid }, yard.manager.joinedUnitScripts);
        yard.grid.GenerateOutput(1);
        // Just long enough for the first batch of tasks, made at about 2 s.
        yard.scene.Run(2.1f);

        Assert.True(yard.manager.IsThereTask());
        var first = yard.manager.GetTaskDescription();
        Assert.Equal(TaskState.Walk, first.GetTaskState());
        Assert.Same(yard.route, first.GetWayPoints());
        Assert.Equal(1, yard.grid.reservedProductCountForEmployee);

        yard.scene.Run(3f);
        Assert.True(yard.manager.IsThereTask());
        // The one product is already promised to the first walk, so the next batch still yields a
        // task, but one with nothing to do, and the reserved count stays at 1.
        Assert.Equal(TaskState.None, yard.manager.GetTaskDescription().GetTaskState());
        Assert.Equal(1, yard.grid.reservedProductCountForEmployee);

        // The carrier picks the product up; a new one arrives later.
        var picked = yard.grid.GetRandomProduct()!;
        yard.grid.RemoveThisProductFromGrid(picked);
        yard.scene.Run(3f);
        Assert.Equal(TaskState.None, yard.manager.GetTaskDescription().GetTaskState());
        yard.grid.GenerateOutput(1);
        yard.scene.Run(3f);
        Assert.Equal(TaskState.Walk, yard.manager.GetTaskDescription().GetTaskState());
        // A count of 1 and not 2 shows that taking the first product off the grid also released
        // its reservation.
        Assert.Equal(1, yard.grid.reservedProductCountForEmployee);
    }

    [Fact]
    public void A_carrier_takes_one_box_and_waits_idle_at_a_full_shop_until_its_bag_is_empty()
    {
        var yard = new Yard(0);
        yard.grid.GenerateOutput(2);
        var carrier = yard.scene.Spawn(StaffTemplates.Carrier(yard.manager), new Vector3(0f, 0f, -4f));
        var worker = carrier.GetComponent<StaffController>()!;
        var bag = carrier.GetComponent<BagController>()!;
        var agent = carrier.GetComponent<NavAgent>()!;
        var animator = carrier.GetComponent<Animator>()!;

        // Stops as soon as the shop, with room 0, has turned the box away; the 20 s are only a
        // limit.
        yard.scene.RunUntil(() => bag.isStaffCannotUnload, 20f);
        Assert.Equal(new[] { yard.products.Wine }, bag.productDataList);
        Assert.Equal(1, yard.grid.GetTotalProductCountOnGrid());
        Assert.Equal(1, yard.scene.Log().Count("UnloadPointHasNoSpace"));
        Assert.True(agent.isStopped);
        Assert.Equal(AnimationNames.Idle, animator.GetCurrentStateName());

        var waitingAt = carrier.transform.position;
        yard.scene.Run(2f);
        Assert.Equal(waitingAt, carrier.transform.position);
        // Still 1 after two more seconds, so the refusal is logged once per wait and not on each
        // frame.
        Assert.Equal(1, yard.scene.Log().Count("UnloadPointHasNoSpace"));
        Assert.Equal(1, yard.scene.Log().Count("navMeshAgent.isStopped"));

        yard.shop.room = 5;
        // The carrier has not left the trigger, so unloading has to be retried while it stands
        // there; it gets 0.1 s to notice the new room.
        yard.scene.Run(0.1f);
        Assert.Equal(new[] { ProductType.VinoBottleBox }, yard.shop.stored);
        Assert.Empty(bag.productDataList);
        Assert.False(agent.isStopped);
        Assert.False(bag.isStaffCannotUnload);
        Assert.Equal(AnimationNames.Run, animator.GetCurrentStateName());

        // An emptied bag lets the interrupted walk go on, and the action becomes null once the
        // last waypoint, also the spawn point, is reached.
        yard.scene.RunUntil(() => worker.currentTaskAction == null, 10f);
        Assert.True(Vector3.Distance(yard.route[2].position, carrier.transform.position) < WalkTask.ArrivalDistance);
    }
}
