using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>One corner of a mesh already placed in the world (raylib space), with its surface.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct WorldVertex
{
    public Vector3 position;
    public RlColor color;
    public float shininess;

    /// <summary>1 draws the colour as it is, without light or shadow.</summary>
    public float unlit;

    public static readonly int Stride = Marshal.SizeOf<WorldVertex>();
    public const int ColorOffset = 12;
    public const int SurfaceOffset = 16;
}

/// <summary>
/// Many small meshes merged into one: each added mesh is placed in the world on the CPU and its
/// corners appended to one vertex buffer, so the whole batch is a draw call or two whatever the
/// number of meshes. (A software rasteriser pays for every instance of an instanced draw nearly as
/// for a draw call of its own; tens of thousands of placed corners cost it less than a few hundred
/// instances.) Mirrored meshes have their triangles turned so front faces stay front faces.
/// The GPU copy is made on <see cref="Draw"/> after a change.
/// </summary>
public sealed unsafe class GeometryBatch : IDisposable
{
    /// <summary>Corners per stretch drawn with one call (16-bit indices count from the stretch's first corner).</summary>
    private const int MaxChunkVertices = ushort.MaxValue + 1;

    private struct Chunk
    {
        public int firstVertex, firstIndex, indexCount;
    }

    private WorldVertex[] _vertices = new WorldVertex[1024];
    private ushort[] _indices = new ushort[2048];
    private Chunk[] _chunks = new Chunk[4];
    private int _vertexCount, _indexCount, _chunkCount;
    private int _meshCount;
    private bool _changed = true;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes, _eboBytes;

    public int vertexCount => _vertexCount;
    public int triangleCount => _indexCount / 3;

    /// <summary>Draw calls <see cref="Draw"/> makes (one per stretch of corners).</summary>
    public int callCount => _chunkCount;

    /// <summary>Meshes added since the last <see cref="Clear"/>.</summary>
    public int meshCount => _meshCount;

    public void Clear()
    {
        _vertexCount = _indexCount = _chunkCount = _meshCount = 0;
        _changed = true;
    }

