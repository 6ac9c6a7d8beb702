using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Level;

namespace Farm.Desktop.Tests;

public sealed class RunTests
{
    private sealed class EndWatcher : Component
    {
        public int disables;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void A_counted_headless_run_steps_that_many_frames_then_ends_the_scene()
    {
        var scene = new Scene();
        FarmGame.Build(scene, new GameOptions());
        var watcher = new GameObject("watcher").AddComponent<EndWatcher>();
        scene.Add(watcher.gameObject);
        using var quit = new QuitSignal();

        HeadlessRunner.Run(scene, 40, quit);

        Assert.Equal(40, scene.time.frameCount);
        Assert.Equal(1.0, scene.time.time, 4);
        Assert.True(scene.hasEnded);
        Assert.Equal(1, watcher.disables);
        Assert.Equal(0, scene.exceptionCount);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -1, 0.5f, false)]     // behind the eye
    [InlineData(0, 0, -0.4f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(30, 0, 10, 1f, false)]      // far off to the right
    [InlineData(5, 0, 10, 1f, true)]
    [InlineData(0, 0, 250, 1f, false)]      // beyond the far plane
    [InlineData(0, 20, 10, 1f, false)]      // far above
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool seen)
    {
        var view = ViewVolume.For(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 45f, 16f / 9f, 0.1f, 200f);
        Assert.Equal(seen, view.Sees(new Vector3(x, y, z), radius));
    }
}
