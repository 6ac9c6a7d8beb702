using System.Runtime.CompilerServices;
namespace Farm.Engine.Audio;

/// <summary>White noise from a small seeded generator (xorshift): the same seed, the same hiss.</summary>
public struct Noise
{
    private uint _state;

    public Noise(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>The next sample, uniform in [-1, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)_state * (1f / 2147483648f);
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    /// <summary>A uniform number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>A phase that runs from 0 to 1 once per cycle; oscillators read it.</summary>
public struct Phase
{
    public double value;

    /// <summary>The phase now, then a step of <paramref name="hertz"/> at <paramref name="sampleRate"/>.</summary>
    public float Next(double hertz, int sampleRate)
    {
        var p = value;
        value += hertz / sampleRate;
        value -= Math.Floor(value);
        return (float)p;
    }
}

/// <summary>Oscillator shapes of a phase 0..1.</summary>
public static class Wave
{
    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));

    /// <summary>A square whose high part takes <paramref name="width"/> of the cycle (naive: keep it low in pitch or filtered).</summary>
    public static float Pulse(float phase, float width = 0.5f) => phase - MathF.Floor(phase) < width ? 1f : -1f;
}

/// <summary>Envelopes as functions of the time since the sound began, in seconds.</summary>
public static class Env
{
    /// <summary>A linear rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Rise, fall to the sustain level, hold until <paramref name="release"/> starts, then fall to zero at <paramref name="end"/>.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float end)
    {
        if (t < 0f || t >= end) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t > release) level *= 1f - (t - release) / (end - release);
        return level;
    }

    /// <summary>A smooth rise from 0 to 1 as <paramref name="x"/> goes from 0 to 1.</summary>
    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}

/// <summary>A one-pole filter: a gentle low-pass, and the high-pass that is what the low-pass leaves.</summary>
public struct OnePole
{
    private float _a, _z;

    public OnePole(float hertz, int sampleRate) : this() => SetCutoff(hertz, sampleRate);

    public void SetCutoff(float hertz, int sampleRate) => _a = 1f - MathF.Exp(-MathF.Tau * hertz / sampleRate);

    public float LowPass(float x) => _z += _a * (x - _z);

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>
/// A state-variable filter (the trapezoidal form, stable while its cutoff moves): after each
/// <see cref="Process"/> its low-pass, band-pass and high-pass outputs are read.
/// </summary>
public struct Svf
{
    private float _g, _k, _a1, _a2, _a3, _ic1, _ic2;
    public float low, band, high;

    public Svf(float hertz, float q, int sampleRate) : this() => Set(hertz, q, sampleRate);

    public void Set(float hertz, float q, int sampleRate)
    {
        hertz = Math.Clamp(hertz, 10f, sampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * hertz / sampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        band = v1;
        high = x - _k * v1 - v2;
    }
}

/// <summary>Finishing touches on synthesised buffers.</summary>
public static class SampleShaping
{
    /// <summary>A buffer for <paramref name="seconds"/> of sound.</summary>
    public static float[] Allocate(int sampleRate, float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Subtracts the mean, so the sound has no offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveOffset(Span<float> samples)
    {
        if (samples.Length == 0) return;
        double sum = 0;
        foreach (var s in samples) sum += s;
        var mean = (float)(sum / samples.Length);
        for (var i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    /// <summary>Ramps the first and last samples from and to zero, so the sound starts and stops without a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(Span<float> samples, int sampleRate, float inSeconds = 0.002f, float outSeconds = 0.004f)
    {
        var n = samples.Length;
        var fin = Math.Min(n / 2, (int)(inSeconds * sampleRate));
        var fout = Math.Min(n / 2, (int)(outSeconds * sampleRate));
        for (var i = 0; i < n; i++) samples[i] *= EdgeWeight(i, n, fin, fout);
    }

    /// <summary>Scales the buffer so its largest sample has the size <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>
    /// The usual finish of a one-shot: clean edges, no offset, the given peak. The offset is taken
    /// out in the shape of the edge fades (zero at the ends, one inside), so the ends stay at zero
    /// and the mean comes out exactly zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(float[] samples, int sampleRate, float peak)
    {
        RemoveOffset(samples);
        FadeEdges(samples, sampleRate);
        double sum = 0, weight = 0;
        var n = samples.Length;
        var fin = Math.Min(n / 2, (int)(0.002f * sampleRate));
        var fout = Math.Min(n / 2, (int)(0.004f * sampleRate));
        for (var i = 0; i < n; i++)
        {
            sum += samples[i];
            weight += EdgeWeight(i, n, fin, fout);
        }
        if (weight > 0)
        {
            var k = (float)(sum / weight);
            for (var i = 0; i < n; i++) samples[i] -= k * EdgeWeight(i, n, fin, fout);
        }
        Normalize(samples, peak);
        return samples;
    }

    private static float EdgeWeight(int i, int n, int fin, int fout) =>
        i < fin ? i / (float)fin : n - 1 - i < fout ? (n - 1 - i) / (float)fout : 1f;

    /// <summary>
    /// Turns a rendering of <c>loopLength + crossfade</c> samples into a seamless loop of
    /// <paramref name="loopLength"/>: the extra tail is cross-faded (equal power, for noise-like
    /// sound) into the head, so the end runs on into the start as the rendering ran on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MakeSeamless(ReadOnlySpan<float> rendered, int loopLength, int crossfade)
    {
        if (loopLength <= 0 || crossfade < 0 || rendered.Length < loopLength + crossfade)
            throw new ArgumentException("The rendering must be the loop plus the cross-fade long.");
        var loop = rendered[..loopLength].ToArray();
        for (var i = 0; i < crossfade; i++)
        {
            var x = (i + 0.5f) / crossfade;
            loop[i] = rendered[i] * MathF.Sin(x * MathF.PI * 0.5f) + rendered[loopLength + i] * MathF.Cos(x * MathF.PI * 0.5f);
        }
        return loop;
    }
}
