using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// Flat marks painted on the ground: the outlined "stand here" pads of sell points and gates, the
/// "drop here" pads where boxes are unloaded, and rings (under the player, filling on a pay pad). Marks cast no shadow and are drawn unlit, so they
/// read the same in sun and shade.
/// </summary>
public static class GroundMarks
{
    /// <summary>Metres above the ground: high enough not to flicker with the ground or a floor mark below.</summary>
    public const float Lift = 0.03f;

    public static readonly Color StandFill = Color.FromBytes(255, 236, 150);
    public static readonly Color StandOutline = Color.FromBytes(255, 255, 255);
    public static readonly Color FeetColor = Color.FromBytes(120, 84, 40);

    /// <summary>
    /// A pad that reads "stand here": a filled rectangle of <paramref name="size"/> (x by z) with a
    /// white outline and a pair of footprints in its middle, facing north (away from the camera).
    /// </summary>
    public static GameObject StandHere(GameObject parent, string name, Vector3 localPosition, Vector2 size)
    {
        var mark = new GameObject(name, parent);
        mark.transform.localPosition = localPosition;
        Flat(mark, MeshShape.Plane, new Vector3(size.X, 0f, size.Y), StandFill, new Vector3(0f, Lift, 0f));
        Outline(mark, "Outline", size, 0.09f, StandOutline);
        var foot = MathF.Min(size.X, size.Y) * 0.42f;
        for (var side = -1; side <= 1; side += 2)
        {
            var print = new GameObject(side < 0 ? "LeftFoot" : "RightFoot", mark);
            print.transform.localPosition = new Vector3(side * foot * 0.32f, Lift + 0.006f, side * foot * 0.08f);
            print.transform.localRotation = MathX.Yaw(side * 8f);
            Flat(print, MeshShape.Cylinder, new Vector3(foot * 0.38f, 0.004f, foot), FeetColor);
        }
        return mark;
    }

    public static readonly Color DropFill = Color.FromBytes(224, 208, 246);
    public static readonly Color DropArrow = Color.FromBytes(105, 55, 160);
    public static readonly Color CrateColor = Color.FromBytes(168, 116, 62);
    public static readonly Color CrateBand = Color.FromBytes(110, 72, 36);

    /// <summary>
    /// A pad that reads "drop here", made like the stand-here pads but plainly another kind: a
    /// lilac rectangle of <paramref name="size"/> (x by z) with a white outline, a crate seen from
    /// above in its middle and an arrow head beside it pointing along <paramref name="towards"/>
    /// (the building the boxes go into).
    /// </summary>
    public static GameObject DropHere(GameObject parent, string name, Vector3 localPosition, Vector2 size, Vector3 towards)
    {
        var mark = new GameObject(name, parent);
        mark.transform.localPosition = localPosition;
        Flat(mark, MeshShape.Plane, new Vector3(size.X, 0f, size.Y), DropFill, new Vector3(0f, Lift, 0f));
        Outline(mark, "Outline", size, 0.09f, StandOutline);

        // The crate and the arrow lie along the way in: the crate behind, the arrow ahead of it.
        var icon = new GameObject("Icon", mark);
        icon.transform.localRotation = MathX.LookRotation(new Vector3(towards.X, 0f, towards.Z));
        var along = MathF.Abs(towards.X) > MathF.Abs(towards.Z) ? size.X : size.Y;
        var across = MathF.Abs(towards.X) > MathF.Abs(towards.Z) ? size.Y : size.X;
        var crate = MathF.Min(across * 0.42f, along * 0.36f);
        var y = Lift + 0.006f;
        var box = new GameObject("Crate", icon);
        box.transform.localPosition = new Vector3(0f, y, -along * 0.14f);
        Flat(box, MeshShape.Box, new Vector3(crate, 0.004f, crate), CrateColor);
        var band = new GameObject("Band", box);
        Flat(band, MeshShape.Box, new Vector3(crate * 1.02f, 0.004f, crate * 0.18f), CrateBand, new Vector3(0f, 0.002f, 0f));
        var strap = new GameObject("Strap", box);
        Flat(strap, MeshShape.Box, new Vector3(crate * 0.18f, 0.004f, crate * 1.02f), CrateBand, new Vector3(0f, 0.002f, 0f));

        var arm = crate * 0.8f;
        var tip = new GameObject("Arrow", icon);
        tip.transform.localPosition = new Vector3(0f, y, along * 0.14f + crate * 0.5f + arm * 0.72f);
        for (var side = -1; side <= 1; side += 2)
        {
            // Two bars meeting at the tip, each at 45 degrees to the way in.
            var bar = new GameObject(side < 0 ? "Left" : "Right", tip);
            var back = arm * 0.5f * 0.7071f;
            bar.transform.localPosition = new Vector3(side * back, 0f, -back);
            bar.transform.localRotation = MathX.Yaw(-side * 45f);
            Flat(bar, MeshShape.Box, new Vector3(crate * 0.22f, 0.004f, arm), DropArrow);
        }
        return mark;
    }

