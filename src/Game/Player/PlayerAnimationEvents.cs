using Farm.Engine;
using Farm.Game.Audio;

namespace Farm.Game.Player;

/// <summary>
/// Receives the events of the sow, water and harvest clips (called by name, so it sits on the
/// object with the animator): throws the seeds, starts the spray, and marks the cutting part of
/// the harvest swing.
/// </summary>
public sealed class PlayerAnimationEvents : Component
{
    public ParticleEmitter? seedParticles;
    public ParticleEmitter? waterParticles;

    /// <summary>Raised when the harvest swing reaches its cutting point.</summary>
    public EventList StartHarvestingEvent = new();

    /// <summary>Raised when the harvest swing leaves its cutting point.</summary>
    public EventList StopHarvestingEvent = new();

    public void PlaySeedParticles()
    {
        seedParticles?.Play();
        scene.services.audio.PlayAt(GameSounds.Sow, transform.position);
    }

    public void PlayWaterParticles() => waterParticles?.Play();

    public void StartHarvestingPoint()
    {
        scene.services.audio.PlayAt(GameSounds.Swish, transform.position);
        StartHarvestingEvent?.Invoke();
    }

    public void StopHarvestingPoint() => StopHarvestingEvent?.Invoke();
}
