/*
 * Builds an animated figure as a chain of matrices and appends one draw item for each body part to
 * a DrawList. Add derives the frames from the object's transform outwards: root, hips, torso, then
 * arms; Leg and Arm hang their boxes in those frames, and Part turns size, offset and frame into
 * an item. Matrices multiply row-vector style, so the leftmost factor acts first and a child frame
 * is written local * parent. Lengths are shares of the figure's height h. Nothing is kept between
 * calls except the mesh library, so a figure is added anew for each list.
 */
using System.Numerics;
using Farm.Engine;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Turns a <see cref="FigureLook"/> and a <see cref="FigurePose"/> into boxes and spheres: legs
/// of thigh, shin and shoe, a chest, a head with eyes and hair (and a hat), arms with hands, and
/// what the right hand holds. The figure stands on its object's origin and faces its +z.
/// </summary>
public sealed class FigureDrawer
{
    private static readonly RlColor Eyes = new(35, 30, 30, 255);
    private static readonly RlColor CupColor = new(235, 232, 220, 255);
    private static readonly RlColor CanColor = new(70, 130, 200, 255);
    private static readonly RlColor HandleColor = new(120, 80, 45, 255);
    private static readonly RlColor BladeColor = new(190, 195, 205, 255);

    /// <summary>The head sphere's size, in the figure's height.</summary>
    public static readonly Vector3 HeadSize = new(0.19f);

    /// <summary>The hair sphere's size and its offset from the head's centre (figure space), in the figure's height.</summary>
    public static readonly Vector3 HairSize = new(0.205f, 0.16f, 0.21f);
    public static readonly Vector3 HairOffset = new(0, 0.035f, -0.015f);

    private readonly MeshLibrary _meshes;

    public FigureDrawer(MeshLibrary meshes) => _meshes = meshes;

    /// <summary>Adds the figure's parts to <paramref name="into"/>.</summary>
    public void Add(DrawList into, FigureLook look, in FigurePose pose)
    {
        var world = look.transform.localToWorldMatrix;
        // The floor of 0.1 keeps a zero or negative height from collapsing or flipping the parts.
        var h = MathF.Max(0.1f, look.height);
        var scale = look.transform.lossyScale;
        var maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        // One sphere serves every part and ignores the pose: with height 1.8 and scale 1 it sits
        // 0.9 above the origin with radius 1.35. The largest absolute axis scale keeps it wide
        // enough under uneven or mirrored scaling.
        var center = Vector3.Transform(new Vector3(0, 0.5f * h, 0), world);
        var radius = 0.75f * h * maxScale;

        var skin = RaylibSpace.ToColor(look.skin);
        var shirt = RaylibSpace.ToColor(look.shirt);
        var trousers = RaylibSpace.ToColor(look.trousers);
        var shoes = RaylibSpace.ToColor(look.trousers * new Engine.Color(0.55f, 0.55f, 0.55f));
        var hair = RaylibSpace.ToColor(look.hair);

        // Sitting lowers the hips from 0.5h to 0.26h, which leaves the soles near the ground once
        // thighs and knees are bent by about 90 degrees.
        var root = Matrix4x4.CreateTranslation(0, (pose.bob - 0.24f * pose.sit) * h, 0) * world;
        var hips = Matrix4x4.CreateTranslation(0, 0.5f * h, 0) * root;
        // Lean turns about the hips and is applied to the torso alone, so the legs stay upright
        // while chest, head and arms tip towards +z.
        var torso = Matrix4x4.CreateRotationX(pose.lean * MathX.Deg2Rad) * hips;

        Leg(into, -0.065f * h, pose.leftThigh, pose.leftKnee, h, hips, trousers, shoes, center, radius);
        Leg(into, 0.065f * h, pose.rightThigh, pose.rightKnee, h, hips, trousers, shoes, center, radius);

        // A default FigurePose has chest 0, which would flatten the box; it counts as 1. Head and
        // shoulder heights use the same factor and so rise with each breath.
        var chest = pose.chest <= 0f ? 1f : pose.chest;
        Part(into, _meshes.Box, new Vector3(0.30f * h, 0.29f * h * chest, 0.17f * h), new Vector3(0, 0.145f * h * chest, 0), torso, shirt, center, radius);

        var head = new Vector3(0, 0.29f * h * chest + 0.09f * h, 0);
        // The tag is written through the returned reference at once, because a later Add may
        // resize the array and leave the reference pointing at the old one.
        Part(into, _meshes.Sphere, HeadSize * h, head, torso, skin, center, radius).round = RoundPart.Head;
        Part(into, _meshes.Sphere, HairSize * h, head + HairOffset * h, torso, hair, center, radius).round = RoundPart.Hair;
        var eye = new Vector3(0.028f * h, 0.035f * h, 0.02f * h);
        Part(into, _meshes.Box, eye, head + new Vector3(-0.04f * h, 0.012f * h, 0.088f * h), torso, Eyes, center, radius);
        Part(into, _meshes.Box, eye, head + new Vector3(0.04f * h, 0.012f * h, 0.088f * h), torso, Eyes, center, radius);
        if (look.hat is { } hatColor)
        {
            var hat = RaylibSpace.ToColor(hatColor);
            Part(into, _meshes.Cylinder, new Vector3(0.32f * h, 0.02f * h, 0.32f * h), head + new Vector3(0, 0.06f * h, 0), torso, hat, center, radius);
            Part(into, _meshes.Cylinder, new Vector3(0.2f * h, 0.1f * h, 0.2f * h), head + new Vector3(0, 0.11f * h, 0), torso, hat, center, radius);
        }

        if (look.cap is { } capColor)
        {
            var cap = RaylibSpace.ToColor(capColor);
            Part(into, _meshes.Sphere, new Vector3(0.215f * h, 0.12f * h, 0.22f * h), head + new Vector3(0, 0.06f * h, -0.005f * h), torso, cap, center, radius);
            Part(into, _meshes.Box, new Vector3(0.17f * h, 0.015f * h, 0.11f * h), head + new Vector3(0, 0.055f * h, 0.13f * h), torso, cap, center, radius);
        }

        var shoulderY = 0.27f * h * chest;
        var leftArm = Matrix4x4.CreateRotationX(-pose.leftArm * MathX.Deg2Rad) *
                      Matrix4x4.CreateRotationZ(-pose.armsOut * MathX.Deg2Rad) *
                      Matrix4x4.CreateTranslation(-0.19f * h, shoulderY, 0) * torso;
        // The order matters: swing forward, turn across, spread, then move to the shoulder. The
        // turn is about the upright axis, so it carries a raised arm towards the body's middle but
        // only twists one that hangs straight down.
        var rightArm = Matrix4x4.CreateRotationX(-pose.rightArm * MathX.Deg2Rad) *
                       Matrix4x4.CreateRotationY(-pose.rightArmAcross * MathX.Deg2Rad) *
                       Matrix4x4.CreateRotationZ(pose.armsOut * MathX.Deg2Rad) *
                       Matrix4x4.CreateTranslation(0.19f * h, shoulderY, 0) * torso;
        Arm(into, leftArm, h, shirt, skin, center, radius);
        Arm(into, rightArm, h, shirt, skin, center, radius);

        // Held things use the right arm's frame, with offsets at or just below the hand's centre
        // at -0.335h, so they follow each swing. None adds no item.
        switch (pose.held)
        {
            case HeldItem.Cup:
                Part(into, _meshes.Cylinder, new Vector3(0.06f * h, 0.08f * h, 0.06f * h), new Vector3(0, -0.34f * h, 0.045f * h), rightArm, CupColor, center, radius);
                break;
            case HeldItem.WateringCan:
                Part(into, _meshes.Box, new Vector3(0.09f * h, 0.09f * h, 0.13f * h), new Vector3(0, -0.39f * h, 0.03f * h), rightArm, CanColor, center, radius);
                Part(into, _meshes.Box, new Vector3(0.025f * h, 0.025f * h, 0.11f * h), new Vector3(0, -0.37f * h, 0.14f * h), rightArm, CanColor, center, radius);
                break;
            case HeldItem.Sickle:
                Part(into, _meshes.Cylinder, new Vector3(0.025f * h, 0.12f * h, 0.025f * h), new Vector3(0, -0.37f * h, 0), rightArm, HandleColor, center, radius);
                Part(into, _meshes.Box, new Vector3(0.02f * h, 0.025f * h, 0.17f * h), new Vector3(0, -0.43f * h, 0.075f * h), rightArm, BladeColor, center, radius, 0.8f);
                break;
        }
    }

