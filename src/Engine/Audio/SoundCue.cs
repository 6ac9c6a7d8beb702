namespace Farm.Engine.Audio;

/// <summary>
/// How a design makes its samples: at a sample rate, for one variant (0 .. variants-1). The
/// same arguments always give the same samples.
/// </summary>
public delegate float[] SoundDesign(int sampleRate, int variant);

/// <summary>
/// A short sound the game plays on an action: its design (made by code, on first use or when
/// prepared) and how it is mixed. Cues are plain definitions: one instance serves every scene.
/// </summary>
public sealed class SoundCue
{
    public SoundCue(string name, SoundDesign design, int variants = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(variants, 1);
        this.name = name;
        this.design = design;
        this.variants = variants;
    }

    public string name { get; }
    public SoundDesign design { get; }

    /// <summary>How many takes the design has; each play picks one, never the same twice in a row.</summary>
    public int variants { get; }

    public AudioBus bus { get; init; } = AudioBus.Effects;

    /// <summary>The cue's level in the mix (a factor on its samples).</summary>
    public float volume { get; init; } = 1f;

    /// <summary>At most this many plays of the cue sound at once; one more fades out the oldest.</summary>
    public int maxVoices { get; init; } = 4;

    /// <summary>Each play is detuned by a random factor within this fraction (0.03 is ±3 %).</summary>
    public float pitchJitter { get; init; } = 0.03f;

    public override string ToString() => name;
}
