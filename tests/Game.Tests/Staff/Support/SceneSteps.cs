using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Game.Tests;

/// <summary>Stepping a test scene with the fixed frame time of 40 frames per second.</summary>
public static class SceneSteps
{
    public const float Dt = 0.025f;

    public static MemoryLog Log(this Scene scene) => (MemoryLog)scene.log;

    /// <summary>Steps whole frames for about <paramref name="seconds"/>, calling <paramref name="afterFrame"/> after each.</summary>
    public static void Run(this Scene scene, float seconds, Action? afterFrame = null)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            scene.Step(Dt);
            afterFrame?.Invoke();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public static void RunUntil(this Scene scene, Func<bool> done, float maxSeconds = 30f)
    {
        for (var t = 0f; t < maxSeconds; t += Dt)
        {
            if (done()) return;
            scene.Step(Dt);
        }
        Assert.Fail("the awaited state was not reached");
    }
}
