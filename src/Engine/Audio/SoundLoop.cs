namespace Farm.Engine.Audio;

/// <summary>
/// A sound that runs until stopped: a seamless buffer or a generator (music, ambience). The
/// source is made the first time the loop runs (or when prepared) and kept for the next start.
/// </summary>
public sealed class SoundLoop
{
    public SoundLoop(string name, Func<int, LoopSource> create)
    {
        this.name = name;
        this.create = create;
    }

    public string name { get; }

    /// <summary>Makes the loop's source for a sample rate.</summary>
    public Func<int, LoopSource> create { get; }

    public AudioBus bus { get; init; } = AudioBus.Effects;
    public float volume { get; init; } = 1f;
    public float fadeInSeconds { get; init; } = 0.08f;
    public float fadeOutSeconds { get; init; } = 0.15f;

    public override string ToString() => name;
}

/// <summary>What a running loop plays. It adds its next frames into a stereo buffer.</summary>
public abstract class LoopSource
{
    /// <summary>Adds the next <c>stereo.Length / 2</c> frames (left, right interleaved), scaled by <paramref name="gain"/>.</summary>
    public abstract void Mix(Span<float> stereo, float gain);

    /// <summary>Called when the loop starts again after having stopped: a generator may begin afresh.</summary>
    public virtual void Restart()
    {
    }
}

/// <summary>
/// A loop of one seamless mono buffer. The right ear hears the same buffer half a loop later,
/// which makes noise-like loops (wind, a spray) wide without a second buffer.
/// </summary>
public sealed class BufferLoop : LoopSource
{
    private readonly float[] _samples;
    private readonly bool _wide;
    private int _position;

    public BufferLoop(float[] samples, bool wide = true)
    {
        if (samples.Length == 0) throw new ArgumentException("A loop needs samples.", nameof(samples));
        _samples = samples;
        _wide = wide;
    }

    public ReadOnlySpan<float> samples => _samples;

    public override void Mix(Span<float> stereo, float gain)
    {
        var n = _samples.Length;
        var offset = _wide ? n / 2 : 0;
        var p = _position;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var r = p + offset;
            if (r >= n) r -= n;
            stereo[i] += _samples[p] * gain;
            stereo[i + 1] += _samples[r] * gain;
            if (++p == n) p = 0;
        }
        _position = p;
    }
}
