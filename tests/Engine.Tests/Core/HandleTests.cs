using System.Numerics;

namespace Farm.Engine.Tests.Core;

/// <summary>
/// Routine and tween handles of ended work: the runners reuse their records, and a handle kept
/// past its end must not reach the routine or tween that now uses the same record.
/// </summary>
public sealed class HandleTests
{
    private const float Dt = 0.025f;

    private sealed class Host : Component
    {
        public int ticks;

        public IEnumerator<Wait> Quick()
        {
            yield return Wait.NextFrame;
        }

        public IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_kept_routine_handle_neither_reads_as_running_nor_stops_the_routine_that_reuses_its_record()
    {
        var scene = new Scene();
        var a = scene.Add(new GameObject("a")).AddComponent<Host>();
        var b = scene.Add(new GameObject("b")).AddComponent<Host>();
        scene.Step(Dt);

        var kept = a.StartRoutine(a.Quick());
        Assert.True(kept.isRunning);
        Assert.Same(a, kept.Owner);
        scene.Step(Dt); // it ends
        scene.Step(Dt); // and its record goes back to the runner
        Assert.False(kept.isRunning);

        var other = b.StartRoutine(b.Ticking());
        Assert.Same(kept.record, other.record); // the same record, so the case is the one that aliased
        Assert.NotEqual(kept, other);
        Assert.False(kept.isRunning);
        Assert.Null(kept.Owner);

        a.StopRoutine(kept);
        b.StopRoutine(kept);
        scene.Step(Dt);
        scene.Step(Dt);

        Assert.True(other.isRunning);
        Assert.Same(b, other.Owner);
        Assert.Equal(3, b.ticks);
        b.StopRoutine(other);
        Assert.False(other.isRunning);
        b.StopRoutine(other); // twice is once
        Assert.Equal(0, scene.routines.activeCount);
    }

    [Fact]
    public void A_kept_tween_handle_neither_reads_as_running_nor_sets_the_completion_of_the_tween_that_reuses_its_record()
    {
        var scene = new Scene();
        var a = scene.Add(new GameObject("a"));
        var b = scene.Add(new GameObject("b"));
        var done = new List<string>();

        var kept = scene.tweens.Move(a.transform, Vector3.UnitX, 0.05f).OnComplete(() => done.Add("a"));
        for (var i = 0; i < 3; i++) scene.Step(Dt);
        Assert.Equal(new[] { "a" }, done);
        Assert.False(kept.isRunning);

        var other = scene.tweens.Move(b.transform, Vector3.UnitZ, 0.05f).OnComplete(() => done.Add("b"));
        Assert.Same(kept.record, other.record);
        Assert.True(other.isRunning);
        Assert.False(kept.isRunning);
        kept.OnComplete(() => done.Add("a again"));
        for (var i = 0; i < 3; i++) scene.Step(Dt);

        Assert.Equal(new[] { "a", "b" }, done);
        Assert.Equal(Vector3.UnitZ, b.transform.position);
    }
}
