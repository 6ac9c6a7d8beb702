using System.Numerics;

namespace Farm.Game.Player;

/// <summary>The water reports of one scene; reach it with <see cref="WaterParticalsController.Events"/>.</summary>
public sealed class WaterParticalsControllerEvents
{
    /// <summary>Water landed: the world-space hit points of one collision (a reused array: use it during the call only) and the thrower's tag.</summary>
    public event Action<Vector3[], string>? onWatersCollided;

    internal void RaiseWatersCollided(Vector3[] points, string throwerTag) => onWatersCollided?.Invoke(points, throwerTag);
}
