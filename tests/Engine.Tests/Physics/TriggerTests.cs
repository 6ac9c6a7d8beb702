using System.Numerics;
using Farm.Engine.Platform;

namespace Farm.Engine.Tests.Physics;

public sealed class TriggerTests
{
    private const float Dt = 0.025f;

    /// <summary>Writes every trigger call it hears into a shared log as "Self.Kind(Other)".</summary>
    private sealed class TriggerLog : Component
    {
        public List<string> log = null!;
        public bool throwOnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            log.Add($"{name}.Enter({other.name})");
            if (throwOnEnter) throw new InvalidOperationException("trigger boom");
        }

        protected internal override void OnTriggerStay(Collider other) => log.Add($"{name}.Stay({other.name})");
        protected internal override void OnTriggerExit(Collider other) => log.Add($"{name}.Exit({other.name})");
    }

    private sealed class World
    {
        public readonly Scene scene = new();
        public readonly List<string> log = new();

        /// <summary>A still box trigger of the given size at a position.</summary>
        public GameObject Zone(string name, Vector3 at, float size = 2f, bool trigger = true)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(size);
            box.isTrigger = trigger;
            go.AddComponent(new TriggerLog { log = log });
            scene.Add(go);
            return go;
        }

        /// <summary>A moving ball (a body with a solid sphere of radius 0.5).</summary>
        public GameObject Ball(string name, Vector3 at, bool body = true)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            if (body) go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>();
            go.AddComponent(new TriggerLog { log = log });
            scene.Add(go);
            return go;
        }

        /// <summary>Steps one frame and returns the calls it made.</summary>
        public string[] Frame()
        {
            log.Clear();
            scene.Step(Dt);
            return log.ToArray();
        }

        /// <summary>Steps one frame and returns its enter and exit calls (a frame may hold two physics steps).</summary>
        public string[] Changes() => Frame().Where(s => !s.Contains(".Stay(")).ToArray();

        public string[] Frames(int n)
        {
            var all = new List<string>();
            for (var i = 0; i < n; i++) all.AddRange(Frame());
            return all.ToArray();
        }
    }

    [Fact]
    public void A_ball_passing_through_a_zone_enters_stays_and_exits_on_both_sides()
    {
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var ball = w.Ball("Ball", new Vector3(-5, 0, 0));
        // Four frames of 0.025 s hold five physics steps of 0.02 s: one step a frame, then two.
        Assert.Empty(w.Frames(4));

        ball.transform.position = new Vector3(-1.2f, 0, 0); // the sphere reaches 0.3 into the box
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Frame());

        // The next three frames hold four steps: a stay on each side at every one.
        Assert.Equal(Enumerable.Repeat(new[] { "Zone.Stay(Ball)", "Ball.Stay(Zone)" }, 4).SelectMany(x => x), w.Frames(3));

        ball.transform.position = new Vector3(-1.6f, 0, 0); // 0.1 m clear of the box
        Assert.Equal(new[] { "Zone.Exit(Ball)", "Ball.Exit(Zone)" }, w.Frame());
        Assert.Empty(w.Frames(3));
    }

    public enum SwitchOff
    {
        DeactivateObject,
        DisableCollider,
    }

    [Theory]
    [InlineData(SwitchOff.DeactivateObject, new[] { "Zone.Exit(Ball)" })]
    [InlineData(SwitchOff.DisableCollider, new[] { "Zone.Exit(Ball)", "Ball.Exit(Zone)" })]
    public void A_collider_switched_off_inside_a_zone_exits_and_enters_again_when_switched_back_on(SwitchOff how, string[] exitCalls)
    {
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var ball = w.Ball("Ball", Vector3.Zero);
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Frame());
        w.Frames(2);

        void Set(bool on)
        {
            if (how == SwitchOff.DeactivateObject) ball.SetActive(on);
            else ball.GetComponent<SphereCollider>()!.enabled = on;
        }

        Set(false);
        // The exit comes at the next step, and only to components that are still live.
        Assert.Equal(exitCalls, w.Frame());
        Assert.Empty(w.Frames(3));

        Set(true);
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Changes());
        Assert.Contains("Zone.Stay(Ball)", w.Frames(2));
    }

    [Fact]
    public void A_collider_switched_off_and_on_between_two_steps_exits_and_enters_again()
    {
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var ball = w.Ball("Ball", Vector3.Zero);
        w.Frames(2);
        ball.SetActive(false);
        ball.SetActive(true);
        Assert.Equal(new[] { "Zone.Exit(Ball)", "Ball.Exit(Zone)", "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Changes());
    }

    [Fact]
    public void A_destroyed_ball_leaves_the_zone_at_the_next_step()
    {
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var ball = w.Ball("Ball", Vector3.Zero);
        w.Frames(2);
        w.scene.Destroy(ball);
        w.Frame(); // destruction takes effect at the end of this frame
        Assert.Equal(new[] { "Zone.Exit(Ball)" }, w.Frame());
        Assert.Empty(w.Frames(2));
        Assert.Single(w.scene.physics.colliders);
    }

    public static TheoryData<string, bool, bool> StillPairs => new()
    {
        // first is a trigger, second is a trigger
        { "trigger and solid", true, false },
        { "two triggers", true, true },
        { "two solids", false, false },
    };

    [Theory]
    [MemberData(nameof(StillPairs))]
    public void Two_still_colliders_never_report(string _, bool firstTrigger, bool secondTrigger)
    {
        var w = new World();
        w.Zone("A", Vector3.Zero, trigger: firstTrigger);
        var b = w.Zone("B", new Vector3(0.5f, 0, 0), trigger: secondTrigger);
        Assert.Empty(w.Frames(3));
        b.transform.position = new Vector3(0.2f, 0.1f, 0); // moving a still collider does not make it a body
        Assert.Empty(w.Frames(3));
    }

    [Fact]
    public void Solid_bodies_touching_each_other_or_a_still_solid_do_not_report()
    {
        var w = new World();
        w.Zone("Wall", Vector3.Zero, trigger: false);
        w.Ball("Ball1", Vector3.Zero);
        w.Ball("Ball2", new Vector3(0.3f, 0, 0));
        Assert.Empty(w.Frames(3));
    }

    [Fact]
    public void A_still_collider_that_gains_a_body_starts_pairing_and_stops_when_it_loses_it()
    {
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var crate = w.Ball("Crate", new Vector3(0.5f, 0, 0), body: false);
        Assert.Empty(w.Frames(2));
        var body = crate.AddComponent<Rigidbody>();
        Assert.Equal(new[] { "Zone.Enter(Crate)", "Crate.Enter(Zone)" }, w.Changes());
        w.scene.Destroy(body);
        w.Frame(); // the body goes at the end of this frame
        Assert.Equal(new[] { "Zone.Exit(Crate)", "Crate.Exit(Zone)" }, w.Changes());
        Assert.Empty(w.Frames(2));

        // Put under a moving parent, it pairs as part of that body.
        var carrier = new GameObject("Carrier");
        carrier.AddComponent<Rigidbody>();
        carrier.transform.position = new Vector3(10, 0, 0);
        w.scene.Add(carrier);
        crate.transform.SetParent(carrier.transform);
        Assert.Equal(new[] { "Zone.Enter(Crate)", "Crate.Enter(Zone)" }, w.Changes());
    }

    [Fact]
    public void Pairs_are_reported_exits_first_then_enters_each_in_the_order_the_colliders_were_enabled()
    {
        var w = new World();
        // Enabled in the order Z1, Z2, Z3, but laid out Z3, Z1, Z2 along x.
        w.Zone("Z1", new Vector3(0, 0, 0));
        w.Zone("Z2", new Vector3(3, 0, 0));
        w.Zone("Z3", new Vector3(-3, 0, 0));
        w.Zone("Far", new Vector3(20, 0, 0));
        var big = new GameObject("Big");
        big.AddComponent<Rigidbody>();
        var box = big.AddComponent<BoxCollider>();
        box.size = new Vector3(9, 1, 1);
        big.AddComponent(new TriggerLog { log = w.log });
        big.transform.position = new Vector3(0, 0, 10);
        w.scene.Add(big);
        w.Frame();

        big.transform.position = Vector3.Zero;
        Assert.Equal(new[]
        {
            "Z1.Enter(Big)", "Big.Enter(Z1)", "Z2.Enter(Big)", "Big.Enter(Z2)", "Z3.Enter(Big)", "Big.Enter(Z3)",
        }, w.Changes());

        // Leave Z1..Z3 and reach Far in the same step: every exit comes before the enter.
        big.transform.position = new Vector3(16, 0, 0);
        Assert.Equal(new[]
        {
            "Z1.Exit(Big)", "Big.Exit(Z1)", "Z2.Exit(Big)", "Big.Exit(Z2)", "Z3.Exit(Big)", "Big.Exit(Z3)",
            "Far.Enter(Big)", "Big.Enter(Far)",
        }, w.Changes());
    }

    [Theory]
    [InlineData(false, new[] { "Z1.Enter(Big)", "Big.Enter(Z1)", "Z2.Enter(Big)", "Big.Enter(Z2)" })]
    [InlineData(true, new[] { "Z2.Enter(Big)", "Big.Enter(Z2)", "Big.Enter(Z1)", "Z1.Enter(Big)" })]
    public void A_collider_shown_again_keeps_its_turn_unless_it_pairs_as_new(bool pairAsNew, string[] enters)
    {
        var w = new World();
        var z1 = w.Zone("Z1", new Vector3(0, 0, 0));
        w.Zone("Z2", new Vector3(3, 0, 0));
        var big = new GameObject("Big");
        big.AddComponent<Rigidbody>();
        big.AddComponent<BoxCollider>().size = new Vector3(6, 1, 1);
        big.AddComponent(new TriggerLog { log = w.log });
        big.transform.position = new Vector3(0, 0, 10);
        w.scene.Add(big);
        w.Frame();

        z1.SetActive(false);
        if (pairAsNew) z1.GetComponent<BoxCollider>()!.PairAsNew();
        z1.SetActive(true);
        big.transform.position = new Vector3(1.5f, 0, 0);

        Assert.Equal(enters, w.Changes());
    }

    [Fact]
    public void The_same_scene_built_twice_reports_the_same_calls()
    {
        string[] Run()
        {
            var w = new World();
            for (var i = 0; i < 6; i++) w.Zone($"Z{i}", new Vector3(i * 1.5f, 0, 0));
            var balls = new List<GameObject>();
            for (var i = 0; i < 4; i++) balls.Add(w.Ball($"B{i}", new Vector3(-3, 0, i * 0.4f)));
            var all = new List<string>();
            for (var f = 0; f < 60; f++)
            {
                for (var i = 0; i < balls.Count; i++) balls[i].transform.position += new Vector3(0.12f + 0.03f * i, 0, 0);
                all.AddRange(w.Frame());
            }
            return all.ToArray();
        }

        var first = Run();
        Assert.Contains("Z5.Exit(B3)", first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_child_and_ignores_its_own_body()
    {
        var w = new World();
        w.Zone("Wall", new Vector3(3, 0, 0), trigger: false);
        var root = new GameObject("Carrier");
        root.AddComponent<Rigidbody>();
        root.AddComponent<SphereCollider>(); // the body's own solid shape, overlapping its child trigger
        root.AddComponent(new TriggerLog { log = w.log });
        var child = new GameObject("Detector", root);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        var sensor = child.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        child.AddComponent(new TriggerLog { log = w.log });
        w.scene.Add(root);
        Assert.Empty(w.Frames(2));

        // Moving the root carries the child's trigger into the still wall.
        root.transform.position = new Vector3(1.5f, 0, 0);
        Assert.Equal(new[] { "Wall.Enter(Detector)", "Detector.Enter(Wall)" }, w.Changes());
        Assert.True(sensor.isOnMovingBody);
    }

    [Fact]
    public void Only_exact_overlaps_count_not_overlapping_boxes_around_the_shapes()
    {
        var w = new World();
        // A box turned 45 degrees about y: its corner regions along the axes are empty.
        var zone = w.Zone("Turned", Vector3.Zero);
        zone.transform.rotation = MathX.Yaw(45f);
        var ball = new GameObject("Ball");
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent(new TriggerLog { log = w.log });
        // Inside the turned box's world box (half width 1.414) but outside the box itself.
        ball.transform.position = new Vector3(1.2f, 0, 1.2f);
        w.scene.Add(ball);
        Assert.Empty(w.Frames(2));
        ball.transform.position = new Vector3(1.2f, 0, 0); // inside: the box reaches 1.414 along x
        Assert.Equal(new[] { "Turned.Enter(Ball)", "Ball.Enter(Turned)" }, w.Changes());
    }

    public static TheoryData<string, Vector3, bool> CapsuleCases => new()
    {
        { "beside the middle", new Vector3(0.55f, 1f, 0), true },
        { "just clear of the side", new Vector3(0.65f, 1f, 0), false },
        { "above the round top", new Vector3(0, 2.05f, 0), true },
        { "in the corner of its box, off the round top", new Vector3(0.45f, 1.95f, 0), false },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void A_small_ball_touches_an_upright_capsule_only_on_its_surface(string _, Vector3 at, bool touches)
    {
        var w = new World();
        var pillar = new GameObject("Pillar");
        pillar.transform.position = new Vector3(0, 1, 0);
        var cap = pillar.AddComponent<CapsuleCollider>(); // radius 0.5, height 2: from y 0 to 2
        cap.isTrigger = true;
        pillar.AddComponent(new TriggerLog { log = w.log });
        w.scene.Add(pillar);
        var ball = new GameObject("Ball");
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.transform.position = at;
        w.scene.Add(ball);
        Assert.Equal(touches, w.Frame().Contains("Pillar.Enter(Ball)"));
    }

    [Fact]
    public void Changing_a_box_trigger_size_and_centre_takes_effect_at_the_next_step()
    {
        var w = new World();
        var zone = w.Zone("Zone", Vector3.Zero, size: 1f);
        w.Ball("Ball", new Vector3(2, 0, 0));
        Assert.Empty(w.Frames(2));
        var box = zone.GetComponent<BoxCollider>()!;
        box.center = new Vector3(1, 0, 0);
        box.size = new Vector3(2, 1, 1); // now spans x 0..2 and reaches the ball
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Changes());
        box.isTrigger = false; // two solids do not report: the pair ends
        Assert.Equal(new[] { "Zone.Exit(Ball)", "Ball.Exit(Zone)" }, w.Changes());
    }

    [Fact]
    public void A_scaled_zone_grows_with_its_object()
    {
        var w = new World();
        var zone = w.Zone("Zone", Vector3.Zero, size: 1f);
        w.Ball("Ball", new Vector3(2, 0, 0));
        Assert.Empty(w.Frames(2));
        zone.transform.localScale = new Vector3(4, 1, 1); // half width 2: reaches into the ball's sphere
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Changes());
    }

    [Fact]
    public void A_listener_added_or_removed_during_a_stay_hears_exactly_while_it_is_there()
    {
        // An object with no trigger hook is passed over by the step: one that gains a listener
        // mid-stay must hear the stay from the next step on, and stop when the last one goes.
        var w = new World();
        w.Zone("Zone", Vector3.Zero);
        var mover = new GameObject("Mover");
        mover.AddComponent<Rigidbody>();
        mover.AddComponent<SphereCollider>();
        w.scene.Add(mover);
        Assert.DoesNotContain(w.Frame(), c => c.StartsWith("Mover.", StringComparison.Ordinal));

        var first = mover.AddComponent(new TriggerLog { log = w.log });
        var second = mover.AddComponent(new TriggerLog { log = w.log });
        Assert.Contains("Mover.Stay(Zone)", w.Frame());
        w.scene.Destroy(first);
        w.Frame();
        Assert.Contains("Mover.Stay(Zone)", w.Frame());
        w.scene.Destroy(second);
        w.Frame();
        var calls = w.Frame();
        Assert.DoesNotContain(calls, c => c.StartsWith("Mover.", StringComparison.Ordinal));
        Assert.Contains("Zone.Stay(Mover)", calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_listener_added_by_a_stay_hears_the_later_stays_of_the_same_step(bool quietPairFirst, bool heardNow)
    {
        // A stay nobody hears is passed over only while no object has gained a trigger hook in
        // the step: a hook that adds a listener during the stays lets the pairs after its own in
        // pair order be heard at once, while those before it were already passed over.
        var w = new World();
        var quietZone = new GameObject("Quiet");
        quietZone.AddComponent<BoxCollider>().isTrigger = true;
        quietZone.transform.position = new Vector3(10f, 0f, 0f);
        var quietBall = new GameObject("QuietBall");
        quietBall.AddComponent<Rigidbody>();
        quietBall.AddComponent<SphereCollider>();
        quietBall.transform.position = new Vector3(10f, 0f, 0f);
        var loud = new GameObject("Loud");
        loud.AddComponent<BoxCollider>().isTrigger = true;
        loud.AddComponent(new AddListenerOnStay { target = quietBall, log = w.log });
        var ball = new GameObject("Ball");
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>();
        // Enable order gives the pair ids: the quiet pair's ids come first or last.
        GameObject[] order = quietPairFirst ? [quietZone, quietBall, loud, ball] : [loud, ball, quietZone, quietBall];
        foreach (var go in order) w.scene.Add(go);
        Assert.Empty(w.Frame());

        w.log.Clear();
        w.scene.physics.Step(Dt);
        Assert.Equal(heardNow, w.log.Contains("QuietBall.Stay(Quiet)"));
        w.log.Clear();
        w.scene.physics.Step(Dt);
        Assert.Contains("QuietBall.Stay(Quiet)", w.log);
    }

    private sealed class AddListenerOnStay : Component
    {
        public GameObject target = null!;
        public List<string> log = null!;

        protected internal override void OnTriggerStay(Collider other)
        {
            if (target.GetComponent<TriggerLog>() == null) target.AddComponent(new TriggerLog { log = log });
        }
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("moved before the crowd")]
    public void A_still_zone_changed_while_a_crowd_walks_takes_effect_at_the_next_step(string how)
    {
        // A crowd's moves are too many to note one by one, so the step passes over the records;
        // a still zone moved or resized in the same frame must not be passed over with them.
        var w = new World();
        var zone = w.Zone("Zone", new Vector3(5f, 0f, 3f));
        w.Ball("Ball", new Vector3(5f, 0f, 0f));
        var crowd = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            var go = new GameObject($"Walker{i}");
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>();
            go.transform.position = new Vector3(i * 3f, 0f, 50f);
            w.scene.Add(go);
            crowd.Add(go);
        }
        Assert.Empty(w.Changes());

        if (how == "moved before the crowd") zone.transform.position = new Vector3(5f, 0f, 0.5f);
        foreach (var go in crowd) go.transform.position += new Vector3(0f, 0f, 0.1f);
        if (how == "moved") zone.transform.position = new Vector3(5f, 0f, 0.5f);
        if (how == "resized") zone.GetComponent<BoxCollider>()!.size = new Vector3(8f);
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Changes());
    }

    [Theory]
    [InlineData("moved onto it")]
    [InlineData("grown over it")]
    [InlineData("a quiet zone over it gains a listener")]
    [InlineData("it is made a trigger under a solid listener")]
    public void A_figure_nobody_hears_standing_still_meets_a_listening_zone_that_comes_to_it(string how)
    {
        // The figure hears nothing and stays where it is, so its list of still neighbours stands:
        // the neighbours somebody hears are the only ones tried, and a change to any of them (or
        // to who hears) must still reach it at the next step.
        var w = new World();
        var figure = new GameObject("Figure");
        figure.AddComponent<Rigidbody>();
        var body = figure.AddComponent<SphereCollider>();
        w.scene.Add(figure);
        var near = w.Zone("Near", new Vector3(1.2f, 0f, 0f), size: 0.5f);
        var quiet = new GameObject("Quiet");
        quiet.transform.position = new Vector3(-0.2f, 0f, 0f);
        quiet.AddComponent<BoxCollider>().isTrigger = true;
        w.scene.Add(quiet);
        w.Zone("Solid", new Vector3(0f, 0.2f, 0f), size: 0.5f, trigger: false);
        Assert.Empty(w.Frames(3));

        switch (how)
        {
            case "moved onto it": near.transform.position = new Vector3(0.3f, 0f, 0f); break;
            case "grown over it": near.GetComponent<BoxCollider>()!.size = new Vector3(2f); break;
            case "a quiet zone over it gains a listener": quiet.AddComponent(new TriggerLog { log = w.log }); break;
            default: body.isTrigger = true; break;
        }
        // The quiet zone's pair went on unheard: its new listener hears it stay, not enter.
        var (expected, calls) = how switch
        {
            "a quiet zone over it gains a listener" => ("Quiet.Stay(Figure)", w.Frame().Distinct().ToArray()),
            "it is made a trigger under a solid listener" => ("Solid.Enter(Figure)", w.Changes()),
            _ => ("Near.Enter(Figure)", w.Changes()),
        };
        Assert.Equal(new[] { expected }, calls);
    }

    [Fact]
    public void A_throwing_trigger_hook_is_logged_and_the_other_calls_still_happen()
    {
        var w = new World();
        var zone = w.Zone("Zone", Vector3.Zero);
        zone.GetComponent<TriggerLog>()!.throwOnEnter = true;
        zone.AddComponent(new TriggerLog { log = w.log }); // a second listener after the throwing one
        w.Ball("Ball", Vector3.Zero);
        Assert.Equal(new[] { "Zone.Enter(Ball)", "Zone.Enter(Ball)", "Ball.Enter(Zone)" }, w.Frame());
        Assert.Equal(1, w.scene.exceptionCount);
        var lines = ((MemoryLog)w.scene.log).lines;
        Assert.Contains(lines, l => l.Contains("OnTriggerEnter") && l.Contains("Zone") && l.Contains("trigger boom"));
    }

    [Fact]
    public void A_hook_that_switches_off_a_later_pair_keeps_that_pair_from_beginning()
    {
        var w = new World();
        var a = w.Zone("A", Vector3.Zero);
        w.Zone("B", Vector3.Zero);
        var ball = w.Ball("Ball", new Vector3(10, 0, 0));
        w.Frame();
        // When A hears the ball, it switches the ball off: the ball's pair with B never began.
        a.AddComponent(new SwitchOffOnEnter { target = ball });
        ball.transform.position = Vector3.Zero;
        Assert.Equal(new[] { "A.Enter(Ball)" }, w.Frame());
        Assert.Equal(new[] { "A.Exit(Ball)" }, w.Frame());
        Assert.Empty(w.Frames(2));
    }

    private sealed class SwitchOffOnEnter : Component
    {
        public GameObject target = null!;

        protected internal override void OnTriggerEnter(Collider other) => target.SetActive(false);
    }

    [Fact]
    public void The_still_solid_version_follows_still_solids_only()
    {
        var w = new World();
        var wall = w.Zone("Wall", Vector3.Zero, trigger: false);
        w.Zone("Zone", new Vector3(5, 0, 0));
        var ball = w.Ball("Ball", new Vector3(-5, 0, 0));
        w.Frame();
        var physics = w.scene.physics;
        var v = physics.staticSolidVersion;

        ball.transform.position += Vector3.UnitX;
        w.scene.Find("Zone")!.transform.position += Vector3.UnitX;
        w.Frames(2);
        Assert.Equal(v, physics.staticSolidVersion);

        wall.transform.position += Vector3.UnitZ;
        w.Frame();
        Assert.True(physics.staticSolidVersion > v);
        v = physics.staticSolidVersion;

        wall.SetActive(false);
        Assert.True(physics.staticSolidVersion > v);
        Assert.DoesNotContain(wall.GetComponent<BoxCollider>()!, physics.colliders);
    }

    [Fact]
    public void A_crowd_of_hundreds_reports_its_stays_in_pair_order_in_a_step()
    {
        // Hundreds of colliders give pair ids that differ in more than their lowest byte: the
        // step's sort of the pairs must still hand them out in (lower id, higher id) order.
        var w = new World();
        var random = new Random(11);
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"{i}");
            go.transform.position = new Vector3(random.NextSingle() * 14f, 0f, random.NextSingle() * 14f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().isTrigger = true;
            go.AddComponent(new TriggerLog { log = w.log });
            w.scene.Add(go);
        }
        w.Frame();
        w.log.Clear();
        w.scene.physics.Step(Dt);

        var pairs = new List<(int lo, int hi)>();
        for (var i = 0; i < w.log.Count; i += 2)
        {
            var call = w.log[i];
            var dot = call.IndexOf(".Stay(", StringComparison.Ordinal);
            Assert.True(dot > 0, call);
            var a = int.Parse(call[..dot]);
            var b = int.Parse(call[(dot + 6)..^1]);
            Assert.Equal($"{b}.Stay({a})", w.log[i + 1]);
            pairs.Add((Math.Min(a, b), Math.Max(a, b)));
        }
        Assert.True(pairs.Count > 300, $"the crowd should overlap often ({pairs.Count} pairs)");
        Assert.Contains(pairs, p => p.lo > 255);
        var sorted = pairs.OrderBy(p => p.lo).ThenBy(p => p.hi).ToList();
        Assert.Equal(sorted, pairs);
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
    }

    [Fact]
    public void A_walking_crowd_reports_its_stays_in_pair_order_at_every_step_while_pairs_begin_and_end()
    {
        // The step starts each sort of the stays from the last step's order: with pairs beginning
        // and ending at every step, each step's stays must still come in (lower id, higher id)
        // order, each once, and be exactly the pairs that were open and did not end.
        var w = new World();
        var random = new Random(5);
        var balls = new List<(GameObject go, Vector3 velocity)>();
        for (var i = 0; i < 160; i++)
        {
            var go = new GameObject($"{i}");
            go.transform.position = new Vector3(random.NextSingle() * 10f, 0f, random.NextSingle() * 10f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().isTrigger = true;
            go.AddComponent(new TriggerLog { log = w.log });
            w.scene.Add(go);
            balls.Add((go, new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 4f));
        }
        // The first frame starts everyone (and may hold two steps): it leaves the pairs it opened.
        w.Frame();
        var open = new HashSet<(int, int)>();
        foreach (var call in w.log)
        {
            if (!call.Contains(".Enter(") && !call.Contains(".Exit(")) continue;
            var a = int.Parse(call[..call.IndexOf('.')]);
            var b = int.Parse(call[(call.IndexOf('(') + 1)..^1]);
            var pair = (Math.Min(a, b), Math.Max(a, b));
            if (call.Contains(".Enter(")) open.Add(pair);
            else open.Remove(pair);
        }
        int began = 0, kept = 0;
        for (var step = 0; step < 150; step++)
        {
            for (var i = 0; i < balls.Count; i++)
            {
                var (go, v) = balls[i];
                var p = go.transform.position + v * Dt;
                if (p.X < 0f || p.X > 10f) v.X = -v.X;
                if (p.Z < 0f || p.Z > 10f) v.Z = -v.Z;
                balls[i] = (go, v);
                go.transform.position = p;
            }
            w.log.Clear();
            w.scene.physics.Step(Dt);

            var stays = new List<(int, int)>();
            var ended = new HashSet<(int, int)>();
            var begun = new HashSet<(int, int)>();
            for (var i = 0; i < w.log.Count; i += 2)
            {
                var call = w.log[i];
                var kind = call[(call.IndexOf('.') + 1)..call.IndexOf('(')];
                var a = int.Parse(call[..call.IndexOf('.')]);
                var b = int.Parse(call[(call.IndexOf('(') + 1)..^1]);
                Assert.Equal($"{b}.{kind}({a})", w.log[i + 1]);
                var pair = (Math.Min(a, b), Math.Max(a, b));
                switch (kind)
                {
                    case "Stay": stays.Add(pair); break;
                    case "Exit": ended.Add(pair); break;
                    default: begun.Add(pair); break;
                }
            }
            var ordered = stays.OrderBy(p => p.Item1).ThenBy(p => p.Item2).Distinct().ToList();
            Assert.Equal(ordered, stays);
            var expected = open.Where(p => !ended.Contains(p)).OrderBy(p => p.Item1).ThenBy(p => p.Item2).ToList();
            Assert.Equal(expected, stays);
            open.ExceptWith(ended);
            open.UnionWith(begun);
            began += begun.Count;
            kept += stays.Count;
        }
        Assert.True(began > 150 && kept > 1500, $"the crowd should meet and part often ({began} pairs began, {kept} stays)");
    }

    [Fact]
    public void Movers_running_among_still_zones_that_change_pair_with_exactly_the_zones_they_overlap()
    {
        // Balls run across a field of still trigger boxes of many sizes (on both sides of the
        // origin, across the columns a mover's still neighbours are gathered from, and now and then
        // one wider than several columns); between steps zones move, grow, shrink, are switched
        // off and on, and join a moving body and leave it again as they move. At every step the
        // zones that hear a ball must be exactly those it overlaps, each once.
        var w = new World();
        var random = new Random(3);
        var zones = new List<(GameObject go, BoxCollider box)>();
        for (var i = 0; i < 70; i++)
        {
            var size = i % 23 == 0 ? 14f : 0.3f + random.NextSingle() * 4f;
            var go = w.Zone($"Z{i}", new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f), size);
            zones.Add((go, go.GetComponent<BoxCollider>()!));
        }
        var balls = new List<(GameObject go, Vector3 velocity)>();
        for (var i = 0; i < 40; i++)
        {
            var go = w.Ball($"B{i}", new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f));
            go.GetComponent<SphereCollider>()!.radius = 0.3f;
            balls.Add((go, new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 80f));
        }
        var carrier = new GameObject("Carrier");
        carrier.AddComponent<Rigidbody>();
        w.scene.Add(carrier);
        w.Frame();
        var seen = 0;
        for (var step = 0; step < 300; step++)
        {
            for (var i = 0; i < balls.Count; i++)
            {
                var (go, v) = balls[i];
                var p = go.transform.position + v * Dt;
                if (MathF.Abs(p.X) > 21f) v.X = -v.X;
                if (MathF.Abs(p.Z) > 21f) v.Z = -v.Z;
                balls[i] = (go, v);
                go.transform.position = p;
            }
            if (step % 3 == 0)
            {
                var (zone, box) = zones[random.Next(zones.Count)];
                var shift = new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 6f;
                switch (random.Next(4))
                {
                    case 0: zone.transform.position += shift; break;
                    case 1: box.size = new Vector3(0.3f + random.NextSingle() * 5f); break;
                    case 2: zone.SetActive(!zone.activeSelf); break;
                    default:
                        zone.transform.SetParent(zone.transform.parent == null ? carrier.transform : null);
                        zone.transform.position += shift;
                        break;
                }
            }
            w.log.Clear();
            w.scene.physics.Step(Dt);

            var expected = new List<string>();
            foreach (var (zone, box) in zones)
            {
                if (!zone.activeSelf) continue;
                var half = box.size * 0.5f;
                foreach (var (ball, _) in balls)
                {
                    var d = Vector3.Abs(ball.transform.position - zone.transform.position);
                    var gap = Vector3.Max(d - half, Vector3.Zero);
                    if (gap.LengthSquared() <= 0.3f * 0.3f) expected.Add($"{zone.name}({ball.name})");
                }
            }
            // (A zone on the body pairs with the other zones too: those are left out.)
            var reported = w.log.Where(c => c.StartsWith('Z') && c.Contains("(B") && !c.Contains(".Exit("))
                .Select(c => c.Replace(".Enter(", "(").Replace(".Stay(", "(")).ToList();
            expected.Sort(StringComparer.Ordinal);
            reported.Sort(StringComparer.Ordinal);
            Assert.Equal(expected, reported);
            seen += expected.Count;
        }
        Assert.True(seen > 1000, $"the balls should be inside zones often ({seen} pair reports)");
        Assert.True(zones.Count(z => z.go.transform.parent != null) > 3, "some zones should ride the body at the end");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_crowd_of_movers_pairs_exactly_the_spheres_that_overlap_whatever_their_order_along_the_sweep(int giants)
    {
        // Trigger balls on bodies drift through each other on crossing paths (fast enough to
        // overtake one another along x and to change strips every few steps, many of them deep
        // enough to lie in two strips); every frame the reported pairs must be exactly those a test
        // of every pair finds. Giants are far deeper than a few strips.
        var w = new World();
        var random = new Random(7);
        var balls = new List<(GameObject go, Vector3 velocity, float radius)>();
        for (var i = 0; i < 60 + giants; i++)
        {
            var go = new GameObject($"B{i}");
            go.transform.position = new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 2f, random.NextSingle() * 12f - 6f);
            go.AddComponent<Rigidbody>();
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = i < 60 ? 0.3f + 0.4f * random.NextSingle() : 9f + random.NextSingle();
            sphere.isTrigger = true;
            go.AddComponent(new TriggerLog { log = w.log });
            w.scene.Add(go);
            var v = new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 16f;
            balls.Add((go, v, sphere.radius));
        }
        w.Frame();
        var seen = 0;
        for (var frame = 0; frame < 80; frame++)
        {
            for (var i = 0; i < balls.Count; i++)
            {
                var (go, v, _) = balls[i];
                var p = go.transform.position + v * Dt;
                // Bounce inside the yard so the crowd stays crowded.
                if (MathF.Abs(p.X) > 6f) v.X = -v.X;
                if (MathF.Abs(p.Z) > 6f) v.Z = -v.Z;
                balls[i] = (go, v, balls[i].radius);
                go.transform.position = p;
            }
            var calls = w.Frame();
            var expected = new List<string>();
            for (var i = 0; i < balls.Count; i++)
            for (var j = 0; j < balls.Count; j++)
            {
                if (i == j) continue;
                var a = balls[i];
                var b = balls[j];
                if (Vector3.Distance(a.go.transform.position, b.go.transform.position) <= a.radius + b.radius)
                    expected.Add($"{a.go.name}({b.go.name})");
            }
            // Enter or stay, to both sides (a frame of two physics steps reports the same pairs twice).
            var reported = calls.Where(c => !c.Contains(".Exit(")).Select(c => c.Replace(".Enter(", "(").Replace(".Stay(", "(")).Distinct().ToList();
            expected.Sort(StringComparer.Ordinal);
            reported.Sort(StringComparer.Ordinal);
            Assert.Equal(expected, reported);
            seen += expected.Count;
        }
        Assert.True(seen > 200, $"the crowd should overlap often ({seen} pair reports)");
    }
}
