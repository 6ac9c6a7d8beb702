using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// What the GPU gets for one drawn mesh: its model matrix and its surface. The matrix is in
/// raylib space as OpenGL reads a column-major mat4 (the System.Numerics row-vector matrix as it
/// lies in memory: translation in the last four floats).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 model;
    public RlColor color;
    public float shininess;

    /// <summary>1 draws the colour as it is, without light or shadow.</summary>
    public float unlit;

    private readonly float _pad;

    public static readonly int Stride = Marshal.SizeOf<InstanceData>();
    public const int ColorOffset = 64;
    public const int SurfaceOffset = 68;
}

/// <summary>
/// The meshes of one pass, gathered on the CPU and drawn with one instanced call per run of
/// instances that share a mesh (and a mirroring). Grouped, every instance of a mesh makes one
/// run; in order, consecutive instances of the same mesh do (for surfaces drawn far to near).
/// Owns the GPU buffer its instances are uploaded to.
/// </summary>
public sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>A run of instances drawn in one call.</summary>
    public struct Run
    {
        public int mesh;
        public bool mirrored;
        public int start;
        public int count;
    }

    private InstanceData[] _added = new InstanceData[256];
    private int[] _keys = new int[256];
    private InstanceData[] _ordered = new InstanceData[256];
    private Run[] _runs = new Run[64];
    private int[] _keyCounts = Array.Empty<int>();
    private uint _buffer;
    private int _bufferBytes;

    public int count { get; private set; }
    public int runCount { get; private set; }

    /// <summary>The instances in drawing order (valid after <see cref="Group"/> or <see cref="KeepOrder"/>).</summary>
    public ReadOnlySpan<InstanceData> instances => new(_ordered, 0, count);

    public ReadOnlySpan<Run> runs => new(_runs, 0, runCount);

    public void Clear()
    {
        count = 0;
        runCount = 0;
    }

    public void Add(int mesh, bool mirrored, in InstanceData instance)
    {
        if (count == _added.Length)
        {
            Array.Resize(ref _added, count * 2);
            Array.Resize(ref _keys, count * 2);
        }
        _added[count] = instance;
        _keys[count] = mesh * 2 + (mirrored ? 1 : 0);
        count++;
    }

    /// <summary>Orders the instances by mesh (a stable counting sort): one run per mesh and mirroring.</summary>
    public void Group(int meshSlots)
    {
        EnsureOrdered();
        var keys = meshSlots * 2;
        if (_keyCounts.Length < keys + 1) _keyCounts = new int[keys + 1];
        Array.Clear(_keyCounts, 0, keys + 1);
        for (var i = 0; i < count; i++) _keyCounts[_keys[i] + 1]++;
        runCount = 0;
        for (var k = 0; k < keys; k++)
        {
            var n = _keyCounts[k + 1];
            var start = _keyCounts[k];
            _keyCounts[k + 1] = start + n;
            if (n > 0) AddRun(k, start, n);
        }
        // _keyCounts[k] is now the first slot of key k; scatter in order.
        for (var i = 0; i < count; i++) _ordered[_keyCounts[_keys[i]]++] = _added[i];
    }

    /// <summary>Keeps the order of adding: one run per stretch of the same mesh.</summary>
    public void KeepOrder()
    {
        EnsureOrdered();
        Array.Copy(_added, _ordered, count);
        runCount = 0;
        for (var i = 0; i < count; i++)
        {
            if (runCount > 0 && _keys[i] == Key(_runs[runCount - 1])) _runs[runCount - 1].count++;
            else AddRun(_keys[i], i, 1);
        }
    }

    /// <summary>Takes over another batch's ordered instances and runs (benchmarks replay a frame with it).</summary>
    public void CopyFrom(InstanceBatch other)
    {
        count = other.count;
        if (_added.Length < count)
        {
            _added = new InstanceData[other._added.Length];
            _keys = new int[other._keys.Length];
        }
        EnsureOrdered();
        Array.Copy(other._ordered, _ordered, count);
        Array.Copy(other._keys, _keys, count);
        if (_runs.Length < other.runCount) _runs = new Run[other._runs.Length];
        runCount = other.runCount;
        Array.Copy(other._runs, _runs, runCount);
    }

    private static int Key(in Run r) => r.mesh * 2 + (r.mirrored ? 1 : 0);

    private void EnsureOrdered()
    {
        if (_ordered.Length < _added.Length) _ordered = new InstanceData[_added.Length];
    }

    private void AddRun(int key, int start, int n)
    {
        if (runCount == _runs.Length) Array.Resize(ref _runs, runCount * 2);
        _runs[runCount++] = new Run { mesh = key >> 1, mirrored = (key & 1) != 0, start = start, count = n };
    }

    /// <summary>Copies the ordered instances into the GPU buffer (grown when too small) and returns it.</summary>
    public uint Upload()
    {
        var bytes = count * InstanceData.Stride;
        if (bytes > _bufferBytes || _buffer == 0)
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _bufferBytes = Math.Max(InstanceData.Stride * 256, Math.Max(bytes, _bufferBytes * 2));
            _buffer = Rlgl.LoadVertexBuffer(null, _bufferBytes, true);
        }
        if (bytes > 0)
        {
            fixed (InstanceData* p = _ordered) Rlgl.UpdateVertexBuffer(_buffer, p, bytes, 0);
        }
        return _buffer;
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
        _bufferBytes = 0;
    }
}

