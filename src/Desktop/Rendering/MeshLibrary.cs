using System.Numerics;
using Farm.Engine;
using Raylib_cs;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The shapes on the GPU: each built once, on first use, and shared by every renderer that draws
/// it. Capsules come in a few height-to-width ratios so their round ends stay round when stretched.
/// Each shape is also kept on the CPU with shared corners (<see cref="Welded"/>), for merging many
/// placed copies into one <see cref="GeometryBatch"/>.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>Capsule ratios are rounded to this step (total height over diameter).</summary>
    public const float CapsuleRatioStep = 0.25f;
    public const float MaxCapsuleRatio = 8f;

    private const int FixedShapes = 6;
    private static readonly int CapsuleSlots = (int)((MaxCapsuleRatio - 1f) / CapsuleRatioStep) + 1;

    private readonly Mesh[] _meshes;
    private readonly bool[] _loaded;
    private readonly IndexedMeshData?[] _welded;
    private readonly (Vector3 min, Vector3 max)?[] _bounds;

    public MeshLibrary()
    {
        _meshes = new Mesh[FixedShapes + CapsuleSlots + 5];
        _loaded = new bool[_meshes.Length];
        _welded = new IndexedMeshData?[_meshes.Length];
        _bounds = new (Vector3, Vector3)?[_meshes.Length];
    }

    /// <summary>How many mesh slots there are (fixed shapes, capsule ratios).</summary>
    public int slotCount => _meshes.Length;

    public int Box => 0;
    public int Sphere => 1;
    public int Cylinder => 2;
    public int Cone => 3;
    public int Plane => 4;
    public int Gem => 5;

    /// <summary>
    /// A sphere of fewer faces, for the shadows of small round things: at a few shadow-map texels
    /// across its outline is the same, at half the triangles.
    /// </summary>
    public int CoarseSphere => FixedShapes + CapsuleSlots;

    /// <summary>
    /// A sphere coarser still (8 sides, 4 bands), for the shadows of moving round parts a few
    /// shadow-map texels across (a figure's head and hair), which are drawn again every frame.
    /// </summary>
    public int MoverSphere => FixedShapes + CapsuleSlots + 1;

    /// <summary>A cylinder of 8 sides instead of 12, for the shadows of moving parts (a hat, a cup).</summary>
    public int CoarseCylinder => FixedShapes + CapsuleSlots + 2;

    /// <summary>A figure's head (<see cref="Sphere"/>) without the faces inside its hair, for lighting (see <see cref="FigureDrawer"/>).</summary>
    public int FigureHead => FixedShapes + CapsuleSlots + 3;

    /// <summary>A figure's hair (<see cref="Sphere"/>) without the faces inside its head, for lighting.</summary>
    public int FigureHair => FixedShapes + CapsuleSlots + 4;

    /// <summary>The mesh for a renderer's shape and size, and the scale that stretches the mesh to that size.</summary>
    public int For(MeshShape shape, Vector3 size, out Vector3 meshScale)
    {
        meshScale = size;
        switch (shape)
        {
            case MeshShape.Box: return Box;
            case MeshShape.Sphere: return Sphere;
            case MeshShape.Cylinder: return Cylinder;
            case MeshShape.Cone: return Cone;
            case MeshShape.Gem: return Gem;
            case MeshShape.Plane:
                meshScale = new Vector3(size.X, 1f, size.Z);
                return Plane;
            case MeshShape.Capsule:
            {
                var width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
                var ratio = width > 1e-6f ? MathF.Abs(size.Y) / width : 1f;
                var slot = (int)MathF.Round((Math.Clamp(ratio, 1f, MaxCapsuleRatio) - 1f) / CapsuleRatioStep);
                meshScale = new Vector3(size.X, size.Y / MeshHeight(FixedShapes + slot), size.Z);
                return FixedShapes + slot;
            }
            default: return Box;
        }
    }

    /// <summary>The height of the unit-wide mesh in a slot: 1, or a capsule's height-to-width ratio.</summary>
    public static float MeshHeight(int slot) => slot < FixedShapes ? 1f : 1f + (slot - FixedShapes) * CapsuleRatioStep;

    /// <summary>The GPU mesh in a slot, built and uploaded the first time it is asked for.</summary>
    public ref Mesh Get(int slot)
    {
        if (!_loaded[slot])
        {
            _meshes[slot] = Upload(Build(slot));
            _loaded[slot] = true;
        }
        return ref _meshes[slot];
    }

    /// <summary>The box around the unit mesh in a slot (raylib space, before its model matrix).</summary>
    public (Vector3 min, Vector3 max) LocalBounds(int slot)
    {
        if (_bounds[slot] is { } known) return known;
        var p = Welded(slot).positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < p.Length; i += 3)
        {
            var v = new Vector3(p[i], p[i + 1], p[i + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds[slot] = (min, max);
        return (min, max);
    }

    /// <summary>The shape in a slot with shared corners and no normals, built the first time it is asked for.</summary>
    public IndexedMeshData Welded(int slot) => _welded[slot] ??= Build(slot).Welded();

    private MeshData Build(int slot) => slot switch
    {
        _ when slot == CoarseSphere => MeshShapes.CoarseSphere(),
        _ when slot == MoverSphere => MeshShapes.MoverSphere(),
        _ when slot == CoarseCylinder => MeshShapes.Cylinder(8),
        _ when slot == FigureHead => FigureHeadShape(hair: false),
        _ when slot == FigureHair => FigureHeadShape(hair: true),
        0 => MeshShapes.Box(),
        1 => MeshShapes.Sphere(),
        2 => MeshShapes.Cylinder(),
        3 => MeshShapes.Cone(),
        4 => MeshShapes.Plane(),
        5 => MeshShapes.Gem(),
        _ => MeshShapes.Capsule(MeshHeight(slot)),
    };

    /// <summary>
    /// The head or the hair sphere without the faces the other one hides: both are placed in the
    /// head's frame as <see cref="FigureDrawer"/> places them (sizes and offsets in the figure's
    /// height), and each unit mesh is taken into the other's (raylib space mirrors z).
    /// </summary>
    private static MeshData FigureHeadShape(bool hair)
    {
        static Matrix4x4 Place(Vector3 size, Vector3 offset) =>
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset with { Z = -offset.Z });
        var head = Place(FigureDrawer.HeadSize, Vector3.Zero);
        var hairPlace = Place(FigureDrawer.HairSize, FigureDrawer.HairOffset);
        var (from, to) = hair ? (hairPlace, head) : (head, hairPlace);
        Matrix4x4.Invert(to, out var toInverse);
        var sphere = MeshShapes.Sphere();
        // A margin of 1% of the cover's size: no face left out comes near its surface.
        return MeshShapes.WithoutFacesInside(sphere, from * toInverse, sphere, 0.01f);
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.vertexCount, data.triangleCount);
        var bytes = (uint)(data.positions.Length * sizeof(float));
        mesh.Vertices = (float*)Raylib.MemAlloc(bytes);
        mesh.Normals = (float*)Raylib.MemAlloc(bytes);
        fixed (float* p = data.positions) Buffer.MemoryCopy(p, mesh.Vertices, bytes, bytes);
        fixed (float* n = data.normals) Buffer.MemoryCopy(n, mesh.Normals, bytes, bytes);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (!_loaded[i]) continue;
            Raylib.UnloadMesh(_meshes[i]);
            _loaded[i] = false;
        }
    }
}
