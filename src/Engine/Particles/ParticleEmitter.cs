using System.Numerics;

namespace Farm.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}

/// <summary>A hit of one particle on a collider, in world space.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 intersection;
    public Vector3 normal;
    public Collider collider;
}

/// <summary>A burst of particles at a time into the emitter's cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Emits particles from its object into a cone around the object's forward axis; they fly under
/// gravity for their lifetime. With <see cref="collides"/> set, particles that hit a collider
/// marked <see cref="Collider.particleTarget"/> die there and report, on the emitter's object, the
/// object hit (the particle-hit hook) and the world-space hit points (<see cref="GetCollisionEvents"/>).
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 1f;

    /// <summary>Starts the cycle again when it ends (else the emitter stops after one cycle).</summary>
    public bool loop { get; set; }

    /// <summary>Starts playing when it becomes active.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>Particles per second over the cycle.</summary>
    public float rateOverTime { get; set; }

    public List<ParticleBurst> bursts { get; } = new();

    /// <summary>Metres per second, between these two values.</summary>
    public float startSpeedMin { get; set; } = 2f;
    public float startSpeedMax { get; set; } = 3f;

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime { get; set; } = 1f;

    /// <summary>Diameter in metres.</summary>
    public float startSize { get; set; } = 0.1f;

    public Color startColor { get; set; } = Color.White;

    /// <summary>Half-angle of the emission cone around the forward axis, degrees.</summary>
    public float coneAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float shapeRadius { get; set; }

    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier { get; set; } = 1f;

    public int maxParticles { get; set; } = 200;

    /// <summary>Particles hit colliders marked as particle targets.</summary>
    public bool collides { get; set; }

    protected internal override void OnEnable() => scene.particles.Register(this);
    protected internal override void OnDisable() => scene.particles.Unregister(this);

    public bool isPlaying => throw new NotImplementedException();
    public bool isStopped => throw new NotImplementedException();

    /// <summary>Live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> particles => throw new NotImplementedException();

    public void Play() => throw new NotImplementedException();

    /// <summary>Stops emitting; live particles finish their flight.</summary>
    public void Stop() => throw new NotImplementedException();

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count) => throw new NotImplementedException();

    /// <summary>
    /// Fills <paramref name="into"/> with the hits on <paramref name="other"/> of the collision being
    /// reported (only valid inside the particle-hit hook) and returns their number.
    /// </summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> into) => throw new NotImplementedException();
}
