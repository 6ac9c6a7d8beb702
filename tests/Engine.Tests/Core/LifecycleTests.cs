/*
 * Pins down when a scene calls a component's hooks as objects load, activate, spawn, fail and go
 * away. Recorder components append their id and the hook's name to one list per test, so comparing
 * that list checks both which hooks ran and their order across objects. Tests attach recorders
 * through Rec, add the root objects, step the scene by Dt and compare, clearing the list where
 * earlier hooks would get in the way. Thrower plays the same part for two hooks that can fail. The
 * last test looks up components in a tree that never joins a scene.
 */
using Farm.Engine.Platform;

namespace Farm.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private const float Dt = 0.025f;

    /// <summary>Writes every hook it receives into a shared call log.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the component goes live, since each hook writes to it unchecked. A
        /// recorder made without a log works only on an object outside a scene, as in the lookup
        /// test.
        /// </summary>
        public List<string> log = null!;
        public string id = "";
        public Action<Recorder>? onUpdate;

        protected internal override void Awake() { log.Add($"{id}.Awake"); }
        protected internal override void OnEnable() => log.Add($"{id}.OnEnable");
        protected internal override void Start() { log.Add($"{id}.Start"); }
        /// <summary>
        /// The entry is written before onUpdate runs, so an update that throws, destroys an object
        /// or adds a component is already in the log, ahead of whatever it causes.
        /// </summary>
        protected internal override void Update() { log.Add($"{id}.Update"); onUpdate?.Invoke(this); }
        protected internal override void OnDisable() => log.Add($"{id}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{id}.OnDestroy");
    }

    private static (Scene scene, List<string> log) NewScene() => (new Scene(), new List<string>());

    /// <summary>
    /// Returns the recorder so that a caller can still set onUpdate afterwards; that is early
    /// enough because Update waits for a step, unlike Awake and OnEnable.
    /// </summary>
    private static Recorder Rec(GameObject go, List<string> log, string id)
    {
        // Fields first: on a live object the hooks run inside AddComponent.
        return go.AddComponent(new Recorder { log = log, id = id });
    }

    [Fact]
    public void Load_runs_every_creation_hook_before_any_start_and_then_updates()
    {
        var (scene, log) = NewScene();
        var a = new GameObject("a");
        var b = new GameObject("b", a);
        Rec(a, log, "A");
        Rec(b, log, "B");
        var c = new GameObject("c");
        Rec(c, log, "C");
        // Only the roots are added; b comes along as a child of a. That gives the order A, B, C,
        // with a parent's tree finished before the next root.
        scene.Add(a);
        scene.Add(c);

        scene.Load();
        scene.Step(Dt);

        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable",
            "A.Start", "B.Start", "C.Start",
            "A.Update", "B.Update", "C.Update",
        }, log);
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_and_starts_when_first_activated()
    {
        var (scene, log) = NewScene();
        var go = new GameObject("late");
        Rec(go, log, "L");
        // Switched off before it joins the scene, so neither Load nor the first step wakes it and
        // the log stays empty.
        go.SetActive(false);
        scene.Add(go);
        scene.Load();
        scene.Step(Dt);
        Assert.Empty(log);

        go.SetActive(true);
        // Awake and OnEnable run inside the SetActive call, before any step. Start waits for the
        // next step and comes just before the first Update.
        Assert.Equal(new[] { "L.Awake", "L.OnEnable" }, log);
        scene.Step(Dt);
        Assert.Equal(new[] { "L.Awake", "L.OnEnable", "L.Start", "L.Update" }, log);

        // A second round of off and on repeats OnDisable and OnEnable but not Awake or Start,
        // which come once in a component's life.
        go.SetActive(false);
        go.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(new[] { "L.Awake", "L.OnEnable", "L.Start", "L.Update", "L.OnDisable", "L.OnEnable", "L.Update" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_stops_their_updates()
    {
        var (scene, log) = NewScene();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        Rec(child, log, "C");
        scene.Add(parent);
        scene.Step(Dt);
        // Drops the creation hooks and the first update, so the single entry expected below also
        // proves that no update followed the deactivation.
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.activeSelf);
        scene.Step(Dt);
        Assert.Equal(new[] { "C.OnDisable" }, log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (scene, log) = NewScene();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Object a is added first, so its update runs ahead of b's and the request arrives while b
        // still has an update to come in the same frame.
        Rec(a, log, "A").onUpdate = r => scene.Destroy(b);
        var rb = Rec(b, log, "B");
        scene.Add(a);
        scene.Add(b);
        scene.Step(Dt);

        // b was asked to go during A's update, yet still updates this frame and goes at its end.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start",
            "A.Update", "B.Update", "B.OnDisable", "B.OnDestroy" }, log);
        Assert.False(GameObject.Exists(b));
        Assert.True(GameObject.Exists(a));
        Assert.DoesNotContain(b, scene.roots);
        log.Clear();
        scene.Step(Dt);
        Assert.Equal(new[] { "A.Update" }, log);
        // The reference can still be read after the destruction, and it reports the component as
        // inactive.
        Assert.False(rb.isActiveAndEnabled);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_scaled_seconds()
    {
        var (scene, _) = NewScene();
        var go = scene.Add(new GameObject("x"));
        scene.Step(Dt);
        scene.Destroy(go, 0.2f);
        var frames = 0;
        // A delay of 0.2 s at 0.025 s a frame is 8 steps. The cap of 100 ends the loop if the
        // object is never removed.
        while (GameObject.Exists(go) && frames < 100)
        {
            scene.Step(Dt);
            frames++;
        }
        Assert.Equal(8, frames);
    }

    [Fact]
    public void Spawned_copies_wake_at_once_and_start_on_the_next_frame()
    {
        var (scene, log) = NewScene();
        var t = new Template("box", root => Rec(root, log, "S"));
        scene.Add(new GameObject("holder"));
        // Gets the scene running before the spawn, so the copy joins between frames and not during
        // the first start-up.
        scene.Step(Dt);

        var copy = scene.Spawn(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The two entries are there as soon as Spawn returns. They also show that the builder's
        // recorder woke for one object, the copy.
        Assert.Equal(new[] { "S.Awake", "S.OnEnable" }, log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.position);
        scene.Step(Dt);
        Assert.Equal(new[] { "S.Awake", "S.OnEnable", "S.Start", "S.Update" }, log);
    }

    [Fact]
    public void Scene_end_disables_every_live_component()
    {
        var (scene, log) = NewScene();
        var a = new GameObject("a");
        Rec(a, log, "A");
        var off = new GameObject("off");
        Rec(off, log, "Off");
        // This object never wakes, so the end of the scene owes it neither OnDisable nor
        // OnDestroy. Its id must be missing from the log.
        off.SetActive(false);
        scene.Add(a);
        scene.Add(off);
        scene.Step(Dt);
        log.Clear();
        scene.End();
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, log);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_path_and_the_frame_goes_on()
    {
        var (scene, log) = NewScene();
        var p = new GameObject("Farm");
        var bad = new GameObject("Bad", p);
        // Throws in each of the two steps, which gives the exception count of 2. The parent is
        // there so that the logged path has two parts, "Farm/Bad".
        Rec(bad, log, "Bad").onUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("Good");
        Rec(good, log, "Good");
        scene.Add(p);
        scene.Add(good);
        scene.Step(Dt);
        scene.Step(Dt);

        Assert.Equal(2, log.Count(l => l == "Good.Update"));
        var lines = ((MemoryLog)scene.log).lines;
        Assert.Contains(lines, l => l.Contains("Farm/Bad") && l.Contains("boom") && l.Contains("Update"));
        Assert.Equal(2, scene.exceptionCount);
    }

    /// <summary>Logs its update and late update, and throws from both when told to.</summary>
    private sealed class Thrower : Component
    {
        public List<string> log = null!;
        public string id = "";
        public bool throws;

        protected internal override void Update()
        {
            // Logging comes before the throw, so throwers and healthy components leave the same
            // entries and one expected list serves each pattern.
            log.Add($"{id}.Update");
            if (throws) throw new InvalidOperationException($"{id} update");
        }

        protected internal override void LateUpdate()
        {
            log.Add($"{id}.LateUpdate");
            if (throws) throw new InvalidOperationException($"{id} late");
        }
    }

    [Theory]
    [InlineData("xoooo")] // the first throws
    [InlineData("ooxoo")] // one in the middle
    [InlineData("oooox")] // the last
    [InlineData("oxxoo")] // two in a row
    [InlineData("xxxxx")] // every one
    public void Throwing_hooks_are_each_reported_and_every_other_component_still_gets_its_hooks_once_in_order(string pattern)
    {
        var (scene, log) = NewScene();
        for (var i = 0; i < pattern.Length; i++)
            scene.Add(new GameObject($"G{i}")).AddComponent(new Thrower { log = log, id = $"G{i}", throws = pattern[i] == 'x' });
        scene.Step(Dt);
        scene.Step(Dt);

        // One frame is G0 to G4 updating, then G0 to G4 in late update. Two steps make that list
        // twice, wherever the throwers sit.
        var frame = Enumerable.Range(0, pattern.Length).Select(i => $"G{i}.Update")
            .Concat(Enumerable.Range(0, pattern.Length).Select(i => $"G{i}.LateUpdate")).ToList();
        Assert.Equal(frame.Concat(frame), log);
        var throwers = pattern.Count(ch => ch == 'x');
        // Each thrower fails in two hooks over two frames, so 4 times: "oxxoo" gives 8 exceptions
        // and "xxxxx" gives 20.
        Assert.Equal(4 * throwers, scene.exceptionCount);
        var lines = ((MemoryLog)scene.log).lines;
        for (var i = 0; i < pattern.Length; i++)
        {
            // The colon closes the object's name, so a report for G1 could not be counted for a
            // name such as G10.
            var reported = lines.Count(l => l.StartsWith("exception in ") && l.Contains($"on G{i}:"));
            Assert.Equal(pattern[i] == 'x' ? 4 : 0, reported);
            if (pattern[i] == 'x')
                Assert.Contains(lines, l => l.StartsWith("exception in LateUpdate of Thrower on G" + i + ":") && l.Contains($"G{i} late"));
        }
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_keeps_the_object_active()
    {
        var (scene, log) = NewScene();
        var go = new GameObject("g");
        var r = Rec(go, log, "R");
        scene.Add(go);
        scene.Step(Dt);
        r.enabled = false;
        // Cleared after the switch, because disabling logs an OnDisable that is not the point
        // here.
        log.Clear();
        scene.Step(Dt);
        Assert.Empty(log);
        Assert.True(go.activeInHierarchy);
        r.enabled = true;
        scene.Step(Dt);
        // Enabling again brings OnEnable and the next Update but no second Start.
        Assert.Equal(new[] { "R.OnEnable", "R.Update" }, log);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next()
    {
        var (scene, log) = NewScene();
        var go = new GameObject("g");
        Rec(go, log, "A").onUpdate = a =>
        {
            // The count guards against adding more: it is 1 in the first update and 2 in the
            // second, so B is added once. B wakes inside A's first update, yet its Start and
            // Update appear only in the second step.
            if (a.gameObject.GetComponents<Recorder>().Count == 1) Rec(a.gameObject, log, "B");
        };
        scene.Add(go);
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "B.Awake", "B.OnEnable",
            "B.Start", "A.Update", "B.Update" }, log);
    }

    [Fact]
    public void Component_lookups_follow_declaration_and_tree_order()
    {
        // The tree is never added to a scene, so no hook runs on these recorders, which have no
        // log. The lookups need only the parent links.
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        var r1 = root.AddComponent<Recorder>();
        var r2 = leaf.AddComponent<Recorder>();
        var r3 = leaf.AddComponent<Recorder>();
        // The search upwards begins with the object itself, so leaf finds its own first recorder.
        // From mid, which has none, it goes on to root.
        Assert.Same(r2, leaf.GetComponentInParent<Recorder>());
        Assert.Same(r1, mid.GetComponentInParent<Recorder>());
        Assert.Same(r2, mid.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { r2, r3 }, leaf.GetComponents<Recorder>());
        var all = new List<Recorder>();
        root.GetComponentsInChildren(all);
        // Parents come before children, and components on one object keep the order in which they
        // were added.
        Assert.Equal(new[] { r1, r2, r3 }, all);
        Assert.Equal("root/mid/leaf", leaf.path);
    }
}
