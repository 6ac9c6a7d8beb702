/*
 * Compares ShapeTests' proxy overlap and ray cast with a general solver on seeded random shapes.
 * RandomShape draws a pose and a collider, and Record turns them into a refreshed ColliderProxy
 * without a scene. The overlap test asks SolverDepth how near the pair is to touching before it
 * trusts SolverOverlap; the ray test compares hit, lambda and normal. The cases of a test draw
 * from one Random, so changing any draw changes the shapes of the later cases.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Farm.Engine.Tests.Physics;

/// <summary>
/// The closed-form overlap and ray tests of round shapes and boxes agree with the general
/// solver, over many random placements (near-touching ones, where rounding decides, are skipped).
/// </summary>
public sealed class ExactShapeTests
{
    /// <summary>
    /// The pose is set and the collider attached before RefreshShape, because the proxy takes its
    /// shape from them as they stand at that call.
    /// </summary>
    private static ColliderProxy Record(Collider c, Vector3 at, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject("shape");
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        go.AddComponent(c);
        var p = new ColliderProxy(c, 1);
        p.RefreshShape();
        return p;
    }

    /// <summary>
    /// Despite the parameter's name, the tilt goes to spheres and capsules too. With tiltBoxes
    /// false the three Euler draws are skipped, so one seed gives the two settings different
    /// shapes.
    /// </summary>
    private static ColliderProxy RandomShape(Random r, bool tiltBoxes)
    {
        var at = new Vector3(r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2);
        var yaw = MathX.Yaw(r.NextSingle() * 360f);
        var tilt = tiltBoxes ? MathX.Euler(r.NextSingle() * 80f - 40f, r.NextSingle() * 360f, r.NextSingle() * 80f - 40f) : yaw;
        var scale = new Vector3(0.5f + r.NextSingle(), 0.5f + r.NextSingle(), 0.5f + r.NextSingle());
        // Scale differs per axis, so round shapes meet uneven scales as well. A capsule may be
        // asked for less height than its diameter, such as radius 0.6 with height 0.5.
        return r.Next(3) switch
        {
            0 => Record(new BoxCollider { size = new Vector3(0.3f + r.NextSingle() * 2, 0.3f + r.NextSingle() * 2, 0.3f + r.NextSingle() * 2) },
                at, tilt, scale),
            1 => Record(new SphereCollider { radius = 0.1f + r.NextSingle() }, at, tilt, scale),
            _ => Record(new CapsuleCollider { radius = 0.1f + r.NextSingle() * 0.6f, height = 0.5f + r.NextSingle() * 2.5f }, at, tilt, scale),
        };
    }

    /// <summary>
    /// Passes a as a concrete shape with its pose, which selects a different Overlap overload from
    /// the proxy one under test. Kinds other than box and sphere are read as capsules.
    /// </summary>
    private static bool SolverOverlap(ColliderProxy a, ColliderProxy b) => a.kind switch
    {
        ShapeKind.Box => ShapeTests.Overlap(a.box, a.orientation, a.position, b),
        ShapeKind.Sphere => ShapeTests.Overlap(a.sphere, a.orientation, a.position, b),
        _ => ShapeTests.Overlap(a.capsule, a.orientation, a.position, b),
    };

    /// <summary>
    /// Tells only how near to touching a pair is; the solver call's return value is dropped. The
    /// proxy keeps its shapes in separate fields, so each of the nine pairings needs its own call.
    /// </summary>
    private static float SolverDepth(ColliderProxy a, ColliderProxy b)
    {
        float depth;
        switch (a.kind, b.kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                NarrowPhase.Collision(a.box, b.box, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (ShapeKind.Box, ShapeKind.Sphere):
                NarrowPhase.Collision(a.box, b.sphere, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (ShapeKind.Box, _):
                NarrowPhase.Collision(a.box, b.capsule, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (ShapeKind.Sphere, ShapeKind.Box):
                NarrowPhase.Collision(a.sphere, b.box, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                NarrowPhase.Collision(a.sphere, b.sphere, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (ShapeKind.Sphere, _):
                NarrowPhase.Collision(a.sphere, b.capsule, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (_, ShapeKind.Box):
                NarrowPhase.Collision(a.capsule, b.box, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            case (_, ShapeKind.Sphere):
                NarrowPhase.Collision(a.capsule, b.sphere, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
            default:
                NarrowPhase.Collision(a.capsule, b.capsule, a.orientation, b.orientation, a.position, b.position, out _, out _, out _, out depth);
                break;
        }
        return depth;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlaps_agree_with_the_general_solver(bool tiltBoxes)
    {
        var r = new Random(7);
        int overlapping = 0, apart = 0;
        for (var i = 0; i < 3000; i++)
        {
            var a = RandomShape(r, tiltBoxes);
            var b = RandomShape(r, tiltBoxes);
            // Abs skips both sides of touching: a depth of 0.0015 is passed over, 0.0025 is
            // compared. Skipped cases count in neither total.
            if (MathF.Abs(SolverDepth(a, b)) < 2e-3f) continue;
            var expected = SolverOverlap(a, b);
            Assert.True(expected == ShapeTests.Overlap(a, b), $"case {i}: {a.kind} at {a.center} vs {b.kind} at {b.center}");
            if (expected) overlapping++;
            else apart++;
        }
        // Guards against an empty pass, where nearly all cases were skipped or only one outcome
        // ever came up.
        Assert.True(overlapping > 300 && apart > 300);
    }

    [Fact]
    public void Ray_hits_agree_with_the_general_solver()
    {
        var r = new Random(11);
        var hits = 0;
        for (var i = 0; i < 3000; i++)
        {
            var shape = RandomShape(r, true);
            var origin = new Vector3(r.NextSingle() * 10 - 5, r.NextSingle() * 10 - 5, r.NextSingle() * 10 - 5);
            var towards = shape.center + new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) * 2f;
            // The direction is not unit length, and lambda counts in its lengths: with a factor of
            // 0.5 the aimed point lies at lambda 2, with 1.25 at 0.8.
            var dir = (towards - origin) * (0.5f + r.NextSingle());
            JVector o = origin, d = dir;
            bool expected;
            float expectedLambda;
            JVector expectedNormal;
            switch (shape.kind)
            {
                case ShapeKind.Box:
                    expected = NarrowPhase.RayCast(shape.box, shape.orientation, shape.position, o, d, out expectedLambda, out expectedNormal);
                    break;
                case ShapeKind.Sphere:
                    expected = NarrowPhase.RayCast(shape.sphere, shape.orientation, shape.position, o, d, out expectedLambda, out expectedNormal);
                    break;
                default:
                    expected = NarrowPhase.RayCast(shape.capsule, shape.orientation, shape.position, o, d, out expectedLambda, out expectedNormal);
                    break;
            }
            // The solver's ray casts are unbounded and can report far-off nonsense; only hits
            // within a few lengths of the direction matter to the game.
            if (expected && expectedLambda > 10f) expected = false;
            var hit = ShapeTests.RayCast(shape, origin, dir, out var lambda, out var normal);
            // The same cut as on the solver's side, so that a hit both find at lambda 12 is a miss
            // for both.
            if (hit && lambda > 10f) hit = false;
            Assert.True(expected == hit, $"case {i}: {shape.kind} at {shape.center} half {shape.half} r {shape.radius} rot {shape.rotation}, ray {origin} + {dir}, solver {expected} {expectedLambda} {(Vector3)expectedNormal}, mine {hit} {lambda}");
            if (!expected) continue;
            hits++;
            Assert.True(MathF.Abs(expectedLambda - lambda) < 2e-3f, $"case {i}: {shape.kind} lambda {lambda} vs {expectedLambda}");
            // At lambda 0 the hit point is the ray's own origin, so no entered surface is checked.
            if (lambda > 0f)
            {
                // The normal is exact: the radial direction of a sphere, the entered face of a box.
                var point = origin + dir * lambda;
                if (shape.kind == ShapeKind.Sphere)
                    Assert.True(Vector3.Distance(Vector3.Normalize(point - shape.center), normal) < 1e-3f, $"case {i}");
                else if (shape.kind == ShapeKind.Capsule)
                {
                    // The nearest point of the capsule's core segment, which runs along world Y
                    // even though a tilted rotation was passed in. With halfSegment 0.5, a hit 0.8
                    // above the centre clamps to 0.5, the middle of the round cap; one at 0.2 must
                    // have a level normal.
                    var axisPoint = shape.center + new Vector3(0, Math.Clamp(point.Y - shape.center.Y, -shape.halfSegment, shape.halfSegment), 0);
                    Assert.True(Vector3.Distance(Vector3.Normalize(point - axisPoint), normal) < 1e-3f, $"case {i}");
                    Assert.Equal(shape.radius, Vector3.Distance(point, axisPoint), 1e-3f);
                }
                else
                {
                    // For a unit quaternion the conjugate is the inverse. In the box's own axes a
                    // face is a single coordinate.
                    var inverse = Quaternion.Conjugate(shape.rotation);
                    var local = Vector3.Transform(point - shape.center, inverse);
                    var face = Vector3.Transform(normal, inverse);
                    // Z is chosen by elimination, so the next assert has to confirm it: a slanted
                    // (0.7, 0.7, 0) falls to Z and fails there.
                    var axis = MathF.Abs(face.X) > 0.999f ? 0 : MathF.Abs(face.Y) > 0.999f ? 1 : 2;
                    Assert.True(MathF.Abs(face[axis]) > 0.999f, $"case {i}: {face} is not a face normal");
                    // The sign picks the face: with half.X 0.6 and a normal along -X, local X must
                    // be -0.6.
                    Assert.Equal(shape.half[axis] * MathF.Sign(face[axis]), local[axis], 1e-3f);
                }
                Assert.True(Vector3.Dot(normal, dir) < 0f);
            }
        }
        Assert.True(hits > 300);
    }
}
