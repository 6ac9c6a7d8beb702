/*
 * Drives the volume settings through a whole game rig, by panel buttons, the mute key and window
 * focus, and reads the result from the game's audio and from the preferences. Handing one
 * in-memory preference store to two rigs in turn stands for closing the game and starting it
 * again. Loading is also tested alone, with missing and out-of-range values. The last two tests
 * need no rig: they feed times to a CoinRun and check how its pitch climbs.
 */
using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Engine.Platform;
using Farm.Game.Audio;
using Farm.Game.Ui;
using static Farm.Game.Tests.Audio.CueTableTests;

namespace Farm.Game.Tests.Audio;

/// <summary>The volume settings: the panel's rows and the M key change them, the preferences keep them, the focus fades the sound.</summary>
public sealed class SoundSettingsTests
{
    [Fact]
    public void Volumes_set_in_the_panel_are_kept_and_come_back_in_the_next_game()
    {
        var prefs = new MemoryPreferences();
        using (var f = new FarmRig(prefs))
        {
            Assert.Equal(AudioVolumes.Default, f.audio.volumes);
            f.map.hud.settingsButton.Press();
            var rows = f.map.hud.soundRows!;
            rows.minus[0].Press();                                        // master 100 -> 90
            // Steps of 10 reach 0 at the seventh press; the last two show that the level stays
            // there.
            for (var i = 0; i < 9; i++) rows.minus[1].Press();            // music 70 -> 0, and no lower
            rows.plus[2].Press();                                         // effects stays at 100
            rows.mute.Press();
            f.Step(1);
            Assert.Equal(new AudioVolumes(90, 0, 100, true), f.audio.volumes);
            Assert.Equal("90", f.map.hud.settingsPanel.GetComponent<SoundPanel>()!.levelTexts[0]!.text);
            Assert.Equal("OFF", f.map.hud.settingsPanel.GetComponent<SoundPanel>()!.muteText!.text);
        }
        // The first rig is disposed at the end of its block, before this one is built, so the
        // volumes can reach it only through the shared preferences.
        using var again = new FarmRig(prefs);
        Assert.Equal(new AudioVolumes(90, 0, 100, true), again.audio.volumes);
    }

    [Fact]
    public void The_M_key_mutes_and_unmutes_and_the_panel_follows()
    {
        using var f = new FarmRig();
        f.input.Press(Key.Mute);
        f.Step(1);
        Assert.True(f.audio.volumes.muted);
        f.map.hud.settingsButton.Press();   // the panel, opened later, shows it
        f.Step(1);
        Assert.Equal("OFF", f.map.hud.settingsPanel.GetComponent<SoundPanel>()!.muteText!.text);
        f.input.Press(Key.Mute);
        f.Step(1);
        Assert.False(f.audio.volumes.muted);
        // With -1 as the fallback, a result of 0 proves that unmuting was written down and that
        // the key is not merely absent.
        Assert.Equal(0, f.scene.services.preferences.GetInt(GameAudio.MutedKey, -1));
    }

    /// <summary>
    /// Columns are master, music, effects and muted, then the volumes expected. A null leaves that
    /// key unset, so the first row covers a first start; in the last row a muted value of 7 still
    /// reads as muted.
    /// </summary>
    public static TheoryData<int?, int?, int?, int?, AudioVolumes> Stored => new()
    {
        { null, null, null, null, AudioVolumes.Default },
        { 40, 20, 60, 0, new AudioVolumes(40, 20, 60, false) },
        { 500, -3, 100, 1, new AudioVolumes(100, 0, 100, true) },     // a garbled file cannot push a level out of range
        { 0, 0, 0, 7, new AudioVolumes(0, 0, 0, true) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_volumes_are_read_back_clamped(int? master, int? music, int? effects, int? muted, AudioVolumes expected)
    {
        var prefs = new MemoryPreferences();
        if (master is { } a) prefs.SetInt(GameAudio.MasterKey, a);
        if (music is { } b) prefs.SetInt(GameAudio.MusicKey, b);
        if (effects is { } c) prefs.SetInt(GameAudio.EffectsKey, c);
        if (muted is { } d) prefs.SetInt(GameAudio.MutedKey, d);
        Assert.Equal(expected, GameAudio.Load(prefs));
    }

    [Fact]
    public void Sound_follows_the_windows_focus()
    {
        using var f = new FarmRig();
        // Focus is handled during the call itself: no step is run before the check.
        f.scene.SendAppFocus(false);
        Assert.False(f.audio.focused);
        f.scene.SendAppFocus(true);
        Assert.True(f.audio.focused);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.3, 0.6, 0.9 }, new[] { 0, 1, 2, 3 })]     // a quick run climbs
    [InlineData(new[] { 0.0, 0.5, 1.4, 1.6 }, new[] { 0, 1, 0, 1 })]     // a pause starts it again
    [InlineData(new[] { 0.0, 0.8, 1.6 }, new[] { 0, 1, 2 })]             // exactly the limit still counts
    public void A_run_of_coins_climbs_until_a_pause(double[] times, int[] steps)
    {
        var run = new CoinRun();
        // Next must run before step is read, which the left-to-right order of a tuple ensures.
        // ToArray is needed because heard is read twice below, and a lazy query would feed the
        // same times into the run again.
        var heard = times.Select(t => (run.Next(t), run.step)).ToArray();
        Assert.Equal(steps, heard.Select(h => h.step));
        // Item1 is the pitch that Next returned, which must be the scale pitch of the step just
        // reached.
        Assert.Equal(steps.Select(GameSounds.ScalePitch), heard.Select(h => h.Item1));
    }

    [Fact]
    public void A_long_run_stops_climbing_at_the_top_of_its_range()
    {
        var run = new CoinRun();
        // Calls 0.1 s apart never count as a pause, so only the upper limit can stop the climb.
        for (var i = 0; i < 40; i++) run.Next(i * 0.1);
        Assert.Equal(CoinRun.MaxSteps, run.step);
        // An octave doubles the frequency and a fifth multiplies it by 1.5, hence a ratio near 3.
        Assert.InRange(GameSounds.ScalePitch(CoinRun.MaxSteps), 2.9f, 3.1f);   // about an octave and a fifth up
    }
}
