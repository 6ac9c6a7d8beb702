/*
 * Checks `FindPath` on a 20 x 20 m area, once with a single wall between start and goal and once
 * with the goal also penned in. `SceneWithWall` builds the obstacles, then loads and steps the
 * scene before a path is asked for. The corners come back in a list passed by the caller.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Navigation;

public sealed class FindPathTests
{
    private static Scene SceneWithWall(bool closed)
    {
        var scene = new Scene();
        scene.navigation.Configure(new Bounds(Vector3.Zero, new Vector3(20, 0, 20)));
        GameObject Wall(Vector3 at, Vector3 size)
        {
            var go = new GameObject("Wall");
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = size;
            return scene.Add(go);
        }
        // Covers z -6 to 6 in an area reaching from -10 to 10, so there is a 4 m gap at either
        // end.
        Wall(new Vector3(0, 1, 0), new Vector3(0.5f, 2, 12));
        if (closed)
        {
            // A pen around the goal.
            Wall(new Vector3(5, 1, 2), new Vector3(4, 2, 0.5f));
            Wall(new Vector3(5, 1, -2), new Vector3(4, 2, 0.5f));
            Wall(new Vector3(7, 1, 0), new Vector3(0.5f, 2, 4));
            Wall(new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4));
        }
        scene.Load();
        scene.Step(0.025f);
        return scene;
    }

    [Fact]
    public void A_path_goes_around_the_wall_and_ends_at_the_goal()
    {
        var scene = SceneWithWall(false);
        var corners = new List<Vector3>();
        Assert.True(scene.navigation.FindPath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), corners));
        Assert.Equal(new Vector3(4, 0, 0), corners[^1]);
        // The wall ends at z 6 or -6, so a way round it must have a corner farther out than that.
        Assert.Contains(corners, c => MathF.Abs(c.Z) > 6f);
        foreach (var c in corners) Assert.True(scene.navigation.IsWalkable(c), $"{c}");
    }

    [Fact]
    public void A_goal_in_a_closed_pen_has_no_path()
    {
        var scene = SceneWithWall(true);
        var corners = new List<Vector3>();
        // The goal is in the open middle of the pen, about 1.75 m from its nearest walls, so it is
        // the enclosure that rules out a path and not a blocked goal.
        Assert.False(scene.navigation.FindPath(new Vector3(-4, 0, 0), new Vector3(5, 0, 0), corners));
        Assert.Empty(corners);
    }
}
