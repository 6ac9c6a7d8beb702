namespace Farm.Engine;

/// <summary>
/// Base of everything that lives on a scene object. Override the hooks the component needs; the
/// scene calls them in the order written down on <see cref="Scene.Step"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private GameObject _gameObject = null!;
    private Transform _transform = null!;

    public GameObject gameObject
    {
        get => _gameObject;
        internal set
        {
            _gameObject = value;
            _transform = value?.transform!;
        }
    }

    /// <summary>The object's transform (kept here: every frame's work asks for it, often).</summary>
    public Transform transform => _transform ?? gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    /// <summary>The scene of the object. Only valid while the object is in a scene.</summary>
    public Scene scene => gameObject.scene ?? throw new InvalidOperationException($"'{gameObject.name}' is not in a scene.");

    /// <summary>The frame clock of the scene (frame time, time scale, frame count).</summary>
    public FrameClock clock => scene.time;

    internal bool awoken;
    internal bool started;
    internal bool live;          // enable hook has run and the disable hook has not yet
    internal bool startQueued;
    internal bool destroyed;
    internal FrameHookSlot updateSlot, lateSlot;
    private ComponentHooks? _hooks;
    internal ComponentHooks hooks => _hooks ??= ComponentHooks.For(GetType());

    /// <summary>The component's own switch. Turning it off runs the disable hook; the object stays active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var s = gameObject?.scene;
            if (s != null && s.isLoaded && gameObject!.activeInHierarchy && !destroyed) s.ComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Where the component's update and late update run among the others': lower first, and in the
    /// order the components became live within one value. Most components keep 0; one that reads
    /// what another moves this frame states that it comes after it. Read when the component becomes live.
    /// </summary>
    public virtual int updateOrder => 0;

    /// <summary>Enabled, on an object that is active in its hierarchy, in a running scene.</summary>
    public bool isActiveAndEnabled => live;

    // ---- lifecycle hooks (see Scene.Step for when each runs) ----

    /// <summary>Once, when the object first becomes alive and active.</summary>
    protected internal virtual void Awake() { }

    /// <summary>After Awake, and every time the component or its object is switched back on.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame after all updates, routines, animation and tweens.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>A collider entered a trigger volume on this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the two colliders keep overlapping.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The two colliders stopped overlapping (or one of them was switched off).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Particles of an emitter on this object hit <paramref name="other"/>; the hit points are on the emitter.</summary>
    protected internal virtual void OnParticleHit(GameObject other) { }

    /// <summary>When the component or its object is switched off, destroyed, or the scene ends.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the object or component is destroyed (only if Awake ran).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The app window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnAppFocus(bool hasFocus) { }

    /// <summary>The app was paused (true, minimised) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    // ---- helpers ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => scene.routines.Start(this, steps);

    /// <summary>Stops the routine; one that has already ended (or none) is left alone.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r) scene.routines.Stop(r);
    }

    public void StopAllRoutines() => gameObject.scene?.routines.StopAll(this);

    /// <summary>Writes a line to the platform log.</summary>
    protected void Log(string line) => scene.log.Line(line);

    public override string ToString() => $"{GetType().Name} on {gameObject?.path}";
}
