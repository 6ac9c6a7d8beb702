using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Engine.Platform;
using Farm.Game.Core;

namespace Farm.Game.Audio;

/// <summary>
/// The scene's sound: starts the ambience and the music, keeps the listener at the camera, fades
/// the sound with the window's focus, and owns the volume settings (kept in the preferences;
/// the M key mutes and unmutes).
/// </summary>
public sealed class GameAudio : Component
{
    public const string MasterKey = "soundMaster";
    public const string MusicKey = "soundMusic";
    public const string EffectsKey = "soundEffects";
    public const string MutedKey = "soundMuted";

    /// <summary>How far one press of a volume button moves its level.</summary>
    public const int VolumeStep = 10;

    /// <summary>The scene's sound director, or null when it has none.</summary>
    public static GameAudio? Of(Scene scene) => scene.Get<GameAudio>();

    private IAudio audio => scene.services.audio;

    public AudioVolumes volumes => audio.volumes;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(this)) return;
        audio.volumes = Load(scene.services.preferences);
    }

    protected override void Start()
    {
        if (!SceneSingleton.IsRegistered(this)) return;
        audio.StartLoop(GameSounds.Ambience);
        audio.StartLoop(GameSounds.Music);
    }

    protected override void Update()
    {
        if (scene.input.WasPressed(Key.Mute)) ToggleMute();
    }

    protected override void LateUpdate()
    {
        if (scene.mainCamera is not { } camera) return;
        audio.SetListener(camera.position, camera.Basis().right);
    }

    protected override void OnAppFocus(bool hasFocus) => audio.SetFocus(hasFocus);

    protected override void OnDestroy()
    {
        if (!SceneSingleton.IsRegistered(this)) return;
        audio.StopLoop(GameSounds.Music);
        audio.StopLoop(GameSounds.Ambience);
        audio.StopLoop(GameSounds.Spray);
        SceneSingleton.Release(this);
    }

    public void ToggleMute() => Apply(volumes with { muted = !volumes.muted });

    /// <summary>Moves one level by <paramref name="steps"/> presses: the master level, or a bus's.</summary>
    public void StepVolume(AudioBus? bus, int steps)
    {
        var v = volumes;
        var delta = steps * VolumeStep;
        Apply(bus switch
        {
            null => v with { master = v.master + delta },
            AudioBus.Music => v with { music = v.music + delta },
            _ => v with { effects = v.effects + delta },
        });
    }

    /// <summary>Makes <paramref name="settings"/> the volumes (clamped) and keeps them in the preferences.</summary>
    public void Apply(AudioVolumes settings)
    {
        var v = settings.Clamped();
        audio.volumes = v;
        var prefs = scene.services.preferences;
        prefs.SetInt(MasterKey, v.master);
        prefs.SetInt(MusicKey, v.music);
        prefs.SetInt(EffectsKey, v.effects);
        prefs.SetInt(MutedKey, v.muted ? 1 : 0);
    }

    /// <summary>The volumes the preferences keep (the defaults where a key is missing), clamped to 0..100.</summary>
    public static AudioVolumes Load(IPreferences prefs)
    {
        var d = AudioVolumes.Default;
        return new AudioVolumes(prefs.GetInt(MasterKey, d.master), prefs.GetInt(MusicKey, d.music),
            prefs.GetInt(EffectsKey, d.effects), prefs.GetInt(MutedKey, d.muted ? 1 : 0) != 0).Clamped();
    }
}
