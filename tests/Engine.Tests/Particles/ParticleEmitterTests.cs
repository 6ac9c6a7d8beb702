/*
 * Runs a particle emitter inside a scene in fixed steps of 0.025 s and checks emission timing,
 * flight and hit reports against figures worked out from the settings. A Rig builds the scene with
 * one emitter and a HitLog on the same object; a test adds boxes as it needs them, starts
 * emission, then calls Frames to let time pass. When particles strike a target, the engine calls
 * HitLog, which asks the emitter for the points of that hit and keeps them for the assertions.
 * Elapsed time is the frame count times Dt, so the expected counts hinge on it. Sprinkler supplies
 * the downward spray that several collision tests share.
 */
using System.Numerics;
using Farm.Engine.Platform;

namespace Farm.Engine.Tests.Particles;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// One frame in seconds: 20 frames make 0.5 s and 40 frames make 1 s.
    /// </summary>
    private const float Dt = 0.025f;

    /// <summary>On the emitter's object: records every particle hit with the points of that hit.</summary>
    private sealed class HitLog : Component
    {
        /// <summary>
        /// One entry per OnParticleHit call, in call order, so its count is the number of reports,
        /// while the inner lists hold the single points.
        /// </summary>
        public readonly List<(string other, List<ParticleCollisionEvent> events)> hits = new();
        public bool throws;

        protected internal override void OnParticleHit(GameObject other)
        {
            // A new list per call keeps the points of one report apart from those of the reports
            // already stored.
            var list = new List<ParticleCollisionEvent>();
            var n = GetComponent<ParticleEmitter>()!.GetCollisionEvents(other, list);
            Assert.Equal(n, list.Count);
            // Stored before the throw below, so the points of a call that fails can still be
            // counted.
            hits.Add((other.name, list));
            if (throws) throw new InvalidOperationException("hit boom");
        }

        public IEnumerable<ParticleCollisionEvent> all => hits.SelectMany(h => h.events);
    }

    private sealed class Rig
    {
        public readonly Scene scene = new();
        public readonly ParticleEmitter emitter;
        public readonly HitLog hits;

        public Rig(Vector3 at, Quaternion facing, Action<ParticleEmitter> setUp)
        {
            var go = new GameObject("Spray");
            go.transform.SetPositionAndRotation(at, facing);
            emitter = new ParticleEmitter();
            // The settings go in before the component is attached and the scene loads, because
            // with playOnAwake the emitter is already playing when this constructor returns.
            setUp(emitter);
            go.AddComponent(emitter);
            hits = go.AddComponent<HitLog>();
            scene.Add(go);
            scene.Load();
        }

        public BoxCollider Box(string name, Vector3 min, Vector3 max, bool target)
        {
            var go = new GameObject(name);
            // The collider is centred on its object, so corners (-5, -1, -5) and (5, 0, 5) become
            // position (0, -0.5, 0) and size (10, 1, 10).
            go.transform.position = (min + max) * 0.5f;
            var box = go.AddComponent<BoxCollider>();
            box.size = max - min;
            box.particleTarget = target;
            scene.Add(go);
            return box;
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) scene.Step(Dt);
        }
    }

    /// <summary>
    /// A quarter turn about x swings the emitter's forward axis from +z to -y.
    /// </summary>
    private static readonly Quaternion Down = MathX.Euler(90f, 0f, 0f);

    /// <summary>
    /// The frame counts bracket each event: 19 frames (0.475 s) stop short of the burst at 0.5 s,
    /// 22 frames (0.55 s) are past it, and 42 frames (1.05 s) are past the 1 s duration. With a
    /// lifetime of 5 s nothing dies meanwhile, so 10 and then 10 + 5 = 15 are exact.
    /// </summary>
    [Fact]
    public void Bursts_emit_their_counts_at_their_times_in_the_cycle()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.duration = 1f;
            e.startLifetime = 5f;
            e.gravityModifier = 0f;
            e.bursts.Add(new ParticleBurst(0f, 10));
            e.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        Assert.True(rig.emitter.isStopped);
        rig.emitter.Play();
        Assert.True(rig.emitter.isPlaying);
        rig.Frames(1);
        Assert.Equal(10, rig.emitter.particleCount);
        rig.Frames(18); // 0.475 s
        Assert.Equal(10, rig.emitter.particleCount);
        rig.Frames(3); // 0.55 s
        Assert.Equal(15, rig.emitter.particleCount);
        rig.Frames(20); // past the end of the only cycle
        Assert.False(rig.emitter.isPlaying);
        Assert.True(rig.emitter.isStopped);
        Assert.Equal(15, rig.emitter.particleCount);
    }

    [Fact]
    public void A_looping_emitter_repeats_its_bursts_every_cycle()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.duration = 0.5f;
            e.loop = true;
            e.startLifetime = 5f;
            e.bursts.Add(new ParticleBurst(0f, 4));
        });
        rig.emitter.Play();
        rig.Frames(19); // 0.475 s: one cycle begun
        Assert.Equal(4, rig.emitter.particleCount);
        // 19 + 22 = 41 frames, so cycles have begun at 0, 0.5 and 1 s, and 3 * 4 = 12 particles
        // are alive.
        rig.Frames(22); // 1.025 s: three cycles begun
        Assert.Equal(12, rig.emitter.particleCount);
        Assert.True(rig.emitter.isPlaying);
    }

    [Fact]
    public void Rate_over_time_spreads_emission_over_the_cycle_and_max_particles_caps_it()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.duration = 1f;
            e.rateOverTime = 40f;
            e.startLifetime = 5f;
        });
        rig.emitter.Play();
        rig.Frames(20);
        // 40 per second for 0.5 s gives 20; the range also admits 19, since summed frame times can
        // fall just short of the last whole particle.
        Assert.InRange(rig.emitter.particleCount, 19, 20);
        // 50 frames in total are 1.25 s, but emission ends with the 1 s duration, so the count
        // halts at 40 instead of reaching 50.
        rig.Frames(30);
        Assert.InRange(rig.emitter.particleCount, 39, 40);

        var capped = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.maxParticles = 5;
            e.startLifetime = 5f;
        });
        // Emit needs no Play, and the cap binds it too: of 10 asked for, 5 appear. Three frames
        // later those 5 are far from their 5 s lifetime, so no place is free and Emit(3) adds
        // nothing.
        capped.emitter.Emit(10);
        Assert.Equal(5, capped.emitter.particleCount);
        capped.Frames(3);
        capped.emitter.Emit(3);
        Assert.Equal(5, capped.emitter.particleCount);
    }

    /// <summary>
    /// A burst particle already ages in the frame that emits it, so 19 frames make it 0.475 s old
    /// and the 20th makes it 0.5 s. Reaching the lifetime is enough to die; it need not be
    /// exceeded.
    /// </summary>
    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.startLifetime = 0.5f;
            e.bursts.Add(new ParticleBurst(0f, 10));
        });
        rig.emitter.Play();
        rig.Frames(19); // ages 0.475 s
        Assert.Equal(10, rig.emitter.particleCount);
        rig.Frames(1);  // ages 0.5 s: done
        Assert.Equal(0, rig.emitter.particleCount);
    }

    [Fact]
    public void Play_while_playing_does_not_restart_and_stop_lets_live_particles_finish()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.duration = 2f;
            e.startLifetime = 0.5f;
            e.rateOverTime = 20f;
            e.bursts.Add(new ParticleBurst(0f, 3));
        });
        rig.emitter.Play();
        rig.Frames(10);
        // At 20 per second a frame is worth half a particle, so one more frame adds at most one. A
        // restart would show as three extra particles and as a cycleTime of 0.025 instead of 11 *
        // 0.025 = 0.275.
        var count = rig.emitter.particleCount;
        rig.emitter.Play();
        rig.Frames(1);
        Assert.Equal(0.275f, rig.emitter.cycleTime, 1e-4f);
        Assert.InRange(rig.emitter.particleCount, count, count + 1); // no second burst

        rig.emitter.Stop();
        Assert.True(rig.emitter.isStopped);
        Assert.False(rig.emitter.isPlaying);
        var before = rig.emitter.particleCount;
        rig.Frames(1);
        Assert.InRange(rig.emitter.particleCount, 1, before);
        // Together with the frame before, this is 0.525 s since Stop, longer than the 0.5 s
        // lifetime of even the youngest particle.
        rig.Frames(20);
        Assert.Equal(0, rig.emitter.particleCount);

        rig.emitter.Play(); // a fresh cycle with its burst
        rig.Frames(1);
        Assert.InRange(rig.emitter.particleCount, 3, 4);
    }

    /// <summary>
    /// Rig has loaded the scene by the time it returns, so the emitter must be playing before a
    /// single frame has run. Deactivation drops live particles at once, whereas Stop lets them age
    /// out.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_deactivation_clears_the_effect()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.playOnAwake = true;
            e.loop = true;
            e.rateOverTime = 40f;
            e.startLifetime = 5f;
        });
        Assert.True(rig.emitter.isPlaying);
        rig.Frames(10);
        Assert.True(rig.emitter.particleCount > 0);
        rig.emitter.gameObject.SetActive(false);
        Assert.True(rig.emitter.isStopped);
        Assert.Equal(0, rig.emitter.particleCount);
        rig.emitter.gameObject.SetActive(true);
        Assert.True(rig.emitter.isPlaying);

        var idle = new Rig(Vector3.Zero, Quaternion.Identity, e => e.rateOverTime = 40f);
        idle.Frames(5);
        Assert.True(idle.emitter.isStopped);
        Assert.Equal(0, idle.emitter.particleCount);
    }

    /// <summary>
    /// A zero cone and equal speed limits take chance out of the launch, so the path has a closed
    /// form. After 20 frames t is 0.5 s: x = 1 + 5 * 0.5 = 3.5 and, with modifier 1, y = 2 - 0.5 *
    /// 9.81 * 0.25 = 0.774. Updating the speed first and then moving by it each frame would end
    /// about 0.061 m lower, far outside the 0.001 m tolerance, so the step must be exact for
    /// constant acceleration.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void A_particle_flies_the_parabola_of_its_start_speed_and_gravity(float gravityModifier)
    {
        var rig = new Rig(new Vector3(1, 2, 3), MathX.Yaw(90f), e =>
        {
            e.coneAngle = 0f;
            e.startSpeedMin = e.startSpeedMax = 5f;
            e.startLifetime = 10f;
            e.gravityModifier = gravityModifier;
        });
        rig.emitter.Emit(1);
        rig.Frames(20);
        var t = 20 * Dt;
        // Turned +90 about y, the emitter's forward axis is +x.
        var expected = new Vector3(1 + 5f * t, 2 - 0.5f * 9.81f * gravityModifier * t * t, 3);
        var p = rig.emitter.particles[0];
        Assert.True(Vector3.Distance(expected, p.position) < 1e-3f, $"at {p.position}, expected {expected}");
        Assert.Equal(-9.81f * gravityModifier * t, p.velocity.Y, 1e-3f);
        Assert.Equal(t, p.age, 1e-4f);
    }

    [Fact]
    public void Particles_leave_within_the_cone_and_start_within_the_shape_radius()
    {
        var rig = new Rig(Vector3.Zero, Quaternion.Identity, e =>
        {
            e.coneAngle = 25f;
            e.shapeRadius = 0.3f;
            e.startSpeedMin = 2f;
            e.startSpeedMax = 3f;
            e.startSize = 0.2f;
            e.startColor = Color.Red;
            e.maxParticles = 500;
        });
        // No frame runs before the checks, so position and velocity are still those of the launch.
        // With the emitter at the origin facing +z, the position's length is its offset from the
        // emitter and Z / speed is the cosine of its angle to the axis.
        rig.emitter.Emit(300);
        var cos = MathF.Cos(25f * MathX.Deg2Rad);
        var directions = new HashSet<Vector3>();
        foreach (var p in rig.emitter.particles)
        {
            var speed = p.velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 3f + 1e-4f);
            Assert.True(p.velocity.Z / speed >= cos - 1e-4f);
            Assert.True(p.position.Length() <= 0.3f + 1e-4f);
            Assert.Equal(0.2f, p.size);
            Assert.Equal(Color.Red, p.color);
            directions.Add(Vector3.Normalize(p.velocity));
        }
        Assert.True(directions.Count > 250);
        // The spread fills the cone rather than hugging its axis.
        Assert.Contains(rig.emitter.particles.ToArray(), p => p.velocity.Z / p.velocity.Length() < 0.93f);
    }

    /// <summary>
    /// Releases the seeds in one burst from 2 m above y 0. Play is left to the caller, so that
    /// boxes can be placed and settings changed first. The 3 s lifetime outlasts the callers' runs
    /// of 0.5 to 1 s, so a particle missing at the end did not die of age.
    /// </summary>
    private static Rig Sprinkler(int seeds = 30)
    {
        var rig = new Rig(new Vector3(0, 2, 0), Down, e =>
        {
            e.coneAngle = 30f;
            e.startSpeedMin = 1f;
            e.startSpeedMax = 3f;
            e.startLifetime = 3f;
            e.collides = true;
            e.bursts.Add(new ParticleBurst(0f, seeds));
        });
        return rig;
    }

    [Fact]
    public void Particles_that_hit_a_target_die_there_and_report_points_on_its_surface()
    {
        var rig = Sprinkler();
        var field = rig.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: true);
        rig.emitter.Play();
        rig.Frames(40);

        Assert.Equal(0, rig.emitter.particleCount);
        var points = rig.hits.all.ToList();
        Assert.Equal(30, points.Count);
        Assert.All(rig.hits.hits, h => Assert.Equal("Field", h.other));
        Assert.All(points, e =>
        {
            Assert.Same(field, e.collider);
            Assert.Equal(0f, e.intersection.Y, 1e-3f);
            // Sideways speed is at most 3 * sin 30 = 1.5 m/s and the run lasts 1 s, so a landing
            // beyond 1.5 m would mean a wrong point.
            Assert.InRange(e.intersection.X, -2f, 2f);
            Assert.InRange(e.intersection.Z, -2f, 2f);
            Assert.True(Vector3.Distance(Vector3.UnitY, e.normal) < 1e-3f);
        });
        // One report per frame that had hits, never one per particle.
        Assert.True(rig.hits.hits.Count < 30);
    }

    [Fact]
    public void Colliders_that_are_not_targets_let_particles_through()
    {
        var rig = Sprinkler();
        rig.Box("Roof", new Vector3(-5, 0.8f, -5), new Vector3(5, 1, 5), target: false);
        rig.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: true);
        rig.emitter.Play();
        rig.Frames(40);
        Assert.Equal(30, rig.hits.all.Count());
        Assert.All(rig.hits.all, e => Assert.Equal(0f, e.intersection.Y, 1e-3f));
    }

    [Fact]
    public void Without_targets_or_without_collision_nothing_is_hit()
    {
        var rig = Sprinkler();
        rig.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: false);
        rig.emitter.Play();
        rig.Frames(20);
        Assert.Empty(rig.hits.hits);
        Assert.Equal(30, rig.emitter.particleCount);
        Assert.Contains(rig.emitter.particles.ToArray(), p => p.position.Y < 0f); // they fell through

        var off = Sprinkler();
        off.emitter.collides = false;
        off.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: true);
        off.emitter.Play();
        off.Frames(20);
        Assert.Empty(off.hits.hits);
    }

    /// <summary>
    /// The boxes meet at x = 0, so the hits of one frame can belong to two objects and must be
    /// split by side. Sideways speed is at most 4 * sin 60, about 3.46 m/s, so within 0.75 s a
    /// particle strays 2.6 m at most and cannot miss the 5 m boxes. A total of 300 shows that no
    /// hit is lost or counted twice.
    /// </summary>
    [Fact]
    public void Each_object_hit_in_a_frame_is_reported_once_with_only_its_own_points()
    {
        var rig = new Rig(new Vector3(0, 2, 0), Down, e =>
        {
            e.coneAngle = 60f;
            e.startSpeedMin = e.startSpeedMax = 4f;
            e.collides = true;
            e.maxParticles = 400;
            e.bursts.Add(new ParticleBurst(0f, 300));
        });
        rig.Box("West", new Vector3(-5, -1, -5), new Vector3(0, 0, 5), target: true);
        rig.Box("East", new Vector3(0, -1, -5), new Vector3(5, 0, 5), target: true);
        rig.emitter.Play();
        rig.Frames(30);

        Assert.Contains(rig.hits.hits, h => h.other == "West");
        Assert.Contains(rig.hits.hits, h => h.other == "East");
        Assert.Equal(300, rig.hits.all.Count());
        foreach (var (other, events) in rig.hits.hits)
        {
            Assert.NotEmpty(events);
            Assert.All(events, e =>
            {
                Assert.Equal(other, e.collider.name);
                Assert.True(other == "West" ? e.intersection.X <= 1e-3f : e.intersection.X >= -1e-3f);
            });
        }
    }

    [Fact]
    public void The_same_scene_sprays_the_same_particles_and_hits_every_time()
    {
        // Builds a fresh scene per call and returns the particle positions frame by frame,
        // followed by the hit points. The two traces are compared without tolerance, so the random
        // draws and the order of particles must repeat too.
        List<Vector3> Run()
        {
            var rig = Sprinkler(60);
            rig.emitter.rateOverTime = 30f;
            rig.emitter.shapeRadius = 0.2f;
            rig.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: true);
            rig.emitter.Play();
            var trace = new List<Vector3>();
            for (var f = 0; f < 30; f++)
            {
                rig.Frames(1);
                foreach (var p in rig.emitter.particles) trace.Add(p.position);
            }
            trace.AddRange(rig.hits.all.Select(e => e.intersection));
            return trace;
        }

        var first = Run();
        // Two empty traces would also be equal, so this makes sure there is something to compare.
        Assert.True(first.Count > 100);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_throwing_hit_hook_is_logged_and_the_frame_goes_on()
    {
        var rig = Sprinkler();
        rig.hits.throws = true;
        rig.Box("Field", new Vector3(-5, -1, -5), new Vector3(5, 0, 5), target: true);
        rig.emitter.Play();
        rig.Frames(40);
        Assert.Equal(30, rig.hits.all.Count());
        // Each report throws once, and the scene counts each exception instead of passing it on.
        // The hook is still called in later frames, which is why all 30 points arrive.
        Assert.Equal(rig.hits.hits.Count, rig.scene.exceptionCount);
        Assert.Contains(((MemoryLog)rig.scene.log).lines, l => l.Contains("OnParticleHit") && l.Contains("Spray"));
    }
}