/// <summary>
/// Draws batches of instances of the library's meshes: each mesh gets a vertex array of its own
/// (positions, normals and the per-instance attributes) beside the one raylib made for it.
/// </summary>
public sealed unsafe class InstancedMeshes : IDisposable
{
    /// <summary>Attribute locations, fixed by the instanced shaders' layout qualifiers.</summary>
    public const int PositionLocation = 0;
    public const int NormalLocation = 2;
    public const int TransformLocation = 8;
    public const int ColorLocation = 12;
    public const int SurfaceLocation = 13;

    private readonly MeshLibrary _meshes;
    private readonly uint[] _vaos;

    public InstancedMeshes(MeshLibrary meshes)
    {
        _meshes = meshes;
        _vaos = new uint[meshes.slotCount];
    }

    /// <summary>
    /// Draws every run of <paramref name="batch"/> with the shader in use (enabled by the caller,
    /// its uniforms set). Mirrored runs are drawn without back-face culling. Returns the instances drawn.
    /// </summary>
    public int Draw(InstanceBatch batch)
    {
        if (batch.count == 0) return 0;
        var buffer = batch.Upload();
        var runs = batch.runs;
        for (var i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            ref var mesh = ref _meshes.Get(run.mesh);
            Rlgl.EnableVertexArray(Vao(run.mesh, ref mesh));
            Rlgl.EnableVertexBuffer(buffer);
            var offset = run.start * InstanceData.Stride;
            var stride = InstanceData.Stride;
            for (var c = 0; c < 4; c++)
                Rlgl.SetVertexAttribute((uint)(TransformLocation + c), 4, Rlgl.FLOAT, false, stride, offset + 16 * c);
            Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, stride, offset + InstanceData.ColorOffset);
            Rlgl.SetVertexAttribute(SurfaceLocation, 2, Rlgl.FLOAT, false, stride, offset + InstanceData.SurfaceOffset);
            if (run.mirrored) Rlgl.DisableBackfaceCulling();
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, run.count);
            if (run.mirrored) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return batch.count;
    }

    private uint Vao(int slot, ref Mesh mesh)
    {
        if (_vaos[slot] != 0) return _vaos[slot];
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(mesh.VboId[0]);
        Rlgl.SetVertexAttribute(PositionLocation, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.EnableVertexBuffer(mesh.VboId[2]);
        Rlgl.SetVertexAttribute(NormalLocation, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalLocation);
        for (var c = 0; c < 6; c++)
        {
            Rlgl.EnableVertexAttribute((uint)(TransformLocation + c));
            Rlgl.SetVertexAttributeDivisor((uint)(TransformLocation + c), 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _vaos[slot] = vao;
        return vao;
    }

    public void Dispose()
    {
        for (var i = 0; i < _vaos.Length; i++)
        {
            if (_vaos[i] != 0) Rlgl.UnloadVertexArray(_vaos[i]);
            _vaos[i] = 0;
        }
    }
}
