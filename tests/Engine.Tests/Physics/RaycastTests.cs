/*
 * Casts rays through a scene's physics and checks the results against values worked out by hand.
 * Each test loads its own scene, fills it with colliders and calls scene.physics.Raycast with no
 * step in between, so a query has to take in earlier moves, resizes and switches by itself. Where
 * no size is set, the expected numbers rest on the defaults: a unit box, a sphere of radius 0.5
 * and a capsule 2 high.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static Scene Scene()
    {
        var scene = new Scene();
        scene.Load();
        return scene;
    }

    /// <summary>
    /// setUp runs before the collider is attached and the object joins the scene, so physics first
    /// meets it with its size and flags in place.
    /// </summary>
    private static T Add<T>(Scene scene, string name, Vector3 at, Action<T>? setUp = null) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = new T();
        setUp?.Invoke(c);
        go.AddComponent(c);
        scene.Add(go);
        return c;
    }

    [Fact]
    public void A_ray_down_hits_the_top_of_the_ground_with_an_upward_normal()
    {
        var scene = Scene();
        Add<BoxCollider>(scene, "Ground", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(20, 1, 20));
        // The direction has length 2, yet distance is in world units: from y 5 to the box's top at
        // -0.5 + 0.5 = 0 is 5, not 2.5.
        Assert.True(scene.physics.Raycast(new Vector3(3, 5, 2), Vector3.UnitY * -2f, 10f, out var hit));
        Assert.Equal("Ground", hit.collider.name);
        Assert.Equal(5f, hit.distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), hit.point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f);
    }

    [Fact]
    public void A_solid_is_hit_where_it_is_now_however_it_got_there()
    {
        // Moved with its parent, moved again after something read where it was, resized, and
        // switched off and on while away: each query sees the collider as it stands. Still
        // colliders far off make a scene where only the few that changed are looked at again.
        var scene = Scene();
        for (var i = 0; i < 40; i++) Add<BoxCollider>(scene, $"Far{i}", new Vector3(100f + 3f * i, 0f, 100f));
        var crate = new GameObject("Crate");
        var wall = new GameObject("Wall");
        wall.transform.SetParent(crate.transform, false);
        var box = wall.AddComponent<BoxCollider>();
        scene.Add(crate);
        // Looks along +Z from z -5, so the Z of a hit is the wall's front face at that x; null
        // means a miss.
        Vector3? Hit(float x)
        {
            var ok = scene.physics.Raycast(new Vector3(x, 0f, -5f), Vector3.UnitZ, 20f, out var hit);
            return ok ? hit.point : null;
        }
        // This query makes physics read the wall at its first place, which the moves below must
        // then replace.
        Assert.NotNull(Hit(0f));

        crate.transform.position = new Vector3(4f, 0f, 0f);
        Assert.Null(Hit(0f));
        Assert.Equal(-0.5f, Hit(4f)!.Value.Z, 1e-4f);

        crate.transform.position = new Vector3(8f, 0f, 0f);
        _ = wall.transform.position; // the pose worked out before the physics layer looks
        crate.transform.position = new Vector3(8f, 0f, 2f);
        Assert.Null(Hit(4f));
        Assert.Equal(1.5f, Hit(8f)!.Value.Z, 1e-4f);

        // The wall stands at z 2, so a depth of 3 brings its front face to 2 - 1.5 = 0.5.
        box.size = new Vector3(1f, 1f, 3f);
        Assert.Equal(0.5f, Hit(8f)!.Value.Z, 1e-4f);

        // Moved while off, the wall must be missed until it is switched on, then found at its new
        // place and no longer at x 8.
        box.enabled = false;
        crate.transform.position = new Vector3(-4f, 0f, 0f);
        Assert.Null(Hit(-4f));
        box.enabled = true;
        Assert.Equal(-1.5f, Hit(-4f)!.Value.Z, 1e-4f);
        Assert.Null(Hit(8f));
    }

    [Fact]
    public void The_nearest_of_several_solids_is_hit_and_triggers_only_when_asked()
    {
        var scene = Scene();
        // Added out of order of distance, so taking the first collider added would fail. The near
        // sides lie at 9.5, 5.5 and 2.5.
        Add<BoxCollider>(scene, "Far", new Vector3(0, 0, 10));
        Add<SphereCollider>(scene, "Near", new Vector3(0, 0, 6));
        Add<BoxCollider>(scene, "Zone", new Vector3(0, 0, 3), b => b.isTrigger = true);

        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(5.5f, hit.distance, 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f);

        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.collider.name);
        Assert.Equal(2.5f, hit.distance, 1e-3f);
    }

    /// <summary>
    /// The ball's near side is at 6 - 0.5 = 5.5, so the limits fall 0.1 short of it and 0.1 past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5.4f, false)]
    [InlineData(5.6f, true)]
    public void Nothing_beyond_the_maximum_distance_is_hit(float maxDistance, bool hits)
    {
        var scene = Scene();
        Add<SphereCollider>(scene, "Ball", new Vector3(0, 0, 6));
        Assert.Equal(hits, scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance, out _));
    }

    [Fact]
    public void A_collider_around_the_origin_is_not_hit_and_the_one_behind_it_is()
    {
        var scene = Scene();
        // The box reaches 1 from the origin on each axis. Its far wall must not count either, or
        // the distance would be 1 instead of 4.5.
        Add<BoxCollider>(scene, "Around", Vector3.Zero, b => b.size = new Vector3(2, 2, 2));
        Add<BoxCollider>(scene, "Ahead", new Vector3(0, 0, 5));
        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal("Ahead", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 1e-3f);
    }

    [Fact]
    public void Turned_scaled_and_moved_shapes_are_hit_on_their_surface()
    {
        var scene = Scene();
        var box = Add<BoxCollider>(scene, "Turned", new Vector3(0, 0, 5));
        box.transform.rotation = MathX.Yaw(45f);
        // The corner of the turned unit box points back at the origin: 5 - 0.707.
        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.distance, 1e-3f);

        // The scale takes the half depth from 0.5 to 2, so with the turn undone the face lies at 5
        // - 2 = 3.
        box.transform.localScale = new Vector3(1, 1, 4);
        box.transform.rotation = Quaternion.Identity;
        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal(3f, hit.distance, 1e-3f);

        var capsule = Add<CapsuleCollider>(scene, "Post", new Vector3(4, 1, 0)); // radius 0.5, y 0..2
        Assert.True(scene.physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Post", hit.collider.name);
        Assert.Equal(8f, hit.distance, 1e-3f);
        capsule.transform.position = new Vector3(40, 1, 0);
        Assert.False(scene.physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void Switched_off_colliders_and_degenerate_rays_hit_nothing()
    {
        var scene = Scene();
        var ball = Add<SphereCollider>(scene, "Ball", new Vector3(0, 0, 3));
        ball.enabled = false;
        Assert.False(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        ball.enabled = true;
        // Shows that this ray can hit the ball, so the misses below come from the rays themselves:
        // no direction, no range, an origin that is not a number.
        Assert.True(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        Assert.False(scene.physics.Raycast(Vector3.Zero, Vector3.Zero, 10f, out _));
        Assert.False(scene.physics.Raycast(Vector3.Zero, Vector3.UnitZ, 0f, out _));
        Assert.False(scene.physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10f, out _));
    }
}