    /// <summary>Appends <paramref name="mesh"/> placed by <paramref name="model"/> (raylib space, as <see cref="DrawItem.model"/>).</summary>
    public void Add(IndexedMeshData mesh, in Matrix4x4 model, RlColor color, float shininess, bool unlit, bool mirrored)
    {
        var n = mesh.vertexCount;
        if (_chunkCount == 0 || _vertexCount - _chunks[_chunkCount - 1].firstVertex + n > MaxChunkVertices)
        {
            if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunkCount * 2);
            _chunks[_chunkCount++] = new Chunk { firstVertex = _vertexCount, firstIndex = _indexCount };
        }
        ref var chunk = ref _chunks[_chunkCount - 1];
        if (_vertexCount + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertexCount + n, _vertices.Length * 2));
        var indices = mesh.indices;
        if (_indexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + indices.Length, _indices.Length * 2));

        var p = mesh.positions;
        var unlitValue = unlit ? 1f : 0f;
        for (var i = 0; i < n; i++)
        {
            ref var v = ref _vertices[_vertexCount + i];
            v.position = Vector3.Transform(new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]), model);
            v.color = color;
            v.shininess = shininess;
            v.unlit = unlitValue;
        }
        var baseIndex = _vertexCount - chunk.firstVertex;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = (ushort)(baseIndex + indices[i]);
            var b = (ushort)(baseIndex + indices[i + 1]);
            var c = (ushort)(baseIndex + indices[i + 2]);
            if (mirrored) (b, c) = (c, b);
            _indices[_indexCount + i] = a;
            _indices[_indexCount + i + 1] = b;
            _indices[_indexCount + i + 2] = c;
        }
        _vertexCount += n;
        _indexCount += indices.Length;
        chunk.indexCount += indices.Length;
        _meshCount++;
        _changed = true;
    }

    /// <summary>
    /// Appends a flat four-cornered face (raylib space, corners in order around it) turned
    /// towards <paramref name="outward"/>: a mesh of its own for <see cref="meshCount"/>.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, RlColor color)
    {
        if (_chunkCount == 0 || _vertexCount - _chunks[_chunkCount - 1].firstVertex + 4 > MaxChunkVertices)
        {
            if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunkCount * 2);
            _chunks[_chunkCount++] = new Chunk { firstVertex = _vertexCount, firstIndex = _indexCount };
        }
        ref var chunk = ref _chunks[_chunkCount - 1];
        if (_vertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_indexCount + 6 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        // Front faces wind counter-clockwise seen from outside.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, d) = (d, b);
        _vertices[_vertexCount] = new WorldVertex { position = a, color = color };
        _vertices[_vertexCount + 1] = new WorldVertex { position = b, color = color };
        _vertices[_vertexCount + 2] = new WorldVertex { position = c, color = color };
        _vertices[_vertexCount + 3] = new WorldVertex { position = d, color = color };
        var first = (ushort)(_vertexCount - chunk.firstVertex);
        _indices[_indexCount] = first;
        _indices[_indexCount + 1] = (ushort)(first + 1);
        _indices[_indexCount + 2] = (ushort)(first + 2);
        _indices[_indexCount + 3] = first;
        _indices[_indexCount + 4] = (ushort)(first + 2);
        _indices[_indexCount + 5] = (ushort)(first + 3);
        _vertexCount += 4;
        _indexCount += 6;
        chunk.indexCount += 6;
        _meshCount++;
        _changed = true;
    }

    /// <summary>Appends every mesh of another batch (the GPU copy is made anew).</summary>
    public void AddFrom(GeometryBatch other)
    {
        for (var c = 0; c < other._chunkCount; c++)
        {
            ref readonly var src = ref other._chunks[c];
            var end = c + 1 < other._chunkCount ? other._chunks[c + 1].firstVertex : other._vertexCount;
            var n = end - src.firstVertex;
            if (_chunkCount == 0 || _vertexCount - _chunks[_chunkCount - 1].firstVertex + n > MaxChunkVertices)
            {
                if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunkCount * 2);
                _chunks[_chunkCount++] = new Chunk { firstVertex = _vertexCount, firstIndex = _indexCount };
            }
            ref var chunk = ref _chunks[_chunkCount - 1];
            if (_vertexCount + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertexCount + n, _vertices.Length * 2));
            if (_indexCount + src.indexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + src.indexCount, _indices.Length * 2));
            Array.Copy(other._vertices, src.firstVertex, _vertices, _vertexCount, n);
            var shift = _vertexCount - chunk.firstVertex;
            for (var i = 0; i < src.indexCount; i++) _indices[_indexCount + i] = (ushort)(other._indices[src.firstIndex + i] + shift);
            _vertexCount += n;
            _indexCount += src.indexCount;
            chunk.indexCount += src.indexCount;
        }
        _meshCount += other._meshCount;
        _changed = true;
    }

    /// <summary>
    /// Draws the batch with the program in use (enabled by the caller, its uniforms set), which
    /// reads the position at location 0 and, if it wants them, the colour and surface at 12 and 13.
    /// Returns the meshes drawn.
    /// </summary>
    public int Draw()
    {
        if (_indexCount == 0) return 0;
        if (_changed) Upload();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        var stride = WorldVertex.Stride;
        for (var c = 0; c < _chunkCount; c++)
        {
            ref readonly var chunk = ref _chunks[c];
            if (chunk.indexCount == 0) continue;
            var offset = chunk.firstVertex * stride;
            Rlgl.SetVertexAttribute(InstancedMeshes.PositionLocation, 3, Rlgl.FLOAT, false, stride, offset);
            Rlgl.SetVertexAttribute(InstancedMeshes.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, stride, offset + WorldVertex.ColorOffset);
            Rlgl.SetVertexAttribute(InstancedMeshes.SurfaceLocation, 2, Rlgl.FLOAT, false, stride, offset + WorldVertex.SurfaceOffset);
            Rlgl.DrawVertexArrayElements(chunk.firstIndex, chunk.indexCount, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return _meshCount;
    }

    private void Upload()
    {
        _changed = false;
        var vertexBytes = _vertexCount * WorldVertex.Stride;
        var indexBytes = _indexCount * sizeof(ushort);
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            Rlgl.EnableVertexAttribute(InstancedMeshes.PositionLocation);
            Rlgl.EnableVertexAttribute(InstancedMeshes.ColorLocation);
            Rlgl.EnableVertexAttribute(InstancedMeshes.SurfaceLocation);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(_vao);
        if (vertexBytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(vertexBytes, _vboBytes * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        if (indexBytes > _eboBytes)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(indexBytes, _eboBytes * 2);
            // Loaded while the vertex array is bound: the index list becomes part of it.
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
        Rlgl.EnableVertexBuffer(_vbo);
        fixed (WorldVertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertexBytes, 0);
        Rlgl.EnableVertexBufferElement(_ebo);
        fixed (ushort* i = _indices) Rlgl.UpdateVertexBufferElements(_ebo, i, indexBytes, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _vboBytes = _eboBytes = 0;
        _changed = true;
    }
}
