using Farm.Engine;
using Farm.Engine.Audio;

namespace Farm.Game.Audio;

/// <summary>
/// Every sound of the game: the cues its actions play and its loops, with how each is mixed. The
/// definitions are plain and shared; each scene's audio service makes the samples for itself.
/// </summary>
public static class GameSounds
{
    public static readonly SoundCue StepGrass = new("step-grass", SoundDesigns.StepGrass, 4) { volume = 0.5f, maxVoices = 2, pitchJitter = 0.06f };
    public static readonly SoundCue StepPath = new("step-path", SoundDesigns.StepPath, 4) { volume = 0.55f, maxVoices = 2, pitchJitter = 0.06f };
    public static readonly SoundCue Sow = new("sow", SoundDesigns.Sow, 2) { volume = 0.7f, maxVoices = 3 };
    public static readonly SoundCue Swish = new("harvest-swish", SoundDesigns.Swish, 3) { volume = 0.7f, maxVoices = 3, pitchJitter = 0.05f };
    public static readonly SoundCue BoxPickUp = new("box-pick-up", SoundDesigns.BoxPop, 2) { volume = 0.8f, maxVoices = 4, pitchJitter = 0.01f };
    public static readonly SoundCue BoxUnload = new("box-unload", SoundDesigns.Unload, 3) { volume = 0.8f, maxVoices = 4 };
    public static readonly SoundCue BagFull = new("bag-full", SoundDesigns.Bump) { volume = 0.8f, maxVoices = 1, pitchJitter = 0.02f };
    public static readonly SoundCue Coin = new("coin", SoundDesigns.Coin, 2) { volume = 0.7f, maxVoices = 6, pitchJitter = 0.008f };
    public static readonly SoundCue PadTick = new("pad-tick", SoundDesigns.PadTick, 2) { volume = 0.45f, maxVoices = 3, pitchJitter = 0.01f };
    public static readonly SoundCue Unlock = new("unlock-fanfare", SoundDesigns.Fanfare) { volume = 0.8f, maxVoices = 2, pitchJitter = 0f };
    public static readonly SoundCue Diamond = new("diamond", SoundDesigns.Sparkle) { volume = 0.7f, maxVoices = 2 };
    public static readonly SoundCue Till = new("till", SoundDesigns.Till, 2) { volume = 0.7f, maxVoices = 3 };
    public static readonly SoundCue ProductDone = new("product-done", SoundDesigns.Chime, 2) { volume = 0.6f, maxVoices = 3 };
    public static readonly SoundCue CustomerHappy = new("customer-happy", SoundDesigns.Hum, 3) { volume = 0.6f, maxVoices = 3, pitchJitter = 0.06f };
    public static readonly SoundCue StaffHired = new("staff-hired", SoundDesigns.Horn) { volume = 0.75f, maxVoices = 1, pitchJitter = 0f };
    public static readonly SoundCue ToolClick = new("tool-click", SoundDesigns.Click, 2) { volume = 0.6f, maxVoices = 2 };
    public static readonly SoundCue PanelClick = new("panel-click", SoundDesigns.Tock, 2) { volume = 0.6f, maxVoices = 2 };

    /// <summary>Wind and birds, all the time.</summary>
    public static readonly SoundLoop Ambience = new("ambience", rate => new AmbienceSource(rate, seed: 17))
    {
        volume = 0.8f, fadeInSeconds = 2f, fadeOutSeconds = 1f,
    };

    /// <summary>The music, all the time.</summary>
    public static readonly SoundLoop Music = new("music", rate => new MusicSource(rate, seed: 23))
    {
        bus = AudioBus.Music, volume = 0.55f, fadeInSeconds = 3f, fadeOutSeconds = 1.5f,
    };

    /// <summary>The player's watering can, while it sprays.</summary>
    public static readonly SoundLoop Spray = new("water-spray", rate => new BufferLoop(SoundDesigns.Spray(rate)))
    {
        volume = 0.55f, fadeInSeconds = 0.12f, fadeOutSeconds = 0.25f,
    };

    /// <summary>Every cue, for making them all at start-up and for the checks of their samples.</summary>
    public static IReadOnlyList<SoundCue> cues { get; } =
    [
        StepGrass, StepPath, Sow, Swish, BoxPickUp, BoxUnload, BagFull, Coin, PadTick, Unlock, Diamond, Till,
        ProductDone, CustomerHappy, StaffHired, ToolClick, PanelClick,
    ];

    public static IReadOnlyList<SoundLoop> loops { get; } = [Ambience, Music, Spray];

    /// <summary>Makes every cue's and loop's samples now, so that no action waits for its sound.</summary>
    public static void PrepareAll(AudioMixer mixer) => mixer.PrepareAll(cues, loops);

    // ---- pitched cues ----

    /// <summary>The steps of a major scale, in semitones: rising cues climb it.</summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The playback rate of the <paramref name="step"/>th note up the major scale (0 the cue's own pitch).</summary>
    public static float ScalePitch(int step)
    {
        step = Math.Max(0, step);
        return MathF.Pow(2f, (12 * (step / Major.Length) + Major[step % Major.Length]) / 12f);
    }

    /// <summary>A box landed on the player's stack: the higher the stack, the higher the pop.</summary>
    public static float StackPitch(int boxesInBag) => ScalePitch(Math.Clamp(boxesInBag - 1, 0, CoinRun.MaxSteps));

    /// <summary>A pay pad's tick rises by an octave as the price is paid off.</summary>
    public static float PadPitch(int remaining, int price) =>
        price <= 0 ? 1f : MathF.Pow(2f, 1f - Math.Clamp(remaining / (float)price, 0f, 1f));

    /// <summary>The player collected a coin: each coin of a quick run sounds a step higher.</summary>
    public static void PlayCoin(Scene scene) =>
        scene.services.audio.Play(Coin, scene.GetOrAdd<CoinRun>().Next(scene.time.time));
}

/// <summary>
/// The pitch of a run of coins: each coin collected within <see cref="ResetSeconds"/> of the last
/// climbs a step of the scale (up to <see cref="MaxSteps"/>); after a longer pause the run starts
/// again from the bottom.
/// </summary>
public sealed class CoinRun
{
    public const float ResetSeconds = 0.8f;
    public const int MaxSteps = 11;

    private int _step;
    private double _last = double.NegativeInfinity;

    /// <summary>The step of the last coin: 0 for the first of a run.</summary>
    public int step => _step;

    /// <summary>A coin was collected at <paramref name="now"/> seconds: its playback rate.</summary>
    public float Next(double now)
    {
        _step = now - _last <= ResetSeconds ? Math.Min(_step + 1, MaxSteps) : 0;
        _last = now;
        return GameSounds.ScalePitch(_step);
    }
}
