/*
 * Checks that RecordingAudio keeps a numbered list of calls in place of sound, and that a bounded
 * one drops the oldest entries while its numbering goes on.
 */
using System.Numerics;
using Farm.Engine.Audio;

namespace Farm.Engine.Tests.Audio;

public sealed class RecordingAudioTests
{
    private static readonly SoundCue A = new("a", (_, _) => new float[1]);
    private static readonly SoundCue B = new("b", (_, _) => new float[1]);
    private static readonly SoundLoop L = new("l", _ => new BufferLoop(new float[1]));

    [Fact]
    public void It_records_cues_places_and_loop_changes_in_order()
    {
        var audio = new RecordingAudio();
        audio.Play(A, pitch: 1.5f);
        // The running count serves as a bookmark: Since(mark) leaves out the cue played before it.
        var mark = audio.count;
        audio.PlayAt(B, new Vector3(1, 2, 3));
        audio.StartLoop(L);
        audio.StartLoop(L);   // already running: nothing new
        audio.StopLoop(L);
        audio.StopLoop(L);

        var events = audio.Since(mark);
        Assert.Equal(new[] { "b at <1, 2, 3>", "start l", "stop l" }, events.Select(e => e.ToString()));
        Assert.Equal(new[] { "a", "b" }, audio.CuesSince(0));
        Assert.Equal(1.5f, audio.Since(0)[0].pitch);
        Assert.False(audio.IsLooping(L));
    }

    /// <summary>
    /// Of calls 0 to 99 a capacity of 16 keeps 84 to 99. Count still says 100, and asking from 0
    /// gives what is left without failing.
    /// </summary>
    [Fact]
    public void A_long_run_keeps_only_the_latest_calls()
    {
        var audio = new RecordingAudio(capacity: 16);
        for (var i = 0; i < 100; i++) audio.Play(i % 2 == 0 ? A : B);
        Assert.Equal(100, audio.count);
        var kept = audio.Since(0);
        Assert.Equal(16, kept.Count);
        Assert.Equal(84, kept[0].sequence);
        Assert.Equal(99, kept[^1].sequence);
    }
}
