using System.Runtime.CompilerServices;

namespace Farm.Engine;

/// <summary>
/// A recipe for an object tree: what it is made of, its tags, volumes and settings. Spawning a copy
/// builds a fresh tree from the recipe (see <see cref="Scene.Spawn(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>).
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;
    // Boxed, so that scenes on other threads sharing one template see the measure whole or not at all.
    private StrongBox<Bounds>? _meshBounds;

    /// <param name="name">The name each copy gets.</param>
    /// <param name="build">Fills a new, detached root object with its components and children.</param>
    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>Builds a detached copy (not in any scene; no hooks run).</summary>
    public GameObject Build()
    {
        var root = new GameObject(name);
        _build(root);
        root.template = this;
        return root;
    }

    /// <summary>
    /// The world-space box of the copy's first mesh renderer (on the root, else the first one found
    /// depth first), built at the origin without adding it to any scene. Measured once.
    /// </summary>
    public Bounds MeasureMeshBounds()
    {
        if (_meshBounds is { } b) return b.Value;
        var copy = Build();
        var renderer = copy.GetComponent<MeshRenderer>() ?? copy.GetComponentInChildren<MeshRenderer>(true);
        var measured = renderer?.bounds ?? new Bounds(default, default);
        _meshBounds = new StrongBox<Bounds>(measured);
        return measured;
    }

    public override string ToString() => $"Template({name})";
}
