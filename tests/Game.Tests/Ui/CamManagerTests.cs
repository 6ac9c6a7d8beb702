/*
 * Follows the camera through look-at calls that overlap in time. CamWorld puts a player, two plain
 * objects and a camera with its director into a loaded scene, and each test reads the camera's
 * follow and look-at targets by name. A call points both targets at another object and stops the
 * player from moving; a timed routine undoes this two seconds later. Each call has its own
 * routine, so a later call does not cancel or extend an earlier one.
 */
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;
using Farm.Game.Tests.Core;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

/// <summary>The camera director's look-at: two seconds on another object, then back to the player.</summary>
public sealed class CamManagerTests
{
    private sealed class CamWorld : IDisposable
    {
        public readonly GameWorld w = new();
        public readonly GameObject player = new("Player") { tag = Constants.PlayerTag };
        public readonly GameObject a = new("A");
        public readonly GameObject b = new("B");
        public readonly FollowCamera camera;
        public readonly CamManager director;
        public readonly PlayerController controller;

        /// <summary>
        /// The director is given no references here: it finds the camera and the tagged player
        /// itself, which is why they are in the scene before it is loaded and stepped.
        /// </summary>
        public CamWorld()
        {
            controller = PlayerTemplates.BuildPlayer(player, null, null);
            var camGo = new GameObject("Camera");
            camera = camGo.AddComponent<FollowCamera>();
            camera.follow = player.transform;
            camera.lookAt = player.transform;
            director = camGo.AddComponent<CamManager>();
            w.scene.Add(player);
            w.scene.Add(a);
            w.scene.Add(b);
            w.scene.Add(camGo);
            w.scene.Load();
            w.Step();
        }

        public (string follow, string lookAt) Targets => (camera.follow!.gameObject.name, camera.lookAt!.gameObject.name);
        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void The_director_takes_the_camera_and_the_player_from_the_scene()
    {
        using var c = new CamWorld();

        Assert.Same(c.director, CamManager.Of(c.w.scene));
        Assert.Same(c.camera, c.director.virtualCam);
        Assert.Same(c.player.transform, c.director.playerTargetTransform);
        Assert.Same(c.controller, c.director.playerController);
    }

    [Fact]
    public void Two_calls_a_second_apart_each_run_their_own_two_seconds()
    {
        using var c = new CamWorld();

        Assert.True(c.controller.canPlayerMove);
        c.director.SetCamLookAtToThis(c.a.transform);
        Assert.Equal(("A", "A"), c.Targets);
        Assert.False(c.controller.canPlayerMove);
        c.w.StepSeconds(1f);
        Assert.Equal(("A", "A"), c.Targets);

        c.director.SetCamLookAtToThis(c.b.transform);
        Assert.Equal(("B", "B"), c.Targets);
        // 1.95 s after the first call and 0.95 s after the second: neither routine has ended.
        c.w.StepSeconds(0.95f);
        Assert.Equal(("B", "B"), c.Targets);
        Assert.False(c.controller.canPlayerMove);

        c.w.StepSeconds(0.1f); // the first call's two seconds are over: back to the player, who may move
        Assert.Equal(("Player", "Player"), c.Targets);
        Assert.True(c.controller.canPlayerMove);

        c.camera.lookAt = c.a.transform; // whatever happens meanwhile, the second call restores the player too
        // Now 3.05 s after the first call, just past the second call's end at 3 s.
        c.w.StepSeconds(1f);
        Assert.Equal(("Player", "Player"), c.Targets);
        Assert.True(c.controller.canPlayerMove);
        // Both routines have finished; none is left waiting to move the camera later.
        Assert.Equal(0, c.w.scene.routines.activeCount);
    }
}
