/*
 * Steps a scene by hand in fixed 25 ms frames and checks when component routines wake, how they
 * end, and how the reusable `DelayedCall` behaves when its runs overlap. Routines write frame
 * numbers or ids into lists, and the tests compare whole lists, so a wake that is early, late,
 * missing or extra fails. The expected numbers rest on one step being taken before the first
 * routine starts, which makes that start fall in frame 1. Steps are taken by the tests themselves,
 * so no real time passes.
 */
using Farm.Tests.Shared;
namespace Farm.Engine.Tests.Core;

public sealed class RoutineTests
{
    private const float Dt = 0.025f;

    private sealed class Ticker : Component
    {
        public readonly List<long> wakes = new();

        public IEnumerator<Wait> EverySecond()
        {
            while (true)
            {
                wakes.Add(clock.frameCount);
                yield return Wait.Seconds(1f);
            }
        }

        public IEnumerator<Wait> FrameByFrame(int n)
        {
            for (var i = 0; i < n; i++)
            {
                wakes.Add(clock.frameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// The single step brings the frame count to 1 before a test starts its routine. Expected lists
    /// therefore begin with 1, and a wait of n frames wakes at 1 + n.
    /// </summary>
    private static (Scene, Ticker) Setup()
    {
        var scene = new Scene();
        var go = scene.Add(new GameObject("t"));
        var t = go.AddComponent<Ticker>();
        scene.Step(Dt); // frame 1
        return (scene, t);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_wakes_after_scaled_seconds()
    {
        var (scene, t) = Setup();
        t.StartRoutine(t.EverySecond());
        for (var i = 0; i < 100; i++) scene.Step(Dt);
        // Started in frame 1; 1 s is 40 frames of 25 ms.
        Assert.Equal(new long[] { 1, 41, 81 }, t.wakes);
    }

    [Fact]
    public void Time_scale_stretches_waits()
    {
        var (scene, t) = Setup();
        // At half scale a 25 ms frame counts for 12.5 ms, so 1 s takes 80 frames: the wake falls
        // at 1 + 80 = 81. The next would be 161, past the last frame, 101.
        scene.time.timeScale = 0.5f;
        t.StartRoutine(t.EverySecond());
        for (var i = 0; i < 100; i++) scene.Step(Dt);
        Assert.Equal(new long[] { 1, 81 }, t.wakes);
    }

    [Fact]
    public void One_frame_waits_wake_on_each_following_frame()
    {
        var (scene, t) = Setup();
        t.StartRoutine(t.FrameByFrame(3));
        // The third wait ends in frame 4, where the loop runs out and the routine finishes without
        // recording. Five steps reach frame 6, so the active count can be checked at 0.
        for (var i = 0; i < 5; i++) scene.Step(Dt);
        Assert.Equal(new long[] { 1, 2, 3 }, t.wakes);
        Assert.Equal(0, scene.routines.activeCount);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_routines()
    {
        var (scene, t) = Setup();
        t.StartRoutine(t.EverySecond());
        t.StartRoutine(t.FrameByFrame(1000));
        Assert.Equal(2, scene.routines.activeCount);
        t.gameObject.SetActive(false);
        // Read with no step in between: switching the owner off has to end both routines at once,
        // not at the next frame.
        Assert.Equal(0, scene.routines.activeCount);
        t.gameObject.SetActive(true);
        var r = t.StartRoutine(t.EverySecond());
        scene.Destroy(t.gameObject);
        scene.Step(Dt);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Several_routines_on_one_component_run_side_by_side()
    {
        var (scene, t) = Setup();
        var a = new List<int>();
        IEnumerator<Wait> Tag(int id, float wait)
        {
            a.Add(id);
            yield return Wait.Seconds(wait);
            a.Add(id);
        }
        // Both log their id on starting, giving 1, 2. The 0.25 s wait ends 10 frames later in
        // frame 11 and the 0.5 s wait in frame 21, so the endings come in reverse: 2, 1.
        t.StartRoutine(Tag(1, 0.5f));
        t.StartRoutine(Tag(2, 0.25f));
        for (var i = 0; i < 30; i++) scene.Step(Dt);
        Assert.Equal(new[] { 1, 2, 2, 1 }, a);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps this class
/// and `NavAgentTests` from running while the other measures allocations.
/// </summary>
[Collection(AllocationChecks.Name)]
public sealed class DelayedCallTests
{
    private const float Dt = 0.025f;

    private sealed class Host : Component
    {
    }

    [Fact]
    public void Runs_now_then_after_the_wait_overlapping_runs_side_by_side_and_a_stopped_one_never_finishes()
    {
        var scene = new Scene();
        var host = scene.Add(new GameObject("host")).AddComponent<Host>();
        scene.Step(Dt); // frame 1
        var log = new List<(string what, long frame)>();
        var call = new DelayedCall(0.5f, () => log.Add(("then", scene.time.frameCount)), () => log.Add(("now", scene.time.frameCount)));

        host.StartRoutine(call.Next());
        for (var i = 0; i < 10; i++) scene.Step(Dt);
        host.StartRoutine(call.Next()); // while the first still waits
        var stopped = host.StartRoutine(call.Next());
        host.StopRoutine(stopped);
        // Runs on to frame 51, well past frame 31, where the stopped run would have logged its
        // "then" beside the second run's.
        for (var i = 0; i < 40; i++) scene.Step(Dt);

        // 0.5 s is 20 frames of 25 ms; the stopped run took its first step only.
        Assert.Equal(new (string, long)[] { ("now", 1), ("now", 11), ("now", 11), ("then", 21), ("then", 31) }, log);
    }

    [Fact]
    public void Starting_one_allocates_nothing_once_the_pool_holds_enough()
    {
        var scene = new Scene();
        var host = scene.Add(new GameObject("host")).AddComponent<Host>();
        var count = 0;
        var call = new DelayedCall(0.1f, () => count++);
        // A wait of 0.1 s is 4 frames, so 8 steps let a run finish before the next starts and what
        // it used can be taken again. These 2 runs and the 50 measured ones make the 52 counted
        // below.
        for (var warm = 0; warm < 2; warm++)
        {
            host.StartRoutine(call.Next());
            for (var i = 0; i < 8; i++) scene.Step(Dt);
        }
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() =>
        {
            for (var round = 0; round < 50; round++)
            {
                host.StartRoutine(call.Next());
                for (var i = 0; i < 8; i++) scene.Step(Dt);
            }
        }));
        Assert.Equal(52, count);
    }
}
