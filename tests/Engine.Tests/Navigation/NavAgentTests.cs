/*
 * Drives navigation agents through small yards of box obstacles and checks planning, walking,
 * turning and how the grid follows changes in the scene. The helpers build a yard, boxes and
 * agents; a test steps once, calls `SetDestination` and then steps 25 ms frames, often through
 * `WalkUntilArrived`, which can sample the agent after each frame. Distances are measured in x-z,
 * against a box's footprint. Several tests query or plan straight after a change without stepping,
 * which requires the grid to be brought up to date on demand.
 */
using Farm.Tests.Shared;
using System.Numerics;

namespace Farm.Engine.Tests.Navigation;

/// <summary>
/// Shares its collection with `DelayedCallTests`, so xUnit does not run the two in parallel and
/// neither adds allocations to the other's measurement.
/// </summary>
[Collection(AllocationChecks.Name)]
public sealed class NavAgentTests
{
    private const float Dt = 0.025f;

    /// <summary>A 20 x 20 m yard around the origin on ground at y = 0.</summary>
    private static Scene Yard()
    {
        var scene = new Scene();
        scene.navigation.Configure(new Bounds(Vector3.Zero, new Vector3(20f, 0f, 20f)));
        return scene;
    }

    /// <summary>A solid box standing on the ground, centred at (x, z), <paramref name="sx"/> by <paramref name="sz"/> metres.</summary>
    private static BoxCollider Box(Scene scene, string name, float x, float z, float sx, float sz, float height = 2f)
    {
        var go = scene.Add(new GameObject(name));
        // The collider is centred on its object, so lifting it by half the height puts its
        // underside at y = 0: a height of 2 gives a centre at y 1.
        go.transform.position = new Vector3(x, height * 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(sx, height, sz);
        return box;
    }

    private static NavAgent Agent(Scene scene, Vector3 at, string name = "walker")
    {
        var go = scene.Add(new GameObject(name));
        go.transform.position = at;
        return go.AddComponent<NavAgent>();
    }

    /// <summary>Steps until the agent has no path (or the frame limit), calling <paramref name="each"/> after every frame.</summary>
    private static int WalkUntilArrived(Scene scene, NavAgent agent, int maxFrames = 2000, Action? each = null)
    {
        // Gives 0 when the agent has no path to begin with. The limit keeps an agent that never
        // arrives from hanging the test; callers then fail on their own checks of position or
        // path.
        var frames = 0;
        while (agent.hasPath && frames < maxFrames)
        {
            scene.Step(Dt);
            frames++;
            each?.Invoke();
        }
        return frames;
    }

    /// <summary>Distance in x-z from a point to a box's footprint (0 inside).</summary>
    private static float FootprintDistance(Vector3 p, Bounds b)
    {
        // On each axis one of the two differences is positive outside the box and both are at most
        // 0 within it, so the gap is 0 there. For a box of x -0.2 to 0.2 and z -5 to 5, the point
        // (-0.5, 5.4) has gaps 0.3 and 0.4 and so a distance of 0.5.
        var dx = MathF.Max(0f, MathF.Max(b.min.X - p.X, p.X - b.max.X));
        var dz = MathF.Max(0f, MathF.Max(b.min.Z - p.Z, p.Z - b.max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Leaves out y, so arrival is judged on the ground plane alone.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_walks_around_a_wall_on_a_short_straight_path_and_keeps_its_radius_from_it()
    {
        var scene = Yard();
        var wall = Box(scene, "wall", 0f, 0f, 0.4f, 10f);
        var agent = Agent(scene, new Vector3(-5f, 0f, 0f));
        scene.Step(Dt);
        var goal = new Vector3(5f, 0f, 0f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        // Shortest way round the wall grown by the radius: over (-0.5, 5.3) and (0.5, 5.3), 14.91 m;
        // the grid may add up to a cell's diagonal at each of the two corners.
        Assert.InRange(agent.remainingDistance, 14.9f, 14.91f + 2f * 0.36f);
        // Straight legs: the corners of the wall's end and the goal, not a cell-by-cell staircase.
        Assert.Equal(3, agent.cornerCount);
        Assert.Equal(goal, agent.GetCorner(2));

        var closest = float.MaxValue;
        // Keeps the smallest distance over all frames, since an agent that cuts a corner midway
        // would look fine if it were checked at the end alone.
        var frames = WalkUntilArrived(scene, agent, each: () =>
            closest = MathF.Min(closest, FootprintDistance(agent.transform.position, wall.bounds)));

        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // An agent may stop short of its goal by up to its stopping distance, so the goal itself
        // is not expected as the end position.
        Assert.True(Flat(agent.transform.position, goal) <= agent.stoppingDistance + 1e-4f);
        Assert.True(closest >= agent.radius - 1e-3f, $"came within {closest} m of the wall");
        Assert.Equal(0f, agent.transform.position.Y);
        // 14.9 to 15.6 m at 3.5 m/s: 4.3 to 4.5 s, 170 to 179 frames.
        Assert.InRange(frames, 170, 179);
    }

    [Fact]
    public void Remaining_distance_and_velocity_follow_the_walk()
    {
        var scene = Yard();
        var agent = Agent(scene, new Vector3(-4f, 0f, 0f));
        agent.speed = 2f;
        scene.Step(Dt);
        Assert.True(agent.SetDestination(new Vector3(4f, 0f, 0f)));
        Assert.Equal(8f, agent.remainingDistance, 3);

        // 40 frames of 25 ms at 2 m/s cover 2 m: the remaining distance falls from 8 to 6 and x
        // goes from -4 to -2.
        for (var i = 0; i < 40; i++) scene.Step(Dt); // 1 s
        Assert.Equal(6f, agent.remainingDistance, 3);
        Assert.Equal(2f, agent.velocity.X, 3);
        Assert.Equal(-2f, agent.transform.position.X, 3);
    }

    [Fact]
    public void A_goal_inside_a_building_ends_at_the_nearest_free_spot_beside_it()
    {
        var scene = Yard();
        // A 4 x 4 m building at x 2..6, z -2..2; the goal lies near its east wall.
        var house = Box(scene, "house", 4f, 0f, 4f, 4f);
        var agent = Agent(scene, new Vector3(-6f, 0f, 0f));
        scene.Step(Dt);

        Assert.False(scene.navigation.IsWalkable(new Vector3(5.5f, 0f, 0.3f)));
        // Answers true although the goal is blocked: the agent takes a free spot nearby, and
        // `destination` then gives that spot and not the point asked for.
        Assert.True(agent.SetDestination(new Vector3(5.5f, 0f, 0.3f)));
        // The east face grown by 0.3 m reaches x 6.3; the first free cell east of it is 6.5..6.75.
        Assert.Equal(6.625f, agent.destination.X, 3);
        // The goal's z of 0.3 lies in the cell 0.25 to 0.5, whose centre is 0.375. The x checked
        // above is likewise the centre of its cell, halfway between 6.5 and 6.75.
        Assert.Equal(0.375f, agent.destination.Z, 3);

        var closest = float.MaxValue;
        WalkUntilArrived(scene, agent, each: () =>
            closest = MathF.Min(closest, FootprintDistance(agent.transform.position, house.bounds)));
        Assert.True(Flat(agent.transform.position, agent.destination) <= agent.stoppingDistance + 1e-4f);
        Assert.True(scene.navigation.IsWalkable(agent.transform.position));
        Assert.True(closest >= agent.radius - 1e-3f);
    }

    /// <summary>A closed square pen, walls 0.4 m thick, around the point (px, pz), inner size 4 m.</summary>
    private static void Pen(Scene scene, float px, float pz)
    {
        // Wall centres lie 2.2 m out and walls are 0.4 m thick, so the inner faces are at 2.0 m
        // and the outer ones at 2.4 m. A length of 4.8 m makes the walls overlap at the corners
        // and leaves no gap.
        Box(scene, "penN", px, pz + 2.2f, 4.8f, 0.4f);
        Box(scene, "penS", px, pz - 2.2f, 4.8f, 0.4f);
        Box(scene, "penE", px + 2.2f, pz, 0.4f, 4.8f);
        Box(scene, "penW", px - 2.2f, pz, 0.4f, 4.8f);
    }

    [Fact]
    public void A_goal_inside_a_pen_wall_goes_to_the_reachable_side_even_when_the_inner_side_is_nearer()
    {
        var scene = Yard();
        Pen(scene, 0f, 0f);
        var agent = Agent(scene, new Vector3(-7f, 0f, 0f));
        scene.Step(Dt);

        // Inside the west wall, nearer its inner face (x -2.0) than its outer face (x -2.4).
        var goal = new Vector3(-2.1f, 0f, 0.1f);
        // The goal is 0.1 m from the inner face and 0.3 m from the outer one. Picking the nearest
        // free cell alone would lead into the pen, which the agent cannot enter, so the choice has
        // to consider what can be reached from where it stands.
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.destination.X < -2.4f, $"planned to {agent.destination}");
        WalkUntilArrived(scene, agent);
        Assert.True(agent.transform.position.X < -2.4f);
        Assert.True(Flat(agent.transform.position, agent.destination) <= agent.stoppingDistance + 1e-4f);
    }

    [Fact]
    public void No_path_answers_false_and_leaves_the_agent_standing()
    {
        var scene = Yard();
        Pen(scene, 4f, 4f);
        var agent = Agent(scene, new Vector3(-6f, 0f, -6f));
        scene.Step(Dt);
        var inside = new Vector3(4f, 0f, 4f);

        // The point is free ground and yet cannot be reached, so walkable and reachable are
        // separate answers. Unlike a goal inside a wall, it is not moved to a spot nearby: the
        // request is refused.
        Assert.True(scene.navigation.IsWalkable(inside));
        Assert.False(scene.navigation.IsReachable(agent.transform.position, inside));
        Assert.False(agent.SetDestination(inside));
        Assert.False(agent.hasPath);
        for (var i = 0; i < 20; i++) scene.Step(Dt);
        Assert.Equal(new Vector3(-6f, 0f, -6f), agent.transform.position);

        // A walk under way is dropped by a request that cannot be met.
        Assert.True(agent.SetDestination(new Vector3(-6f, 0f, 6f)));
        scene.Step(Dt);
        // The path and the velocity are checked with no step after this, so the refused request
        // itself has to clear them.
        Assert.False(agent.SetDestination(inside));
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_finishes_it_when_resumed()
    {
        var scene = Yard();
        Box(scene, "wall", 0f, 0f, 0.4f, 10f);
        var agent = Agent(scene, new Vector3(-5f, 0f, 0f));
        scene.Step(Dt);
        var goal = new Vector3(5f, 0f, 0f);
        Assert.True(agent.SetDestination(goal));
        // 30 frames at 3.5 m/s are about 2.6 m, so the agent is stopped in the middle of its walk
        // with path left to keep.
        for (var i = 0; i < 30; i++) scene.Step(Dt);

        agent.isStopped = true;
        var held = agent.transform.position;
        var left = agent.remainingDistance;
        for (var i = 0; i < 40; i++) scene.Step(Dt);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        // Exact equality, with no tolerance: while stopped, neither the position nor the remaining
        // path may change at all.
        Assert.Equal(left, agent.remainingDistance);

        // A new destination while stopped is planned but not walked.
        Assert.True(agent.SetDestination(goal));
        for (var i = 0; i < 10; i++) scene.Step(Dt);
        Assert.Equal(held, agent.transform.position);

        // Clearing the flag is enough to set off; the path planned while standing is used without
        // another `SetDestination`.
        agent.isStopped = false;
        WalkUntilArrived(scene, agent);
        Assert.False(agent.hasPath);
        Assert.True(Flat(agent.transform.position, goal) <= agent.stoppingDistance + 1e-4f);
    }

    [Theory]
    [InlineData(5f, 0f, 90f)]    // east
    [InlineData(-5f, 0f, 270f)]  // west
    [InlineData(0f, 5f, 0f)]     // north
    [InlineData(0f, -5f, 180f)]  // south
    [InlineData(4f, 4f, 45f)]    // north-east
    public void An_agent_turns_at_its_angular_speed_to_face_the_way_it_walks(float x, float z, float yaw)
    {
        var scene = Yard();
        var agent = Agent(scene, Vector3.Zero);
        agent.angularSpeed = 360f; // 9 degrees per 25 ms frame
        scene.Step(Dt);
        Assert.True(agent.SetDestination(new Vector3(x, 0f, z)));

        scene.Step(Dt);
        var turned = MathX.Angle(Quaternion.Identity, agent.transform.rotation);
        // The angle between two rotations has no sign and goes the short way, so west at 270
        // counts as 90. The first frame turns by 9 degrees, or by nothing when the agent already
        // faces north.
        Assert.Equal(MathF.Min(9f, yaw > 180f ? 360f - yaw : yaw), turned, 2);

        // With the first frame this makes 31, enough for 279 degrees, while the longest turn is
        // 180. The agent has walked about 2.7 m by then and is still under way, so its facing is
        // that of the walk.
        for (var i = 0; i < 30; i++) scene.Step(Dt);
        Assert.Equal(yaw, agent.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, agent.transform.eulerAngles.X, 2);
        Assert.Equal(0f, agent.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Runs_of_the_same_scene_walk_the_same_way_frame_by_frame()
    {
        static List<Vector3> Run()
        {
            var scene = Yard();
            Box(scene, "wall", 0f, 0f, 0.4f, 10f);
            Box(scene, "house", 4f, 5f, 3f, 2f);
            Box(scene, "shed", -4f, -5f, 2f, 3f);
            var agents = new List<NavAgent>();
            // Starts run up in z from -8 to 7 in steps of 3 while the goals run down from 8 to -7,
            // so the six routes cross one another among the obstacles.
            for (var i = 0; i < 6; i++) agents.Add(Agent(scene, new Vector3(-8f, 0f, -8f + 3f * i), $"a{i}"));
            scene.Step(Dt);
            for (var i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(new Vector3(8f, 0f, 8f - 3f * i)));
            var trace = new List<Vector3>();
            for (var f = 0; f < 300; f++)
            {
                scene.Step(Dt);
                foreach (var a in agents) trace.Add(a.transform.position);
            }
            return trace;
        }

        var first = Run();
        // Compares all 1800 positions, 300 frames of 6 agents, without tolerance. A tiny
        // difference in rounding or in the order of the agents would show.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Opening_a_fence_rebuilds_the_grid_and_lets_the_agent_through()
    {
        var scene = Yard();
        // A fence across the whole yard at x = 2.
        var fence = Box(scene, "fence", 2f, 0f, 0.3f, 20f);
        var agent = Agent(scene, new Vector3(-5f, 0f, 0f));
        scene.Step(Dt);
        var beyond = new Vector3(6f, 0f, 0f);
        Assert.False(agent.SetDestination(beyond));
        Assert.False(scene.navigation.IsReachable(agent.transform.position, beyond));

        // The next query comes without a step, so the change of the fence has to reach the grid
        // when the grid is asked, not at the next frame.
        fence.gameObject.SetActive(false);
        Assert.True(scene.navigation.IsReachable(agent.transform.position, beyond));
        Assert.True(agent.SetDestination(beyond));
        // From x -5 to 6 in a straight line is 11 m: the refused request left the agent where it
        // was, and the path now passes where the fence stood.
        Assert.Equal(11f, agent.remainingDistance, 3);
        WalkUntilArrived(scene, agent);
        Assert.True(Flat(agent.transform.position, beyond) <= agent.stoppingDistance + 1e-4f);

        // Closing it again cuts the way back.
        fence.gameObject.SetActive(true);
        Assert.False(agent.SetDestination(new Vector3(-5f, 0f, 0f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // another agent's request rebuilds the grid before the next frame
    public void A_building_that_appears_across_a_walk_is_walked_around(bool otherAgentPlansFirst)
    {
        var scene = Yard();
        var agent = Agent(scene, new Vector3(-8f, 0f, 0f));
        var other = Agent(scene, new Vector3(-8f, 0f, -8f), "other");
        scene.Step(Dt);
        var goal = new Vector3(8f, 0f, 0f);
        Assert.True(agent.SetDestination(goal));
        for (var i = 0; i < 20; i++) scene.Step(Dt); // 1.75 m on the way

        // Covers x -1.5 to 1.5, right across the straight path, with the agent at about x -6.25.
        // The agent gets no new `SetDestination`, so it has to notice the change and plan again by
        // itself.
        var house = Box(scene, "house", 0f, 0f, 3f, 3f);
        // This request already brings the grid up to date, so by the agent's next frame there is
        // nothing left to rebuild. It still has to see that its own path was planned on an older
        // grid.
        if (otherAgentPlansFirst) Assert.True(other.SetDestination(new Vector3(-8f, 0f, -4f)));
        var closest = float.MaxValue;
        WalkUntilArrived(scene, agent, each: () =>
            closest = MathF.Min(closest, FootprintDistance(agent.transform.position, house.bounds)));
        Assert.True(Flat(agent.transform.position, goal) <= agent.stoppingDistance + 1e-4f);
        Assert.True(closest >= agent.radius - 1e-3f, $"came within {closest} m of the house");
    }

    /// <summary>
    /// Each row names a kind of box and says whether it blocks. The name selects the case in the
    /// test's switch; "solid" has no case there and keeps the plain box.
    /// </summary>
    public static TheoryData<string, bool> ObstacleKinds => new()
    {
        { "solid", true },
        { "trigger", false },
        { "not an obstacle", false },
        { "on a moving body", false },
        { "switched off", false },
        { "floor slab", false },
        { "overhead sign", false },
    };

    [Theory]
    [MemberData(nameof(ObstacleKinds))]
    public void Only_still_solid_obstacles_in_the_walking_band_block_the_ground(string kind, bool blocks)
    {
        var scene = Yard();
        var go = scene.Add(new GameObject(kind));
        // The plain box covers x and z from 2 to 4 and y from 0 to 2. Each case changes one thing
        // about it before the first step.
        go.transform.position = new Vector3(3f, 1f, 3f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        switch (kind)
        {
            case "trigger": box.isTrigger = true; break;
            case "not an obstacle": box.navObstacle = false; break;
            case "on a moving body": go.AddComponent<Rigidbody>(); break;
            case "switched off": box.enabled = false; break;
            case "floor slab": go.transform.position = new Vector3(3f, -0.9f, 3f); break; // top at 0.1 m
            case "overhead sign": go.transform.position = new Vector3(3f, 3.5f, 3f); break; // bottom at 2.5 m
        }
        scene.Step(Dt);
        Assert.Equal(!blocks, scene.navigation.IsWalkable(new Vector3(3f, 0f, 3f)));
        // A point well away from the box stays free in each case, so a grid that came out blocked
        // everywhere would not pass.
        Assert.True(scene.navigation.IsWalkable(new Vector3(-3f, 0f, -3f)));
    }

    [Fact]
    public void Points_off_the_ground_are_not_walkable_and_targets_there_come_back_onto_it()
    {
        var scene = Yard();
        var agent = Agent(scene, Vector3.Zero);
        scene.Step(Dt);
        Assert.False(scene.navigation.IsWalkable(new Vector3(15f, 0f, 0f)));
        Assert.False(scene.navigation.IsReachable(Vector3.Zero, new Vector3(15f, 0f, 0f)));

        // The yard ends at x 10, so a target 5 m beyond is accepted but moved back. Cells are 0.25
        // m wide, which makes the last column 9.75 to 10.
        Assert.True(agent.SetDestination(new Vector3(15f, 0f, 1f)));
        Assert.Equal(9.875f, agent.destination.X, 3); // centre of the last column of cells
        WalkUntilArrived(scene, agent);
        Assert.True(scene.navigation.IsWalkable(agent.transform.position));
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path()
    {
        var scene = Yard();
        var agent = Agent(scene, Vector3.Zero);
        scene.Step(Dt);
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        scene.Step(Dt);

        agent.Warp(new Vector3(-3f, 0f, 4f));
        Assert.False(agent.hasPath);
        // The step after the warp shows that nothing of the old walk is left: the agent stays
        // exactly where it was put.
        scene.Step(Dt);
        Assert.Equal(new Vector3(-3f, 0f, 4f), agent.transform.position);

        // The next walk starts from the new place.
        Assert.True(agent.SetDestination(new Vector3(-3f, 0f, 0f)));
        Assert.Equal(4f, agent.remainingDistance, 3);
    }

    [Fact]
    public void A_wider_agent_widens_the_clearance_for_everyone()
    {
        var scene = Yard();
        Box(scene, "wall", 0f, 0f, 0.4f, 4f);
        // The distance has to lie between the default clearance and the cart's 0.6 m, so that the
        // same point is free before the cart registers and blocked after.
        var beside = new Vector3(0.65f, 0f, 0f); // 0.45 m from the wall's face
        scene.Step(Dt);
        Assert.Equal(NavigationSystem.DefaultClearance, scene.navigation.clearance);
        Assert.True(scene.navigation.IsWalkable(beside));

        var cart = Agent(scene, new Vector3(-5f, 0f, -5f), "cart");
        cart.radius = 0.6f;
        cart.enabled = false; // takes the new radius on registering
        cart.enabled = true;
        Assert.Equal(0.6f, scene.navigation.clearance);
        // The cart stands far off in a corner, yet the point by the wall is now blocked: the scene
        // has one clearance, and the widest agent here sets it for the whole grid.
        Assert.False(scene.navigation.IsWalkable(beside));
    }

    [Fact]
    public void Without_a_configured_area_the_grid_covers_the_solid_colliders_with_a_margin()
    {
        // Made directly and not through `Yard`, which would configure an area.
        var scene = new Scene();
        Box(scene, "west wall", -10f, 0f, 0.4f, 20f);
        Box(scene, "east wall", 10f, 0f, 0.4f, 20f);
        var agent = Agent(scene, new Vector3(-5f, 0f, 0f));
        scene.Step(Dt);

        Assert.False(scene.navigation.isConfigured);
        var area = scene.navigation.gridArea;
        // The west wall is centred at x -10 and 0.4 m thick, so its outer face is at -10.2 and the
        // grid must reach a margin beyond it. The 0.25 m of leeway is one cell.
        Assert.True(area.min.X <= -10.2f - NavigationSystem.DefaultMargin + 0.25f);
        Assert.True(area.max.X >= 10.2f + NavigationSystem.DefaultMargin - 0.25f);
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(scene.navigation.IsWalkable(new Vector3(10f, 0f, 0f)));
    }

    [Fact]
    public void Walking_and_planning_allocate_nothing_once_warmed_up()
    {
        var scene = Yard();
        Box(scene, "wall", 0f, 0f, 0.4f, 10f);
        Box(scene, "house", 5f, 5f, 3f, 2f);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 10; i++) agents.Add(Agent(scene, new Vector3(-8f, 0f, -8f + 1.5f * i), $"a{i}"));
        scene.Step(Dt);

        // Even rounds send the agents east and odd ones west. 30 frames cover about 2.6 m of a far
        // longer way, so each new round plans from the middle of a walk.
        void Round(int r)
        {
            for (var i = 0; i < agents.Count; i++)
                agents[i].SetDestination(new Vector3((r & 1) == 0 ? 8f : -8f, 0f, -8f + 1.5f * i));
            for (var f = 0; f < 30; f++) scene.Step(Dt);
        }

        // One round each way before measuring lets planning and walking in both directions do
        // their first-time allocations, which would otherwise be counted below.
        Round(0);
        Round(1);
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() =>
        {
            // Six rounds make 60 plans and 180 frames, and starting at 0 keeps the directions
            // alternating after the warm-up. A single byte allocated in any of them fails the
            // test.
            for (var r = 0; r < 6; r++) Round(r);
        }));
    }
}
