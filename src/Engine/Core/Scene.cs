using System.Numerics;
using Farm.Engine.Platform;

namespace Farm.Engine;

/// <summary>
/// The scene: the object trees, their components' lifecycle and the engine's per-frame systems.
/// It is stepped from outside (the window's loop or a test) with the real seconds of each frame.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly FrameHookList _update = new(late: false);
    private readonly FrameHookList _lateUpdate = new(late: true);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject go, double due)> _delayedDestroys = new();
    private readonly Stack<List<GameObject>> _listPool = new();

    public Scene(PlatformServices? services = null)
    {
        this.services = services ?? PlatformServices.CreateHeadless();
        time = new FrameClock();
        routines = new RoutineRunner(this);
        physics = new PhysicsWorld(this);
        navigation = new NavigationSystem(this);
        animation = new AnimationSystem(this);
        particles = new ParticleSystemRunner(this);
        tweens = new TweenRunner(this);
        overlay = new Overlay(this);
    }

    public FrameClock time { get; }
    public RoutineRunner routines { get; }
    public PhysicsWorld physics { get; }
    public NavigationSystem navigation { get; }
    public AnimationSystem animation { get; }
    public ParticleSystemRunner particles { get; }
    public TweenRunner tweens { get; }
    public Overlay overlay { get; }
    public PlatformServices services { get; }
    public ILog log => services.log;

    /// <summary>The input the joystick and overlay buttons read; the window or a test supplies it.</summary>
    public IInput input { get; set; } = new NoInput();

    /// <summary>The follow camera the renderer looks through, if the scene has one.</summary>
    public FollowCamera? mainCamera { get; set; }

    /// <summary>The scene has been loaded: hooks run as objects come and go.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>The scene has ended: every component has been disabled.</summary>
    public bool hasEnded { get; private set; }

    public IReadOnlyList<GameObject> roots => _roots;

    /// <summary>Exceptions thrown by hooks so far (each also logged with its object's path).</summary>
    public int exceptionCount { get; private set; }

    // =====================================================================================
    // Building the scene
    // =====================================================================================

    /// <summary>Adds a detached object tree at the top of the scene. After load its hooks run at once.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.scene == this) return root;
        if (root.scene != null) throw new InvalidOperationException($"'{root.name}' already belongs to another scene.");
        if (root.transform.parent != null) throw new InvalidOperationException($"'{root.name}' is not the top of its tree.");
        _roots.Add(root);
        Adopt(root, true);
        return root;
    }

    /// <summary>Spawns a copy of a template at a world position and rotation, optionally under a parent.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template.Build();
        if (parent != null)
        {
            if (parent.gameObject.scene != this) throw new InvalidOperationException("The parent is not in this scene.");
            // Pose first, relative to the parent, so the copy wakes up where it belongs; the
            // template's own scale stays its local scale.
            go.transform.SetLocalPoseUnder(parent, position, rotation);
            go.transform.SetParent(parent, false); // joins the scene and wakes up here
        }
        else
        {
            go.transform.SetPositionAndRotation(position, rotation);
            _roots.Add(go);
            Adopt(go, true);
        }
        return go;
    }

    public GameObject Spawn(Template template, Vector3 position) => Spawn(template, position, Quaternion.Identity);

    /// <summary>Takes a detached tree into this scene and, once loaded, brings it alive.</summary>
    private void Adopt(GameObject go, bool parentActive)
    {
        SetSceneRecursive(go);
        go.PropagateActiveFlag(parentActive);
        if (isLoaded && go.activeInHierarchy) BringAlive(go);
    }

    private void SetSceneRecursive(GameObject go)
    {
        go.scene = this;
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++) SetSceneRecursive(ch[i].gameObject);
    }

    /// <summary>Called after a transform changed parent: keeps roots and scene membership right.</summary>
    internal void Reparented(GameObject go, GameObject? oldParent)
    {
        if (oldParent == null) _roots.Remove(go);
        if (go.transform.parent == null && !_roots.Contains(go)) _roots.Add(go);
    }

    internal static void ReparentHook(GameObject go, GameObject? oldParent)
    {
        var newParent = go.transform.parent?.gameObject;
        var target = newParent?.scene ?? go.scene;
        if (go.scene != null && go.scene == target)
        {
            go.scene.Reparented(go, oldParent);
            return;
        }
        if (target != null && go.scene == null)
        {
            // A detached object put under a live parent joins the parent's scene.
            target.Adopt(go, newParent!.activeInHierarchy);
        }
    }

    /// <summary>
    /// Loads the scene: runs the creation and enable hooks of every active object (top to bottom, in
    /// order), and queues their before-first-frame hooks, which all run at the start of the first frame.
    /// </summary>
    public void Load()
    {
        if (isLoaded) return;
        isLoaded = true;
        var n = _roots.Count;
        for (var i = 0; i < n && i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.activeInHierarchy) BringAlive(r);
        }
    }

    // =====================================================================================
    // The frame
    // =====================================================================================

    // The one list of the frame's stages (declared before the public view of it, which reads it).
    private static readonly FrameStage[] Stages =
    {
        FrameStage.Clock, FrameStage.Start, FrameStage.Input, FrameStage.Physics, FrameStage.Update,
        FrameStage.Routines, FrameStage.Navigation, FrameStage.Animation, FrameStage.Particles,
        FrameStage.Tweens, FrameStage.LateUpdate, FrameStage.Camera, FrameStage.Destruction,
    };

    /// <summary>
    /// The stages of a frame, in the order <see cref="Step"/> runs them; every component can rely on it:
    /// <list type="number">
    /// <item>Clock: frame time = real seconds × time scale.</item>
    /// <item>Start: the before-first-frame hook of every component enabled since the last frame, in
    /// the order they were enabled. Components enabled during this pass start in the next frame.</item>
    /// <item>Input: a pointer press on an overlay button presses it; otherwise the joysticks read the input.</item>
    /// <item>Physics: one fixed step of 0.02 s for each 0.02 s of accumulated frame time (at most 10).
    /// Each step syncs the colliders with their transforms, finds the overlapping trigger pairs, and
    /// calls trigger enter, stay and exit on the components of both objects, pairs in a stable order.
    /// During a step the clock's frame time is the fixed step.</item>
    /// <item>Update: the every-frame hook of each live component, by <see cref="Component.updateOrder"/>,
    /// then in the order they became live.</item>
    /// <item>Routines: timed routines whose wait is over, in the order they were started.</item>
    /// <item>Navigation: agents move along their paths.</item>
    /// <item>Animation: animators advance; clip events call their named operations.</item>
    /// <item>Particles: emitters advance; particle hits call the particle-hit hook.</item>
    /// <item>Tweens: advance, and call their completion callbacks.</item>
    /// <item>Late update: as Update, for the late hook.</item>
    /// <item>Camera: the follow camera.</item>
    /// <item>Destruction: objects and components whose destruction was requested this frame, or
    /// whose delay ran out, get their disable and destroy hooks and leave the scene.</item>
    /// </list>
    /// Components of inactive objects get no hooks but enable and disable.
    /// </summary>
    public static IReadOnlyList<FrameStage> FrameOrder { get; } = Array.AsReadOnly(Stages);

    /// <summary>Told after each stage of a frame has run (for checks of the frame order).</summary>
    internal Action<FrameStage>? stageDone;

    /// <summary>Runs one frame: the stages of <see cref="FrameOrder"/>, in that order.</summary>
    public void Step(float realSeconds)
    {
        if (!isLoaded) Load();
        if (hasEnded) return;
        foreach (var stage in Stages)
        {
            RunStage(stage, realSeconds);
            stageDone?.Invoke(stage);
        }
    }

    private void RunStage(FrameStage stage, float realSeconds)
    {
        switch (stage)
        {
            case FrameStage.Clock: time.BeginFrame(realSeconds); break;
            case FrameStage.Start: FlushStarts(); break;
            case FrameStage.Input: overlay.ProcessInput(); break;
            case FrameStage.Physics: StepPhysics(); break;
            case FrameStage.Update: _update.Run(this); break;
            case FrameStage.Routines: routines.Step(); break;
            case FrameStage.Navigation: navigation.Step(time.deltaTime); break;
            case FrameStage.Animation: animation.Step(time.deltaTime); break;
            case FrameStage.Particles: particles.Step(time.deltaTime); break;
            case FrameStage.Tweens: tweens.Step(time.deltaTime); break;
            case FrameStage.LateUpdate: _lateUpdate.Run(this); break;
            case FrameStage.Camera: mainCamera?.Step(time.deltaTime); break;
            case FrameStage.Destruction: ProcessDestroys(); break;
            default: throw new ArgumentOutOfRangeException(nameof(stage), stage, null);
        }
    }

    private void StepPhysics()
    {
        time.physicsAccumulator += time.frameDelta;
        var steps = 0;
        while (FrameClock.Reached(time.physicsAccumulator, FrameClock.FixedStep))
        {
            time.physicsAccumulator -= FrameClock.FixedStep;
            if (++steps > FrameClock.MaxStepsPerFrame)
            {
                time.physicsAccumulator = 0f;
                break;
            }
            time.deltaTime = FrameClock.FixedStep;
            physics.Step(FrameClock.FixedStep);
        }
        if (time.physicsAccumulator < 0f) time.physicsAccumulator = 0f;
        time.deltaTime = time.frameDelta;
    }

    private void FlushStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBuffer.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _startBuffer.Count; i++)
        {
            var c = _startBuffer[i];
            c.startQueued = false;
            if (!c.live || c.started || c.destroyed) continue;
            c.started = true;
            Invoke(c, "Start", static x => x.Start());
            if (c.live) RegisterFrameHooks(c);
        }
        _startBuffer.Clear();
    }

    private void RegisterFrameHooks(Component c)
    {
        var h = c.hooks;
        if (h.update) _update.Add(c);
        if (h.lateUpdate) _lateUpdate.Add(c);
    }

    private void UnregisterFrameHooks(Component c)
    {
        _update.Remove(c);
        _lateUpdate.Remove(c);
    }

    // =====================================================================================
    // Lifecycle
    // =====================================================================================

    private void BringAlive(GameObject go)
    {
        // Awake and enable on this object first, then its children, in order.
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!go.activeInHierarchy || go.destroyed) return;
            BringComponentAlive(comps[i]);
        }
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (child.activeInHierarchy) BringAlive(child);
        }
    }

    internal void BringComponentAlive(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, "Awake", static x => x.Awake());
        }
        if (c.enabled && !c.live && c.gameObject.activeInHierarchy && !c.gameObject.destroyed && !c.destroyed)
            EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.live = true;
        Invoke(c, "OnEnable", static x => x.OnEnable());
        if (!c.live) return;
        if (!c.started)
        {
            if (!c.startQueued)
            {
                c.startQueued = true;
                _startQueue.Add(c);
            }
        }
        else RegisterFrameHooks(c);
    }

    private void DisableComponent(Component c)
    {
        if (!c.live) return;
        c.live = false;
        UnregisterFrameHooks(c);
        Invoke(c, "OnDisable", static x => x.OnDisable());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.enabled) BringComponentAlive(c);
        else DisableComponent(c);
    }

    /// <summary>Applies an activation change of <paramref name="go"/> to its whole subtree.</summary>
    internal void ChangeActive(GameObject go, bool nowActive)
    {
        var changed = _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>();
        var parentActive = go.transform.parent?.gameObject.activeInHierarchy ?? true;
        CollectActiveChanges(go, parentActive, changed);
        if (nowActive)
        {
            foreach (var o in changed)
            {
                if (!o.activeInHierarchy || o.destroyed) continue;
                var comps = o.components;
                for (var i = 0; i < comps.Count; i++)
                {
                    if (!o.activeInHierarchy) break;
                    BringComponentAlive(comps[i]);
                }
            }
        }
        else
        {
            foreach (var o in changed)
            {
                var comps = o.components;
                for (var i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
                routines.StopAllOn(o);
            }
        }
        changed.Clear();
        _listPool.Push(changed);
    }

    private static void CollectActiveChanges(GameObject go, bool parentActive, List<GameObject> changed)
    {
        var now = go.activeSelf && parentActive;
        if (now != go.activeInHierarchy)
        {
            go.SetActiveInHierarchyFlag(now);
            changed.Add(go);
        }
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++) CollectActiveChanges(ch[i].gameObject, now, changed);
    }

    // =====================================================================================
    // Destruction
    // =====================================================================================

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed || go.destroyPending) return;
        go.destroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public void Destroy(GameObject? go, float delaySeconds)
    {
        if (go == null || go.destroyed) return;
        if (delaySeconds <= 0f) { Destroy(go); return; }
        _delayedDestroys.Add((go, time.DueAfter(delaySeconds)));
    }

    /// <summary>Removes one component from its object at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (go, due) = _delayedDestroys[i];
            if (go.destroyed) { _delayedDestroys.RemoveAt(i--); continue; }
            if (time.time >= due)
            {
                _delayedDestroys.RemoveAt(i--);
                Destroy(go);
            }
        }
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.destroyed) continue;
            DisableComponent(c);
            routines.StopAll(c);
            if (c.awoken) Invoke(c, "OnDestroy", static x => x.OnDestroy());
            c.destroyed = true;
            c.gameObject.RemoveComponentNow(c);
        }
        _componentDestroyQueue.Clear();
        // Destroy hooks may ask for more destruction; those go in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var all = _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>();
        CollectTree(go, all);
        foreach (var o in all)
        {
            var comps = o.components;
            for (var i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
        }
        foreach (var o in all)
        {
            routines.StopAllOn(o);
            var comps = o.components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (c.awoken) Invoke(c, "OnDestroy", static x => x.OnDestroy());
                c.destroyed = true;
            }
        }
        var parent = go.transform.parent;
        if (parent != null) parent.children.Remove(go.transform);
        else _roots.Remove(go);
        foreach (var o in all)
        {
            o.destroyed = true;
            o.SetActiveInHierarchyFlag(false);
        }
        all.Clear();
        _listPool.Push(all);
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++) CollectTree(ch[i].gameObject, into);
    }

    // =====================================================================================
    // App events and the end
    // =====================================================================================

    /// <summary>The app gained or lost focus: calls the focus hook of every live component.</summary>
    public void SendAppFocus(bool hasFocus) => Broadcast(hasFocus, true);

    /// <summary>The app was paused or resumed: calls the pause hook of every live component.</summary>
    public void SendAppPause(bool paused) => Broadcast(paused, false);

    private void Broadcast(bool flag, bool focus)
    {
        if (!isLoaded || hasEnded) return;
        var targets = new List<Component>();
        foreach (var r in _roots) CollectLive(r, targets, focus);
        foreach (var c in targets)
        {
            if (!c.live) continue;
            try
            {
                if (focus) c.OnAppFocus(flag);
                else c.OnAppPause(flag);
            }
            catch (Exception e)
            {
                ReportException(c, focus ? "OnAppFocus" : "OnAppPause", e);
            }
        }
    }

    private static void CollectLive(GameObject go, List<Component> into, bool focus)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (c.live && (focus ? c.hooks.focus : c.hooks.pause)) into.Add(c);
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++) CollectLive(ch[i].gameObject, into, focus);
    }

    /// <summary>Ends the scene: every live component is disabled, then every component gets its destroy hook.</summary>
    public void End()
    {
        if (hasEnded) return;
        var all = new List<GameObject>();
        foreach (var r in _roots.ToArray()) CollectTree(r, all);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                DisableComponent(c);
        foreach (var o in all)
        {
            routines.StopAllOn(o);
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                if (c.awoken) Invoke(c, "OnDestroy", static x => x.OnDestroy());
                c.destroyed = true;
            }
        }
        hasEnded = true;
    }

    // =====================================================================================
    // Queries
    // =====================================================================================

    /// <summary>Every component of type T in the scene, depth first in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an object by its path ("Farm/WineFactory/Grid").</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/');
        GameObject? cur = null;
        foreach (var r in _roots)
            if (r.name == parts[0]) { cur = r; break; }
        for (var i = 1; cur != null && i < parts.Length; i++)
            cur = cur.transform.Find(parts[i])?.gameObject;
        return cur;
    }

    /// <summary>How many objects the scene holds, active or not.</summary>
    public int CountObjects()
    {
        var n = 0;
        foreach (var r in _roots) n += Count(r);
        return n;

        static int Count(GameObject g)
        {
            var k = 1;
            var ch = g.transform.children;
            for (var i = 0; i < ch.Count; i++) k += Count(ch[i].gameObject);
            return k;
        }
    }

    // =====================================================================================
    // Fault isolation
    // =====================================================================================

    private void Invoke(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, hook, e);
        }
    }

    /// <summary>Logs a hook's exception with the object's path; the frame goes on for the others.</summary>
    internal void ReportException(Component? c, string hook, Exception e)
    {
        exceptionCount++;
        var where = c == null ? "?" : $"{c.GetType().Name} on {c.gameObject.path}";
        log.Line($"exception in {hook} of {where}: {e.GetType().Name}: {e.Message}");
        log.Line(e.StackTrace ?? "");
    }

    /// <summary>Calls a game callback (trigger, tween completion, clip event) with the scene's fault isolation.</summary>
    internal void Guard(Component? c, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }
}
