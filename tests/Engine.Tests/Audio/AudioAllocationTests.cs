/*
 * Drives a mixer and a RecordingAudio through the same frame routine, first to warm them up and
 * then under the allocation meter, which must read zero. Cues, loops, mute, focus and listener
 * moves are all part of the routine.
 */
using Farm.Tests.Shared;
using System.Numerics;
using Farm.Engine.Audio;
using static Farm.Engine.Tests.Audio.AudioTestKit;

namespace Farm.Engine.Tests.Audio;

[Collection(AllocationChecks.Name)]
public sealed class AudioAllocationTests
{
    [Fact]
    public void Playing_and_mixing_allocate_nothing_once_every_cue_has_been_heard()
    {
        var mixer = FullVolume();
        var cues = new[] { Cue(Tone(300f, 0.2f), maxVoices: 2), Cue(Levels(0.1f), variants: 3) };
        var loop = new SoundLoop("l", _ => new BufferLoop(Tone(100f, 0.5f)(Rate, 0)));
        var recording = new RecordingAudio(64);
        var block = new short[2 * 1024];

        // The different periods make loop, mute and focus changes meet in varying combinations.
        // The 200 warm-up frames reach each branch at least once, and the measured run starts
        // again from 0 with the same pattern.
        void Frame(int i)
        {
            foreach (var c in cues)
            {
                mixer.PlayAt(c, new Vector3(i % 30, 0, 5), 1f + (i % 5) * 0.1f);
                recording.PlayAt(c, new Vector3(i, 0, 0));
            }
            if (i % 50 == 0) mixer.StartLoop(loop);
            if (i % 50 == 25) mixer.StopLoop(loop);
            if (i % 77 == 0) mixer.volumes = mixer.volumes with { muted = !mixer.volumes.muted };
            if (i % 60 == 0) mixer.SetFocus(i % 120 == 0);
            mixer.SetListener(new Vector3(i, 10, 0), Vector3.UnitX);
            mixer.Render(block);
        }

        for (var i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 2000; i++) Frame(i);
        }));
    }
}
