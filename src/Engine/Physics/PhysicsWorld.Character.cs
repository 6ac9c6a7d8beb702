using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Farm.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Slide iterations per pass: enough for a corner of two walls and the floor.</summary>
    private const int SlideIterations = 4;

    /// <summary>Motions shorter than this (metres) are not swept.</summary>
    private const float MinMove = 1e-6f;

    /// <summary>How far below the capsule (beyond the skin) the ground still counts as touched, metres.</summary>
    private const float GroundProbe = 0.01f;

    private readonly List<ColliderProxy> _solids = new();

    /// <summary>The state of one character move, shared by its passes.</summary>
    private struct CharacterMove
    {
        public SupportPrimitives.Capsule shell; // the capsule grown by the skin: sweeps stop a skin away
        public SupportPrimitives.Capsule core;  // the capsule itself: for pushing out of overlaps
        public Vector3 halfSize;                // half the shell's box
        public float extent;                    // the shell's half height
        public float cosSlope;
        public CollisionFlags flags;
    }

    /// <summary>
    /// Moves the controller's capsule by <paramref name="motion"/>: out of any overlap first, then
    /// up (by the motion's rise, or by the step offset when walking from the ground), along the
    /// horizontal part with sliding, and down (by the fall plus whatever the step lifted). Sets the
    /// grounded flag from a probe just below the end position, and the velocity from the distance
    /// actually moved.
    /// </summary>
    internal void MoveCharacter(CharacterController cc, Vector3 motion)
    {
        if (!MathX.IsFinite(motion)) return;
        Sync();
        var t = cc.transform;
        var start = t.TransformPoint(cc.center);
        if (!MathX.IsFinite(start)) return;

        var radius = MathF.Max(1e-3f, cc.radius);
        var halfHeight = MathF.Max(cc.height * 0.5f, radius);
        var skin = MathF.Max(1e-4f, cc.skinWidth);
        var step = MathF.Max(0f, cc.stepOffset);
        var mv = new CharacterMove
        {
            shell = new SupportPrimitives.Capsule(radius + skin, halfHeight - radius),
            core = new SupportPrimitives.Capsule(radius, halfHeight - radius),
            halfSize = new Vector3(radius + skin, halfHeight + skin, radius + skin),
            extent = halfHeight + skin,
            cosSlope = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * MathX.Deg2Rad),
        };

        // Everything solid the whole move can reach, minus the controller's own body.
        var reach = new Vector3(MathF.Abs(motion.X), MathF.Abs(motion.Y), MathF.Abs(motion.Z)) +
                    new Vector3(skin + GroundProbe, step + skin + GroundProbe, skin + GroundProbe);
        var lo = start - mv.halfSize - reach;
        var hi = start + mv.halfSize + reach;
        if (StaysAtRest(cc, motion, lo, hi))
        {
            cc.velocity = Vector3.Zero;
            cc.isGrounded = true;
            cc.collisionFlags = cc.rest.flags;
            return;
        }
        var moverNear = GatherSolids(cc, lo, hi);

        var pos = Depenetrate(ref mv, start, skin, radius);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var walking = horizontal.LengthSquared() > MinMove * MinMove;
        var lifted = 0f;
        if (motion.Y > 0f) pos = MoveStraight(ref mv, pos, new Vector3(0f, motion.Y, 0f));
        else if (walking && step > 0f && cc.isGrounded)
        {
            var raised = MoveStraight(ref mv, pos, new Vector3(0f, step, 0f));
            lifted = raised.Y - pos.Y;
            pos = raised;
        }
        if (walking) pos = Slide(ref mv, pos, horizontal, false);
        var drop = lifted + MathF.Max(0f, -motion.Y);
        if (drop > 0f) pos = Slide(ref mv, pos, new Vector3(0f, -drop, 0f), true);

        var grounded = Grounded(ref mv, pos, skin);
        if (grounded) mv.flags |= CollisionFlags.Below;
        _solids.Clear();

        var delta = pos - start;
        if (delta != Vector3.Zero) t.position += delta;
        var dt = _scene.time.deltaTime;
        cc.velocity = dt > 0f ? delta / dt : Vector3.Zero;
        cc.isGrounded = grounded;
        cc.collisionFlags = mv.flags;
        cc.rest = new CharacterController.Rest
        {
            // Standing on still ground with no mover about, not moved, asked only to keep to the ground.
            valid = grounded && delta == Vector3.Zero && !walking && motion.Y <= 0f && !moverNear,
            motion = motion,
            transformVersion = t.version,
            shapeVersion = cc.shapeVersion,
            staticVersion = staticSolidVersion,
            skinWidth = cc.skinWidth,
            stepOffset = cc.stepOffset,
            slopeLimit = cc.slopeLimit,
            flags = mv.flags,
        };
    }

    /// <summary>
    /// Whether the move would end as the last did, at rest: the controller stood still on the
    /// ground, is asked the same (no walk or rise), has not been moved or changed since, no still
    /// solid has changed anywhere and no solid mover is within reach. The sweeps and contact tests
    /// would then find what they found the last time, so they are skipped.
    /// </summary>
    private bool StaysAtRest(CharacterController cc, Vector3 motion, Vector3 lo, Vector3 hi)
    {
        ref readonly var r = ref cc.rest;
        if (!r.valid || r.motion != motion || r.transformVersion != cc.transform.version || r.shapeVersion != cc.shapeVersion ||
            r.staticVersion != staticSolidVersion || r.skinWidth != cc.skinWidth || r.stepOffset != cc.stepOffset ||
            r.slopeLimit != cc.slopeLimit) return false;
        return !SolidMoverWithin(cc, lo, hi);
    }

    /// <summary>Whether a solid collider on a moving body other than the controller's own overlaps the box.</summary>
    private bool SolidMoverWithin(CharacterController cc, Vector3 lo, Vector3 hi)
    {
        var self = cc.proxy;
        var body = self?.body ?? cc.gameObject;
        var own = cc.transform;
        for (var i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (!m.valid || m.trigger || m == self || m.body == body || !m.BoundsOverlap(lo, hi)) continue;
            if (!m.collider.transform.IsChildOf(own)) return true;
        }
        return false;
    }

    /// <summary>Gathers the solids within the box into the move's list; true when one of them is on a moving body.</summary>
    private bool GatherSolids(CharacterController cc, Vector3 lo, Vector3 hi)
    {
        _solids.Clear();
        var sink = new ProxySink { list = _solids };
        var box = new JBoundingBox(lo, hi);
        _tree.Query(ref sink, box);
        for (var i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.valid && m.BoundsOverlap(lo, hi)) _solids.Add(m);
        }
        var self = cc.proxy;
        var body = self?.body ?? cc.gameObject;
        var own = cc.transform;
        var w = 0;
        for (var i = 0; i < _solids.Count; i++)
        {
            var p = _solids[i];
            if (p.trigger || p == self || p.body == body || p.collider.transform.IsChildOf(own)) continue;
            _solids[w++] = p;
        }
        _solids.RemoveRange(w, _solids.Count - w);
        var moverNear = false;
        for (var i = 0; i < _solids.Count && !moverNear; i++) moverNear = _solids[i].moving;
        // Same candidates in the same order whatever the tree's layout: moves stay reproducible.
        for (var i = 1; i < _solids.Count; i++)
        {
            var p = _solids[i];
            var j = i - 1;
            while (j >= 0 && _solids[j].id > p.id)
            {
                _solids[j + 1] = _solids[j];
                j--;
            }
            _solids[j + 1] = p;
        }
        return moverNear;
    }

    /// <summary>Pushes the capsule out of solids it already overlaps, at most <paramref name="maxPush"/> metres in all.</summary>
    private Vector3 Depenetrate(ref CharacterMove mv, Vector3 pos, float skin, float maxPush)
    {
        var pushed = 0f;
        for (var iter = 0; iter < SlideIterations; iter++)
        {
            var any = false;
            for (var i = 0; i < _solids.Count; i++)
            {
                var p = _solids[i];
                if (!p.BoundsOverlap(pos - mv.halfSize, pos + mv.halfSize)) continue;
                JVector jp = pos;
                var q = JQuaternion.Identity;
                if (!ShapeTests.Overlap(mv.core, q, jp, p)) continue;
                if (!ShapeTests.CapsuleContact(mv.core, jp, p, out var n, out var depth) || !(depth > 1e-5f)) continue;
                Vector3 towards = n;
                if (towards.LengthSquared() < 1e-12f) continue;
                towards = Vector3.Normalize(towards);
                var push = MathF.Min(depth + skin * 0.5f, maxPush - pushed);
                pos -= towards * push;
                pushed += push;
                any = true;
                if (pushed >= maxPush) return pos;
            }
            if (!any) break;
        }
        return pos;
    }

    /// <summary>Moves straight along <paramref name="motion"/> up to the first solid.</summary>
    private Vector3 MoveStraight(ref CharacterMove mv, Vector3 pos, Vector3 motion)
    {
        if (!FirstHit(ref mv, pos, motion, out var lambda, out _)) return pos + motion;
        if (motion.Y > 0f) mv.flags |= CollisionFlags.Above;
        return pos + motion * lambda;
    }

    /// <summary>
    /// Moves along <paramref name="motion"/>, sliding along what it meets. Walls (surfaces steeper
    /// than the slope limit) are slid along horizontally so they cannot be climbed; on the way down,
    /// walkable ground ends the pass.
    /// </summary>
    private Vector3 Slide(ref CharacterMove mv, Vector3 pos, Vector3 motion, bool down)
    {
        var remaining = motion;
        var previousNormal = Vector3.Zero;
        for (var iter = 0; iter < SlideIterations; iter++)
        {
            if (remaining.LengthSquared() < MinMove * MinMove) break;
            if (!FirstHit(ref mv, pos, remaining, out var lambda, out var normal))
            {
                pos += remaining;
                break;
            }
            pos += remaining * lambda;
            var rest = remaining * (1f - lambda);
            var walkable = normal.Y >= mv.cosSlope;
            if (down)
            {
                if (walkable) break;
                mv.flags |= normal.Y > 0f ? CollisionFlags.Below : CollisionFlags.Sides;
            }
            else if (!walkable)
            {
                mv.flags |= normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                if (flat.LengthSquared() < 1e-8f) break; // a ceiling or floor met head-on: nothing to slide along
                normal = Vector3.Normalize(flat);
            }

            var into = Vector3.Dot(rest, normal);
            if (into < 0f) rest -= normal * into;
            if (iter > 0 && Vector3.Dot(rest, previousNormal) < 0f)
            {
                // Pinned between two surfaces: only the line where they meet is left.
                var crease = Vector3.Cross(previousNormal, normal);
                if (crease.LengthSquared() < 1e-8f) break;
                crease = Vector3.Normalize(crease);
                rest = crease * Vector3.Dot(rest, crease);
            }
            previousNormal = normal;
            remaining = rest;
        }
        return pos;
    }

    /// <summary>Whether walkable ground lies just below the capsule.</summary>
    private bool Grounded(ref CharacterMove mv, Vector3 pos, float skin)
    {
        var probe = new Vector3(0f, -(skin + GroundProbe), 0f);
        return FirstHit(ref mv, pos, probe, out _, out var normal) && normal.Y >= mv.cosSlope;
    }

    /// <summary>
    /// The first solid the skin-grown capsule meets along <paramref name="motion"/>: the fraction
    /// of the motion (0..1) and the surface normal (pointing back at the capsule). A solid already
    /// touching counts only when the motion goes into it.
    /// </summary>
    private bool FirstHit(ref CharacterMove mv, Vector3 pos, Vector3 motion, out float fraction, out Vector3 normal)
    {
        fraction = 1f;
        normal = Vector3.Zero;
        var len = motion.Length();
        if (len < MinMove) return false;
        var dir = motion / len;
        var end = pos + motion;
        var lo = Vector3.Min(pos, end) - mv.halfSize;
        var hi = Vector3.Max(pos, end) + mv.halfSize;
        JVector jp = pos, jm = motion;
        var found = false;
        for (var i = 0; i < _solids.Count; i++)
        {
            var p = _solids[i];
            if (!p.BoundsOverlap(lo, hi)) continue;
            if (!ShapeTests.SweepCapsule(mv.shell, mv.extent, jp, jm, p, out var lambda, out var n)) continue;
            Vector3 towards = n;
            if (!(lambda > 0f) || towards.LengthSquared() < 1e-12f)
            {
                // Starting in contact: the contact normal decides whether this motion is blocked.
                if (!ShapeTests.CapsuleContact(mv.shell, jp, p, out n, out _)) continue;
                towards = n;
                if (towards.LengthSquared() < 1e-12f) continue;
                towards = Vector3.Normalize(towards);
                if (Vector3.Dot(dir, towards) <= 1e-3f) continue;
                lambda = 0f;
            }
            else towards = Vector3.Normalize(towards);
            if (lambda < fraction || !found)
            {
                fraction = lambda;
                normal = -towards;
                found = true;
            }
        }
        if (found) fraction = Math.Clamp(fraction, 0f, 1f);
        return found;
    }
}
