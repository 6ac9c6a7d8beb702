namespace Farm.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform with children, and components.
/// Objects are built detached (by code or a <see cref="Template"/>) and come alive when added to a
/// <see cref="Scene"/>, which then runs their components' hooks.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private int _triggerAnswerers; // components whose type has a trigger hook
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>, keeping local values.</summary>
    public GameObject(string name, GameObject? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent.transform, false);
    }

    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public Transform transform { get; }

    /// <summary>The scene this object lives in, or null while detached (templates, not yet spawned).</summary>
    public Scene? scene { get; internal set; }

    /// <summary>The template this object was spawned from, when it is the root of a spawned copy.</summary>
    public Template? template { get; internal set; }

    /// <summary>True once the scene has destroyed the object at the end of a frame.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>Destroy has been requested and will take effect at the end of the frame.</summary>
    public bool destroyPending { get; internal set; }

    /// <summary>Whether this object still exists: false once destroyed (and for null).</summary>
    public static bool Exists(GameObject? go) => go != null && !go.destroyed;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all of its parents active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    internal IReadOnlyList<Component> components => _components;
    public int componentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Activates or deactivates the object. Takes effect at once: components of objects that become
    /// active are created (if never before) and enabled, those that become inactive are disabled and
    /// their timed routines end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RecomputeActive();
    }

    internal void OnParentChanged(GameObject? oldParent)
    {
        Scene.ReparentHook(this, oldParent);
        RecomputeActive();
    }

    private void RecomputeActive()
    {
        var parentActive = transform.parent?.gameObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        if (scene != null && !destroyed) scene.ChangeActive(this, now);
        else PropagateActiveFlag(now);
    }

    /// <summary>Sets the cached hierarchy flag down the tree without running hooks (detached objects).</summary>
    internal void PropagateActiveFlag(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        _activeInHierarchy = now;
        var ch = transform.children;
        for (var i = 0; i < ch.Count; i++) ch[i].gameObject.PropagateActiveFlag(now);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    // ---- components ----

    /// <summary>Adds a new component of type T. On a live object its creation and enable hooks run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component built by the caller (for components with constructor settings).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException("A component belongs to one object only.");
        c.gameObject = this;
        _components.Add(c);
        if (c.hooks.anyTrigger) TriggerAnswerersChanged(+1);
        if (scene != null && scene.isLoaded && _activeInHierarchy) scene.BringComponentAlive(c);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (_components.Remove(c) && c.hooks.anyTrigger) TriggerAnswerersChanged(-1);
    }

    private void TriggerAnswerersChanged(int by)
    {
        _triggerAnswerers += by;
        Interlocked.Increment(ref s_answerVersion);
        scene?.physics.AnswersChanged(this);
    }

    /// <summary>The physics layer's mark: set while the pairs it passed over of this object's colliders are to be found again.</summary>
    internal int physicsMark;

    private static int s_answerVersion;

    /// <summary>
    /// Grows whenever any object anywhere gains or loses a component with a trigger hook: while it
    /// stays the same, what <see cref="answersTriggers"/> said of every object still holds.
    /// </summary>
    internal static int answerVersion => Volatile.Read(ref s_answerVersion);

    /// <summary>Whether any component here has a trigger hook (the trigger step passes over the others).</summary>
    internal bool answersTriggers => _triggerAnswerers > 0;

    /// <summary>The first component of type T (a class or interface) on this object, in declaration order.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = transform.children;
        for (var i = 0; i < ch.Count; i++)
        {
            var found = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var ch = transform.children;
        for (var i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The object's path from the top of its tree, for log lines ("Farm/WineFactory/Grid").</summary>
    public string path
    {
        get
        {
            var p = transform.parent;
            return p == null ? name : p.gameObject.path + "/" + name;
        }
    }

    public override string ToString() => path;
}
