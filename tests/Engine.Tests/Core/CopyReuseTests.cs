/*
 * Checks that a scene may hand out a destroyed template copy again, and that such a copy cannot be
 * told from a newly built one. Crate builds an object whose Widget has one field of each kind a
 * reset must handle. NewScene switches reuse on, and DestroyAndSettle takes a copy through
 * destruction and its waiting frames, after which the next Spawn either returns the same object or
 * builds another. Assert.Same and NotSame on the object tell which happened. HookLog and Shared
 * are static and used by all copies, so a reset must keep the references and leave the objects
 * behind them alone.
 */
using System.Numerics;
using Farm.Engine;

namespace Farm.Engine.Tests.Core;

/// <summary>Spawning reuses destroyed copies of a template, and a reused copy is a fresh copy in every respect.</summary>
public sealed class CopyReuseTests
{
    private const float Dt = 0.025f;

    private enum Mood { Calm, Busy }

    /// <summary>Settings every copy owns (like a material).</summary>
    private sealed class Settings
    {
        public float speed = 2f;
        public string label = "crate";
    }

    /// <summary>Shared by every copy: a reset must leave it alone.</summary>
    private static readonly Settings Shared = new() { speed = 7f, label = "shared" };

    /// <summary>
    /// The fields cover the cases a reset must treat differently: plain values, references into the
    /// copy itself (lid, self), an object shared by all copies, objects the copy owns, readonly
    /// collections whose contents must be restored, and an event whose subscribers must go.
    /// </summary>
    private sealed class Widget : Component
    {
        public int count = 3;
        public float weight = 1.5f;
        public Vector3 offset = new(1, 2, 3);
        public string title = "fresh";
        public Mood mood = Mood.Calm;
        public Color? tint;
        public GameObject? lid;
        public Widget? self;
        public Settings shared = Shared;
        public Settings own = new();
        public readonly List<int> marks = new() { 1, 2 };
        public readonly List<GameObject> held = new();
        public int[] slots = { 4, 5, 6 };
        public event Action? poked;
        /// <summary>
        /// Null until a template sets it, hence the null checks in the hooks: the templates built
        /// further down leave it unset.
        /// </summary>
        public List<string> log = null!;

        public void Poke() => poked?.Invoke();

        /// <summary>
        /// Writes the title so that the log shows whether the fields were already reset when Awake
        /// ran.
        /// </summary>
        protected internal override void Awake() => log?.Add($"Awake {title}");
        protected internal override void OnEnable() => log?.Add("OnEnable");
        protected internal override void Start() => log?.Add("Start");
        protected internal override void OnDisable() => log?.Add("OnDisable");
        protected internal override void OnDestroy() => log?.Add("OnDestroy");
    }

    /// <summary>
    /// One list for all copies, so it also outlives them; NewScene empties it at the start of a
    /// test.
    /// </summary>
    private static readonly List<string> HookLog = new();

    /// <summary>
    /// Two builds give equal results, which is what makes this template fit for reuse. The lid
    /// starts inactive, so a reset must also restore a child's active flag.
    /// </summary>
    private static Template Crate() => new("Crate", go =>
    {
        go.tag = "Box";
        var lid = new GameObject("Lid", go);
        lid.transform.localPosition = new Vector3(0, 0.5f, 0);
        lid.SetActive(false);
        MeshRenderer.Add(lid, MeshShape.Box, new Vector3(1, 0.1f, 1), Color.FromBytes(200, 100, 50));
        var w = go.AddComponent<Widget>();
        w.lid = lid;
        w.self = w;
        w.log = HookLog;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = Vector3.One;
    });

    /// <summary>
    /// Reuse has to be asked for, as a new scene has it switched off.
    /// </summary>
    private static (Scene scene, Template crate) NewScene()
    {
        HookLog.Clear();
        var scene = new Scene { reuseTemplateCopies = true };
        scene.Load();
        return (scene, Crate());
    }

