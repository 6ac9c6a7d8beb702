/*
 * Checks walking, pausing and resuming with real movement, where the agent takes time to cover a
 * leg and the animator holds a state that can be read back. A Walker builds a scene with one
 * worker and one queued route, and the tests then step that scene and call the worker's pause and
 * resume methods between steps. Stopping the agent and running the waypoint timer are separate
 * things, which is what the second test shows. The last test calls the animation driver directly
 * for its layers and water spray.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

/// <summary>Staff walks with a real navigation agent and the staff animation driver.</summary>
public sealed class WalkingStaffTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    private sealed class Walker
    {
        public readonly Scene scene;
        public readonly ScriptedTaskManager manager;
        public readonly GameObject figure;
        public readonly StaffController worker;
        public readonly WalkTask walk;
        public readonly NavAgent agent;
        public readonly Animator animator;

        /// <summary>
        /// The route is queued and the figure fully wired before it joins the scene, so the first
        /// step can already hand out the walk.
        /// </summary>
        public Walker(params Vector3[] route)
        {
            scene = NewScene();
            manager = StaffTestKit.Manager<ScriptedTaskManager>(scene);
            manager.tasks.Enqueue(new TaskDescription(UnitType.WineFactory1, TaskState.Walk, StaffTestKit.Route(scene, "R", route)));
            figure = new GameObject("Staff");
            animator = figure.AddComponent<Animator>();
            animator.controller = HumanAnimations.Controller;
            agent = figure.AddComponent<NavAgent>();
            agent.speed = StaffTemplates.WalkSpeed;
            agent.stoppingDistance = StaffTemplates.StoppingDistance;
            figure.AddComponent<StaffAnimator>().staffAnimator = animator;
            worker = figure.AddComponent<StaffController>();
            worker.taskManager = manager;
            walk = figure.AddComponent<WalkTask>();
            scene.Add(figure);
        }

        public string state => animator.GetCurrentStateName();
    }

    [Fact]
    public void A_paused_walk_stands_idle_and_on_resuming_goes_on_to_the_same_waypoint()
    {
        var w = new Walker(new Vector3(0f, 0f, 12f), new Vector3(6f, 0f, 12f));
        // After one second of a 12 m leg she is still well on her way, so the pause falls in the
        // middle of it.
        w.scene.Run(1f);
        Assert.Equal(AnimationNames.Run, w.state);
        var target = w.walk.target;

        w.worker.UnloadPointHasNoSpace();
        // Read straight after the call, with no step between, so even a short glide to a halt
        // would fail the check.
        var stoppedAt = w.figure.transform.position;
        w.scene.Run(2f);
        Assert.Equal(stoppedAt, w.figure.transform.position);
        Assert.Equal(AnimationNames.Idle, w.state);
        Assert.True(w.agent.isStopped);
        // A repeated pause is not swallowed: both log lines are written a second time, and one
        // resume is still enough to undo the two.
        w.worker.UnloadPointHasNoSpace();
        Assert.Equal(2, w.scene.Log().Count("navMeshAgent.isStopped"));
        Assert.Equal(2, w.scene.Log().Count("UnloadPointHasNoSpace"));

        w.worker.UnloadPointHasSpaceAgain();
        // No step has run since the resume, so the run state must come from the call itself and
        // not from a later update.
        Assert.Equal(AnimationNames.Run, w.state);
        Assert.False(w.agent.isStopped);
        Assert.Equal(target, w.walk.target);
        w.scene.Run(8f);
        Assert.Null(w.worker.currentTaskAction);
        // The agent halts near the point rather than on it, so the end position is compared by the
        // arrival distance.
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 12f), w.figure.transform.position) < WalkTask.ArrivalDistance);
        Assert.Equal(AnimationNames.Idle, w.state);
    }

    [Fact]
    public void A_walk_paused_at_a_waypoint_still_arrives_and_sets_off_only_when_resumed()
    {
        var w = new Walker(new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 9f));
        while (!w.walk.isNPCWaiting) w.scene.Step(Dt);
        // The stop comes while the figure is already standing out its pause at the first waypoint.
        w.worker.UnloadPointHasNoSpace();
        var standing = w.figure.transform.position;

        // Half a second more than the waypoint pause, so its timer has run out although the agent
        // is stopped.
        w.scene.Run(1.5f);

        // One second after the arrival the next leg is set and the run animation plays, in place.
        Assert.Equal(new Vector3(0f, 0f, 9f), w.walk.target);
        Assert.Equal(AnimationNames.Run, w.state);
        Assert.Equal(standing, w.figure.transform.position);

        w.worker.UnloadPointHasSpaceAgain();
        w.scene.Run(4f);
        Assert.Null(w.worker.currentTaskAction);
    }

    [Fact]
    public void The_staff_animator_plays_run_and_idle_every_time_and_sets_the_work_layers()
    {
        var w = new Walker(new Vector3(0f, 0f, 3f));
        w.scene.Step(Dt);
        var staff = w.figure.GetComponent<StaffAnimator>()!;
        staff.PlayIdleAnimation();
        // Lets the idle state's clock run on, so that a restart can be told from a call that
        // leaves it playing.
        w.scene.Run(0.5f);
        var before = w.animator.GetStateTime();
        staff.PlayIdleAnimation();
        Assert.True(w.animator.GetStateTime() < before); // restarted

        staff.PlaySowAnimation();
        staff.PlayHarvestAnimation();
        // Sow and harvest are both at full weight: starting one kind of work does not lower the
        // layer of another.
        Assert.Equal(1f, w.animator.GetLayerWeight(AnimationNames.SowLayer));
        Assert.Equal(0f, w.animator.GetLayerWeight(AnimationNames.WaterLayer));
        Assert.Equal(1f, w.animator.GetLayerWeight(AnimationNames.HarvestLayer));
        staff.StopSowAnimation();
        staff.StopHarvestAnimation();
        Assert.Equal(0f, w.animator.GetLayerWeight(AnimationNames.SowLayer));
        Assert.Equal(0f, w.animator.GetLayerWeight(AnimationNames.HarvestLayer));

        var sprayObject = new GameObject("Spray", w.figure);
        var spray = sprayObject.AddComponent<ParticleEmitter>();
        // The spray is started by hand while the water layer is at 0. Stopping the water animation
        // acts only when that layer is up, so the first stop changes nothing and the one after
        // PlayWaterAnimation ends the spray.
        staff.waterParticle = spray;
        spray.Play();
        staff.StopWaterAnimation(); // the layer is already down: the spray is left alone
        Assert.True(spray.isPlaying);
        staff.PlayWaterAnimation();
        Assert.True(spray.isPlaying);
        staff.StopWaterAnimation();
        Assert.False(spray.isPlaying);
        Assert.Equal(0f, w.animator.GetLayerWeight(AnimationNames.WaterLayer));
        Assert.Equal(0, w.scene.exceptionCount);
    }
}
