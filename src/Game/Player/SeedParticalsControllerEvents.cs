using System.Numerics;

namespace Farm.Game.Player;

/// <summary>The seed reports of one scene; reach it with <see cref="SeedParticalsController.Events"/>.</summary>
public sealed class SeedParticalsControllerEvents
{
    /// <summary>Seeds landed: the world-space hit points of one collision (a reused array: use it during the call only) and the thrower's tag.</summary>
    public event Action<Vector3[], string>? onSeedCollided;

    internal void RaiseSeedCollided(Vector3[] points, string throwerTag) => onSeedCollided?.Invoke(points, throwerTag);
}