    /// <summary>Destroys the copy and steps the frames a destroyed copy waits before it is given out again.</summary>
    private static void DestroyAndSettle(Scene scene, GameObject copy)
    {
        scene.Destroy(copy);
        // The destroy is carried out in this step; the quiet frames are counted from there.
        scene.Step(Dt);
        for (var i = 0; i < CopyPool.QuietFrames; i++) scene.Step(Dt);
    }

    /// <summary>
    /// The steps are written out one by one to pin down the exact moment: after the step that
    /// destroys and one more the copy is still held back, and after a third it is given out. A pool
    /// that waited longer would fail here.
    /// </summary>
    [Fact]
    public void A_destroyed_copy_is_given_out_again_only_after_its_quiet_frames()
    {
        var (scene, crate) = NewScene();
        var first = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        scene.Destroy(first);
        scene.Step(Dt);

        var early = scene.Spawn(crate, Vector3.Zero);
        Assert.NotSame(first, early);
        scene.Step(Dt);
        Assert.False(GameObject.Exists(first)); // still reads as destroyed to whoever holds it
        Assert.NotSame(first, scene.Spawn(crate, Vector3.Zero));
        scene.Step(Dt);

        var reused = scene.Spawn(crate, Vector3.Zero);
        Assert.Same(first, reused);
        Assert.True(GameObject.Exists(reused));
        // The two spawns made while the copy was waiting built new objects and do not count.
        Assert.Equal(1, scene.reusedCopyCount);
    }

    /// <summary>
    /// Changes about everything a copy can hold, lets it be reused, then compares it field by field
    /// with a copy built afresh from the same template.
    /// </summary>
    [Fact]
    public void A_reused_copy_has_every_field_flag_pose_and_part_of_a_fresh_build()
    {
        var (scene, crate) = NewScene();
        var copy = scene.Spawn(crate, new Vector3(5, 0, 5));
        scene.Step(Dt);

        // A busy life: every kind of state changes.
        var w = copy.GetComponent<Widget>()!;
        // Kept aside because w.lid is cleared below; the end of the test needs it to show that the
        // very same child came back.
        var lid = w.lid!;
        w.count = 99;
        w.weight = -1f;
        w.offset = Vector3.Zero;
        w.title = "used";
        w.mood = Mood.Busy;
        w.tint = Color.White;
        w.lid = null;
        w.self = null;
        // The owned object is changed in place, so restoring the reference alone would leave the
        // worn values behind.
        w.own.speed = 100f;
        w.own.label = "worn";
        w.marks.Add(3);
        w.held.Add(new GameObject("stray"));
        w.slots[1] = 0;
        var pokes = 0;
        w.poked += () => pokes++;
        w.enabled = false;
        copy.name = "Renamed";
        copy.tag = "Other";
        lid.SetActive(true);
        lid.transform.localPosition = new Vector3(9, 9, 9);
        lid.transform.localScale = new Vector3(2, 2, 2);
        copy.transform.localRotation = MathX.Yaw(90f);
        var lidRenderer = lid.GetComponent<MeshRenderer>()!;
        lidRenderer.material.color = Color.White;
        lidRenderer.size = new Vector3(3, 3, 3);

        DestroyAndSettle(scene, copy);
        var reused = scene.Spawn(crate, new Vector3(1, 0, 2), MathX.Yaw(45f));
        Assert.Same(copy, reused);
        // Built directly and not through the scene, so reuse plays no part in the copy used as the
        // yardstick.
        var fresh = crate.Build();
        var rw = reused.GetComponent<Widget>()!;
        var fw = fresh.GetComponent<Widget>()!;

        Assert.Equal(fresh.name, reused.name);
        Assert.Equal(fresh.tag, reused.tag);
        Assert.Same(crate, reused.template);
        // The pose comes from the Spawn call; what the old life did to the root's rotation is
        // gone.
        Assert.Equal(new Vector3(1, 0, 2), reused.transform.position);
        Assert.Equal(MathX.Yaw(45f), reused.transform.rotation);
        Assert.Equal(fresh.transform.localScale, reused.transform.localScale);
        Assert.Equal((fw.count, fw.weight, fw.offset, fw.title, fw.mood, fw.tint), (rw.count, rw.weight, rw.offset, rw.title, rw.mood, rw.tint));
        Assert.True(rw.enabled);
        // The reference must lead to this copy's own child. Values taken over blindly from another
        // build would point at that build's lid.
        Assert.Same(reused.transform.GetChild(0).gameObject, rw.lid);
        Assert.Same(rw, rw.self);
        // Checks both halves: the field refers to the shared object again, and the reset did not
        // write the copy's defaults into it.
        Assert.Same(Shared, rw.shared);
        Assert.Equal((7f, "shared"), (Shared.speed, Shared.label));
        Assert.Equal((fw.own.speed, fw.own.label), (rw.own.speed, rw.own.label));
        Assert.Equal(fw.marks, rw.marks);
        Assert.Empty(rw.held);
        Assert.Equal(fw.slots, rw.slots);
        rw.Poke();
        Assert.Equal(0, pokes); // the old life's subscribers are gone

        var rLid = rw.lid!;
        // The child and its components are reused along with the root, not rebuilt under it.
        Assert.Same(lid, rLid);
        Assert.False(rLid.activeSelf);
        Assert.False(rLid.activeInHierarchy);
        Assert.Equal(fresh.transform.GetChild(0).localPosition, rLid.transform.localPosition);
        Assert.Equal(Vector3.One, rLid.transform.localScale);
        var fr = fresh.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;
        var rr = rLid.GetComponent<MeshRenderer>()!;
        Assert.Same(lidRenderer, rr);
        Assert.Equal((fr.size, fr.material.color, fr.material.name), (rr.size, rr.material.color, rr.material.name));
    }

