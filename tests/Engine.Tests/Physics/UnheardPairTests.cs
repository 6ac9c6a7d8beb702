using System.Numerics;

namespace Farm.Engine.Tests.Physics;

/// <summary>
/// The trigger step passes over the pairs whose objects answer no trigger call. Random small
/// scenes, stepped once with that on and once with every pair searched, must report the very same
/// calls in the same order: objects gain and lose hooks mid-overlap, are switched off and on and
/// destroyed, and hooks change other objects while the reports are under way.
/// </summary>
public sealed class UnheardPairTests
{
    private const float Dt = 0.03f;

    private sealed class Run
    {
        public readonly Scene scene = new();
        public readonly List<string> log = new();
        public readonly List<GameObject> objects = new();
        public readonly List<GameObject> bodies = new();
        public readonly Random random;
        private int _made;

        public Run(int seed, bool skip)
        {
            random = new Random(seed);
            scene.physics.skipUnheard = skip;
            var n = 6 + random.Next(10);
            for (var i = 0; i < n; i++) Make();
        }

        private Vector3 Somewhere() => new((float)random.NextDouble() * 6f - 3f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 6f - 3f);

        /// <summary>A still or moving object with a box, sphere or capsule, trigger or solid, maybe on a child, maybe with hooks.</summary>
        public void Make()
        {
            var go = new GameObject($"o{_made++}");
            go.transform.position = Somewhere();
            var moving = random.Next(3) > 0;
            if (moving) go.AddComponent<Rigidbody>();
            var holder = go;
            if (random.Next(4) == 0)
            {
                holder = new GameObject($"{go.name}c", go);
                holder.transform.localPosition = new Vector3(0.3f, 0f, 0f);
            }
            Collider c = random.Next(3) switch
            {
                0 => holder.AddComponent<BoxCollider>(),
                1 => holder.AddComponent<SphereCollider>(),
                _ => holder.AddComponent<CapsuleCollider>(),
            };
            c.isTrigger = random.Next(3) > 0;
            if (c is BoxCollider box) box.size = new Vector3(0.5f + (float)random.NextDouble() * 2f);
            if (random.Next(4) == 0) go.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble(), (float)random.NextDouble() * 0.5f, 0f);
            switch (random.Next(4))
            {
                case 0: holder.AddComponent(new Log { run = this }); break;
                case 1: holder.AddComponent(new Meddler { run = this }); break;
            }
            scene.Add(go);
            objects.Add(go);
            if (moving) bodies.Add(go);
        }

        /// <summary>One random change to one random object: what a game's code does between steps or inside a hook.</summary>
        public void Meddle()
        {
            var live = objects.Where(o => !o.destroyed && !o.destroyPending).ToList();
            if (live.Count == 0) return;
            var go = live[random.Next(live.Count)];
            var holder = go.transform.childCount > 0 ? go.transform.GetChild(0).gameObject : go;
            var collider = holder.GetComponent<Collider>();
            switch (random.Next(11))
            {
                case 0: case 1: holder.AddComponent(new Log { run = this }); break;
                case 2: holder.AddComponent(new Meddler { run = this }); break;
                case 3:
                {
                    var hook = holder.GetComponent<Log>() ?? (Component?)holder.GetComponent<Meddler>();
                    if (hook != null) scene.Destroy(hook);
                    break;
                }
                case 4: holder.SetActive(!holder.activeSelf); break;
                case 5: if (collider != null) collider.enabled = !collider.enabled; break;
                case 6: go.transform.position = Somewhere(); break;
                case 7: if (random.Next(3) == 0) scene.Destroy(go); else Make(); break;
                case 8: if (collider != null) collider.isTrigger = !collider.isTrigger; break;
                case 9: go.SetActive(!go.activeSelf); break;
                default:
                {
                    var hook = holder.GetComponent<Log>();
                    if (hook != null) hook.enabled = !hook.enabled;
                    break;
                }
            }
        }

        public void Frame(int frame)
        {
            foreach (var b in bodies)
            {
                if (b.destroyed) continue;
                var step = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 0.6f;
                b.transform.position = Vector3.Clamp(b.transform.position + step, new Vector3(-3.5f), new Vector3(3.5f));
            }
            if (random.Next(3) == 0) Meddle();
            log.Add($"frame {frame}");
            scene.Step(Dt);
            log.Add($"pairs {scene.physics.triggerPairCount}");
        }
    }

    /// <summary>Writes every trigger call it hears.</summary>
    private sealed class Log : Component
    {
        public Run run = null!;

        protected internal override void OnTriggerEnter(Collider other) => run.log.Add($"{name}.Enter({other.name})");
        protected internal override void OnTriggerStay(Collider other) => run.log.Add($"{name}.Stay({other.name})");
        protected internal override void OnTriggerExit(Collider other) => run.log.Add($"{name}.Exit({other.name})");
    }

    /// <summary>Writes every trigger call it hears and, now and then, changes some object while the reports go on.</summary>
    private sealed class Meddler : Component
    {
        public Run run = null!;

        private void Heard(string call, Collider other)
        {
            run.log.Add($"{name}.{call}({other.name}) meddles");
            if (run.random.Next(4) == 0) run.Meddle();
        }

        protected internal override void OnTriggerEnter(Collider other) => Heard("Enter", other);
        protected internal override void OnTriggerStay(Collider other) => Heard("Stay", other);
        protected internal override void OnTriggerExit(Collider other) => Heard("Exit", other);
    }

    private static List<string> Play(int seed, bool skip, int frames)
    {
        var run = new Run(seed, skip);
        for (var f = 0; f < frames; f++) run.Frame(f);
        run.scene.End();
        return run.log;
    }

    [Fact]
    public void Passing_over_the_pairs_nobody_hears_reports_exactly_what_searching_every_pair_reports()
    {
        var calls = 0;
        for (var seed = 1; seed <= 300; seed++)
        {
            var every = Play(seed, skip: false, frames: 60);
            var skipped = Play(seed, skip: true, frames: 60);
            var first = Enumerable.Range(0, Math.Min(every.Count, skipped.Count)).FirstOrDefault(i => every[i] != skipped[i], -1);
            if (first < 0 && every.Count == skipped.Count)
            {
                calls += every.Count(s => s.Contains('('));
                continue;
            }
            var at = first < 0 ? Math.Min(every.Count, skipped.Count) : first;
            var from = Math.Max(0, at - 6);
            Assert.Fail($"seed {seed}: the reports part at line {at}\nevery pair:\n  " +
                string.Join("\n  ", every.Skip(from).Take(12)) + "\nskipping:\n  " + string.Join("\n  ", skipped.Skip(from).Take(12)));
        }
        // The scenes did report a good deal (a fixture that reported nothing would prove nothing).
        Assert.True(calls > 20000, $"only {calls} calls over all scenes");
    }
}
