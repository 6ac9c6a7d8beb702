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
/// Emits particles from its object into a cone around the object's forward axis; they fly in world
/// space under gravity for their lifetime. With <see cref="collides"/> set, particles that hit a
/// collider marked <see cref="Collider.particleTarget"/> die there and report, on the emitter's
/// object, the object hit (the particle-hit hook) and the world-space hit points
/// (<see cref="GetCollisionEvents"/>). Its random draws come from its own seeded generator, so the
/// same scene plays the same particles every run.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Downward acceleration for a gravity modifier of 1, metres per second squared.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private uint _seed;
    private ParticleRandom _random;
    private bool _seeded;

    // This frame's hits, in the order they happened, and the objects hit in order of first hit.
    private readonly List<ParticleCollisionEvent> _hits = new();
    private readonly List<GameObject> _hitObjects = new(32);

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

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles { get; set; } = 200;

    /// <summary>Particles hit colliders marked as particle targets.</summary>
    public bool collides { get; set; }

    /// <summary>
    /// Seed of the emitter's generator. 0 (the default) derives one from the object's path, so
    /// emitters on different objects differ. Setting it restarts the sequence.
    /// </summary>
    public uint randomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _seeded = false;
        }
    }

    /// <summary>Emitting: playing and inside a cycle.</summary>
    public bool isPlaying => _emitting;

    /// <summary>Not emitting (particles already out may still be flying).</summary>
    public bool isStopped => !_emitting;

    /// <summary>How many particles are alive.</summary>
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float cycleTime => _cycleTime;

    /// <summary>Live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    protected internal override void OnEnable()
    {
        EnsureStorage();
        scene.particles.Register(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        scene.particles.Unregister(this);
        // A switched-off effect is gone; switched on again it starts afresh.
        _emitting = false;
        _count = 0;
        _hits.Clear();
        _hitObjects.Clear();
    }

    /// <summary>Starts a new cycle; while already emitting it does nothing.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their flight.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStorage();
        EnsureSeeded();
        var t = transform;
        var origin = t.position;
        var rotation = t.rotation;
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn(origin, rotation);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the hits on <paramref name="other"/> of the
    /// collision being reported (this frame's hits of the emitter) and returns their number.
    /// </summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        for (var i = 0; i < _hits.Count; i++)
            if (_hits[i].collider.gameObject == other) into.Add(_hits[i]);
        return into.Count;
    }

    // =====================================================================================
    // Simulation (called by the runner once per frame)
    // =====================================================================================

    /// <summary>Emits for this frame, moves every particle, and reports what they hit.</summary>
    internal void Step(float dt, PhysicsWorld physics)
    {
        _hits.Clear();
        _hitObjects.Clear();
        if (dt > 0f)
        {
            if (_emitting) AdvanceCycle(dt);
            if (_count > 0) Simulate(dt, physics);
        }
        if (_hitObjects.Count > 0) ReportHits();
    }

    private void AdvanceCycle(float dt)
    {
        var length = duration;
        if (!(length > 0f))
        {
            // A cycle of no length emits its bursts at time 0, once.
            EmitBursts(0f, float.Epsilon, true);
            _emitting = false;
            return;
        }
        var left = dt;
        while (left > 0f && _emitting)
        {
            var from = _cycleTime;
            var span = MathF.Min(left, length - from);
            var to = from + span;
            EmitBursts(from, to, false);
            EmitRate(span);
            left -= span;
            _cycleTime = to;
            if (FrameClock.Reached(_cycleTime, length))
            {
                if (loop)
                {
                    _cycleTime = 0f;
                    // Guard against a huge frame replaying thousands of short cycles.
                    if (left > length * 4f) left = length * 4f;
                }
                else
                {
                    _cycleTime = length;
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>Bursts whose time falls in [from, to) of the cycle.</summary>
    private void EmitBursts(float from, float to, bool all)
    {
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (all || (b.time >= from && b.time < to)) Emit(b.count);
        }
    }

    private void EmitRate(float seconds)
    {
        if (!(rateOverTime > 0f)) return;
        _rateCarry += rateOverTime * seconds;
        var n = (int)_rateCarry;
        if (n <= 0) return;
        _rateCarry -= n;
        Emit(n);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        // A direction uniformly spread over the cone's cap, around local +z.
        var half = Math.Clamp(coneAngle, 0f, 180f) * MathX.Deg2Rad;
        var cosTheta = 1f - _random.NextFloat() * (1f - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        var phi = _random.NextFloat() * MathF.Tau;
        var local = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        var dir = Vector3.Transform(local, rotation);

        var start = origin;
        if (shapeRadius > 0f)
        {
            // A point uniformly inside the sphere of the shape radius.
            var z = _random.NextFloat() * 2f - 1f;
            var a = _random.NextFloat() * MathF.Tau;
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var r = shapeRadius * MathF.Cbrt(_random.NextFloat());
            start += new Vector3(ring * MathF.Cos(a), z, ring * MathF.Sin(a)) * r;
        }

        var lo = MathF.Min(startSpeedMin, startSpeedMax);
        var hi = MathF.Max(startSpeedMin, startSpeedMax);
        var speed = lo + (hi - lo) * _random.NextFloat();
        _particles[_count++] = new Particle
        {
            position = start,
            velocity = dir * speed,
            age = 0f,
            lifetime = startLifetime,
            size = startSize,
            color = startColor,
        };
    }

    private void Simulate(float dt, PhysicsWorld physics)
    {
        var g = new Vector3(0f, -Gravity * gravityModifier, 0f);
        var fall = g * (0.5f * dt * dt);
        var dv = g * dt;
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var from = p.position;
            var to = from + p.velocity * dt + fall;
            if (collides && physics.SegmentCastTargets(from, to, out var target, out var fraction, out var normal))
            {
                var e = new ParticleCollisionEvent
                {
                    intersection = from + (to - from) * fraction,
                    normal = normal,
                    collider = target!.collider,
                };
                _hits.Add(e);
                var go = e.collider.gameObject;
                if (!_hitObjects.Contains(go)) _hitObjects.Add(go);
                continue;
            }
            p.position = to;
            p.velocity += dv;
            p.age += dt;
            if (FrameClock.Reached(p.age, p.lifetime)) continue;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void ReportHits()
    {
        var comps = gameObject.components;
        for (var h = 0; h < _hitObjects.Count; h++)
        {
            var other = _hitObjects[h];
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.live) continue;
                try
                {
                    c.OnParticleHit(other);
                }
                catch (Exception e)
                {
                    scene.ReportException(c, "OnParticleHit", e);
                }
            }
        }
    }

    private void EnsureStorage()
    {
        var n = Math.Max(0, maxParticles);
        if (_particles.Length == n) return;
        var next = new Particle[n];
        _count = Math.Min(_count, n);
        Array.Copy(_particles, next, _count);
        _particles = next;
        // A frame never holds more hits than live particles.
        if (_hits.Capacity < n) _hits.Capacity = n;
    }

    private void EnsureSeeded()
    {
        if (_seeded) return;
        _seeded = true;
        _random = new ParticleRandom(_seed != 0 ? _seed : ParticleRandom.Hash(gameObject.path));
    }
}
