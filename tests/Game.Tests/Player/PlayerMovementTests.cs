/*
 * Tests the player's movement by setting the stick on a PlayerRig, stepping frames, and reading
 * position, rotation, gravity velocity and animation state. Most tests start from Landed, because
 * grounded movement holds the vertical velocity at -1 and a character still falling would blur the
 * measurements. The expected figures rest on a top speed of 4.5 m/s, frames of 0.025 s and triple
 * gravity. Stopping and resuming movement is tested both on the ground and in mid-air.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Tests.Player;

public sealed class PlayerMovementTests
{
    private const float Dt = PlayerRig.Dt;
    /// <summary>
    /// Change of vertical velocity in one airborne frame: -29.43 * 0.025, about -0.736 m/s.
    /// </summary>
    private const float FallPerFrame = -9.81f * 3f * Dt;

    /// <summary>
    /// Gives the character 20 frames to settle, and fails at once if it is not standing, so later
    /// assertions never measure a fall by mistake. The world callback can add geometry to stand on.
    /// </summary>
    private static PlayerRig Landed(Vector3 start, Action<Scene>? world = null)
    {
        var rig = new PlayerRig(start, world);
        rig.Steps(20);
        Assert.True(rig.controller.characterController!.isGrounded);
        return rig;
    }

    [Fact]
    public void Movement_waits_for_the_first_frame_and_then_uses_the_own_character_controller()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        // The rig has been built but not stepped, so movement must still be off.
        Assert.False(rig.controller.canPlayerMove);

        rig.Step();

        Assert.True(rig.controller.canPlayerMove);
        Assert.Same(rig.player.GetComponent<CharacterController>(), rig.controller.characterController);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)]   // up walks north (+z)
    [InlineData(1f, 0f, 1f, 0f, 90f)]  // right walks east (+x), yaw clockwise
    [InlineData(-1f, 0f, -1f, 0f, 270f)]
    [InlineData(0f, -1f, 0f, -1f, 180f)]
    public void The_joystick_walks_in_world_axes_at_full_speed_and_turns_the_character(
        float h, float v, float dirX, float dirZ, float yaw)
    {
        using var rig = Landed(Vector3.Zero);
        var before = rig.player.transform.position;

        rig.Stick(h, v);
        // 40 frames last one second, so the distance in metres equals the speed in metres per
        // second.
        rig.Steps(40);

        var moved = rig.player.transform.position - before;
        Assert.Equal(4.5f * dirX, moved.X, 0.05f);
        Assert.Equal(4.5f * dirZ, moved.Z, 0.05f);
        Assert.Equal(0f, moved.Y, 0.05f); // stays on the flat ground
        Assert.Equal(yaw, rig.player.transform.eulerAngles.Y, 1);
        Assert.Equal(AnimationNames.Run, rig.animation.GetCurrentStateName(0));
        Assert.Equal(1f, rig.animation.GetFloat(AnimationNames.MoveSpeed), 3);
    }

    [Fact]
    public void Released_the_character_idles_keeps_its_facing_and_is_pressed_down_at_one_metre_per_second()
    {
        using var rig = Landed(Vector3.Zero);
        rig.Stick(0.5f, 0f);
        rig.Steps(10);
        var facing = rig.player.transform.rotation;

        rig.Stick(0f, 0f);
        // The first five frames let the release take effect; the position is then sampled and must
        // hold over five more.
        rig.Steps(5);
        var at = rig.player.transform.position;
        rig.Steps(5);

        Assert.Equal(AnimationNames.Idle, rig.animation.GetCurrentStateName(0));
        Assert.Equal(0.5f, rig.animation.GetFloat(AnimationNames.MoveSpeed), 3); // keeps its last value
        Assert.Equal(facing, rig.player.transform.rotation);
        Assert.Equal(-1f, rig.controller.gravityVelocity);
        // No horizontal part is left, only the downward press that keeps the character on the
        // ground.
        Assert.Equal(new Vector3(0f, -1f, 0f), rig.controller.move);
        Assert.Equal(at.X, rig.player.transform.position.X, 4);
        Assert.Equal(at.Z, rig.player.transform.position.Z, 4);
        Assert.Equal(at.Y, rig.player.transform.position.Y, 3);
    }

    /// <summary>
    /// Turning depends on speed, deflection * 4.5, and the two middle rows bracket the limit
    /// between 0.0495 and 0.054 m/s. Walking and the run state have no such limit: at 0.01 the
    /// character still covers 0.045 m in the second, but keeps yaw 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.011f, false)] // 0.0495 m/s
    [InlineData(0.012f, true)]  // 0.054 m/s
    [InlineData(0.2f, true)]
    public void A_tiny_deflection_moves_and_runs_but_turns_only_above_the_threshold(float deflection, bool turns)
    {
        using var rig = Landed(Vector3.Zero);
        var before = rig.player.transform.position;

        rig.Stick(deflection, 0f);
        rig.Steps(40);

        Assert.Equal(AnimationNames.Run, rig.animation.GetCurrentStateName(0));
        Assert.Equal(deflection, rig.animation.GetFloat(AnimationNames.MoveSpeed), 4);
        Assert.Equal(deflection * 4.5f, rig.player.transform.position.X - before.X, 0.002f);
        Assert.Equal(turns ? 90f : 0f, rig.player.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void The_max_label_turns_by_minus_the_rotations_y_component_in_degrees()
    {
        using var rig = Landed(Vector3.Zero);

        rig.Stick(1f, 0f);
        rig.Steps(2);

        var q = rig.player.transform.rotation;
        // For a yaw of 90 degrees the quaternion's y component is sin(45°), about 0.707. That
        // number itself is taken as degrees, so the label's expected yaw is about -0.71.
        Assert.Equal(MathF.Sin(MathF.PI / 4f), q.Y, 4);
        var label = rig.controller.maxText!.transform;
        var expected = MathX.Yaw(-q.Y);
        Assert.True(MathX.Angle(expected, label.rotation) < 0.01f);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_from_minus_one_under_triple_gravity_and_lands_back_at_minus_one()
    {
        // A 2 m high platform whose east edge is at x = 1; the ground is at y = 0.
        using var rig = Landed(new Vector3(0f, 2f, 0f),
            s => PlayerRig.AddBox(s, "Ledge", new Vector3(-4f, 1f, 0f), new Vector3(10f, 2f, 6f)));
        Assert.Equal(-1f, rig.controller.gravityVelocity);
        Assert.Equal(2f, rig.player.transform.position.Y, 1);

        rig.Stick(1f, 0f);
        var velocities = new List<float>();
        for (var i = 0; i < 80; i++)
        {
            rig.Step();
            velocities.Add(rig.controller.gravityVelocity);
        }

        // FindIndex gives the first frame in the air. An index above 0 proves that the character
        // walked on the platform first, and -1, no fall at all, fails too.
        var first = velocities.FindIndex(v => v != -1f);
        Assert.True(first > 0);
        Assert.Equal(-1f + FallPerFrame, velocities[first], 1e-4f);
        // The search starts at the first airborne frame, since the grounded frames before it also
        // hold -1; the index returned still counts from the start of the list.
        var landed = velocities.FindIndex(first, v => v == -1f);
        // Starting at 1 m/s, the 2 m drop takes about 0.34 s or 13 frames, so more than 3 is a
        // loose bound that only rules out a snap to the ground.
        Assert.True(landed > first + 3, "the fall from 2 m takes several frames");
        // The landing frame is left out because the velocity jumps back to -1 there instead of
        // gaining another step.
        for (var i = first + 1; i < landed; i++)
            Assert.Equal(FallPerFrame, velocities[i] - velocities[i - 1], 1e-4f);
        Assert.All(velocities.GetRange(landed, velocities.Count - landed), v => Assert.Equal(-1f, v));
        Assert.Equal(0f, rig.player.transform.position.Y, 1);
    }

    [Fact]
    public void Stopped_movement_freezes_the_character_and_its_animation_until_resumed()
    {
        using var rig = Landed(Vector3.Zero);
        rig.Stick(0f, 1f);
        rig.Steps(10);

        rig.controller.StopPlayerMovement();
        // The stick is released while movement is stopped. The run state must survive that, and
        // the switch to idle may come only with the first frame after resuming.
        rig.Stick(0f, 0f);
        var at = rig.player.transform.position;
        var gravity = rig.controller.gravityVelocity;
        rig.Steps(20);

        Assert.Equal(at, rig.player.transform.position);
        Assert.Equal(gravity, rig.controller.gravityVelocity);
        Assert.Equal(AnimationNames.Run, rig.animation.GetCurrentStateName(0));

        rig.controller.ResumePlayerMovement();
        rig.Step();
        Assert.Equal(AnimationNames.Idle, rig.animation.GetCurrentStateName(0));
        rig.Stick(1f, 0f);
        rig.Steps(10);
        // Ten frames at full speed cover about 1.1 m, so 0.5 m leaves room for tolerance.
        Assert.True(rig.player.transform.position.X > at.X + 0.5f);
    }

    [Fact]
    public void A_frozen_airborne_character_keeps_its_fall_speed_and_goes_on_from_there()
    {
        using var rig = new PlayerRig(new Vector3(0f, 5f, 0f));
        // Six frames are too few to fall 5 m, so the character is stopped in mid-air with a speed
        // it has built up.
        rig.Steps(6);
        var speed = rig.controller.gravityVelocity;
        Assert.True(speed < -1f);

        rig.controller.StopPlayerMovement();
        rig.Steps(10);
        Assert.Equal(speed, rig.controller.gravityVelocity);

        rig.controller.ResumePlayerMovement();
        rig.Step();
        // Exactly one frame of gravity is added to the kept speed. Had the ten stopped frames
        // counted, it would be about 7.4 m/s faster.
        Assert.Equal(speed + FallPerFrame, rig.controller.gravityVelocity, 1e-4f);
    }
}
