using Farm.Engine;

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
        t.StartRoutine(Tag(1, 0.5f));
        t.StartRoutine(Tag(2, 0.25f));
        for (var i = 0; i < 30; i++) scene.Step(Dt);
        Assert.Equal(new[] { 1, 2, 2, 1 }, a);
    }
}
