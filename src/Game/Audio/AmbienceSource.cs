using System.Runtime.CompilerServices;
using Farm.Engine.Audio;
using static Farm.Engine.Audio.SampleShaping;

namespace Farm.Game.Audio;

/// <summary>
/// The farm's air: a seamless loop of wind with gusts, and birds calling now and then, each call
/// from its own side at its own distance. The calls come from the ambience's own generator, so
/// the game's logic draws nothing for them.
/// </summary>
public sealed class AmbienceSource : LoopSource
{
    /// <summary>Seconds of wind before it repeats (the gusts make a repeat hard to hear).</summary>
    public const float WindSeconds = 12f;

    /// <summary>The shortest and longest wait between two bird calls, seconds.</summary>
    public const float MinCallGap = 1.2f, MaxCallGap = 5.5f;

    private const int Calls = 6;

    private readonly BufferLoop _wind;
    private readonly float[][] _calls;
    private readonly VoiceBank _birds;
    private readonly int _rate;
    private Noise _random;
    private long _untilNextCall;
    private int _lastCall = -1;

    public AmbienceSource(int sampleRate, int seed)
    {
        _rate = sampleRate;
        _wind = new BufferLoop(Wind(sampleRate));
        _calls = new float[Calls][];
        for (var i = 0; i < Calls; i++) _calls[i] = BirdCall(sampleRate, i);
        _birds = new VoiceBank(4, sampleRate / 200);
        _random = new Noise(seed);
        _untilNextCall = (long)(sampleRate * 0.8f);
    }

    /// <summary>The wind loop, for checks of its join.</summary>
    public ReadOnlySpan<float> wind => _wind.samples;

    /// <summary>The bird calls, for checks of each one.</summary>
    public IReadOnlyList<float[]> calls => _calls;

    public override void Mix(Span<float> stereo, float gain)
    {
        _wind.Mix(stereo, gain);
        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var chunk = (int)Math.Min(frames - done, _untilNextCall);
            if (chunk > 0) _birds.Mix(stereo.Slice(2 * done, 2 * chunk));
            done += chunk;
            _untilNextCall -= chunk;
            if (_untilNextCall <= 0) Call(gain);
        }
    }

    private void Call(float gain)
    {
        var call = (int)(_random.Unit() * (Calls - 1));
        if (call >= _lastCall && _lastCall >= 0) call++;
        call = Math.Min(call, Calls - 1);
        _lastCall = call;
        var side = _random.Next() * 0.8f;
        var level = gain * _random.Range(0.25f, 0.6f);
        var pitch = _random.Range(0.94f, 1.08f);
        _birds.Start(_calls[call], pitch, level * MathF.Sqrt(1f - side), level * MathF.Sqrt(1f + side), 0);
        _untilNextCall = (long)(_rate * _random.Range(MinCallGap, MaxCallGap));
    }

    /// <summary>Wind: noise through a low band whose centre and level drift in slow gusts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Wind(int rate)
    {
        var length = (int)(WindSeconds * rate);
        var fade = (int)(1.5f * rate);
        var r = new float[length + fade];
        var noise = new Noise(1201);
        var band = new Svf(400f, 0.7f, rate);
        var g = 0f;
        for (var i = 0; i < r.Length; i++)
        {
            if ((i & 31) == 0)
            {
                // Gusts: slow swells at rates that never line up, so no two seconds sound alike
                // (moved every 32 samples: they change far slower than that).
                var t = i / (float)rate;
                g = 0.6f + 0.25f * MathF.Sin(MathF.Tau * 0.13f * t + 1.1f) + 0.14f * MathF.Sin(MathF.Tau * 0.31f * t + 2.3f)
                    + 0.08f * MathF.Sin(MathF.Tau * 0.77f * t + 0.4f);
                band.Set(330f + 300f * g, 0.7f, rate);
            }
            band.Process(noise.Next());
            r[i] = band.band * g;
        }
        var loop = MakeSeamless(r, length, fade);
        RemoveOffset(loop);
        Normalize(loop, 0.16f);
        return loop;
    }

    /// <summary>A bird's call: two to four quick whistled notes, each a fast warbling sweep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] BirdCall(int rate, int kind)
    {
        var notes = 2 + kind % 3;
        var noteSeconds = 0.07f + 0.02f * (kind % 2);
        var gapSeconds = 0.035f;
        var s = Allocate(rate, notes * (noteSeconds + gapSeconds));
        var random = new Noise(1301 + kind);
        var phase = new Phase();
        var top = 3000f + 500f * (kind % 4);
        for (var n = 0; n < notes; n++)
        {
            var start = (int)(n * (noteSeconds + gapSeconds) * rate);
            var rise = random.Unit() < 0.5f;
            var span = random.Range(600f, 1400f);
            for (var i = 0; i < (int)(noteSeconds * rate) && start + i < s.Length; i++)
            {
                var t = i / (float)rate;
                var x = t / noteSeconds;
                var f = top + (rise ? x : 1f - x) * span + 180f * MathF.Sin(MathF.Tau * 38f * t);
                s[start + i] = Wave.Sine(phase.Next(f, rate)) * MathF.Sin(MathF.PI * x);
            }
        }
        return Finish(s, rate, 0.5f);
    }
}
