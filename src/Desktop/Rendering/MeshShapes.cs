using System.Numerics;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Vertex data of one low-poly, flat-shaded shape: unindexed triangles with one normal per face,
/// wound counter-clockwise seen from outside (raylib's front faces), filling a box around the origin.
/// </summary>
public sealed class MeshData
{
    public MeshData(float[] positions, float[] normals)
    {
        this.positions = positions;
        this.normals = normals;
    }

    /// <summary>x, y, z per vertex.</summary>
    public float[] positions { get; }

    public float[] normals { get; }
    public int vertexCount => positions.Length / 3;
    public int triangleCount => vertexCount / 3;

    /// <summary>
    /// The same triangles with each corner position stored once and referenced by index, without
    /// normals (a shader that finds each face's normal from its screen slopes draws it the same,
    /// shading a fraction of the vertices).
    /// </summary>
    public IndexedMeshData Welded()
    {
        var unique = new Dictionary<Vector3, ushort>();
        var welded = new List<float>();
        var indices = new ushort[vertexCount];
        for (var i = 0; i < vertexCount; i++)
        {
            var p = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
            if (!unique.TryGetValue(p, out var index))
            {
                if (unique.Count > ushort.MaxValue) throw new InvalidOperationException("too many corners for 16-bit indices");
                index = (ushort)unique.Count;
                unique.Add(p, index);
                welded.Add(p.X);
                welded.Add(p.Y);
                welded.Add(p.Z);
            }
            indices[i] = index;
        }
        return new IndexedMeshData(welded.ToArray(), indices);
    }
}

/// <summary>Indexed triangles: shared corner positions and three indices per triangle, wound as in <see cref="MeshData"/>.</summary>
public sealed class IndexedMeshData
{
    public IndexedMeshData(float[] positions, ushort[] indices)
    {
        this.positions = positions;
        this.indices = indices;
    }

    public float[] positions { get; }
    public ushort[] indices { get; }
    public int vertexCount => positions.Length / 3;
    public int triangleCount => indices.Length / 3;
}

/// <summary>Builds the shapes the renderer draws; each fills the unit box (-0.5..0.5) unless said otherwise.</summary>
public static class MeshShapes
{
    /// <summary>Sides of round shapes: few enough to read as low-poly, many enough to read as round.</summary>
    public const int RoundSides = 12;

