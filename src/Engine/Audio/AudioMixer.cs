using System.Diagnostics;
using System.Numerics;

namespace Farm.Engine.Audio;

/// <summary>
/// The game's own mixer: sums the cue voices and the running loops into a stereo buffer, with a
/// voice cap per cue (the oldest voice fades out for a new one), distance attenuation and panning
/// from the listener, a slight random detune of repeats, smoothed volume changes, the focus fade,
/// and a limiter at the end so that many cues at once never clip. It needs no device: the desktop
/// program pulls its output once a frame, tests read it directly. Everything runs on the game's
/// thread; once each cue and loop has been made, nothing allocates.
/// </summary>
public sealed class AudioMixer : IAudio
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frames mixed in one pass; longer requests are mixed in several.</summary>
    public const int BlockFrames = 1024;

    private sealed class CueSlot
    {
        public required SoundCue cue;
        public required float[][] takes;
        public int owner;
        public int lastTake = -1;
    }

    private sealed class LoopSlot
    {
        public required SoundLoop loop;
        public required LoopSource source;
        public float gain, target;
        public bool running, everStarted;
    }

    private readonly Dictionary<SoundCue, CueSlot> _cues = new();
    private readonly Dictionary<SoundLoop, LoopSlot> _loops = new();
    private readonly List<LoopSlot> _loopList = new();
    private readonly VoiceBank _effectVoices, _musicVoices;
    private readonly float[] _effects = new float[2 * BlockFrames];
    private readonly float[] _music = new float[2 * BlockFrames];
    private readonly float[] _scratch = new float[2 * BlockFrames];
    private readonly float[] _block = new float[2 * BlockFrames];
    private readonly Limiter _limiter;
    private Noise _random;

    private Vector3 _listener, _listenerRight = Vector3.UnitX;
    private AudioVolumes _volumes = AudioVolumes.Default;
    private float _effectsGain, _musicGain, _focusGain = 1f;
    private bool _focused = true;
    private readonly float _volumeStep, _focusStep;
    private readonly Stopwatch _synthesis = new();

    public AudioMixer(int sampleRate = DefaultSampleRate, int seed = 1, int voices = 48)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        this.sampleRate = sampleRate;
        _random = new Noise(seed);
        _effectVoices = new VoiceBank(voices, sampleRate / 400);
        _musicVoices = new VoiceBank(Math.Max(4, voices / 4), sampleRate / 400);
        _limiter = new Limiter(sampleRate);
        _volumeStep = 1f / (0.03f * sampleRate);
        _focusStep = 1f / (focusFadeSeconds * sampleRate);
        _effectsGain = _volumes.BusGain(AudioBus.Effects);
        _musicGain = _volumes.BusGain(AudioBus.Music);
    }

    public int sampleRate { get; }

    /// <summary>How long the fade takes when the window loses or regains focus.</summary>
    public const float focusFadeSeconds = 0.5f;

    /// <summary>Up to this distance from the listener a cue plays at its full level.</summary>
    public float referenceDistance { get; set; } = 18f;

    /// <summary>Cues farther than this from the listener are not played at all.</summary>
    public float maxDistance { get; set; } = 120f;

    /// <summary>How far to the side a cue at the listener's side is panned (0 none, 1 hard).</summary>
    public float panWidth { get; set; } = 0.5f;

    /// <summary>Total time spent making cue and loop samples so far.</summary>
    public TimeSpan synthesisTime => _synthesis.Elapsed;

    public int activeVoices => _effectVoices.activeCount + _musicVoices.activeCount;

    /// <summary>The limiter's gain on the last frame: below 1 while it holds peaks down.</summary>
    public float limiterGain => _limiter.gain;

    public AudioVolumes volumes
    {
        get => _volumes;
        set => _volumes = value.Clamped();
    }

    public bool focused => _focused;

    public void SetListener(Vector3 position, Vector3 right)
    {
        _listener = position;
        right.Y = 0f;
        _listenerRight = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    public void SetFocus(bool focused) => _focused = focused;

    /// <summary>The level of a cue at <paramref name="distance"/> from the listener: 1 up to the reference distance, then falling as its inverse; 0 past the far limit.</summary>
    public float DistanceGain(float distance) =>
        distance > maxDistance ? 0f : referenceDistance / MathF.Max(referenceDistance, distance);

    // =====================================================================================
    // Making the samples
    // =====================================================================================

    /// <summary>Makes a cue's samples now rather than on its first play.</summary>
    public void Prepare(SoundCue cue) => SlotOf(cue);

    /// <summary>Makes a loop's source now rather than when it first starts.</summary>
    public void Prepare(SoundLoop loop) => SlotOf(loop);

    /// <summary>
    /// Makes the samples of many cues and loops now, the designs running side by side on the
    /// thread pool (a design only computes: it shares nothing). Those made before are kept.
    /// </summary>
    public void PrepareAll(IReadOnlyList<SoundCue> cues, IReadOnlyList<SoundLoop> loops)
    {
        var takes = new float[cues.Count][][];
        var sources = new LoopSource?[loops.Count];
        _synthesis.Start();
        Parallel.For(0, cues.Count + loops.Count, i =>
        {
            if (i < cues.Count)
            {
                if (!_cues.ContainsKey(cues[i])) takes[i] = MakeTakes(cues[i]);
            }
            else if (!_loops.ContainsKey(loops[i - cues.Count])) sources[i - cues.Count] = loops[i - cues.Count].create(sampleRate);
        });
        _synthesis.Stop();
        for (var i = 0; i < cues.Count; i++) if (takes[i] != null) Add(cues[i], takes[i]);
        for (var i = 0; i < loops.Count; i++) if (sources[i] is { } source) Add(loops[i], source);
    }

    private float[][] MakeTakes(SoundCue cue)
    {
        var takes = new float[cue.variants][];
        for (var v = 0; v < takes.Length; v++) takes[v] = cue.design(sampleRate, v);
        return takes;
    }

    private CueSlot SlotOf(SoundCue cue)
    {
        if (_cues.TryGetValue(cue, out var slot)) return slot;
        _synthesis.Start();
        var takes = MakeTakes(cue);
        _synthesis.Stop();
        return Add(cue, takes);
    }

    private CueSlot Add(SoundCue cue, float[][] takes)
    {
        if (_cues.TryGetValue(cue, out var slot)) return slot;
        slot = new CueSlot { cue = cue, takes = takes, owner = _cues.Count };
        _cues.Add(cue, slot);
        return slot;
    }

    private LoopSlot SlotOf(SoundLoop loop)
    {
        if (_loops.TryGetValue(loop, out var slot)) return slot;
        _synthesis.Start();
        var source = loop.create(sampleRate);
        _synthesis.Stop();
        return Add(loop, source);
    }

    private LoopSlot Add(SoundLoop loop, LoopSource source)
    {
        if (_loops.TryGetValue(loop, out var slot)) return slot;
        slot = new LoopSlot { loop = loop, source = source };
        _loops.Add(loop, slot);
        _loopList.Add(slot);
        return slot;
    }

    // =====================================================================================
    // Playing
    // =====================================================================================

    public void Play(SoundCue cue, float pitch = 1f, float gain = 1f) => Start(cue, pitch, gain, 1f, 1f);

    public void PlayAt(SoundCue cue, Vector3 position, float pitch = 1f, float gain = 1f)
    {
        var to = position - _listener;
        var d = to.Length();
        var level = DistanceGain(d);
        if (level <= 0f) return;
        var side = d > 1e-4f ? Math.Clamp(Vector3.Dot(to, _listenerRight) / d, -1f, 1f) * panWidth : 0f;
        Start(cue, pitch, gain * level, MathF.Sqrt(1f - side), MathF.Sqrt(1f + side));
    }

    private void Start(SoundCue cue, float pitch, float gain, float left, float right)
    {
        if (!(pitch > 0f) || !float.IsFinite(pitch) || !(gain > 0f)) return;
        var slot = SlotOf(cue);
        var bank = cue.bus == AudioBus.Music ? _musicVoices : _effectVoices;
        if (bank.CountPlaying(slot.owner) >= cue.maxVoices) bank.ReleaseOldest(slot.owner);

        var take = 0;
        if (slot.takes.Length > 1)
        {
            // Any take but the last one heard.
            take = (int)(_random.Unit() * (slot.takes.Length - 1));
            if (take >= slot.lastTake && slot.lastTake >= 0) take++;
            take = Math.Min(take, slot.takes.Length - 1);
        }
        slot.lastTake = take;

        var detune = 1f + cue.pitchJitter * _random.Next();
        var level = cue.volume * gain;
        bank.Start(slot.takes[take], pitch * detune, level * left, level * right, slot.owner);
    }

    public void StartLoop(SoundLoop loop)
    {
        var slot = SlotOf(loop);
        if (slot.running) return;
        if (slot.everStarted && slot.gain <= 0f) slot.source.Restart();
        slot.running = true;
        slot.everStarted = true;
        slot.target = 1f;
    }

    public void StopLoop(SoundLoop loop)
    {
        if (!_loops.TryGetValue(loop, out var slot) || !slot.running) return;
        slot.running = false;
        slot.target = 0f;
    }

    public bool IsLooping(SoundLoop loop) => _loops.TryGetValue(loop, out var slot) && slot.running;

    // =====================================================================================
    // Mixing
    // =====================================================================================

    /// <summary>Mixes the next <c>output.Length / 2</c> frames (left, right interleaved, each -1..1).</summary>
    public void Render(Span<float> output)
    {
        while (output.Length >= 2)
        {
            var frames = Math.Min(BlockFrames, output.Length / 2);
            var block = output[..(2 * frames)];
            MixBlock(block);
            output = output[(2 * frames)..];
        }
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> frames as 16-bit samples.</summary>
    public void Render(Span<short> output)
    {
        while (output.Length >= 2)
        {
            var frames = Math.Min(BlockFrames, output.Length / 2);
            var block = _block.AsSpan(0, 2 * frames);
            MixBlock(block);
            for (var i = 0; i < block.Length; i++) output[i] = (short)MathF.Round(block[i] * 32767f);
            output = output[(2 * frames)..];
        }
    }

    private void MixBlock(Span<float> output)
    {
        var n = output.Length;
        var effects = _effects.AsSpan(0, n);
        var music = _music.AsSpan(0, n);
        effects.Clear();
        music.Clear();

        foreach (var slot in _loopList) MixLoop(slot, slot.loop.bus == AudioBus.Music ? music : effects);
        _effectVoices.Mix(effects);
        _musicVoices.Mix(music);

        var effectsTarget = _volumes.BusGain(AudioBus.Effects);
        var musicTarget = _volumes.BusGain(AudioBus.Music);
        var focusTarget = _focused ? 1f : 0f;
        for (var i = 0; i + 1 < n; i += 2)
        {
            _effectsGain = Toward(_effectsGain, effectsTarget, _volumeStep);
            _musicGain = Toward(_musicGain, musicTarget, _volumeStep);
            _focusGain = Toward(_focusGain, focusTarget, _focusStep);
            var fade = _focusGain * _focusGain;
            var ge = _effectsGain * fade;
            var gm = _musicGain * fade;
            output[i] = effects[i] * ge + music[i] * gm;
            output[i + 1] = effects[i + 1] * ge + music[i + 1] * gm;
        }
        _limiter.Process(output);
    }

    /// <summary>Adds a loop into its bus, ramping its gain through fades; a loop that faded out stops drawing.</summary>
    private void MixLoop(LoopSlot slot, Span<float> bus)
    {
        if (slot.gain <= 0f && slot.target <= 0f) return;
        var n = bus.Length;
        var scratch = _scratch.AsSpan(0, n);
        scratch.Clear();
        slot.source.Mix(scratch, slot.loop.volume);
        var seconds = slot.target > slot.gain ? slot.loop.fadeInSeconds : slot.loop.fadeOutSeconds;
        var step = seconds <= 0f ? 1f : 1f / (seconds * sampleRate);
        var g = slot.gain;
        for (var i = 0; i + 1 < n; i += 2)
        {
            g = Toward(g, slot.target, step);
            bus[i] += scratch[i] * g;
            bus[i + 1] += scratch[i + 1] * g;
        }
        slot.gain = g;
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
