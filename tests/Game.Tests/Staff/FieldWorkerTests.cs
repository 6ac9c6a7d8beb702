/*
 * Runs a spawned field worker through real frames, stepped by hand. The first test lets it take a
 * 2 by 2 grape field from empty to harvested, until its manager sends it along the route out of
 * the field. The second puts a scripted queue in the manager's place, to see at which walks the
 * worker replaces the callback held by its harvest ability. That callback links the two: calling
 * it writes a log line and passes the report to the task manager.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

/// <summary>The field worker as the game builds it, working a real grape field on its own.</summary>
public sealed class FieldWorkerTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    private sealed class Farm
    {
        public readonly Scene scene = NewScene();
        public readonly CropField field;
        public readonly FieldTaskManager manager;
        public readonly GameObject worker;
        public readonly Transform[] loop;
        public readonly Transform[] toFactory;

        public Farm()
        {
            field = scene.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, columns: 2, rows: 2), Vector3.Zero).GetComponent<CropField>()!;
            // The routes are made inside the set-up lambda, before the manager joins the scene.
            // They leave it through locals because C# does not let a lambda assign readonly
            // fields.
            Transform[] l = null!, f = null!;
            manager = StaffTestKit.Manager<FieldTaskManager>(scene, h =>
            {
                // A loop over the four tiles, and a walk out of the field and back in.
                l = h.grapeField1WP = StaffTemplates.Route(h.gameObject, "loop",
                    new Vector3(-0.8f, 0f, -0.8f), new Vector3(-0.8f, 0f, 0.8f), new Vector3(0.8f, 0f, 0.8f), new Vector3(0.8f, 0f, -0.8f));
                // Ends on the loop's first corner, (-0.8, -0.8), so the carrying walk brings the
                // worker back onto the tiles.
                f = h.grapeField1ToWineFactoryWP = StaffTemplates.Route(h.gameObject, "out",
                    new Vector3(0f, 0f, -6f), new Vector3(-0.8f, 0f, -0.8f));
            }, m => m.unitType = UnitType.grapeField1);
            loop = l;
            toFactory = f;
            worker = scene.Spawn(StaffTemplates.FieldWorker(manager), new Vector3(0f, 0f, -4f));
        }
    }

    [Fact]
    public void The_worker_sows_waters_and_harvests_the_field_with_no_tool_then_switches_to_the_carrying_route()
    {
        var farm = new Farm();
        var states = new List<FieldState>();
        var walk = farm.worker.GetComponent<WalkTask>()!;
        Transform[]? routeWhenHarvested = null;
        // Gives up after about 120 s of scene time, 4800 frames; the route is then still null and
        // Assert.Same fails.
        for (var t = 0f; t < 120f && routeWhenHarvested == null; t += Dt)
        {
            farm.scene.Step(Dt);
            // Adds a state only when it differs from the last one, so a field that slipped back
            // would show up as an extra entry.
            if (states.Count == 0 || states[^1] != farm.field.cropFieldState) states.Add(farm.field.cropFieldState);
            // The done flag alone is not enough, since the last loop walk may still be running;
            // the route must be the carrying one by reference.
            if (farm.manager.isFieldDone && farm.worker.GetComponent<StaffController>()!.currentTaskAction == walk &&
                walk.wayPoints == farm.toFactory) routeWhenHarvested = walk.wayPoints;
        }

        Assert.Equal(new[] { FieldState.Empty, FieldState.Sown, FieldState.Watered, FieldState.Harvested }, states);
        Assert.Same(farm.toFactory, routeWhenHarvested);
        Assert.True(farm.scene.Log().Count("staff fully harvested") >= 1);
        Assert.Equal(farm.toFactory, farm.manager.relatedTargetTransforms![0]);
        Assert.NotNull(farm.worker.GetComponent<PlayerHarvestAbility>()!.isFullyHarvestedCallBack);
        Assert.Equal(0, farm.scene.exceptionCount);
    }

    [Fact]
    public void Only_field_walks_register_the_harvest_report_and_each_report_is_logged_and_passed_on()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var route = StaffTestKit.Route(scene, "R", new Vector3(0f, 0f, 2f));
        // A bar walk on each side of the field walk shows that the first registers nothing and the
        // last leaves the registration alone.
        manager.tasks.Enqueue(new TaskDescription(UnitType.Bar1, TaskState.Walk, route));
        manager.tasks.Enqueue(new TaskDescription(UnitType.grapeField1, TaskState.Walk, route));
        manager.tasks.Enqueue(new TaskDescription(UnitType.Bar1, TaskState.Walk, route));
        var figure = scene.Spawn(StaffTemplates.FieldWorker(manager), Vector3.Zero);
        var worker = figure.GetComponent<StaffController>()!;
        var harvest = figure.GetComponent<PlayerHarvestAbility>()!;
        Action<bool> earlier = _ => { };
        harvest.isCropFieldFullyHarvested(earlier);

        scene.Step(Dt);
        Assert.Equal(UnitType.Bar1, worker.walkTask!.unitType);
        Assert.Same(earlier, harvest.isFullyHarvestedCallBack);

        while (worker.walkTask.unitType != UnitType.grapeField1) scene.Step(Dt);
        var registered = harvest.isFullyHarvestedCallBack!;
        Assert.NotSame(earlier, registered);
        // True and false count alike: two calls give two log lines and two reports.
        registered(true);
        registered(false);
        Assert.Equal(2, scene.Log().Count("staff fully harvested"));
        Assert.Equal(2, manager.harvestReports);

        while (worker.walkTask.unitType != UnitType.Bar1) scene.Step(Dt);
        Assert.Same(registered, harvest.isFullyHarvestedCallBack);
    }
}
