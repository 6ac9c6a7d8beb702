/*
 * Checks which walks the field, bar and carrier managers hand out, and when. Some tests question a
 * manager directly, through IsThereTask and then GetTaskDescription; others let a staff figure do
 * the asking while frames run. Routes are compared by reference, so a test knows exactly which one
 * it got. Events are raised through the test's own scene, which keeps one test's signals away from
 * another's managers.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Fields;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

public sealed class TaskManagerTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    private static Transform[] R(Scene scene, string name, float x) => StaffTestKit.Route(scene, name, new Vector3(x, 0f, 0f), new Vector3(x, 0f, 4f));

    /// <summary>
    /// The routes are held in locals as well because a lambda may not use out parameters. The frame
    /// stepped at the end lets the manager start before a test questions it.
    /// </summary>
    private static FieldTaskManager FieldManager(Scene scene, UnitType unit, out Transform[] loop, out Transform[] toFactory, out Transform[] toShop)
    {
        Transform[] l = R(scene, "loop", 0f), f = R(scene, "toFactory", 10f), s = R(scene, "toShop", 20f);
        loop = l;
        toFactory = f;
        toShop = s;
        var manager = StaffTestKit.Manager<FieldTaskManager>(scene, h =>
        {
            h.grapeField1WP = l;
            h.grapeField1ToWineFactoryWP = f;
            h.grapeField1ToRetailGrapeWP = s;
        }, m => m.unitType = unit);
        scene.Step(Dt);
        return manager;
    }

    /// <summary>
    /// Fails if there is no task or if it is not a walk, so callers need to compare only the route.
    /// </summary>
    private static Transform[]? NextRoute(TaskManagerBase manager)
    {
        Assert.True(manager.IsThereTask());
        var task = manager.GetTaskDescription();
        Assert.Equal(TaskState.Walk, task.GetTaskState());
        return task.GetWayPoints();
    }

    [Fact]
    public void The_field_worker_loops_the_field_until_the_harvest_then_carries_until_every_box_is_picked_up()
    {
        var scene = NewScene();
        var manager = FieldManager(scene, UnitType.grapeField1, out var loop, out var toFactory, out _);

        Assert.Same(loop, NextRoute(manager));
        // Asking again gives the same loop: a walk handed out is not used up while the mode stays
        // the same.
        Assert.Same(loop, NextRoute(manager));

        manager.FieldIsTotallyHarvested();
        var related = manager.relatedTargetTransforms;
        manager.FieldIsTotallyHarvested();
        Assert.Same(related, manager.relatedTargetTransforms); // fetched once
        Assert.Same(toFactory, NextRoute(manager));
        Assert.Same(toFactory, NextRoute(manager));

        // The event reaches every listener in the scene, so the manager must compare units: one
        // for the next enum value leaves it carrying.
        CropField.Events(scene).RaiseFullyGrabbed(UnitType.grapeField1 + 1);
        Assert.True(manager.isFieldDone);
        Assert.Same(toFactory, NextRoute(manager));

        // The matching unit ends the carrying, and the next task is the loop again. The report
        // after that opens a second round, which still reuses the targets fetched in the first.
        CropField.Events(scene).RaiseFullyGrabbed(UnitType.grapeField1);
        Assert.False(manager.isFieldDone);
        var task = manager.IsThereTask() ? manager.GetTaskDescription() : null;
        Assert.Same(loop, task!.GetWayPoints());
        Assert.Equal(UnitType.grapeField1, task.GetUnitType());

        manager.FieldIsTotallyHarvested();
        Assert.Same(related, manager.relatedTargetTransforms);
    }

    [Fact]
    public void A_field_manager_switched_off_and_on_again_no_longer_hears_that_the_boxes_are_gone()
    {
        var scene = NewScene();
        var manager = FieldManager(scene, UnitType.grapeField1, out _, out var toFactory, out _);
        manager.FieldIsTotallyHarvested();
        manager.enabled = false;
        manager.enabled = true;

        // The manager is enabled again by now, so the unchanged flag shows that the subscription
        // ended at the switch-off and was not renewed. It goes on handing out the carrying route.
        CropField.Events(scene).RaiseFullyGrabbed(UnitType.grapeField1);

        Assert.True(manager.isFieldDone);
        Assert.Same(toFactory, NextRoute(manager));
    }

    [Fact]
    public void A_field_manager_whose_unit_has_no_route_hands_out_nothing_and_says_so_once()
    {
        var scene = NewScene();
        var manager = FieldManager(scene, UnitType.none, out _, out _, out _);
        // Asks five times so that a message written per question would show up as five lines, not
        // one.
        for (var i = 0; i < 5; i++) Assert.False(manager.IsThereTask());
        manager.FieldIsTotallyHarvested();
        Assert.False(manager.IsThereTask());
        // With nothing to hand out, the manager returns a description in state None, not null.
        Assert.Equal(TaskState.None, manager.GetTaskDescription().GetTaskState());
        Assert.Single(scene.Log().lines, l => l.StartsWith("no staff route for none"));
    }

    [Fact]
    public void The_field_worker_walks_the_route_of_its_mode_and_a_harvest_report_switches_it()
    {
        var scene = NewScene();
        var manager = FieldManager(scene, UnitType.grapeField1, out var loop, out var toFactory, out _);
        var (figure, worker, _) = StaffTestKit.Figure(scene, manager);
        var walk = figure.GetComponent<WalkTask>()!;
        scene.Step(Dt);
        Assert.Same(loop, walk.wayPoints);
        scene.Run(1.5f);
        Assert.Same(loop, walk.wayPoints); // the next loop
        manager.FieldIsTotallyHarvested();
        while (worker.currentTaskAction != null) scene.Step(Dt);
        // The report does not cut the current walk short. The loop above waits until the worker is
        // without a task, and this frame lets it fetch the next one.
        scene.Step(Dt);
        Assert.Same(toFactory, walk.wayPoints);
    }

    [Fact]
    public void Signals_of_full_tables_that_come_before_the_waitress_asks_merge_into_one_walk()
    {
        var scene = NewScene();
        var tablesObject = new GameObject("Tables");
        var tables = tablesObject.AddComponent<BarTableController>();
        scene.Add(tablesObject);
        var walkPast = R(scene, "tables", 0f);
        var manager = StaffTestKit.Manager<BarTaskManager>(scene, h => h.bar1WaitressToTablesWP = walkPast, m =>
        {
            m.tablesContoller = tables;
            m.unitType = UnitType.Bar1;
        });
        var (figure, worker, _) = StaffTestKit.Figure(scene, manager);
        var walk = figure.GetComponent<WalkTask>()!;
        scene.Step(Dt);
        Assert.Null(worker.currentTaskAction);

        // Read only after a frame has run, since the manager hangs its callback on the tables
        // while starting.
        var signal = tables.tablesFullToBarTaskManagerCallBack!;
        signal(true);
        scene.Step(Dt);
        Assert.Same(walk, worker.currentTaskAction);
        Assert.Same(walkPast, walk.wayPoints);
        Assert.Equal(UnitType.Bar1, walk.unitType);

        // These signals arrive during the first walk and must leave one more walk, not three: 1 +
        // 1 = 2, where a queue without merging would reach 4.
        for (var i = 0; i < 3; i++) signal(true);
        var walks = 1;
        var wasWalking = true;
        scene.Run(10f, () =>
        {
            var walking = worker.currentTaskAction != null;
            // Counts changes from idle to walking as seen at frame ends. The count starts at 1
            // with wasWalking true because the first walk is already under way.
            if (walking && !wasWalking) walks++;
            wasWalking = walking;
        });
        Assert.Equal(2, walks);
        Assert.False(manager.IsThereTask());
    }

    [Fact]
    public void Without_a_joined_grid_the_carrier_manager_never_has_a_task()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<TaskManager>(scene, h => h.wineFactory1WP = R(scene, "wf", 0f));
        scene.Run(10f, () => Assert.False(manager.IsThereTask()));
        // A single routine is still running after 400 frames, so questions to the manager do not
        // start further ones.
        Assert.Equal(1, scene.routines.activeCount);
        Assert.Equal(TaskState.None, manager.GetTaskDescription().GetTaskState());
    }

    [Fact]
    public void A_joined_grid_whose_unit_has_no_route_gets_no_walk_and_is_reported_once()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<TaskManager>(scene, h => h.wineFactory1WP = R(scene, "wf", 0f));
        var gridObject = new GameObject("ShopGrid");
        var grid = gridObject.AddComponent<GridController>();
        grid.unitType = UnitType.RetailWineShop1; // its route is empty
        scene.Add(gridObject);
        scene.Step(Dt);
        GridController.Events(scene).RaiseJoinEmployeeNeed(grid);
        // The grid joins even though its unit has no route; the route matters only later, when a
        // walk would be queued.
        Assert.Equal(new[] { grid }, manager.joinedUnitScripts);

        scene.Run(10f, () => Assert.False(manager.IsThereTask()));

        // One line after 10 s of frames, although the grid stays joined all that time.
        Assert.Single(scene.Log().lines, l => l == "no staff route for RetailWineShop1: no walk queued");
    }

    [Fact]
    public void The_carrier_manager_hears_announcements_only_while_enabled()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<TaskManager>(scene);
        var gridObject = new GameObject("Grid");
        var grid = gridObject.AddComponent<GridController>();
        scene.Add(gridObject);
        scene.Step(Dt);

        GridController.Events(scene).RaiseJoinEmployeeNeed(grid);
        manager.enabled = false;
        GridController.Events(scene).RaiseJoinEmployeeNeed(grid);
        manager.enabled = true;
        GridController.Events(scene).RaiseJoinEmployeeNeed(grid);

        // Three announcements give two entries: the one raised while disabled is lost, and
        // enabling brings the subscription back. The same grid is listed twice, so joining does
        // not filter duplicates.
        Assert.Equal(new[] { grid, grid }, manager.joinedUnitScripts);
    }
}