    private void Leg(DrawList into, float x, float thigh, float knee, float h, in Matrix4x4 hips, RlColor trousers, RlColor shoes,
        Vector3 center, float radius)
    {
        // The angle is negated because a positive turn about x would carry the hanging leg
        // backwards.
        var thighFrame = Matrix4x4.CreateRotationX(-thigh * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(x, 0, 0) * hips;
        Part(into, _meshes.Box, new Vector3(0.11f * h, 0.25f * h, 0.12f * h), new Vector3(0, -0.125f * h, 0), thighFrame, trousers, center, radius);
        // The knee angle is relative to the thigh: seated, 88 forward and 88 back cancel and the
        // shin hangs upright. Thigh and shin with shoe take 0.25h each, matching the standing hip
        // height of 0.5h.
        var shinFrame = Matrix4x4.CreateRotationX(knee * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(0, -0.25f * h, 0) * thighFrame;
        Part(into, _meshes.Box, new Vector3(0.10f * h, 0.21f * h, 0.11f * h), new Vector3(0, -0.105f * h, 0), shinFrame, trousers, center, radius);
        Part(into, _meshes.Box, new Vector3(0.11f * h, 0.04f * h, 0.17f * h), new Vector3(0, -0.23f * h, 0.025f * h), shinFrame, shoes, center, radius);
    }

    private void Arm(DrawList into, in Matrix4x4 frame, float h, RlColor sleeve, RlColor skin, Vector3 center, float radius)
    {
        Part(into, _meshes.Box, new Vector3(0.085f * h, 0.32f * h, 0.09f * h), new Vector3(0, -0.14f * h, 0), frame, sleeve, center, radius);
        Part(into, _meshes.Box, new Vector3(0.08f * h, 0.07f * h, 0.08f * h), new Vector3(0, -0.335f * h, 0), frame, skin, center, radius);
    }

    private static ref DrawItem Part(DrawList into, int mesh, Vector3 size, Vector3 offset, in Matrix4x4 frame, RlColor color,
        Vector3 center, float radius, float shininess = 0f)
    {
        // Scaling comes first, so the offset is not stretched by the part's size.
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * frame;
        ref var item = ref into.Add();
        item.mesh = mesh;
        item.model = RaylibSpace.MirrorMatrix(m);
        item.color = color;
        item.lit = true;
        item.castsShadow = true;
        item.figurePart = true;
        item.shininess = shininess;
        item.center = center;
        item.radius = radius;
        // Tested on the matrix before conversion to raylib space: negative when an odd number of
        // axes is flipped, as with scale (-1, 1, 1).
        item.mirrored = m.GetDeterminant() < 0f;
        return ref item;
    }
}
