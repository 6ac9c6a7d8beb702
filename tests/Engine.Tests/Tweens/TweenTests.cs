/*
 * Tests the easing curves by themselves, then tweens run by a scene's fixed steps. The scene tests
 * start from Setup, add tweens through scene.tweens and advance time only with scene.Step, so
 * progress is a count of steps times Dt. They check values part-way and at the end, when
 * completions are called, and what happens when an object is destroyed or a completion throws.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Tweens;

public sealed class TweenTests
{
    /// <summary>
    /// Forty steps make a second, so a 0.1 s tween takes four and a 0.05 s tween two.
    /// </summary>
    private const float Dt = 0.025f;

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]   // out-quad
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    public void Eases_at_known_points(Ease ease, float t, float expected)
    {
        // Compared to four decimals; out-quad at 0.25, for instance, is 1 - 0.75 * 0.75 = 0.4375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.Default)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Exact, without tolerance: a tween must end on its target, not near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Out_back_overshoots_before_settling()
    {
        var peak = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, t));
        Assert.InRange(peak, 1.05f, 1.15f);
    }

    private static (Scene, GameObject) Setup()
    {
        var scene = new Scene();
        var go = scene.Add(new GameObject("g"));
        scene.Step(Dt);
        return (scene, go);
    }

    [Fact]
    public void A_move_reaches_its_world_target_on_time_and_then_calls_back_once()
    {
        var (scene, go) = Setup();
        var parent = scene.Add(new GameObject("p"));
        parent.transform.position = new Vector3(5, 0, 0);
        // Passing true keeps the world position, so the object stays at x 0 under a parent at x 5.
        // A tween that treated its target as local would end at x 5.
        go.transform.SetParent(parent.transform, true);
        var calls = 0;
        scene.tweens.Move(go.transform, new Vector3(0, 2, 0), 0.1f, Ease.Linear).OnComplete(() => calls++);
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.Equal(0, calls);
        // Two of the four steps are done, so y is half of 2.
        Assert.Equal(new Vector3(0, 1, 0), go.transform.position);
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(0, 2, 0), go.transform.position);
        // One step past the end shows that the finished tween is gone and does not call back
        // again.
        scene.Step(Dt);
        Assert.Equal(1, calls);
        Assert.Equal(0, scene.tweens.activeCount);
    }

    [Fact]
    public void Scale_and_colour_tweens_start_from_the_value_at_their_first_step()
    {
        var (scene, go) = Setup();
        var r = MeshRenderer.Add(go, MeshShape.Box, Vector3.One, Color.White);
        var img = go.AddComponent<UiImage>();
        scene.tweens.Scale(go.transform, new Vector3(2f), 1f, Ease.Linear);
        scene.tweens.Color(r, new Color(0.3f, 0.3f, 0.3f, 0.3f), 1f, Ease.Linear);
        scene.tweens.Color(img, Color.Red, 1f, Ease.Linear);
        // Twenty steps are 0.5 s, half of each tween: scale 1 to 2 gives 1.5, red 1 to 0.3 gives
        // 0.65, and the image's green, 1 to 0, gives 0.5.
        for (var i = 0; i < 20; i++) scene.Step(Dt);
        Assert.Equal(1.5f, go.transform.localScale.X, 4);
        Assert.Equal(0.65f, r.material.color.r, 4);
        Assert.Equal(0.5f, img.color.g, 4);
        for (var i = 0; i < 20; i++) scene.Step(Dt);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.3f), r.material.color);
        Assert.Equal(Color.Red, img.color);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_silently()
    {
        var (scene, go) = Setup();
        var called = false;
        scene.tweens.Scale(go.transform, Vector3.Zero, 0.2f).OnComplete(() => called = true);
        // Lets the tween run once before its object goes, so it is destroyed part-way.
        scene.Step(Dt);
        scene.Destroy(go);
        // Runs 0.5 s, well past the tween's 0.2 s, so a completion that was still pending would
        // have fired.
        for (var i = 0; i < 20; i++) scene.Step(Dt);
        Assert.False(called);
        Assert.Equal(0, scene.tweens.activeCount);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_other_tweens_go_on()
    {
        var (scene, go) = Setup();
        var other = scene.Add(new GameObject("o"));
        // Started before the other tween and equally long, so its exception comes while the other
        // still has its own completion to make.
        scene.tweens.Scale(go.transform, Vector3.Zero, 0.05f).OnComplete(() => throw new InvalidOperationException("bad"));
        var done = false;
        scene.tweens.Scale(other.transform, Vector3.Zero, 0.05f).OnComplete(() => done = true);
        for (var i = 0; i < 5; i++) scene.Step(Dt);
        Assert.True(done);
        Assert.Equal(1, scene.exceptionCount);
    }
}
