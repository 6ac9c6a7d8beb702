using Farm.Desktop.Recording;
using Farm.Engine;
using Farm.Engine.Replay;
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
    public static void Run(Scene scene, int? frames, QuitSignal quit, AutoplayRun? autoplay = null) =>
        Run(new SceneDriver(scene), frames, quit, autoplay);

    /// <summary>
    /// As <see cref="Run(Scene, int?, QuitSignal, AutoplayRun?)"/>, stepped by <paramref name="driver"/>
    /// (which may record the session), each frame <paramref name="frameSeconds"/> long (given the
    /// frame's index; the fixed step when null). False when the recording could not be written whole.
    /// </summary>
    public static bool Run(SceneDriver driver, int? frames, QuitSignal quit, AutoplayRun? autoplay = null,
        Func<long, float>? frameSeconds = null)
    {
        driver.scene.Load();
        for (long i = 0; frames == null || i < frames.Value; i++)
        {
            if (quit.requested || autoplay is { isFinished: true }) break;
            var seconds = frameSeconds?.Invoke(i) ?? FramePacing.FixedStepSeconds;
            if (autoplay != null) autoplay.Step(driver, seconds);
            else driver.Step(seconds);
        }
        autoplay?.Stop();
        driver.SendAppFocus(false);
        return SessionRecording.End(driver);
    }

    /// <summary>Plays a recording's frames as fast as the machine allows (until <paramref name="quit"/> is requested), then ends the scene as the session ended.</summary>
    public static void Replay(ReplayDriver replay, QuitSignal quit)
    {
        replay.scene.Load();
        while (!quit.requested && replay.StepNext())
        {
        }
        replay.End();
    }
}
