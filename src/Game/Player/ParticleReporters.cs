using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>Turns seed particle hits into hit reports with the thrower's tag.</summary>
public sealed class SeedParticalsController : Component
{
    public static event Action<Vector3[], string>? onSeedCollided;
}

/// <summary>Turns water particle hits into hit reports with the thrower's tag.</summary>
public sealed class WaterParticalsController : Component
{
    public static event Action<Vector3[], string>? onWatersCollided;
}
