using System.Runtime.InteropServices;

namespace Farm.Engine.Replay;

/// <summary>
/// Steps a scene and sends it the app's focus and pause changes, for the window's loop and the
/// headless one alike. With a <see cref="RecordingWriter"/>, each frame's time, the input the
/// scene reads in it (taken once from the scene's input before the step and served from that
/// copy during it) and the app changes sent since the frame before go into the recording.
/// </summary>
public sealed class SceneDriver
{
    private readonly RecordingWriter? _writer;
    private readonly FrameInput _input = new();
    private readonly List<AppEvent> _events = new();
    private bool _ended;
    private bool _failureSaid;

    public SceneDriver(Scene scene, RecordingWriter? writer = null)
    {
        this.scene = scene;
        _writer = writer;
    }

    public Scene scene { get; }

    public bool isRecording => _writer != null;

    public RecordingWriter? writer => _writer;

    public void SendAppFocus(bool hasFocus)
    {
        Note(hasFocus ? AppEvent.FocusGained : AppEvent.FocusLost);
        scene.SendAppFocus(hasFocus);
    }

    public void SendAppPause(bool paused)
    {
        Note(paused ? AppEvent.Paused : AppEvent.Resumed);
        scene.SendAppPause(paused);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> with the input the scene holds now.</summary>
    public void Step(float seconds)
    {
        if (_writer == null || _writer.isClosed || _ended)
        {
            scene.Step(seconds);
            return;
        }
        var source = scene.input;
        _input.frame = InputFrame.Capture(source);
        _writer.Frame(seconds, _input.frame, Events());
        _events.Clear();
        if (_writer.failure is { } failure && !_failureSaid)
        {
            // Said once, when first seen; the game plays on without its recording.
            _failureSaid = true;
            scene.log.Line($"recording: the file stopped taking frames ({failure}); the game goes on unrecorded");
        }
        scene.input = _input;
        try
        {
            scene.Step(seconds);
        }
        finally
        {
            scene.input = source;
        }
    }

    /// <summary>The game has saved: the frames so far go to the disk too (without waiting for it).</summary>
    public void Flush() => _writer?.Flush();

    /// <summary>
    /// Ends the scene; with a recording, then writes its end record with the digest
    /// <paramref name="finalState"/> gives of the state the scene ended in, and closes the file.
    /// False when the recording could not be written whole.
    /// </summary>
    public bool End(Func<byte[]> finalState)
    {
        if (_ended) return true;
        _ended = true;
        scene.End();
        if (_writer == null) return true;
        // A recording closed early (kept as it stood) gets no end.
        if (_writer.isClosed) return false;
        var digest = finalState();
        return _writer.Finish(Events(), digest);
    }

    private void Note(AppEvent e)
    {
        if (_writer != null && !_ended) _events.Add(e);
    }

    private ReadOnlySpan<AppEvent> Events() => CollectionsMarshal.AsSpan(_events);
}

/// <summary>
/// Plays a recording into a scene built from the recording's start: before each frame the app
/// events recorded before it, then the frame with its recorded time and input.
/// </summary>
public sealed class ReplayDriver
{
    private readonly Recording _recording;
    private readonly Recording.Cursor _frames;
    private readonly FrameInput _input = new();

    public ReplayDriver(Scene scene, Recording recording)
    {
        this.scene = scene;
        _recording = recording;
        _frames = recording.Frames();
    }

    public Scene scene { get; }

    /// <summary>Frames played so far.</summary>
    public long framesPlayed => _frames.index;

    public bool isFinished => _frames.index >= _recording.frameCount;

    /// <summary>Plays the next frame; false when none is left.</summary>
    public bool StepNext()
    {
        if (!_frames.Next()) return false;
        var events = _frames.events;
        for (var i = 0; i < events.Count; i++) AppEvents.Send(scene, events[i]);
        _input.frame = _frames.input;
        scene.input = _input;
        scene.Step(_frames.seconds);
        return true;
    }

    /// <summary>
    /// Ends the scene as the session ended: the recorded end events, then the end. A recording cut
    /// short ends as a quit does (the focus is lost, then the scene ends), so its final state is
    /// the one a save at that frame would hold.
    /// </summary>
    public void End()
    {
        if (_recording.isComplete)
            foreach (var e in _recording.endEvents) AppEvents.Send(scene, e);
        else AppEvents.Send(scene, AppEvent.FocusLost);
        scene.End();
    }
}
