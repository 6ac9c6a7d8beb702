/*
 * Drives a staff worker frame by frame through tasks queued in a scripted manager and checks how
 * each one starts, runs and ends. The worker asks the manager for a description when it has no
 * current task, and the description's state picks the component that carries it out. Most cases
 * use a figure that walks instantly, so the timing seen is that of the task logic rather than of
 * travel. Evidence comes from the recorded animation calls, the scene log and the worker's current
 * task.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

public sealed class WalkTaskTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    private static TaskDescription Walk(Transform[] route, UnitType unit = UnitType.WineFactory1) => new(unit, TaskState.Walk, route);

    /// <summary>
    /// The first step takes the task and plays Run, the second finds the waypoint reached and plays
    /// Idle, which already ends the task.
    /// </summary>
    [Fact]
    public void A_one_waypoint_route_ends_on_arrival_without_a_pause()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var route = StaffTestKit.Route(scene, "R", new Vector3(4f, 0f, 0f));
        manager.tasks.Enqueue(Walk(route));
        var (_, worker, animator) = StaffTestKit.Figure(scene, manager);

        scene.Step(Dt);
        Assert.IsType<WalkTask>(worker.currentTaskAction);
        scene.Step(Dt);

        Assert.Null(worker.currentTaskAction);
        Assert.Equal(new[] { "Run", "Idle" }, animator.names);
        Assert.Equal(1, scene.Log().Count("arrived to target"));
        // Two seconds are longer than the one-second waypoint pause, so a second leg wrongly
        // started after it would show up as another Run.
        scene.Run(2f);
        Assert.Equal(new[] { "Run", "Idle" }, animator.names);
    }

    [Fact]
    public void Three_waypoints_show_run_idle_for_a_second_run_idle_run_and_end_in_the_frame_of_the_last_arrival()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var route = StaffTestKit.Route(scene, "R", new Vector3(0f, 0f, 5f), new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, 10f));
        manager.tasks.Enqueue(Walk(route));
        var (figure, worker, animator) = StaffTestKit.Figure(scene, manager);
        var walk = figure.GetComponent<WalkTask>()!;
        double? finishedAt = null;
        var targets = new List<Vector3>();

        scene.Run(4f, () =>
        {
            // Notes the target only when it changes, so the list ends up as the order in which
            // waypoints were visited.
            if (targets.Count == 0 || targets[^1] != walk.target) targets.Add(walk.target);
            // The worker also has no task before it has asked for one; the frame count keeps that
            // early null from passing for the end of the walk.
            if (finishedAt == null && worker.currentTaskAction == null && scene.time.frameCount > 1) finishedAt = scene.time.time;
        });

        Assert.Equal(new[] { "Run", "Idle", "Run", "Idle", "Run", "Idle" }, animator.names);
        Assert.Equal(Array.ConvertAll(route, t => t.position), targets);
        var c = animator.calls;
        // A pause can end only on a frame boundary, hence the allowance of two frames above the
        // second.
        Assert.InRange(c[2].time - c[1].time, 1.0, 1.0 + 2 * Dt); // idle 1 s at waypoint 0
        Assert.InRange(c[4].time - c[3].time, 1.0, 1.0 + 2 * Dt); // idle 1 s at waypoint 1
        Assert.Equal(c[5].time, finishedAt);                     // done in the frame of arrival at waypoint 2
        // The index is back at the start once the route is done, ready for the next walk on the
        // same component.
        Assert.Equal(0, walk.waypointIndex);
        Assert.True(walk.isTaskDone);
        Assert.Equal(1, scene.Log().Count("arrived to target"));
    }

    [Fact]
    public void The_next_walk_starts_at_the_first_waypoint_of_its_route_and_is_asked_for_in_the_next_frame()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var first = StaffTestKit.Route(scene, "A", new Vector3(0f, 0f, 5f), new Vector3(5f, 0f, 5f));
        var second = StaffTestKit.Route(scene, "B", new Vector3(-5f, 0f, 0f), new Vector3(-5f, 0f, -5f), new Vector3(0f, 0f, -5f));
        manager.tasks.Enqueue(Walk(first));
        manager.tasks.Enqueue(Walk(second, UnitType.Bar1));
        var (figure, worker, _) = StaffTestKit.Figure(scene, manager);
        var walk = figure.GetComponent<WalkTask>()!;

        while (worker.currentTaskAction != null || scene.time.frameCount == 0) scene.Step(Dt);
        // The loop stops in the very frame the first walk ends, and the second description is
        // still queued: the worker does not ask again until its next step.
        Assert.Single(manager.tasks);
        scene.Step(Dt);

        // Both walks run on the one WalkTask component, so its route, unit type and target must
        // all be replaced by the second description.
        Assert.Same(walk, worker.currentTaskAction);
        Assert.Same(second, walk.wayPoints);
        Assert.Equal(UnitType.Bar1, walk.unitType);
        Assert.Equal(second[0].position, walk.target);
        // Long enough for the two one-second pauses of a three-point route, with time to spare.
        scene.Run(5f);
        Assert.Equal(2, scene.Log().Count("arrived to target"));
        Assert.Equal(second[2].position, figure.transform.position);
    }

    /// <summary>
    /// The limit itself does not count: at 0.5 m the walk goes on, at 0.49 m it is over.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    public void A_waypoint_counts_as_reached_only_strictly_within_half_a_metre(float distance, bool reached)
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var route = StaffTestKit.Route(scene, "R", new Vector3(2f, 0f, 0f));
        manager.tasks.Enqueue(Walk(route));
        // Held still right above the waypoint: the test is in 3D.
        var (_, worker, _) = StaffTestKit.Figure(scene, manager, route[0].position + new Vector3(0f, distance, 0f), instantWalker: false);

        // Without the instant walker nothing moves the figure, so its distance to the waypoint
        // stays the same for all three seconds.
        scene.Run(3f);

        Assert.Equal(reached, worker.currentTaskAction == null);
        Assert.Equal(reached ? 1 : 0, scene.Log().Count("arrived to target"));
    }

    [Fact]
    public void A_clean_task_ends_one_frame_after_it_starts_and_moves_nothing()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        // A clean task carries no route; null waypoints must be accepted here.
        manager.tasks.Enqueue(new TaskDescription(UnitType.none, TaskState.Clean, null));
        var (figure, worker, animator) = StaffTestKit.Figure(scene, manager, new Vector3(1f, 0f, 1f), withCleanTask: true);
        scene.Step(Dt);
        Assert.Equal(1, scene.Log().Count("Clean Task"));
        Assert.IsType<CleanTask>(worker.currentTaskAction);
        scene.Step(Dt);

        Assert.Null(worker.currentTaskAction);
        Assert.Equal(new Vector3(1f, 0f, 1f), figure.transform.position);
        Assert.Empty(animator.calls);
    }

    [Fact]
    public void A_none_task_is_dropped_and_the_worker_asks_again_next_frame()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        // The empty task comes first in the queue, so the walk behind it is reached only if the
        // worker drops the first one and asks again.
        manager.tasks.Enqueue(new TaskDescription(UnitType.none, TaskState.None, null));
        var route = StaffTestKit.Route(scene, "R", new Vector3(3f, 0f, 0f));
        manager.tasks.Enqueue(Walk(route));
        var (_, worker, _) = StaffTestKit.Figure(scene, manager);

        scene.Step(Dt);
        Assert.Null(worker.currentTaskAction);
        Assert.Empty(worker.taskDescriptionList);
        scene.Step(Dt);
        Assert.IsType<WalkTask>(worker.currentTaskAction);
        // One question in each of the two steps: the worker does not ask twice within a frame to
        // make up for the empty answer.
        Assert.Equal(2, manager.questions);
    }

    [Fact]
    public void Pause_and_resume_before_any_walk_only_write_the_log_line()
    {
        var scene = NewScene();
        var manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
        var (_, worker, animator) = StaffTestKit.Figure(scene, manager);
        scene.Step(Dt);

        // The queue is empty, so no walk has ever begun. The worker logs the call itself, but the
        // line about the agent being stopped belongs to a walk and must be missing.
        worker.UnloadPointHasNoSpace();
        worker.UnloadPointHasSpaceAgain();

        Assert.Equal(1, scene.Log().Count("UnloadPointHasNoSpace"));
        Assert.Equal(0, scene.Log().Count("navMeshAgent.isStopped"));
        Assert.Empty(animator.calls);
        Assert.Equal(0, scene.exceptionCount);
    }
}
