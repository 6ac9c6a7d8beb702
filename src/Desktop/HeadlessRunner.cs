using Farm.Engine;

namespace Farm.Desktop;

/// <summary>Runs the scene without a window at the fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Steps <paramref name="frames"/> frames (null: until <paramref name="quit"/> is requested), then ends the scene.</summary>
    public static void Run(Scene scene, int? frames, QuitSignal quit)
    {
        scene.Load();
        for (var i = 0; frames == null || i < frames.Value; i++)
        {
            if (quit.requested) break;
            scene.Step(FramePacing.FixedStepSeconds);
        }
        scene.End();
    }
}
