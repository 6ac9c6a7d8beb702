/*
 * Builds the farm's static setting out of primitive meshes. Each method creates a new object, adds
 * its meshes (some on child objects) and returns the root; the methods keep no state, so they can
 * be called in any order. Only the ground takes its extent from LevelLayout, while the others
 * stand where the caller says, in world coordinates even under a parent. Ground, fences and trees
 * get colliders; paths and signs can be walked through. Heights are measured from the ground's top
 * at y = 0.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;

namespace Farm.Game.Level;

/// <summary>The farm's ground, walls, fences, paths and trees: what the units stand among.</summary>
public static class Scenery
{
    public static readonly Color Grass = Color.FromBytes(118, 176, 84);
    public static readonly Color GrassDark = Color.FromBytes(96, 150, 70);
    public static readonly Color PathDirt = Color.FromBytes(196, 168, 120);
    public static readonly Color Wood = Color.FromBytes(150, 105, 65);
    public static readonly Color WoodDark = Color.FromBytes(110, 75, 45);
    public static readonly Color Leaves = Color.FromBytes(70, 140, 60);
    public static readonly Color LeavesLight = Color.FromBytes(110, 170, 70);
    public static readonly Color Stone = Color.FromBytes(150, 150, 145);

    /// <summary>The walkable ground: one solid box whose top is at y = 0, with grass beyond the walls.</summary>
    public static GameObject Ground()
    {
        var go = new GameObject("Ground");
        // With the current layout this is 44 m by 38 m, centred at x = 8, z = 7. It is one
        // rectangle over all zones, so the ground is solid between them too.
        var w = LevelLayout.ZoneCEastX - LevelLayout.WestX;
        var d = LevelLayout.NorthZ - LevelLayout.SouthZ;
        go.transform.position = new Vector3((LevelLayout.ZoneCEastX + LevelLayout.WestX) * 0.5f, 0f,
            (LevelLayout.NorthZ + LevelLayout.SouthZ) * 0.5f);
        var size = new Vector3(w, 0.5f, d);
        // Mesh and collider are both sunk by half the 0.5 m thickness, which puts their tops at y
        // = 0. Change the thickness and both offsets together.
        MeshRenderer.Add(go, MeshShape.Box, size, Grass, new Vector3(0f, -0.25f, 0f)).castShadows = false;
        var col = go.AddComponent<BoxCollider>();
        col.size = size;
        col.center = new Vector3(0f, -0.25f, 0f);
        // The collider spans the whole farm, so counting it as a navigation obstacle would block
        // every spot on it.
        col.navObstacle = false;

        // A wide field of darker grass all around, so the farm never ends at the screen's edge.
        var outer = new GameObject("Meadow", go);
        // The meadow's top ends at y = -0.1, below the lawn, so the two surfaces don't flicker
        // where they overlap. It reaches 40 m past each edge and has no collider.
        outer.transform.localPosition = new Vector3(0f, -0.3f, 0f);
        MeshRenderer.Add(outer, MeshShape.Box, new Vector3(w + 80f, 0.4f, d + 80f), GrassDark).castShadows = false;
        return go;
    }

    /// <summary>
    /// A wooden fence from <paramref name="from"/> to <paramref name="to"/> (along x or z) with one
    /// solid collider the character cannot pass.
    /// </summary>
    public static GameObject Fence(string name, Vector3 from, Vector3 to, Transform? parent = null, bool stone = false)
    {
        var go = new GameObject(name, parent?.gameObject);
        var mid = (from + to) * 0.5f;
        go.transform.position = mid;
        var length = Vector3.Distance(from, to);
        // Everything below is built along local x and turned a quarter for a fence along z. A
        // slanted pair of points would still snap to one axis, at its full slanted length.
        var alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        if (!alongX) go.transform.rotation = MathX.Yaw(90f);

        var col = go.AddComponent<BoxCollider>();
        // Solid up to 2 m, well above the visible fence.
        col.size = new Vector3(length, 2f, 0.4f);
        col.center = new Vector3(0f, 1f, 0f);

        var post = stone ? Stone : WoodDark;
        var rail = stone ? Stone : Wood;
        var rails = new GameObject("Rails", go);
        if (stone)
        {
            MeshRenderer.Add(rails, MeshShape.Box, new Vector3(length, 0.9f, 0.5f), rail, new Vector3(0f, 0.45f, 0f));
        }
        else
        {
            MeshRenderer.Add(rails, MeshShape.Box, new Vector3(length, 0.12f, 0.08f), rail, new Vector3(0f, 0.45f, 0f));
            var top = new GameObject("Top", rails);
            MeshRenderer.Add(top, MeshShape.Box, new Vector3(length, 0.12f, 0.08f), rail, new Vector3(0f, 0.85f, 0f));
            // Posts stand about 3 m apart, with one at each end: 10 m gives 4 posts, at -5, -1.67,
            // 1.67 and 5. The minimum of two also keeps n - 1 from being zero below.
            var n = Math.Max(2, (int)MathF.Round(length / 3f) + 1);
            for (var i = 0; i < n; i++)
            {
                var p = new GameObject("Post", rails);
                p.transform.localPosition = new Vector3(-length * 0.5f + length * i / (n - 1), 0f, 0f);
                MeshRenderer.Add(p, MeshShape.Box, new Vector3(0.16f, 1.1f, 0.16f), post, new Vector3(0f, 0.55f, 0f));
            }
        }
        return go;
    }

    /// <summary>Metres from the ground to the top of a tree of size 1.</summary>
    public const float TreeHeight = 3.3f;

    /// <summary>A round low-poly tree; solid at its trunk.</summary>
    public static GameObject Tree(Vector3 at, float size = 1f, Transform? parent = null)
    {
        var go = new GameObject("Tree", parent?.gameObject);
        go.transform.position = at;
        MeshRenderer.Add(go, MeshShape.Cylinder, new Vector3(0.35f, 1.4f, 0.35f) * size, WoodDark, new Vector3(0f, 0.7f * size, 0f));
        var crown = new GameObject("Crown", go);
        MeshRenderer.Add(crown, MeshShape.Sphere, new Vector3(1.8f, 1.6f, 1.8f) * size, Leaves, new Vector3(0f, 2.1f * size, 0f));
        var top = new GameObject("Top", crown);
        // This sphere sets the tree's height: centre 2.8 plus half of 1 is TreeHeight, so keep
        // them in step.
        MeshRenderer.Add(top, MeshShape.Sphere, new Vector3(1.1f, 1f, 1.1f) * size, LeavesLight, new Vector3(0.2f * size, 2.8f * size, -0.2f * size));
        var col = go.AddComponent<CapsuleCollider>();
        // Only a narrow column is solid, so figures can walk under the crown.
        col.radius = 0.3f * size;
        col.height = 2f * size;
        col.center = new Vector3(0f, 1f * size, 0f);
        return go;
    }

    /// <summary>A flat strip of dirt path between two points on the ground.</summary>
    public static GameObject Path(Vector3 from, Vector3 to, float width = 1.6f, Transform? parent = null)
    {
        var go = new GameObject("Path", parent?.gameObject);
        var mid = (from + to) * 0.5f;
        // Raised 1 cm so the strip isn't drawn in the same plane as the ground.
        go.transform.position = new Vector3(mid.X, 0.01f, mid.Z);
        var dir = to - from;
        // The strip's length runs along local z. The two points must differ in x or z, or there is
        // no direction to face.
        go.transform.rotation = MathX.LookRotation(new Vector3(dir.X, 0f, dir.Z));
        // The extra length carries each end a quarter of the width past its point, 0.4 m at the
        // default width, so strips that meet at a corner overlap.
        MeshRenderer.Add(go, MeshShape.Plane, new Vector3(width, 0f, dir.Length() + width * 0.5f), PathDirt).castShadows = false;
        // Records the ends as given, without that extra length.
        var strip = go.AddComponent<PathStrip>();
        (strip.from, strip.to, strip.width) = (from, to, width);
        return go;
    }

    /// <summary>A signpost with the unit's name, for buildings.</summary>
    public static GameObject Sign(string text, Vector3 at, Transform? parent = null, Color? board = null)
    {
        var go = new GameObject("Sign", parent?.gameObject);
        go.transform.position = at;
        MeshRenderer.Add(go, MeshShape.Box, new Vector3(0.12f, 1.6f, 0.12f), WoodDark, new Vector3(0f, 0.8f, 0f));
        var b = new GameObject("Board", go);
        MeshRenderer.Add(b, MeshShape.Box, new Vector3(1.6f, 0.6f, 0.1f), board ?? Wood, new Vector3(0f, 1.6f, 0f));
        var label = go.AddComponent<WorldText>();
        label.text = text;
        label.size = 0.45f;
        // Floats the text above the board, whose upper edge is at 1.9 m.
        label.offset = new Vector3(0f, 2.2f, 0f);
        return go;
    }
}
