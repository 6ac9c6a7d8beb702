using Farm.Desktop.Audio;
using Farm.Desktop.Platform;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Farm.Engine.Platform;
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
        if (DisplayCheck.Problem() is { } problem) throw new DisplayUnavailableException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened (OpenGL 3.3 is needed)");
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
    public bool Run(Scene scene, int? frames, string? screenshot, QuitSignal quit, AutoplayRun? autoplay = null)
    {
        var fixedStep = frames != null || autoplay != null;
        var uncapped = frames != null || autoplay is { hasGoal: true };
        var last = new WindowState(true, false);
        var drawn = 0;
        var settled = 0;
        var captured = false;
        var captureOk = true;

        while (true)
        {
            if (Raylib.WindowShouldClose() || quit.requested) break;

            var now = new WindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            var transition = AppLifecycle.Decide(last, now);
            last = now;
            if (!transition.isEmpty) AppLifecycle.Send(scene, transition);
            _sound?.Pump();

            ApplyFrameCap(uncapped);

            if (now.minimised && !fixedStep)
            {
                // Paused: keep the window's events flowing without running the game.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            _input.Poll();
            _place?.Follow();
            if (_input.WasPressed(Key.F11)) ToggleFullscreen();

            var seconds = fixedStep ? FramePacing.FixedStepSeconds : FramePacing.StepSeconds(Raylib.GetFrameTime());
            if (autoplay != null) autoplay.Step(seconds);
            else
            {
                scene.input = _input;
                scene.Step(seconds);
            }
            drawn++;

            var lastFrame = (frames != null && drawn >= frames.Value) ||
                (autoplay is { isFinished: true } && ++settled > AutoplaySettleFrames);
            Frame(scene, lastFrame ? screenshot : null, ref captured, ref captureOk);
            if (lastFrame) break;
        }

        if (screenshot != null && !captured) Frame(scene, screenshot, ref captured, ref captureOk);
        autoplay?.Stop();
        _place?.Save();
        // Quitting, the app goes out of focus before it ends, as it does on a phone: the buildings
        // record their counts, then the game writes its save.
        if (last.focused) scene.SendAppFocus(false);
        scene.End();
        return captureOk;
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
    }
}
