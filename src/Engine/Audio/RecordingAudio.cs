using System.Numerics;

namespace Farm.Engine.Audio;

/// <summary>What a recorded audio call was.</summary>
public enum AudioEventKind
{
    Play,
    StartLoop,
    StopLoop,
}

/// <summary>One call to the audio service, as the recording keeps it.</summary>
public readonly record struct AudioEvent(long sequence, AudioEventKind kind, SoundCue? cue, SoundLoop? loop,
    bool positional, Vector3 position, float pitch, float gain)
{
    /// <summary>The cue's or the loop's name.</summary>
    public string name => cue?.name ?? loop?.name ?? "";

    public override string ToString() => kind switch
    {
        AudioEventKind.Play => positional ? $"{name} at {position}" : name,
        AudioEventKind.StartLoop => "start " + name,
        _ => "stop " + name,
    };
}

/// <summary>
/// The audio service of headless runs and tests: plays nothing and keeps the latest calls (a
/// fixed ring, so a long run neither grows nor allocates), which loops run, the volumes and the
/// listener. Tests read back which cues an action made.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    private readonly AudioEvent[] _ring;
    private readonly HashSet<SoundLoop> _running = new();
    private long _count;

    public RecordingAudio(int capacity = 4096) => _ring = new AudioEvent[Math.Max(16, capacity)];

    /// <summary>Calls recorded since the start (older ones drop out of the ring).</summary>
    public long count => _count;

    public AudioVolumes volumes { get; set; } = AudioVolumes.Default;
    public Vector3 listener { get; private set; }
    public Vector3 listenerRight { get; private set; } = Vector3.UnitX;
    public bool focused { get; private set; } = true;

    public void Play(SoundCue cue, float pitch = 1f, float gain = 1f) =>
        Record(new AudioEvent(_count, AudioEventKind.Play, cue, null, false, default, pitch, gain));

    public void PlayAt(SoundCue cue, Vector3 position, float pitch = 1f, float gain = 1f) =>
        Record(new AudioEvent(_count, AudioEventKind.Play, cue, null, true, position, pitch, gain));

    public void StartLoop(SoundLoop loop)
    {
        if (_running.Add(loop)) Record(new AudioEvent(_count, AudioEventKind.StartLoop, null, loop, false, default, 1f, 1f));
    }

    public void StopLoop(SoundLoop loop)
    {
        if (_running.Remove(loop)) Record(new AudioEvent(_count, AudioEventKind.StopLoop, null, loop, false, default, 1f, 1f));
    }

    public bool IsLooping(SoundLoop loop) => _running.Contains(loop);

    public void SetListener(Vector3 position, Vector3 right)
    {
        listener = position;
        listenerRight = right;
    }

    public void SetFocus(bool focused) => this.focused = focused;

    private void Record(in AudioEvent e)
    {
        _ring[_count % _ring.Length] = e;
        _count++;
    }

    /// <summary>The calls recorded from sequence number <paramref name="mark"/> on (as far as the ring still holds them).</summary>
    public List<AudioEvent> Since(long mark)
    {
        var list = new List<AudioEvent>();
        for (var s = Math.Max(mark, _count - _ring.Length); s < _count; s++) list.Add(_ring[s % _ring.Length]);
        return list;
    }

    /// <summary>The names of the cues played from sequence number <paramref name="mark"/> on, in order.</summary>
    public List<string> CuesSince(long mark)
    {
        var names = new List<string>();
        foreach (var e in Since(mark)) if (e.kind == AudioEventKind.Play) names.Add(e.name);
        return names;
    }
}
