using Farm.Engine;
using Farm.Game.Level.Autoplay;

namespace Farm.Desktop;

/// <summary>Runs the scene without a window at the fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Steps <paramref name="frames"/> frames (null: until <paramref name="quit"/> is requested), then
    /// quits as an app does: focus is lost (the buildings record their counts), then the scene ends
    /// (the game writes its save). With <paramref name="autoplay"/>, the bot plays before every step
    /// and the run also stops when the bot's session is finished; its summary is taken first.
    /// </summary>
    public static void Run(Scene scene, int? frames, QuitSignal quit, AutoplayRun? autoplay = null)
    {
        scene.Load();
        for (var i = 0; frames == null || i < frames.Value; i++)
        {
            if (quit.requested || autoplay is { isFinished: true }) break;
            if (autoplay != null) autoplay.Step(FramePacing.FixedStepSeconds);
            else scene.Step(FramePacing.FixedStepSeconds);
        }
        autoplay?.Stop();
        scene.SendAppFocus(false);
        scene.End();
    }
}
