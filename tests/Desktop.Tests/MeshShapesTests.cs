/*
 * Checks the geometry of the built-in meshes: size, winding, normals, corner sharing and the
 * removal of hidden faces. The raw meshes store three vertices per triangle, so triangle t owns
 * vertices 3t to 3t + 2, and the tests read them that way through V. Welded gives an indexed form
 * of the same triangles, which is compared corner by corner with the raw one. MeshLibrary picks a
 * mesh slot and a scale for a wanted size, and also holds the trimmed head and hair.
 */
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;

namespace Farm.Desktop.Tests;

public sealed class MeshShapesTests
{
    /// <summary>
    /// The last value is half the mesh's height: 0.5 for the unit shapes, 0 for the flat plane, 1.5
    /// for the capsule three times as tall as it is wide.
    /// </summary>
    public static IEnumerable<object[]> Shapes() =>
    [
        ["box", MeshShapes.Box(), 0.5f],
        ["sphere", MeshShapes.Sphere(), 0.5f],
        ["coarse sphere", MeshShapes.CoarseSphere(), 0.5f],
        ["mover sphere", MeshShapes.MoverSphere(), 0.5f],
        ["cylinder", MeshShapes.Cylinder(), 0.5f],
        ["cylinder of 8 sides", MeshShapes.Cylinder(8), 0.5f],
        ["cone", MeshShapes.Cone(), 0.5f],
        ["plane", MeshShapes.Plane(), 0f],
        ["gem", MeshShapes.Gem(), 0.5f],
        ["capsule 1", MeshShapes.Capsule(1f), 0.5f],
        ["capsule 3", MeshShapes.Capsule(3f), 1.5f],
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_fill_their_box_with_outward_faces_wound_for_raylib(string name, MeshData mesh, float halfHeight)
    {
        Assert.True(mesh.triangleCount > 0, name);
        // No vertex is shared in this form; the indexing by t * 3 below rests on that.
        Assert.Equal(mesh.vertexCount, mesh.triangleCount * 3);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var t = 0; t < mesh.triangleCount; t++)
        {
            var a = V(mesh.positions, t * 3);
            var b = V(mesh.positions, t * 3 + 1);
            var c = V(mesh.positions, t * 3 + 2);
            var n = V(mesh.normals, t * 3);
            Assert.Equal(1f, n.Length(), 3);
            // Counter-clockwise seen from outside: the right-handed face normal is the stored one.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(face, n) > 0.999f, $"{name}: triangle {t} is wound against its normal");
            var centroid = (a + b + c) / 3f;
            // The solid shapes surround the origin, so the way from it to a face's centroid points
            // outwards. The plane lies at y = 0, where that product would be zero for an upward
            // normal, so it is measured against straight up.
            var outward = name == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{name}: triangle {t} faces inwards");
            lo = Vector3.Min(lo, Vector3.Min(a, Vector3.Min(b, c)));
            hi = Vector3.Max(hi, Vector3.Max(a, Vector3.Max(b, c)));
        }
        Assert.Equal(-0.5f, lo.X, 2);
        Assert.Equal(0.5f, hi.X, 2);
        Assert.Equal(0.5f, hi.Z, 2);
        Assert.Equal(halfHeight, hi.Y, 3);
        Assert.Equal(name == "plane" ? 0f : -halfHeight, lo.Y, 3);
    }

    [Theory]
    [InlineData(0.6f, 1.8f, 0.6f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.2f, 0.5f)] // shorter than wide: drawn as a sphere squashed to fit
    [InlineData(0.4f, 9f, 0.4f)]
    public void A_capsule_mesh_is_stretched_to_exactly_the_renderers_size(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        // For a size of 0.6 x 1.8 a mesh 3 tall would need a Y scale of 0.6. X and Z must equal
        // the size itself, because the mesh is one unit wide.
        var slot = new MeshLibrary().For(MeshShape.Capsule, size, out var scale);
        // The chosen mesh is this tall for a unit width; the scale must bring it to the size.
        Assert.Equal(y, MeshLibrary.MeshHeight(slot) * scale.Y, 4);
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(z, scale.Z, 4);
    }

