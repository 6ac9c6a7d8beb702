using Farm.Desktop.Audio;
using Farm.Desktop.Platform;
using Farm.Desktop.Recording;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Engine.Replay;
using Farm.Game.Level.Autoplay;
using Raylib_cs;

namespace Farm.Desktop;

/// <summary>
/// The game's window and its loop: input, one scene step, one drawn frame. Honours the game's
/// target frame rate, sends focus and pause changes to the scene, toggles fullscreen on F11,
/// and ends the scene when the window closes, so the game saves.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly DesktopDevice _device;
    private readonly ILog _log;
    private readonly RaylibInput _input = new();
    private readonly RememberedWindow? _place;
    private readonly RaylibSound? _sound;
    private SceneRenderer? _renderer;
    private int _appliedFrameCap = -1;
    private bool _open;
    private DisplayConnection? _display;

    /// <summary>
    /// Opens the window and tells the device the monitor's refresh rate. With
    /// <paramref name="preferences"/>, the window opens where it was last time (unless
    /// <paramref name="sizeGiven"/>: the size was asked for) and is kept there when the game quits.
    /// </summary>
    public GameWindow(string title, int width, int height, DesktopDevice device, ILog log,
        IPreferences? preferences = null, bool sizeGiven = false, RaylibSound? sound = null)
    {
        _device = device;
        _sound = sound;
        _log = log;
        // Held until the window has closed (see DisplayConnection): the check never leaves the server without a client.
        _display = DisplayConnection.Open();
        if (_display != null) Fit(ref width, ref height, _display, log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            _display?.Dispose();
            throw new DisplayUnavailableException("the window could not be opened on this display (it needs OpenGL 3.3)");
        }
        _open = true;
        Raylib.SetWindowMinSize(WindowMemory.MinWidth, WindowMemory.MinHeight);
        WindowIcon.Set(log);
        if (preferences != null)
        {
            _place = new RememberedWindow(preferences);
            _place.Apply(width, height, sizeGiven);
        }
        // Escape belongs to the game (closing panels); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        device.screenRefreshRate = FramePacing.RefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        _renderer = new SceneRenderer(log.Line);
        _input.Attach(log.Line);
        ApplyFrameCap(uncapped: false);
    }

    /// <summary>A window larger than the screen is made to fit it, with one line saying so.</summary>
    private static void Fit(ref int width, ref int height, DisplayConnection display, ILog log)
    {
        var (askedWidth, askedHeight) = (width, height);
        if (WindowFit.Fit(ref width, ref height, display.screenWidth, display.screenHeight))
            log.Line($"a window of {askedWidth}x{askedHeight} does not fit the screen of {display.screenWidth}x{display.screenHeight}; it opens at {width}x{height}");
    }

    /// <summary>
    /// Called when the display goes away in the middle of play: the scene is ended as a quit ends
    /// it (so the game saves what it has), then <see cref="displayLost"/> runs and the process
    /// ends with status 1. No crash report: nothing in the game went wrong.
    /// </summary>
    private void DisplayLost(Scene scene, bool focused)
    {
        _log.Line($"{CommandLine.ProgramName}: the connection to the display was lost; saving and quitting");
        try
        {
            if (focused) scene.SendAppFocus(false);
            scene.End();
        }
        catch (Exception e)
        {
            _log.Line($"the save on losing the display failed: {e.GetType().Name}: {e.Message}");
        }
        displayLost?.Invoke();
        Environment.Exit(1);
    }

    /// <summary>Runs just before the process ends because the display was lost (the program's own tidying up).</summary>
    public Action? displayLost;

    public SceneRenderer renderer => _renderer ?? throw new ObjectDisposedException(nameof(GameWindow));

    /// <summary>Frames drawn after an autoplay session has finished, so the last picture shows what it opened settled.</summary>
    public const int AutoplaySettleFrames = 40;

    /// <summary>
    /// Runs the loaded scene until the window closes, <paramref name="quit"/> is requested or, with
    /// <paramref name="frames"/>, that many frames have run at the fixed step. Then saves the
    /// screenshot (if asked) from the last frame and ends the scene. False when the screenshot
    /// could not be written.
    /// </summary>
    /// <remarks>
    /// With <paramref name="autoplay"/> the bot's input drives the game (the window's input still
    /// toggles fullscreen) at the fixed step: in real time at the game's frame rate, or as fast as
    /// drawing allows when the session has a goal or <paramref name="frames"/> is given. Once the
    /// session is finished, <see cref="AutoplaySettleFrames"/> more frames are drawn and the
    /// window quits.
    /// </remarks>
    public bool Run(Scene scene, int? frames, string? screenshot, QuitSignal quit, AutoplayRun? autoplay = null) =>
        Run(new SceneDriver(scene), frames, screenshot, quit, autoplay);

    /// <summary>
    /// As <see cref="Run(Scene, int?, string?, QuitSignal, AutoplayRun?)"/>, stepped by
    /// <paramref name="driver"/>, which may record the session. False also when the recording
    /// could not be written whole.
    /// </summary>
    public bool Run(SceneDriver driver, int? frames, string? screenshot, QuitSignal quit, AutoplayRun? autoplay = null)
    {
        var scene = driver.scene;
        var fixedStep = frames != null || autoplay != null;
        var uncapped = frames != null || autoplay is { hasGoal: true };
        var settled = 0;
        var drawn = 0;
        var last = Loop(scene, screenshot, quit, uncapped, pauseWhenMinimised: !fixedStep, out var captureOk, transition =>
        {
            if (!transition.isEmpty) AppLifecycle.Send(driver, transition);
        }, () =>
        {
            var seconds = fixedStep ? FramePacing.FixedStepSeconds : FramePacing.StepSeconds(Raylib.GetFrameTime());
            if (autoplay != null) autoplay.Step(driver, seconds);
            else
            {
                scene.input = _input;
                driver.Step(seconds);
            }
            drawn++;
            return (frames != null && drawn >= frames.Value) || (autoplay is { isFinished: true } && ++settled > AutoplaySettleFrames);
        });
        autoplay?.Stop();
        _place?.Save();
        // Quitting, the app goes out of focus before it ends, as it does on a phone: the buildings
        // record their counts, then the game writes its save.
        if (last.focused) driver.SendAppFocus(false);
        var recorded = SessionRecording.End(driver);
        return captureOk && recorded;
    }

    /// <summary>
    /// Plays a recording in the window, one recorded frame per frame drawn at the game's frame
    /// rate: the window's own focus and input do not reach the game (F11 still toggles fullscreen).
    /// Ends when the frames run out, the window closes or <paramref name="quit"/> is requested,
    /// then ends the scene as the session ended. False when the screenshot could not be written.
    /// </summary>
    public bool Replay(ReplayDriver replay, string? screenshot, QuitSignal quit)
    {
        Loop(replay.scene, screenshot, quit, uncapped: false, pauseWhenMinimised: false, out var captureOk, static _ => { },
            () => !replay.StepNext() || replay.isFinished);
        replay.End();
        return captureOk;
    }

    /// <summary>
    /// The window's loop: app changes go to <paramref name="changed"/>, then (unless paused while
    /// minimised) the input is read and <paramref name="step"/> runs the frame (true: this was the
    /// last frame) before the frame is drawn. The window state it ended in.
    /// </summary>
    private WindowState Loop(Scene scene, string? screenshot, QuitSignal quit, bool uncapped, bool pauseWhenMinimised,
        out bool captureOk, Action<AppTransition> changed, Func<bool> step)
    {
        var last = new WindowState(true, false);
        var captured = false;
        captureOk = true;
        DisplayConnection.lost = () => DisplayLost(scene, last.focused);
        while (true)
        {
            if (Raylib.WindowShouldClose() || quit.requested) break;

            var now = new WindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            changed(AppLifecycle.Decide(last, now));
            last = now;
            _sound?.Pump();

            ApplyFrameCap(uncapped);

            if (now.minimised && pauseWhenMinimised)
            {
                // Paused: keep the window's events flowing without running the game.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            _input.Poll();
            _place?.Follow();
            if (_input.WasPressed(Key.F11)) ToggleFullscreen();
            var lastFrame = step();
            Frame(scene, lastFrame ? screenshot : null, ref captured, ref captureOk);
            if (lastFrame) break;
        }
        if (screenshot != null && !captured) Frame(scene, screenshot, ref captured, ref captureOk);
        DisplayConnection.lost = null;
        return last;
    }

    private void ToggleFullscreen()
    {
        if (_place != null) _place.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
    }

    private void Frame(Scene scene, string? capturePath, ref bool captured, ref bool captureOk)
    {
        Raylib.BeginDrawing();
        renderer.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (capturePath != null)
        {
            captured = true;
            captureOk = Capture(capturePath);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Reads the finished frame back before it is shown and writes it as a PNG (any folder).</summary>
    private bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var ok = Raylib.ExportImage(image, full);
            _log.Line(ok ? $"screenshot saved to {full}" : $"screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Line($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyFrameCap(bool uncapped)
    {
        var cap = uncapped ? 0 : FramePacing.FrameCap(_device.targetFrameRate, _device.screenRefreshRate);
        if (cap == _appliedFrameCap) return;
        _appliedFrameCap = cap;
        Raylib.SetTargetFPS(cap);
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        if (_open)
        {
            _input.Detach();
            Raylib.CloseWindow();
            _open = false;
        }
        _display?.Dispose();
        _display = null;
    }
}
