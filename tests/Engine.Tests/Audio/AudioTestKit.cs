using Farm.Engine.Audio;

namespace Farm.Engine.Tests.Audio;

/// <summary>Small designs whose sound is known, and a way to hear a mixer for a while.</summary>
internal static class AudioTestKit
{
    public const int Rate = 8000;

    /// <summary>A steady sine of <paramref name="hertz"/> at <paramref name="peak"/> for <paramref name="seconds"/>.</summary>
    public static SoundDesign Tone(float hertz, float seconds, float peak = 0.5f) => (rate, _) =>
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = peak * MathF.Sin(MathF.Tau * hertz * i / rate);
        return s;
    };

    /// <summary>Each take is a constant level: take v plays 0.1 × (v + 1).</summary>
    public static SoundDesign Levels(float seconds) => (rate, v) =>
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, 0.1f * (v + 1));
        return s;
    };

    public static SoundCue Cue(SoundDesign design, int maxVoices = 4, float jitter = 0f, int variants = 1, AudioBus bus = AudioBus.Effects) =>
        new("test", design, variants) { maxVoices = maxVoices, pitchJitter = jitter, bus = bus };

    /// <summary>The next <paramref name="seconds"/> of the mixer's output, left and right interleaved.</summary>
    public static float[] Listen(AudioMixer mixer, float seconds)
    {
        var buffer = new float[2 * (int)(seconds * mixer.sampleRate)];
        mixer.Render(buffer);
        return buffer;
    }

    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (var i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    /// <summary>The frequency of a clean tone, from its rising zero crossings.</summary>
    public static float Frequency(float[] mono, int rate)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0f && mono[i] >= 0f)
            {
                if (first < 0) first = i;
                else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0f : crossings * rate / (float)(last - first);
    }

    /// <summary>A mixer at full volume with no listener offset, so that levels in tests are the designs' own.</summary>
    public static AudioMixer FullVolume(int seed = 1) => new(Rate, seed) { volumes = new AudioVolumes(100, 100, 100, false) };
}
