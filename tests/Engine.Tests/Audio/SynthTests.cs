using Farm.Engine.Audio;

namespace Farm.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 22050;

    private static float[] WhiteNoise(int length, int seed)
    {
        var noise = new Noise(seed);
        var s = new float[length];
        for (var i = 0; i < s.Length; i++) s[i] = noise.Next();
        return s;
    }

    [Fact]
    public void Noise_is_centred_fills_its_range_and_repeats_for_a_seed()
    {
        var a = WhiteNoise(50000, 7);
        Assert.InRange(SignalStats.Mean(a), -0.02f, 0.02f);
        Assert.InRange(SignalStats.Rms(a), 0.55f, 0.6f);   // uniform on [-1, 1): 1/sqrt(3)
        Assert.InRange(a.Min(), -1f, -0.99f);
        Assert.InRange(a.Max(), 0.99f, 1f);
        Assert.Equal(a, WhiteNoise(50000, 7));
        Assert.NotEqual(a, WhiteNoise(50000, 8));
    }

    [Theory]
    [InlineData(200f, 1f)]      // well below the cutoff: passes
    [InlineData(8000f, 0.1f)]   // well above: cut (12 dB per octave)
    public void The_state_variable_low_pass_passes_lows_and_cuts_highs(float hertz, float maxGain)
    {
        var f = new Svf(1000f, 0.707f, Rate);
        var peak = 0f;
        for (var i = 0; i < Rate; i++)
        {
            f.Process(MathF.Sin(MathF.Tau * hertz * i / Rate));
            if (i > Rate / 2) peak = MathF.Max(peak, MathF.Abs(f.low));
        }
        Assert.InRange(peak, maxGain * 0.0f + (maxGain == 1f ? 0.95f : 0f), maxGain * 1.02f);
    }

    [Fact]
    public void The_one_pole_high_pass_removes_an_offset()
    {
        var f = new OnePole(30f, Rate);
        var last = 0f;
        for (var i = 0; i < Rate; i++) last = f.HighPass(0.5f + 0.1f * MathF.Sin(MathF.Tau * 1000f * i / Rate));
        Assert.InRange(MathF.Abs(last), 0f, 0.11f);
    }

    [Fact]
    public void A_rendering_made_seamless_joins_end_to_start_like_any_other_moment()
    {
        // A slow rumble (noise through two gentle low-passes), where a cut would be heard as a click.
        var rendered = WhiteNoise(Rate + 2000, 3);
        var a = new OnePole(150f, Rate);
        var b = new OnePole(150f, Rate);
        for (var i = 0; i < rendered.Length; i++) rendered[i] = b.LowPass(a.LowPass(rendered[i]));
        var loop = SampleShaping.MakeSeamless(rendered, Rate, 2000);
        Assert.Equal(Rate, loop.Length);
        Assert.True(SignalStats.SeamRatio(loop) < 1.2f, $"seam {SignalStats.SeamRatio(loop)}");
        // Cut plainly, the same rendering jumps at the join: the measure tells a click.
        var raw = rendered[..Rate];
        Assert.True(SignalStats.SeamRatio(raw) > 2f, $"raw seam {SignalStats.SeamRatio(raw)}");
    }

    [Fact]
    public void Finishing_a_one_shot_leaves_no_offset_clean_edges_and_the_peak_asked_for()
    {
        var s = new float[4000];
        for (var i = 0; i < s.Length; i++) s[i] = 0.3f + 0.5f * MathF.Sin(MathF.Tau * 300f * i / Rate);
        SampleShaping.Finish(s, Rate, 0.7f);
        Assert.InRange(SignalStats.Mean(s), -1e-3f, 1e-3f);
        Assert.Equal(0.7f, SignalStats.Peak(s), 4);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 4);
    }

    [Fact]
    public void Gaps_and_onsets_are_measured_where_they_are()
    {
        var s = new float[Rate];
        for (var i = 0; i < Rate; i++)
        {
            var t = i / (float)Rate;
            var on = t is >= 0.1f and < 0.4f || t is >= 0.6f and < 0.8f;
            s[i] = on ? 0.5f * MathF.Sin(MathF.Tau * 440f * t) : 0f;
        }
        Assert.InRange(SignalStats.Onset(s, Rate), 0.099f, 0.102f);
        // 0.4 .. 0.6 is silent; the silence before the start and after the end are not gaps... 
        // except the lead-in, which counts: a cue that starts late is a cue with a gap.
        Assert.InRange(SignalStats.LongestGap(s, Rate), 0.18f, 0.21f);   // to a 10 ms window
    }

    [Fact]
    public void Envelopes_rise_and_fall_where_they_say()
    {
        Assert.Equal(0.5f, Env.AttackDecay(0.005f, 0.01f, 0.1f), 4);
        Assert.Equal(MathF.Exp(-1f), Env.AttackDecay(0.11f, 0.01f, 0.1f), 4);
        Assert.Equal(0f, Env.AttackDecay(-0.1f, 0.01f, 0.1f));
        Assert.Equal(0.5f, Env.Adsr(0.5f, 0.1f, 0.1f, 0.5f, 0.8f, 1f), 4);
        Assert.Equal(0.25f, Env.Adsr(0.9f, 0.1f, 0.1f, 0.5f, 0.8f, 1f), 4);
        Assert.Equal(0f, Env.Adsr(1f, 0.1f, 0.1f, 0.5f, 0.8f, 1f));
    }
}
