/*
 * Checks the mixer by ear, so to speak: a test plays cues or loops whose waveform is known,
 * renders a stretch of output with Listen, and measures peak, RMS, frequency or single samples.
 * Nothing sounds or fades until Listen renders, so the order of the Play, volume and Listen calls
 * is the time line of each test. Two tests go below the mixer and use VoiceBank directly, where a
 * single sample shows which voices are sounding.
 */
using System.Numerics;
using Farm.Engine.Audio;
using static Farm.Engine.Tests.Audio.AudioTestKit;

namespace Farm.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Forty sines of 0.9 in phase add up to as much as 36, so fitting them under 0.89 takes a gain
    /// of about 0.025. The cap of 64 keeps the cue's own voice limit out of the test.
    /// </summary>
    [Fact]
    public void Forty_loud_cues_at_once_never_pass_the_limit_and_are_turned_down_rather_than_clipped()
    {
        var mixer = FullVolume();
        var loud = Cue(Tone(440f, 0.5f, 0.9f), maxVoices: 64);
        for (var i = 0; i < 40; i++) mixer.Play(loud);
        var output = Listen(mixer, 0.5f);

        Assert.InRange(SignalStats.Peak(output), 0.5f, 0.89f + 1e-6f);
        // Turned down, the sum is still a sine (RMS 0.71 of its peak); clipped, it would be a square (near 1).
        var settled = output.AsSpan(output.Length / 4);
        // The first quarter of the output is left out, so that the limiter's gain has settled
        // before the shape of the wave is judged.
        Assert.InRange(SignalStats.Rms(settled) / SignalStats.Peak(settled), 0.68f, 0.74f);
        Assert.True(mixer.limiterGain < 0.1f);
    }

    /// <summary>
    /// A peak of 0.3 lies under the limit, so the gain must be exactly 1 and the level that of the
    /// design.
    /// </summary>
    [Fact]
    public void A_quiet_cue_passes_the_limiter_untouched()
    {
        var mixer = FullVolume();
        mixer.Play(Cue(Tone(200f, 0.5f, 0.3f)));
        var left = Channel(Listen(mixer, 0.6f), 0);
        Assert.Equal(0.3f, SignalStats.Peak(left), 2);
        Assert.Equal(1f, mixer.limiterGain);
    }

    /// <summary>
    /// The last argument of Start is the owner, and both CountPlaying and ReleaseOldest look at one
    /// owner's voices. A released voice stops counting at once, though it still sounds for the 4
    /// release frames.
    /// </summary>
    [Fact]
    public void A_cue_played_past_its_cap_fades_out_its_oldest_voice()
    {
        var bank = new VoiceBank(8, releaseFrames: 4);
        // Owner 0 may sound three times: the fourth start lets the first (level 1) go.
        float[] Const(float v) => Enumerable.Repeat(v, 1000).ToArray();
        for (var v = 1; v <= 3; v++) bank.Start(Const(v), 1, 1, 1, 0);
        bank.Start(Const(10), 1, 1, 1, 1);
        Assert.Equal(3, bank.CountPlaying(0));
        Assert.True(bank.ReleaseOldest(0));
        bank.Start(Const(4), 1, 1, 1, 0);
        Assert.Equal(3, bank.CountPlaying(0));

        var out1 = new float[2 * 100];
        bank.Mix(out1);
        // After the short fade only 2 + 3 + 4 of owner 0 and the other owner's 10 are left.
        Assert.Equal(19f, out1[^1], 3);
        // The voices at 2, 3, 4 and 10; the released one has given its slot back after its fade.
        Assert.Equal(4, bank.activeCount);
    }

    [Fact]
    public void With_every_voice_busy_the_oldest_of_all_gives_way()
    {
        var bank = new VoiceBank(2);
        float[] Const(float v) => Enumerable.Repeat(v, 1000).ToArray();
        bank.Start(Const(1), 1, 1, 1, 0);
        bank.Start(Const(2), 1, 1, 1, 1);
        bank.Start(Const(4), 1, 1, 1, 2);
        var out1 = new float[2];
        bank.Mix(out1);
        // 2 + 4: the voice at level 1 is replaced outright and adds nothing even to the first
        // frame, unlike a released voice, which fades.
        Assert.Equal(6f, out1[0]);
    }

    /// <summary>
    /// The tone lasts a full second, so no voice ends by itself within the 0.05 s rendered; that
    /// stretch is there to let the released voices finish fading before they are counted.
    /// </summary>
    [Fact]
    public void The_mixer_keeps_each_cue_to_its_voice_cap()
    {
        var mixer = FullVolume();
        var cue = Cue(Tone(300f, 1f, 0.05f), maxVoices: 3);
        for (var i = 0; i < 10; i++) mixer.Play(cue);
        Listen(mixer, 0.05f);
        Assert.Equal(3, mixer.activeVoices);
    }

    /// <summary>
    /// The cue lies at a right angle to the listener's right vector, so neither ear is favoured and
    /// the left channel shows distance alone. The two middle rows fit a level of 18 / distance: 18
    /// / 36 = 0.5 and 18 / 72 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]       // inside the reference distance: full level
    [InlineData(36f, 0.5f)]
    [InlineData(72f, 0.25f)]
    [InlineData(130f, 0f)]      // past the far limit: not played
    public void Cues_far_from_the_listener_are_quieter(float distance, float expectedLevel)
    {
        var mixer = FullVolume();
        mixer.SetListener(Vector3.Zero, Vector3.UnitX);
        mixer.PlayAt(Cue(Tone(250f, 0.4f, 0.4f)), new Vector3(0, 0, distance));
        var left = Channel(Listen(mixer, 0.45f), 0);
        Assert.Equal(0.4f * expectedLevel, SignalStats.Peak(left), 2);
    }

    /// <summary>
    /// The cue is 10 units off along the right vector itself, near enough to keep its full level,
    /// so the difference between the ears comes from direction.
    /// </summary>
    [Fact]
    public void A_cue_to_the_listeners_right_is_louder_in_the_right_ear()
    {
        var mixer = FullVolume();
        mixer.SetListener(new Vector3(5, 10, 5), new Vector3(0, 0, -1));   // facing +x: right is -z
        mixer.PlayAt(Cue(Tone(250f, 0.3f, 0.4f)), new Vector3(5, 10, -5));
        var stereo = Listen(mixer, 0.35f);
        var l = SignalStats.Rms(Channel(stereo, 0));
        var r = SignalStats.Rms(Channel(stereo, 1));
        Assert.True(r > 1.5f * l, $"left {l}, right {r}");
    }

    /// <summary>
    /// Jitter of 0.03 allows 388 to 412 Hz; the bounds of 386 and 414 leave a little for measuring
    /// error. Each 0.3 s tone ends within its 0.35 s of listening, so two pitches do not overlap.
    /// </summary>
    [Fact]
    public void Repeats_of_a_cue_vary_slightly_in_pitch()
    {
        var mixer = FullVolume();
        var cue = Cue(Tone(400f, 0.3f), jitter: 0.03f);
        var heard = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            mixer.Play(cue);
            heard.Add(Frequency(Channel(Listen(mixer, 0.35f), 0), Rate));
        }
        Assert.All(heard, f => Assert.InRange(f, 400f * 0.965f, 400f * 1.035f));
        Assert.True(heard.Max() - heard.Min() > 4f, string.Join(", ", heard));
        // The pitch asked for comes on top: an octave up is an octave up.
        mixer.Play(Cue(Tone(400f, 0.3f)), pitch: 2f);
        Assert.InRange(Frequency(Channel(Listen(mixer, 0.35f), 0), Rate), 790f, 810f);
    }

    [Fact]
    public void Takes_of_a_cue_change_every_play_and_all_of_them_are_heard()
    {
        var mixer = FullVolume();
        var cue = Cue(Levels(0.05f), variants: 3);
        var takes = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            mixer.Play(cue);
            var left = Channel(Listen(mixer, 0.06f), 0);
            // Turns a level back into its take number: 0.2 × 10 - 1 = 1. The quarter point is 15
            // ms into a 50 ms take, away from both of its edges.
            takes.Add((int)MathF.Round(left[left.Length / 4] * 10f) - 1);
        }
        for (var i = 1; i < takes.Count; i++) Assert.NotEqual(takes[i - 1], takes[i]);
        Assert.Equal(new[] { 0, 1, 2 }, takes.Distinct().Order());
    }

    /// <summary>
    /// The 300 Hz effect and the 500 Hz music tell the buses apart by frequency. The effect lasts 3
    /// s, longer than all the listening here, so silence can come only from the volumes.
    /// </summary>
    [Fact]
    public void Mute_and_the_bus_volumes_turn_their_sound_down_smoothly()
    {
        var mixer = FullVolume();
        var effect = Cue(Tone(300f, 3f, 0.4f));
        var music = new SoundLoop("music", _ => new BufferLoop(Tone(500f, 1f, 0.4f)(Rate, 0), wide: false)) { bus = AudioBus.Music };
        mixer.Play(effect);
        mixer.StartLoop(music);
        Listen(mixer, 0.2f);

        mixer.volumes = new AudioVolumes(100, 0, 100, false);
        var noMusic = Channel(Listen(mixer, 0.3f), 0)[^800..];
        Assert.InRange(Frequency(noMusic, Rate), 290f, 310f);

        mixer.volumes = new AudioVolumes(100, 100, 100, true);
        var muting = Channel(Listen(mixer, 0.3f), 0);
        Assert.Equal(0f, SignalStats.Peak(muting.AsSpan(^800..)));
        // The step down takes a few tens of milliseconds: no click.
        Assert.True(SignalStats.Peak(muting.AsSpan(..40)) > 0.2f);

        mixer.volumes = new AudioVolumes(50, 100, 100, false);
        var half = Channel(Listen(mixer, 0.3f), 0).AsSpan(^800..);
        // A volume of 50 gives a gain of 0.25, not 0.5. The two sines peak at 0.4 alone and at
        // most 0.8 together, which sets the two bounds, with 10 % to spare.
        Assert.InRange(SignalStats.Peak(half), 0.25f * 0.4f * 0.9f, 0.25f * 0.8f * 1.1f);
    }

    /// <summary>
    /// Three windows follow the fade: the first 50 ms are still loud, 0.25 s in is quieter but not
    /// silent, and the last 0.2 s are exactly zero. The loop keeps running underneath, so regaining
    /// focus needs no new start.
    /// </summary>
    [Fact]
    public void Losing_focus_fades_sound_out_and_regaining_it_fades_it_back()
    {
        var mixer = FullVolume();
        mixer.StartLoop(new SoundLoop("hum", _ => new BufferLoop(Tone(200f, 1f, 0.4f)(Rate, 0), wide: false)));
        Listen(mixer, 0.2f);
        mixer.SetFocus(false);
        var fading = Channel(Listen(mixer, 0.8f), 0);
        Assert.True(SignalStats.Peak(fading.AsSpan(..400)) > 0.2f, "the fade starts from the full level");
        Assert.True(SignalStats.Peak(fading.AsSpan((Rate / 4)..(Rate / 4 + 400))) is > 0.01f and < 0.3f, "half way it is quieter");
        Assert.Equal(0f, SignalStats.Peak(fading.AsSpan(^1600..)));
        mixer.SetFocus(true);
        var back = Channel(Listen(mixer, 0.8f), 0);
        Assert.Equal(0.4f, SignalStats.Peak(back.AsSpan(^1600..)), 2);
    }

    /// <summary>
    /// IsLooping turns false as soon as the loop is stopped, while its sound goes on through the
    /// fade.
    /// </summary>
    [Fact]
    public void A_stopped_loop_fades_out_without_a_click()
    {
        var mixer = FullVolume();
        var loop = new SoundLoop("hum", _ => new BufferLoop(Tone(200f, 1f, 0.4f)(Rate, 0), wide: false)) { fadeOutSeconds = 0.1f };
        mixer.StartLoop(loop);
        Assert.True(mixer.IsLooping(loop));
        Listen(mixer, 0.3f);
        mixer.StopLoop(loop);
        Assert.False(mixer.IsLooping(loop));
        var tail = Channel(Listen(mixer, 0.3f), 0);
        var maxStep = 0f;
        for (var i = 1; i < tail.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(tail[i] - tail[i - 1]));
        // The steepest step of the sine itself is 0.4 × 2π × 200 / 8000, about 0.063; a sudden cut
        // would show as a larger one.
        Assert.True(maxStep < 0.4f * MathF.Tau * 200f / Rate * 1.1f, $"a jump of {maxStep}");
        Assert.Equal(0f, SignalStats.Peak(tail.AsSpan(^800..)));
    }

    /// <summary>
    /// 0.2 + 0.1 from the loops and 0.1 from take 0 of the cue make 0.4. The fade-ins are set to 0
    /// so that the loops stand at their full level when the last sample is read.
    /// </summary>
    [Fact]
    public void Loops_and_cues_on_the_two_buses_add_up()
    {
        var mixer = FullVolume();
        var a = new SoundLoop("a", _ => new BufferLoop(Enumerable.Repeat(0.2f, 100).ToArray(), wide: false)) { fadeInSeconds = 0 };
        var b = new SoundLoop("b", _ => new BufferLoop(Enumerable.Repeat(0.1f, 100).ToArray(), wide: false)) { fadeInSeconds = 0, bus = AudioBus.Music };
        mixer.StartLoop(a);
        mixer.StartLoop(b);
        mixer.Play(Cue(Levels(0.2f), bus: AudioBus.Music));
        var left = Channel(Listen(mixer, 0.1f), 0);
        Assert.Equal(0.4f, left[^1], 3);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with everything, so a plain check for pitch
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_cue_asked_for_at_a_pitch_that_is_not_a_rate_is_not_played(float pitch)
    {
        var mixer = FullVolume();
        mixer.Play(Cue(Tone(300f, 0.2f)), pitch);
        Assert.Equal(0, mixer.activeVoices);
    }
}
