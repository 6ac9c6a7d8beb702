/*
 * Checks the synthesised sounds by measuring their raw samples, so nothing here needs a sound
 * device or a listener. The cue tests share one table of names and seconds and run each cue's
 * design function at the mixer's default rate, once per take. The spray, wind and bird calls are
 * measured as finished buffers. Music and ambience are pulled window by window at a lower rate,
 * and the last test steps the music without mixing it, to follow its choices over an hour.
 */
using Farm.Engine.Audio;
using Farm.Game.Audio;

namespace Farm.Game.Tests.Audio;

/// <summary>The game's own sounds held to what a listener needs: the length meant, sound from the start, no gap, no clip, no offset, loops without a click.</summary>
public sealed class SoundBankTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// Expected seconds by cue name. It feeds the theory below and is also the full list of cues,
    /// so a new cue needs a row here or the table test fails.
    /// </summary>
    public static TheoryData<string, float> Lengths => new()
    {
        { "step-grass", 0.09f }, { "step-path", 0.11f }, { "sow", 0.42f }, { "harvest-swish", 0.24f },
        { "box-pick-up", 0.13f }, { "box-unload", 0.17f }, { "bag-full", 0.2f }, { "coin", 0.32f },
        { "pad-tick", 0.04f }, { "unlock-fanfare", 1.3f }, { "diamond", 0.75f }, { "till", 0.62f },
        { "product-done", 0.6f }, { "customer-happy", 0.4f }, { "staff-hired", 0.95f }, { "tool-click", 0.035f },
        { "panel-click", 0.05f },
    };

    [Fact]
    public void The_table_names_every_cue_of_the_game()
    {
        // Both sides are sorted, so only the names matter and not their order; a missing, extra or
        // repeated name fails.
        var named = Lengths.Select(row => (string)row[0]).Order();
        Assert.Equal(GameSounds.cues.Select(c => c.name).Order(), named);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_take_of_a_cue_is_its_length_starts_at_once_and_neither_clips_gaps_nor_leans(string name, float seconds)
    {
        var cue = GameSounds.cues.Single(c => c.name == name);
        for (var take = 0; take < cue.variants; take++)
        {
            var s = cue.design(Rate, take);
            var why = $"{name} take {take}";
            // One sample of slack lets the length be rounded either way when seconds times rate is
            // not whole.
            Assert.True(Math.Abs(s.Length - seconds * Rate) <= 1, $"{why}: {s.Length} samples");
            Assert.InRange(SignalStats.Peak(s), 0.2f, 0.95f);
            Assert.True(Math.Abs(SignalStats.Mean(s)) < 1e-4f, $"{why}: offset {SignalStats.Mean(s)}");
            Assert.True(SignalStats.Onset(s, Rate) < 0.02f, $"{why}: starts {SignalStats.Onset(s, Rate)} s late");
            Assert.True(SignalStats.LongestGap(s, Rate) <= 0.03f, $"{why}: a gap of {SignalStats.LongestGap(s, Rate)} s");
            // The 3 is a number of decimals: the first and last samples must round to 0.000, since
            // a jump from or to silence would be heard as a click.
            Assert.Equal(0f, s[0], 3);
            Assert.Equal(0f, s[^1], 3);
            // Designing the same take again must give the same samples, so a design may not draw
            // on unseeded randomness or on state left by an earlier call.
            Assert.Equal(s, cue.design(Rate, take));
        }
    }

    [Fact]
    public void The_takes_of_a_cue_differ()
    {
        foreach (var cue in GameSounds.cues.Where(c => c.variants > 1))
            Assert.NotEqual(cue.design(Rate, 0), cue.design(Rate, 1));
    }

    [Fact]
    public void The_spray_and_the_wind_loop_without_a_click_and_are_never_silent()
    {
        // The cast reaches the loop's own buffer, so the test also fails if the spray stops being
        // a BufferLoop.
        var spray = ((BufferLoop)GameSounds.Spray.create(Rate)).samples.ToArray();
        var wind = new AmbienceSource(Rate, seed: 1).wind.ToArray();
        foreach (var (name, loop) in new[] { ("spray", spray), ("wind", wind) })
        {
            Assert.True(SignalStats.SeamRatio(loop) < 1.5f, $"{name}: seam {SignalStats.SeamRatio(loop)}");
            Assert.True(Math.Abs(SignalStats.Mean(loop)) < 1e-4f, name);
            Assert.InRange(SignalStats.Peak(loop), 0.1f, 0.9f);
            Assert.Equal(0f, SignalStats.LongestGap(loop, Rate));
        }
    }

    [Fact]
    public void Bird_calls_are_short_whistles_with_their_notes_close_together()
    {
        foreach (var call in new AmbienceSource(Rate, seed: 1).calls)
        {
            Assert.InRange(call.Length / (float)Rate, 0.1f, 0.5f);
            Assert.InRange(SignalStats.Peak(call), 0.2f, 0.95f);
            Assert.True(SignalStats.LongestGap(call, Rate) <= 0.05f);
        }
    }

    [Fact]
    public void Music_and_ambience_play_on_without_silence_and_without_reaching_the_limit()
    {
        const int rate = 22050;
        var music = new MusicSource(rate, seed: 3);
        var ambience = new AmbienceSource(rate, seed: 3);
        // Two values for each moment of sound, over 5 s: 2 * 5 * 22050 = 220500 floats.
        var window = new float[2 * 5 * rate];
        for (var w = 0; w < 18; w++)    // a minute and a half, in windows of 5 s
        {
            // Cleared before each source, so that a peak belongs to that source alone and not to
            // what the last one left in the buffer.
            Array.Clear(window);
            music.Mix(window, GameSounds.Music.volume);
            Assert.InRange(SignalStats.Peak(window), 0.02f, 0.85f);
            Assert.True(SignalStats.Rms(window) > 0.005f, $"music window {w} is silent");
            Array.Clear(window);
            ambience.Mix(window, GameSounds.Ambience.volume);
            Assert.InRange(SignalStats.Peak(window), 0.02f, 0.85f);
        }
    }

    [Fact]
    public void An_hour_of_music_keeps_changing_phrase_by_phrase()
    {
        var music = new MusicSource(8000, seed: 11);
        // A step is an eighth note, half a beat, and so lasts 30 / BeatsPerMinute seconds. The 340
        // to 350 phrases asserted below mean a phrase of roughly 10.3 to 10.6 s.
        var phrases = (int)(3600f / (MusicSource.StepsPerPhrase * 30f / MusicSource.BeatsPerMinute));
        var keys = new List<long>();
        var progressions = new List<int>();
        var arrangements = new List<int>();
        var tonalities = new HashSet<int>();
        for (var p = 0; p < phrases; p++)
        {
            music.Advance(1);   // the first eighth of a phrase chooses it
            keys.Add(music.phraseKey);
            progressions.Add(music.current.progression);
            arrangements.Add(music.current.arrangement);
            tonalities.Add(music.current.key);
            // Plays out the rest of the phrase, so that the next turn's single step falls on the
            // first eighth of a new one.
            music.Advance(MusicSource.StepsPerPhrase - 1);
        }
        Assert.InRange(phrases, 340, 350);
        // Never the same progression twice running; every progression, arrangement and key is heard.
        for (var i = 1; i < phrases; i++) Assert.NotEqual(progressions[i - 1], progressions[i]);
        Assert.Equal(6, progressions.Distinct().Count());
        Assert.Equal(new[] { 0, 1, 2, 3 }, arrangements.Distinct().Order());
        Assert.Equal(5, tonalities.Count);
        // Mostly the band plays; a breath of pad alone never lasts long.
        Assert.True(arrangements.Count(a => a >= 2) > phrases / 2);
        var breath = 0;
        // Counts pad-only phrases in a row inside the assertion: arrangements 0, 0, 0, 2 give 1,
        // 2, 3, 0, and a fourth 0 running would fail.
        foreach (var a in arrangements) Assert.True((breath = a == 0 ? breath + 1 : 0) <= 3);
        // Hardly a phrase comes back, and no run of four phrases ever does.
        Assert.True(keys.Distinct().Count() > phrases * 9 / 10, $"{keys.Distinct().Count()} of {phrases}");
        var runs = new HashSet<(long, long, long, long)>();
        // Add returns false for a run already in the set. The runs overlap, one ending at each
        // phrase from the fourth on, so a repeat is found wherever it begins.
        for (var i = 3; i < phrases; i++) Assert.True(runs.Add((keys[i - 3], keys[i - 2], keys[i - 1], keys[i])));
    }
}