    /// <summary>
    /// Spawn runs Awake and OnEnable at once, while Start waits for the next step, the same for a
    /// reused copy as for a new one. "Awake fresh" proves that the reset comes before Awake, since
    /// the title was "used" when the copy was destroyed.
    /// </summary>
    [Fact]
    public void A_reused_copy_goes_through_the_hooks_of_a_fresh_one()
    {
        var (scene, crate) = NewScene();
        var copy = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        copy.GetComponent<Widget>()!.title = "used";
        DestroyAndSettle(scene, copy);
        // Drops the entries of the first life, its OnDisable and OnDestroy included.
        HookLog.Clear();

        var reused = scene.Spawn(crate, Vector3.Zero);
        Assert.Same(copy, reused);
        Assert.Equal(new[] { "Awake fresh", "OnEnable" }, HookLog);
        scene.Step(Dt);
        Assert.Equal(new[] { "Awake fresh", "OnEnable", "Start" }, HookLog);
        Assert.True(reused.GetComponent<Widget>()!.isActiveAndEnabled);

        scene.Destroy(reused);
        scene.Step(Dt);
        Assert.Equal(new[] { "Awake fresh", "OnEnable", "Start", "OnDisable", "OnDestroy" }, HookLog);
    }

    /// <summary>
    /// Leaves three things pending on the old life: a one-second tween, a destroy due after half a
    /// second, and an endless routine. Each holds the object itself, which is the same object after
    /// reuse, so all must be cancelled when the copy dies.
    /// </summary>
    [Fact]
    public void Nothing_from_a_copys_old_life_reaches_its_new_one()
    {
        var (scene, crate) = NewScene();
        var copy = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        scene.tweens.Move(copy.transform, new Vector3(10, 0, 0), 1f);
        scene.Destroy(copy, 0.5f);
        var w = copy.GetComponent<Widget>()!;
        w.StartRoutine(Forever(w));
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);

        var reused = scene.Spawn(crate, new Vector3(0, 0, 3));
        Assert.Same(copy, reused);
        // One second, long enough for both the delayed destroy and the tween to have run out had
        // they survived.
        for (var i = 0; i < 40; i++) scene.Step(Dt);

