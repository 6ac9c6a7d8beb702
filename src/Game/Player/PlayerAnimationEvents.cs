using Farm.Engine;

namespace Farm.Game;

/// <summary>Receives the sow, water and harvest clips' events.</summary>
public sealed class PlayerAnimationEvents : Component
{
    public ParticleEmitter? seedParticles;
    public ParticleEmitter? waterParticles;
    public EventList StartHarvestingEvent = new();
    public EventList StopHarvestingEvent = new();

    public void PlaySeedParticles() => throw new NotImplementedException();
    public void PlayWaterParticles() => throw new NotImplementedException();
    public void StartHarvestingPoint() => throw new NotImplementedException();
    public void StopHarvestingPoint() => throw new NotImplementedException();
}