    /// <summary>The four edges of a rectangle of <paramref name="size"/> (x by z), each <paramref name="width"/> wide, under one object.</summary>
    public static GameObject Outline(GameObject parent, string name, Vector2 size, float width, Color color)
    {
        var outline = new GameObject(name, parent);
        var y = Lift + 0.004f;
        var hx = size.X * 0.5f - width * 0.5f;
        var hz = size.Y * 0.5f - width * 0.5f;
        Edge(outline, new Vector3(0f, y, hz), new Vector3(size.X, 0.004f, width), color);
        Edge(outline, new Vector3(0f, y, -hz), new Vector3(size.X, 0.004f, width), color);
        Edge(outline, new Vector3(hx, y, 0f), new Vector3(width, 0.004f, size.Y - 2f * width), color);
        Edge(outline, new Vector3(-hx, y, 0f), new Vector3(width, 0.004f, size.Y - 2f * width), color);
        return outline;
    }

    /// <summary>
    /// A ring of <paramref name="segments"/> short pieces on the ground, radius measured to the
    /// middle of the band; the pieces are the object's children in clockwise order seen from above,
    /// starting north, so showing the first k of them draws a ring filled k/segments of the way.
    /// </summary>
    public static GameObject Ring(GameObject parent, string name, float radius, float width, int segments, Color color)
    {
        var ring = new GameObject(name, parent);
        var length = 2f * MathF.PI * radius / segments * 1.08f;
        for (var i = 0; i < segments; i++)
        {
            var yaw = 360f * i / segments;
            var piece = new GameObject("Piece" + i, ring);
            piece.transform.localRotation = MathX.Yaw(yaw);
            Flat(piece, MeshShape.Box, new Vector3(length, 0.004f, width), color, new Vector3(0f, Lift, radius));
        }
        return ring;
    }

    /// <summary>Shows the first <paramref name="shown"/> pieces of a ring made by <see cref="Ring"/> and hides the rest.</summary>
    public static void Fill(GameObject ring, int shown)
    {
        var t = ring.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var piece = t.GetChild(i).gameObject;
            var on = i < shown;
            if (piece.activeSelf != on) piece.SetActive(on);
        }
    }

    /// <summary>Sets the colour of every renderer on the mark's children (an outline, a ring).</summary>
    public static void Tint(GameObject mark, Color color)
    {
        var t = mark.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (r != null) r.material.color = color;
        }
    }

    private static void Edge(GameObject outline, Vector3 at, Vector3 size, Color color)
    {
        var edge = new GameObject("Edge", outline);
        Flat(edge, MeshShape.Box, size, color, at);
    }

    private static MeshRenderer Flat(GameObject go, MeshShape shape, Vector3 size, Color color, Vector3 center = default)
    {
        var r = MeshRenderer.Add(go, shape, size, color, center);
        r.material.lit = false;
        r.castShadows = false;
        return r;
    }
}
