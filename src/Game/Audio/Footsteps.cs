using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Audio;

/// <summary>
/// A figure's footsteps: a step is heard every <see cref="StrideMetres"/> it runs along the
/// ground, on grass or, where it is on one of the scene's paths, on dirt.
/// </summary>
public sealed class Footsteps : Component
{
    /// <summary>Metres between two steps at a run.</summary>
    public const float StrideMetres = 1.15f;

    /// <summary>A move longer than this in one frame is a jump of place (a restore, a teleport), not a walk.</summary>
    public const float MaxStepMetres = 2f;

    private Vector3 _last;
    private float _travelled;
    private bool _placed;

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (!_placed)
        {
            _last = p;
            _placed = true;
            return;
        }
        var d = new Vector2(p.X - _last.X, p.Z - _last.Z).Length();
        _last = p;
        if (d > MaxStepMetres) return;
        _travelled += d;
        if (_travelled < StrideMetres) return;
        _travelled -= StrideMetres;
        var cue = GroundPaths.Of(scene).Contains(p) ? GameSounds.StepPath : GameSounds.StepGrass;
        scene.services.audio.PlayAt(cue, p);
    }
}

/// <summary>The scene's paths as strips on the ground, so that a step can tell dirt from grass.</summary>
public sealed class GroundPaths
{
    private readonly List<(Vector2 from, Vector2 to, float halfWidth)> _strips = new();

    public static GroundPaths Of(Scene scene) => scene.GetOrAdd<GroundPaths>();

    /// <summary>A strip <paramref name="width"/> wide from one point to another (its ends rounded by half the width).</summary>
    public void Add(Vector3 from, Vector3 to, float width) =>
        _strips.Add((new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), width * 0.5f));

    /// <summary>Whether the ground point under <paramref name="position"/> lies on a path.</summary>
    public bool Contains(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        foreach (var (a, b, half) in _strips)
        {
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(p, a + ab * t) <= half * half) return true;
        }
        return false;
    }
}

/// <summary>Marks a path object: it tells the scene's <see cref="GroundPaths"/> where it runs.</summary>
public sealed class PathStrip : Component
{
    public Vector3 from, to;
    public float width;

    protected override void Awake() => GroundPaths.Of(scene).Add(from, to, width);
}
