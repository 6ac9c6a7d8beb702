namespace Farm.Desktop.Rendering;

/// <summary>
/// The meshes one pass draws, gathered from draw items, then drawn with the program in use. Two
/// ways: instanced (a call per mesh, the GPU places each copy) and merged (the CPU places every
/// copy into one batch).
/// </summary>
public interface IPassList : IDisposable
{
    /// <summary>Meshes gathered since the last clear.</summary>
    int count { get; }

    /// <summary>Corners the GPU transforms to draw what was sealed (for profiles).</summary>
    long vertexCount { get; }

    /// <summary>Draw calls it takes to draw what was sealed (for profiles).</summary>
    int callCount { get; }

    void Clear();

    /// <summary>Adds the item's surface drawn with <paramref name="mesh"/> (its own mesh, or a stand-in such as a coarser one).</summary>
    void Add(int mesh, in DrawItem item);

    /// <summary>
    /// Finishes gathering: with <paramref name="keepOrder"/> the meshes are drawn in the order they
    /// came (see-through surfaces, far to near), else in whatever order draws fastest.
    /// </summary>
    void Seal(bool keepOrder);

    /// <summary>Draws what was sealed; returns the meshes drawn.</summary>
    int Draw();

    /// <summary>Takes over another list's sealed meshes (a benchmark replays a frame with it).</summary>
    void CopyFrom(IPassList other);
}

/// <summary>A pass drawn with one instanced call per mesh (and mirroring).</summary>
public sealed class InstancedPassList : IPassList
{
    private readonly InstanceBatch _batch = new();
    private readonly InstancedMeshes _instanced;
    private readonly MeshLibrary _meshes;

    public InstancedPassList(InstancedMeshes instanced, MeshLibrary meshes)
    {
        _instanced = instanced;
        _meshes = meshes;
    }

    public InstanceBatch batch => _batch;
    public int count => _batch.count;
    public int callCount => _batch.runCount;

    public long vertexCount
    {
        get
        {
            long n = 0;
            foreach (var run in _batch.runs) n += (long)run.count * _meshes.Get(run.mesh).VertexCount;
            return n;
        }
    }
    public void Clear() => _batch.Clear();

    public void Add(int mesh, in DrawItem item) => _batch.Add(mesh, item.mirrored, new InstanceData
    {
        model = item.model,
        color = item.color,
        shininess = item.shininess,
        unlit = item.lit ? 0f : 1f,
    });

    public void Seal(bool keepOrder)
    {
        if (keepOrder) _batch.KeepOrder();
        else _batch.Group(_meshes.slotCount);
    }

    public int Draw() => _instanced.Draw(_batch);

    public void CopyFrom(IPassList other) => _batch.CopyFrom(((InstancedPassList)other)._batch);

    public void Dispose() => _batch.Dispose();
}

/// <summary>A pass whose meshes are merged into one batch, placed on the CPU.</summary>
public sealed class MergedPassList : IPassList
{
    private readonly GeometryBatch _batch = new();
    private readonly MeshLibrary _meshes;

    public MergedPassList(MeshLibrary meshes) => _meshes = meshes;

    public GeometryBatch batch => _batch;
    public int count => _batch.meshCount;
    public long vertexCount => _batch.vertexCount;
    public int callCount => _batch.callCount;
    public void Clear() => _batch.Clear();

    public void Add(int mesh, in DrawItem item) =>
        _batch.Add(_meshes.Welded(mesh), item.model, item.color, item.shininess, !item.lit, item.mirrored);

    public void Seal(bool keepOrder)
    {
        // Merged in the order of adding: that is the drawing order too.
    }

    public int Draw() => _batch.Draw();

    public void CopyFrom(IPassList other)
    {
        _batch.Clear();
        _batch.AddFrom(((MergedPassList)other)._batch);
    }

    public void Dispose() => _batch.Dispose();
}
