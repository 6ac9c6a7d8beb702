using System.Numerics;

namespace Farm.Engine.Audio;

/// <summary>Which volume setting a sound follows.</summary>
public enum AudioBus
{
    /// <summary>Cues and the sounds of the world (footsteps, coins, wind and birds).</summary>
    Effects,

    /// <summary>The music.</summary>
    Music,
}

/// <summary>
/// The sound settings: master, music and effects levels from 0 to 100 and a mute. A level is
/// heard as its square (half way on a slider sounds about half as loud, not barely softer).
/// </summary>
public readonly record struct AudioVolumes(int master, int music, int effects, bool muted)
{
    public const int Max = 100;

    public static AudioVolumes Default => new(100, 70, 100, false);

    /// <summary>The same settings with every level clamped to 0..100.</summary>
    public AudioVolumes Clamped() => new(Math.Clamp(master, 0, Max), Math.Clamp(music, 0, Max), Math.Clamp(effects, 0, Max), muted);

    /// <summary>The amplitude factor of a level 0..100.</summary>
    public static float Gain(int level)
    {
        var x = Math.Clamp(level, 0, Max) / (float)Max;
        return x * x;
    }

    /// <summary>The overall factor of a bus: zero while muted.</summary>
    public float BusGain(AudioBus bus) => muted ? 0f : Gain(master) * Gain(bus == AudioBus.Music ? music : effects);
}

/// <summary>
/// The audio service: plays cues (once, at a place or at the listener), runs loops, holds the
/// volumes and the listener (the camera). Every call comes from the game's thread; none of them
/// allocates once a cue or loop has been heard for the first time.
/// </summary>
public interface IAudio
{
    /// <summary>Plays a cue at the listener (buttons and the player's own sounds): no distance, no panning.</summary>
    /// <param name="pitch">Playback rate: 1 as designed, 2 an octave up.</param>
    /// <param name="gain">A factor on the cue's own volume.</param>
    void Play(SoundCue cue, float pitch = 1f, float gain = 1f);

    /// <summary>Plays a cue at a place in the world: quieter with distance from the listener, panned to its side.</summary>
    void PlayAt(SoundCue cue, Vector3 position, float pitch = 1f, float gain = 1f);

    /// <summary>Starts a loop (fading in); a loop that is already running goes on.</summary>
    void StartLoop(SoundLoop loop);

    /// <summary>Stops a loop (fading out); a loop that is not running is left alone.</summary>
    void StopLoop(SoundLoop loop);

    bool IsLooping(SoundLoop loop);

    AudioVolumes volumes { get; set; }

    /// <summary>Where the listener is and which way its right hand points (the camera).</summary>
    void SetListener(Vector3 position, Vector3 right);

    /// <summary>Sound fades out while the window has no focus and back when it returns.</summary>
    void SetFocus(bool focused);
}