        Assert.True(GameObject.Exists(reused)); // the old delayed destroy is gone
        Assert.Equal(new Vector3(0, 0, 3), reused.transform.position); // so is the old tween
        Assert.Equal(3, reused.GetComponent<Widget>()!.count); // and the old routine

        // Adds one to count each frame without end, so a routine still running would push count
        // above its fresh value of 3.
        static IEnumerator<Wait> Forever(Widget w)
        {
            while (true)
            {
                w.count++;
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class TriggerLog : Component
    {
        public readonly List<string> heard = new();
        protected internal override void OnTriggerEnter(Collider other) => heard.Add("enter " + other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => heard.Add("exit " + other.gameObject.name);
    }

    /// <summary>
    /// Three spawns: the first gains a TriggerLog and is therefore not reused, the second stays
    /// unchanged, and the third is the second again. A pair remembered from the second's old life
    /// would swallow the new "enter" or add a late "exit".
    /// </summary>
    [Fact]
    public void A_reused_trigger_pairs_as_a_new_one_and_hears_nothing_of_its_old_pairs()
    {
        var (scene, crate) = NewScene();
        var mover = new GameObject("Mover");
        mover.AddComponent<Rigidbody>();
        mover.AddComponent<SphereCollider>().radius = 0.5f;
        var moverLog = mover.AddComponent<TriggerLog>();
        scene.Add(mover);

        var copy = scene.Spawn(crate, Vector3.Zero);
        var crateLog = copy.AddComponent<TriggerLog>(); // an added part: this copy is never reused
        scene.Step(Dt);
        Assert.Equal(new[] { "enter Crate" }, moverLog.heard);
        Assert.Equal(new[] { "enter Mover" }, crateLog.heard);
        DestroyAndSettle(scene, copy);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, moverLog.heard);

        var second = scene.Spawn(crate, Vector3.Zero);
        Assert.NotSame(copy, second);
        scene.Step(Dt);
        DestroyAndSettle(scene, second);
        // Removes the enter and exit of the second copy, so that what follows belongs to the
        // reused one.
        moverLog.heard.Clear();

        var reused = scene.Spawn(crate, Vector3.Zero);
        Assert.Same(second, reused);
        // Added after the spawn but before the step that finds the overlap, so it hears the enter.
        var late = reused.AddComponent<TriggerLog>();
        scene.Step(Dt);
        Assert.Equal(new[] { "enter Crate" }, moverLog.heard);
        Assert.Equal(new[] { "enter Mover" }, late.heard);
        var idOfReused = reused.GetComponent<BoxCollider>()!.proxy!.id;
        Assert.True(idOfReused > mover.GetComponent<SphereCollider>()!.proxy!.id);
    }

    /// <summary>
    /// The last row is the subtle one: the hierarchy is unchanged, but resetting the owned object
    /// in place would now write into Shared and so reach every other copy.
    /// </summary>
    public static IEnumerable<object[]> ChangedCopies() => new[]
    {
        new object[] { "a part destroyed on its own", (Action<Scene, GameObject>)((s, go) => s.Destroy(go.transform.GetChild(0).gameObject)) },
        new object[] { "a child added", (Action<Scene, GameObject>)((_, go) => new GameObject("extra", go)) },
        new object[] { "a component added", (Action<Scene, GameObject>)((_, go) => go.AddComponent<Rigidbody>()) },
        new object[] { "an owned part swapped for a shared one", (Action<Scene, GameObject>)((_, go) => go.GetComponent<Widget>()!.own = Shared) },
    };

    [Theory]
    [MemberData(nameof(ChangedCopies))]
    public void A_copy_changed_in_shape_or_parts_is_never_given_out_again(string change, Action<Scene, GameObject> alter)
    {
        var (scene, crate) = NewScene();
        var copy = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        alter(scene, copy);
        // Lets the change take effect first; the child destroyed on its own is gone before the
        // whole copy is.
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);

        var next = scene.Spawn(crate, Vector3.Zero);
        Assert.True(!ReferenceEquals(copy, next), change);
        // Shows that turning the copy away also left the shared object untouched.
        Assert.Equal((7f, "shared"), (Shared.speed, Shared.label));
        Assert.Equal(0, scene.reusedCopyCount);
    }

    /// <summary>
    /// In each template something differs between builds or belongs to one build, so there is no
    /// single state to go back to. The counter gives 1, then 2; the callback captures the widget of
    /// its own build; the list holds a child of its own build.
    /// </summary>
    public static IEnumerable<object[]> UnresettableTemplates()
    {
        var counter = 0;
        yield return new object[] { "a value that differs per build", new Template("Numbered", go => go.AddComponent<Widget>().count = ++counter) };
        yield return new object[] { "a callback made per build", new Template("Called", go =>
        {
            var w = go.AddComponent<Widget>();
            w.poked += () => w.count++;
        }) };
        yield return new object[] { "a list holding its own parts", new Template("Holding", go =>
        {
            var w = go.AddComponent<Widget>();
            w.held.Add(new GameObject("part", go));
        }) };
    }

    /// <summary>
    /// Spawning still works for such templates, it just builds a new object each time. ReusePlan
    /// returns null for them and explains itself through the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnresettableTemplates))]
    public void Copies_of_a_template_whose_builds_differ_are_always_built_afresh(string kind, Template template)
    {
        var scene = new Scene { reuseTemplateCopies = true };
        scene.Load();
        var copy = scene.Spawn(template, Vector3.Zero);
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);
        Assert.True(!ReferenceEquals(copy, scene.Spawn(template, Vector3.Zero)), kind);
        Assert.Null(template.ReusePlan(out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    /// <summary>
    /// Takes only the template from NewScene and makes a plain scene, to show that reuse is off
    /// unless switched on.
    /// </summary>
    [Fact]
    public void A_new_scene_builds_a_new_copy_for_every_spawn()
    {
        var (_, crate) = NewScene();
        var scene = new Scene();
        scene.Load();
        Assert.False(scene.reuseTemplateCopies);
        var copy = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);
        Assert.NotSame(copy, scene.Spawn(crate, Vector3.Zero));
    }

    /// <summary>
    /// Clearing the flag on a scene that had it set is enough: the destroyed copy is not given out
    /// even after its quiet frames.
    /// </summary>
    [Fact]
    public void With_reuse_switched_off_every_spawn_builds_a_new_copy()
    {
        var (scene, crate) = NewScene();
        scene.reuseTemplateCopies = false;
        var copy = scene.Spawn(crate, Vector3.Zero);
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);
        Assert.NotSame(copy, scene.Spawn(crate, Vector3.Zero));
        Assert.Equal(0, scene.reusedCopyCount);
    }

    /// <summary>
    /// The position passed to Spawn is in world space: 11 under a shelf at 10 gives a local
    /// position of 1. The copy must have left its old parent for good, and under a new parent it
    /// must not be listed among the scene's roots.
    /// </summary>
    [Fact]
    public void A_copy_spawned_under_a_parent_is_reused_under_another()
    {
        var (scene, crate) = NewScene();
        var shelfA = scene.Add(new GameObject("A"));
        var shelfB = scene.Add(new GameObject("B"));
        shelfB.transform.position = new Vector3(10, 0, 0);
        var copy = scene.Spawn(crate, new Vector3(1, 0, 0), Quaternion.Identity, shelfA.transform);
        scene.Step(Dt);
        DestroyAndSettle(scene, copy);
        // The old parent lets go of the copy when it is destroyed, not only once it is spawned
        // elsewhere.
        Assert.Equal(0, shelfA.transform.childCount);

        var reused = scene.Spawn(crate, new Vector3(11, 0, 0), Quaternion.Identity, shelfB.transform);
        Assert.Same(copy, reused);
        Assert.Same(shelfB.transform, reused.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), reused.transform.localPosition);
        Assert.DoesNotContain(reused, scene.roots);
        Assert.Equal(0, shelfA.transform.childCount);
    }
}