    private static Vector3 V(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Welded_shapes_keep_every_triangle_with_each_corner_stored_once(string name, MeshData mesh, float _)
    {
        var welded = mesh.Welded();
        Assert.Equal(mesh.triangleCount, welded.triangleCount);
        Assert.True(welded.vertexCount < mesh.vertexCount, $"{name}: nothing was shared");
        // Corners count as the same by position alone: the box's 12 triangles have 36 raw vertices
        // and must come down to 8.
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < welded.vertexCount; i++) Assert.True(seen.Add(V(welded.positions, i)), $"{name}: corner {i} is stored twice");
        // The same triangles, corner for corner and in the same winding.
        for (var i = 0; i < mesh.vertexCount; i++)
            Assert.Equal(V(mesh.positions, i), V(welded.positions, welded.indices[i]));
    }

    [Theory]
    // shape, sides, rings between the poles (bands - 1)
    [InlineData("sphere", 12, 7)]
    [InlineData("coarse sphere", 8, 5)]
    [InlineData("mover sphere", 8, 3)]
    public void A_welded_spheres_pole_is_one_corner_that_every_side_shares(string name, int sides, int rings)
    {
        var mesh = name switch { "sphere" => MeshShapes.Sphere(), "coarse sphere" => MeshShapes.CoarseSphere(), _ => MeshShapes.MoverSphere() };
        var welded = mesh.Welded();
        // One corner per side on each ring, plus the two poles: 12 * 7 + 2 = 86 for the sphere, 8
        // * 5 + 2 = 42 for the coarse one and 8 * 3 + 2 = 26 for the mover's.
        Assert.Equal(sides * rings + 2, welded.vertexCount);
        for (var pole = -1; pole <= 1; pole += 2)
        {
            var at = new Vector3(0, 0.5f * pole, 0);
            // Single throws if the pole is missing or is still stored as several corners.
            var index = Enumerable.Range(0, welded.vertexCount).Single(i => V(welded.positions, i) == at);
            // One triangle per side meets at the pole, so its index must appear once for each
            // side.
            Assert.Equal(sides, welded.indices.Count(i => i == index));
        }
    }

    [Theory]
    // a box of this size at this centre, inside the unit box as the cover -> triangles kept of its 12
    [InlineData("wholly inside", 0.5f, 0f, 0)]
    [InlineData("one side inside, the rest reaching out", 0.5f, 0.4f, 10)]
    [InlineData("wholly outside", 0.5f, 2f, 12)]
    [InlineData("the cover itself: on its surface is not inside", 1f, 0f, 12)]
    public void Faces_wholly_inside_a_cover_are_left_out_and_every_other_kept(string what, float size, float x, int kept)
    {
        var box = MeshShapes.Box();
        // Scaled before it is moved, so x is the centre itself. Size 0.5 at 0.4 spans x from 0.15
        // to 0.65: only the face at 0.15 lies wholly inside the cover, which ends at 0.5, so its
        // two triangles go and 10 stay.
        var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, 0, 0);
        var trimmed = MeshShapes.WithoutFacesInside(box, place, MeshShapes.Box(), 0.01f);
        Assert.True(kept == trimmed.triangleCount, $"{what}: {trimmed.triangleCount} kept");
        // What is kept is the shape's own triangles, unchanged.
        var triangles = new HashSet<(Vector3, Vector3, Vector3)>();
        // The tuples keep the corner order, so a kept triangle whose winding had changed would not
        // be found.
        for (var t = 0; t < box.triangleCount; t++) triangles.Add((V(box.positions, t * 3), V(box.positions, t * 3 + 1), V(box.positions, t * 3 + 2)));
        for (var t = 0; t < trimmed.triangleCount; t++)
            Assert.Contains((V(trimmed.positions, t * 3), V(trimmed.positions, t * 3 + 1), V(trimmed.positions, t * 3 + 2)), triangles);
    }

    [Fact]
    public void A_figures_head_and_hair_lose_only_faces_inside_each_other_and_keep_their_outline()
    {
        var library = new MeshLibrary();
        var sphere = library.Welded(library.Sphere);
        foreach (var slot in new[] { library.FigureHead, library.FigureHair })
        {
            var trimmed = library.Welded(slot);
            // At least one face must go and at least one must stay.
            Assert.InRange(trimmed.triangleCount, 1, sphere.triangleCount - 1);
            // The equator and both poles' rings outside the other part stay: the widest corners are kept.
            var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            for (var i = 0; i < trimmed.vertexCount; i++)
            {
                min = Vector3.Min(min, V(trimmed.positions, i));
                max = Vector3.Max(max, V(trimmed.positions, i));
            }
            Assert.Equal(-0.5f, min.X, 3);
            Assert.Equal(0.5f, max.X, 3);
            Assert.Equal(-0.5f, min.Z, 2);
            Assert.Equal(0.5f, max.Z, 2);
        }
    }
}