    public static MeshData Box()
    {
        var b = new Builder();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var c = n * 0.5f;
                b.Quad(c - u - v, c + u - v, c + u + v, c - u + v);
            }
        }
        return b.Build();
    }

    /// <summary>A sphere of diameter 1 (a UV sphere of <see cref="RoundSides"/> sides and 8 bands).</summary>
    public static MeshData Sphere() => Rounded(RoundSides, 4, 0f);

    /// <summary>A sphere of diameter 1 with 8 sides and 6 bands (80 triangles to the full sphere's 168).</summary>
    public static MeshData CoarseSphere() => Rounded(8, 3, 0f);

    /// <summary>A sphere of diameter 1 with 8 sides and 4 bands (48 triangles), for moving casters' shadows.</summary>
    public static MeshData MoverSphere() => Rounded(8, 2, 0f);

    /// <summary>
    /// An upright capsule of diameter 1 and total height <paramref name="height"/> (at least 1):
    /// a cylinder with a half sphere at each end, centred on the origin.
    /// </summary>
    public static MeshData Capsule(float height) => Rounded(RoundSides, 3, MathF.Max(0f, height - 1f) * 0.5f);

    /// <summary>An upright cylinder of diameter 1 and height 1, of <paramref name="sides"/> sides.</summary>
    public static MeshData Cylinder(int sides = RoundSides)
    {
        var b = new Builder();
        for (var i = 0; i < sides; i++)
        {
            var a0 = Ring(i, sides) * 0.5f;
            var a1 = Ring(i + 1, sides) * 0.5f;
            var lo0 = a0 with { Y = -0.5f };
            var lo1 = a1 with { Y = -0.5f };
            var hi0 = a0 with { Y = 0.5f };
            var hi1 = a1 with { Y = 0.5f };
            b.Quad(lo0, lo1, hi1, hi0);
            b.Triangle(new Vector3(0, 0.5f, 0), hi0, hi1);
            b.Triangle(new Vector3(0, -0.5f, 0), lo0, lo1);
        }
        return b.Build();
    }

    /// <summary>An upright cone of base diameter 1, base at y -0.5 and tip at y 0.5.</summary>
    public static MeshData Cone()
    {
        var b = new Builder();
        var tip = new Vector3(0, 0.5f, 0);
        var baseCentre = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < RoundSides; i++)
        {
            var a0 = (Ring(i, RoundSides) * 0.5f) with { Y = -0.5f };
            var a1 = (Ring(i + 1, RoundSides) * 0.5f) with { Y = -0.5f };
            b.Triangle(tip, a0, a1);
            b.Triangle(baseCentre, a0, a1);
        }
        return b.Build();
    }

    /// <summary>A flat square of side 1 in the x-z plane at y 0, facing up.</summary>
    public static MeshData Plane()
    {
        var b = new Builder();
        b.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build();
    }

    /// <summary>An eight-sided double pyramid: tips at y ±0.5, the girdle a little above the middle.</summary>
    public static MeshData Gem()
    {
        var b = new Builder();
        const int sides = 8;
        const float girdle = 0.1f;
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = (Ring(i, sides) * 0.5f) with { Y = girdle };
            var a1 = (Ring(i + 1, sides) * 0.5f) with { Y = girdle };
            b.Triangle(top, a0, a1);
            b.Triangle(bottom, a0, a1);
        }
        return b.Build();
    }

    /// <summary>
    /// A sphere of <paramref name="bandsPerHalf"/> bands per half, its halves pulled apart by
    /// <paramref name="halfGap"/> each way with a straight band between them.
    /// </summary>
    private static MeshData Rounded(int sides, int bandsPerHalf, float halfGap)
    {
        var b = new Builder();
        var lats = new List<(float lat, float dy)>();
        for (var k = 0; k <= bandsPerHalf; k++) lats.Add((-MathF.PI / 2f + MathF.PI / 2f * k / bandsPerHalf, -halfGap));
        for (var k = 0; k <= bandsPerHalf; k++) lats.Add((MathF.PI / 2f * k / bandsPerHalf, halfGap));
        for (var k = 0; k + 1 < lats.Count; k++)
        {
            var (la, da) = lats[k];
            var (lb, db) = lats[k + 1];
            for (var i = 0; i < sides; i++)
            {
                var p00 = OnSphere(la, i, sides, da);
                var p01 = OnSphere(la, i + 1, sides, da);
                var p10 = OnSphere(lb, i, sides, db);
                var p11 = OnSphere(lb, i + 1, sides, db);
                // Quads at a pole or across a zero gap collapse; the builder drops the slivers.
                b.Quad(p00, p01, p11, p10);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// <paramref name="shape"/> without its triangles that lie wholly inside <paramref name="cover"/>,
    /// a closed convex shape placed over it (<paramref name="toCover"/> takes the shape's corners into
    /// the cover's mesh space): with the cover drawn opaque, those faces are never seen. A corner
    /// counts as inside only at least <paramref name="margin"/> (cover mesh units) within every one of
    /// the cover's faces, so that no face left out lies near the cover's surface.
    /// </summary>
    public static MeshData WithoutFacesInside(MeshData shape, in Matrix4x4 toCover, MeshData cover, float margin)
    {
        var planes = new List<(Vector3 n, float d)>();
        for (var t = 0; t < cover.triangleCount; t++)
        {
            var n = new Vector3(cover.normals[t * 9], cover.normals[t * 9 + 1], cover.normals[t * 9 + 2]);
            var a = new Vector3(cover.positions[t * 9], cover.positions[t * 9 + 1], cover.positions[t * 9 + 2]);
            planes.Add((n, Vector3.Dot(n, a)));
        }
        var into = toCover;
        bool Inside(Vector3 p)
        {
            var q = Vector3.Transform(p, into);
            foreach (var (n, d) in planes)
                if (Vector3.Dot(n, q) > d - margin) return false;
            return true;
        }
        var positions = new List<float>();
        var normals = new List<float>();
        for (var t = 0; t < shape.triangleCount; t++)
        {
            var i = t * 9;
            if (Inside(new Vector3(shape.positions[i], shape.positions[i + 1], shape.positions[i + 2])) &&
                Inside(new Vector3(shape.positions[i + 3], shape.positions[i + 4], shape.positions[i + 5])) &&
                Inside(new Vector3(shape.positions[i + 6], shape.positions[i + 7], shape.positions[i + 8]))) continue;
            for (var k = 0; k < 9; k++)
            {
                positions.Add(shape.positions[i + k]);
                normals.Add(shape.normals[i + k]);
            }
        }
        return new MeshData(positions.ToArray(), normals.ToArray());
    }

    private static Vector3 OnSphere(float lat, int i, int sides, float dy)
    {
        // The poles exactly on the axis (the cosine of a float half pi is not quite 0): one corner
        // each, which every side shares once the shape is welded.
        var r = MathF.Abs(lat) >= MathF.PI / 2f - 1e-6f ? 0f : MathF.Cos(lat) * 0.5f;
        var ring = Ring(i, sides);
        return new Vector3(ring.X * r, MathF.Sin(lat) * 0.5f + dy, ring.Z * r);
    }

    private static Vector3 Ring(int i, int sides)
    {
        var a = 2f * MathF.PI * (i % sides) / sides;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Collects triangles, each turned to face away from the origin (or along a given direction).</summary>
    private sealed class Builder
    {
        private readonly List<float> _pos = new();
        private readonly List<float> _nrm = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward = null)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outward = null)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return; // a sliver at a pole
            n = Vector3.Normalize(n);
            var dir = outward ?? (a + b + c) / 3f;
            if (Vector3.Dot(n, dir) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }
            Add(a, n);
            Add(b, n);
            Add(c, n);
        }

        private void Add(Vector3 p, Vector3 n)
        {
            _pos.Add(p.X); _pos.Add(p.Y); _pos.Add(p.Z);
            _nrm.Add(n.X); _nrm.Add(n.Y); _nrm.Add(n.Z);
        }

        public MeshData Build() => new(_pos.ToArray(), _nrm.ToArray());
    }
}
