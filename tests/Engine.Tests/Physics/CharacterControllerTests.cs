/*
 * Walks a capsule character through small scenes built from boxes and checks where it ends up,
 * whether it is grounded and what velocity and collision flags it reports. A Yard holds the scene,
 * the ground and the player, whose Walker turns a chosen horizontal speed plus its own fall speed
 * into one Move per frame. A test adds boxes, sets walker.walk and calls Run, which steps the
 * scene and can check the state after each frame. Expected positions follow from the box faces,
 * the controller's radius and its skin width, with the player's position taken at the foot of the
 * capsule.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    private const float Dt = 0.025f;
    /// <summary>
    /// In metres per second: 4.5 * 0.025 = 0.1125 m a frame.
    /// </summary>
    private const float Speed = 4.5f;

    /// <summary>Walks like the player: a set horizontal speed, and gravity that presses down at 1 m/s on the ground.</summary>
    private sealed class Walker : Component
    {
        public Vector3 walk;
        /// <summary>
        /// Vertical speed in m/s, negative downwards. It carries over between frames, so a fall
        /// builds up until a grounded frame resets it.
        /// </summary>
        public float fallSpeed;
        public CharacterController cc = null!;

        protected internal override void Update()
        {
            // The steady -1 m/s presses 0.025 m into the ground each frame, so Move keeps meeting
            // it and the character stays grounded. Without the reset the speed would go on growing
            // while standing, and stepping off a ledge would begin with a plunge. In the air the
            // pull is 3 * 9.81 = 29.43 m/s per second.
            if (cc.isGrounded && fallSpeed < 0f) fallSpeed = -1f;
            else fallSpeed += -9.81f * 3f * clock.deltaTime;
            var move = walk;
            move.Y = fallSpeed;
            // Move takes a displacement for this frame, so the speed is scaled by the frame time
            // here.
            cc.Move(move * clock.deltaTime);
        }
    }

    private sealed class Yard
    {
        public readonly Scene scene = new();
        public CharacterController cc = null!;
        public Walker walker = null!;

        /// <summary>A still solid box by its world minimum and maximum corners.</summary>
        public GameObject Box(string name, Vector3 min, Vector3 max, bool trigger = false)
        {
            var go = new GameObject(name);
            go.transform.position = (min + max) * 0.5f;
            var box = go.AddComponent<BoxCollider>();
            box.size = max - min;
            box.isTrigger = trigger;
            scene.Add(go);
            return go;
        }

        /// <summary>The yard: a 40 m ground whose top is at y 0, and the player standing on it.</summary>
        public Yard(Vector3 start, bool ground = true)
        {
            if (ground) Box("Ground", new Vector3(-20, -0.2f, -20), new Vector3(20, 0, 20));
            var player = new GameObject("Player") { tag = "Player" };
            // The position is the foot of the capsule, so a start of (0, 0.5, 0) leaves half a
            // metre of air beneath it.
            player.transform.position = start;
            cc = player.AddComponent<CharacterController>();
            // Walker.Update uses cc without a null check, so it is set before the component joins
            // the object.
            walker = player.AddComponent(new Walker { cc = cc });
            scene.Add(player);
        }

        public Transform player => cc.transform;

        public void Run(float seconds, Action<int>? eachFrame = null)
        {
            // Rounding keeps 0.3 / 0.025 at 12 frames even if the float quotient lands just below.
            // The callback runs after the step, so it sees the position and flags which that
            // frame's Move left behind.
            var frames = (int)MathF.Round(seconds / Dt);
            for (var i = 0; i < frames; i++)
            {
                scene.Step(Dt);
                eachFrame?.Invoke(i);
            }
        }
    }

    [Fact]
    public void A_character_dropped_on_the_ground_lands_and_stands_grounded()
    {
        var y = new Yard(new Vector3(0, 0.5f, 0));
        // Two frames fall 0.018 m and then 0.037 m, so the character is still about 0.44 m up and
        // cannot be grounded yet.
        y.Run(0.05f);
        Assert.False(y.cc.isGrounded);
        y.Run(1f);
        Assert.True(y.cc.isGrounded);
        // It rests one skin width above the ground and stays there while pressed down.
        Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
        var rest = y.player.position;
        y.Run(1f, _ => Assert.True(y.cc.isGrounded));
        Assert.True(Vector3.Distance(rest, y.player.position) < 1e-3f);
        // Walker still asks for 1 m/s downwards here, so a velocity near zero shows that the
        // controller reports the movement achieved, not the one requested.
        Assert.True(y.cc.velocity.Length() < 0.05f);
    }

    [Fact]
    public void Walking_on_flat_ground_covers_the_full_speed_and_reports_it_as_velocity()
    {
        var y = new Yard(new Vector3(0, 0.05f, 0));
        // Lets the character settle first, so that the landing does not count towards moved.Y.
        y.Run(0.25f);
        var from = y.player.position;
        y.walker.walk = new Vector3(Speed, 0, 0);
        y.Run(1f, _ => Assert.True(y.cc.isGrounded));
        var moved = y.player.position - from;
        Assert.Equal(Speed, moved.X, 0.02f);
        Assert.Equal(0f, moved.Y, 0.005f);
        Assert.Equal(Speed, y.cc.velocity.X, 0.05f);
    }

    [Fact]
    public void A_wall_stops_the_character_a_skin_away_and_it_stays_grounded()
    {
        var y = new Yard(Vector3.Zero);
        y.Box("Fence", new Vector3(2.8f, 0, -5), new Vector3(3.2f, 2, 5));
        y.walker.walk = new Vector3(Speed, 0, 0);
        // At this x the capsule would touch the fence. Unhindered, 2 s of walking would cover 9 m,
        // so the run ends pressed against it, at most a skin width and 0.01 m short.
        var stop = 2.8f - y.cc.radius;
        y.Run(2f, _ => Assert.True(y.player.position.X <= stop));
        Assert.InRange(y.player.position.X, stop - y.cc.skinWidth - 0.01f, stop);
        Assert.True(y.cc.isGrounded);
        Assert.True(y.cc.collisionFlags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(0f, y.cc.velocity.X, 0.01f);
    }

    [Fact]
    public void Walking_slantwise_into_a_wall_slides_along_it_at_the_speed_along_the_wall()
    {
        var y = new Yard(Vector3.Zero);
        y.Box("Fence", new Vector3(1f, 0, -20), new Vector3(1.4f, 2, 20));
        // Each axis gets 4.5 * 0.707 = 3.18 m/s, which makes the full speed 4.5. Only the part
        // along the wall should survive, so the second run must gain 3.18 m in z and nothing in x.
        var along = Speed * MathF.Sqrt(0.5f);
        y.walker.walk = new Vector3(along, 0, along);
        y.Run(1f); // reaches the wall after about 0.2 s
        var from = y.player.position;
        y.Run(1f, _ => Assert.True(y.player.position.X <= 1f - y.cc.radius));
        var moved = y.player.position - from;
        Assert.Equal(along, moved.Z, 0.05f);
        Assert.Equal(0f, moved.X, 0.01f);
        Assert.True(y.cc.isGrounded);
    }

    [Fact]
    public void Walking_into_a_corner_stops_in_it_without_passing_either_wall()
    {
        var y = new Yard(Vector3.Zero);
        y.Box("East", new Vector3(2f, 0, -5), new Vector3(2.5f, 2, 5));
        y.Box("North", new Vector3(-5f, 0, 2f), new Vector3(5f, 2, 2.5f));
        // The uneven heading reaches the walls one after the other: 1.65 m at 3.9 m/s takes about
        // 0.42 s to the east one, then 1.65 m at 2.25 m/s about 0.73 s to the north one. The
        // character must therefore slide along the first before the second stops it. Both faces
        // lie at 2, so one limit serves for x and z.
        y.walker.walk = new Vector3(3.9f, 0, 2.25f);
        var limit = 2f - y.cc.radius;
        y.Run(3f, _ =>
        {
            Assert.True(y.player.position.X <= limit);
            Assert.True(y.player.position.Z <= limit);
        });
        Assert.InRange(y.player.position.X, limit - 0.05f, limit);
        Assert.InRange(y.player.position.Z, limit - 0.05f, limit);
    }

    /// <summary>
    /// The heights 0.28 and 0.5 lie on either side of the step offset. A climber covers about 4.5 m
    /// and ends on top of the crate, which reaches to x = 10; a blocked one stays a radius short of
    /// the face at x = 1.5 and at ground height.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void A_box_lower_than_the_step_offset_is_climbed_and_a_higher_one_blocks(float height, bool climbs)
    {
        var y = new Yard(Vector3.Zero);
        y.Box("Crate", new Vector3(1.5f, 0, -2), new Vector3(10f, height, 2));
        y.Run(0.25f);
        y.walker.walk = new Vector3(Speed, 0, 0);
        y.Run(1f);
        if (climbs)
        {
            Assert.True(y.player.position.X > 2.5f);
            Assert.InRange(y.player.position.Y, height, height + y.cc.skinWidth + 0.005f);
            Assert.True(y.cc.isGrounded);
        }
        else
        {
            Assert.InRange(y.player.position.X, 1.5f - y.cc.radius - 0.05f, 1.5f - y.cc.radius);
            Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_falls_under_gravity_and_lands_on_the_ground_below()
    {
        var y = new Yard(new Vector3(-3, 1, 0));
        y.Box("Terrace", new Vector3(-10, 0, -5), new Vector3(0, 1, 5));
        y.Run(0.25f);
        Assert.True(y.cc.isGrounded);
        Assert.InRange(y.player.position.Y, 1f, 1.03f);

        y.walker.walk = new Vector3(Speed, 0, 0);
        var airborne = 0;
        var lastY = y.player.position.Y;
        var biggestDrop = 0f;
        y.Run(2f, _ =>
        {
            var p = y.player.position;
            if (!y.cc.isGrounded) airborne++;
            biggestDrop = MathF.Max(biggestDrop, lastY - p.Y);
            lastY = p.Y;
            // The ground's top is at y 0, so this catches a fall that overshoots it, even for one
            // frame.
            Assert.True(p.Y >= -0.001f);
            // Never inside the terrace: its edge stays outside the capsule as it rolls off.
            Assert.True(DistanceToSegment(new Vector3(0, 1, 0), p + new Vector3(0, 0.35f, 0), p + new Vector3(0, 1.35f, 0)) >=
                        y.cc.radius - 1e-3f);
        });
        // A 1 m fall at 29.43 m/s per second takes about 0.26 s, or some 10 frames. Fewer than 4
        // would mean that the character was snapped down to the ground.
        Assert.InRange(airborne, 4, 20);
        // The landing speed is about 7.7 m/s, which is 0.19 m a frame, so a larger drop than 0.35
        // m cannot come from falling alone.
        Assert.True(biggestDrop < 0.35f, $"dropped {biggestDrop} m in one frame");
        Assert.True(y.cc.isGrounded);
        Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
        Assert.True(y.player.position.X > 4f);
    }

    /// <summary>
    /// Projects p on the line through a and b and clamps the result to the ends, so a point beyond
    /// an end is measured to that end. The ends must differ, because t is divided by the squared
    /// length. For p at height 1 and an upright segment from 0.35 to 1.35 standing 0.4 away, t is
    /// 0.65 and the distance 0.4.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_very_fast_move_stops_at_a_thin_wall_instead_of_passing_through()
    {
        var y = new Yard(Vector3.Zero);
        y.Box("Board", new Vector3(3f, 0, -5), new Vector3(3.05f, 2, 5));
        y.Run(0.1f);
        // One step is 100 times the board's thickness of 0.05 m, so testing only the end position
        // of a move would miss the board.
        y.walker.walk = new Vector3(200f, 0, 0); // 5 m a frame
        y.Run(0.25f, _ => Assert.True(y.player.position.X <= 3f - y.cc.radius));
        Assert.True(y.player.position.X > 3f - y.cc.radius - 0.05f);
    }

    [Fact]
    public void A_box_that_appears_over_the_character_pushes_it_out_a_little_each_move()
    {
        var y = new Yard(Vector3.Zero);
        y.Run(0.25f);
        // A crate whose west face cuts 0.3 m into the capsule.
        y.Box("Crate", new Vector3(0.05f, 0, -1), new Vector3(2, 1, 1));
        var before = y.player.position;
        // One frame only. Walk is zero, so the sideways movement comes from the push alone: it
        // must be noticeable, yet no longer than about the capsule's radius.
        y.Run(0.025f);
        var first = y.player.position - before;
        Assert.True(first.X < -0.05f);
        Assert.True(first.Length() <= y.cc.radius + 0.05f);
        y.Run(0.5f);
        Assert.InRange(y.player.position.X, 0.05f - y.cc.radius - 0.05f, 0.05f - y.cc.radius);
        Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
    }

    [Fact]
    public void The_characters_own_solid_parts_do_not_block_it()
    {
        var y = new Yard(Vector3.Zero);
        var pack = new GameObject("Pack", y.player.gameObject);
        // The pack spans z from -0.6 to 0 and so overlaps the capsule from the start. If it
        // counted as an obstacle, the walk would not cover the full 4.5 m.
        pack.transform.localPosition = new Vector3(0, 1, -0.3f);
        pack.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        y.Run(0.25f);
        var from = y.player.position;
        y.walker.walk = new Vector3(0, 0, Speed);
        y.Run(1f);
        Assert.Equal(Speed, y.player.position.Z - from.Z, 0.02f);
    }

    [Fact]
    public void Trigger_volumes_see_the_character_as_a_body_with_its_tag()
    {
        var y = new Yard(Vector3.Zero);
        var pad = y.Box("Pad", new Vector3(2, 0, -1), new Vector3(4, 0.2f, 1), trigger: true);
        var heard = new List<string>();
        pad.AddComponent(new TagLog { heard = heard });
        y.walker.walk = new Vector3(Speed, 0, 0);
        // The front touches the pad once x reaches 2 - 0.35 = 1.65, and the back leaves it at
        // 4.35; at 4.5 m/s that is 0.37 s and 0.97 s. The checks fall at 0.3, 0.5, 0.9 and 1.1 s,
        // so the third one shows that staying inside raises no second enter.
        y.Run(0.3f);
        Assert.Empty(heard);
        y.Run(0.2f); // the capsule's front reaches the pad after about 0.37 s of walking
        Assert.Equal(new[] { "enter Player" }, heard);
        y.Run(0.4f);
        Assert.Equal(new[] { "enter Player" }, heard);
        y.Run(0.2f); // its back leaves the pad after about 0.97 s
        Assert.Equal(new[] { "enter Player", "exit Player" }, heard);
        // The controller walks over a trigger as if it were not there.
        Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
    }

    private sealed class TagLog : Component
    {
        /// <summary>
        /// The list belongs to the test and is shared with it, so it must be set before the first
        /// trigger call.
        /// </summary>
        public List<string> heard = null!;

        protected internal override void OnTriggerEnter(Collider other) => heard.Add("enter " + other.tag);
        protected internal override void OnTriggerExit(Collider other) => heard.Add("exit " + other.tag);
    }

    [Fact]
    public void A_long_wander_among_fences_and_sheds_never_enters_a_solid_or_jumps()
    {
        var y = new Yard(new Vector3(0, 0.05f, 0));
        var boxes = new List<(Vector3 min, Vector3 max)>();
        // Records the corners beside the collider, so that the check below can measure distances
        // without asking the engine.
        void Solid(Vector3 min, Vector3 max)
        {
            y.Box($"Solid{boxes.Count}", min, max);
            boxes.Add((min, max));
        }
        // A pen of fences with gaps, two sheds, a low step and a row of posts.
        Solid(new Vector3(-8, 0, 7.8f), new Vector3(8, 1, 8.2f));
        Solid(new Vector3(-8, 0, -8.2f), new Vector3(-1, 1, -7.8f));
        Solid(new Vector3(1, 0, -8.2f), new Vector3(8, 1, -7.8f));
        Solid(new Vector3(7.8f, 0, -8), new Vector3(8.2f, 1, 8));
        Solid(new Vector3(-8.2f, 0, -8), new Vector3(-7.8f, 1, 8));
        Solid(new Vector3(2, 0, 2), new Vector3(5, 3, 4));
        Solid(new Vector3(-6, 0, -3), new Vector3(-3, 3, 1));
        Solid(new Vector3(-2, 0, 4), new Vector3(1, 0.25f, 6));
        // Posts 0.2 m square, 1.5 m apart, which leaves gaps of 1.3 m for a capsule 0.7 m wide.
        for (var i = 0; i < 6; i++) Solid(new Vector3(-5 + i * 1.5f, 0, -5), new Vector3(-4.8f + i * 1.5f, 1.2f, -4.8f));

        // A fixed seed gives the same headings on each run, so a failing frame number can be
        // reproduced.
        var random = new Random(5);
        var last = y.player.position;
        var blocked = 0;
        y.Run(60f, frame =>
        {
            if (y.cc.collisionFlags.HasFlag(CollisionFlags.Sides)) blocked++;
            // A new heading once a second. It is set after the step, so it takes effect in the
            // next frame.
            if (frame % 40 == 0)
            {
                var angle = random.NextSingle() * MathF.Tau;
                y.walker.walk = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * Speed;
            }
            var p = y.player.position;
            // No frame moves further than a walking step plus a climbed ledge.
            Assert.True(Vector3.Distance(p, last) <= Speed * Dt + y.cc.stepOffset + 0.01f, $"frame {frame}: jumped from {last} to {p}");
            last = p;
            Assert.True(p.Y > -0.005f, $"frame {frame}: sank to {p}");
            // The ends of the capsule's inner segment. Being at least a radius away from that
            // segment is the same as being outside the capsule.
            var bottom = p.Y + y.cc.radius;
            var top = p.Y + y.cc.height - y.cc.radius;
            foreach (var (min, max) in boxes)
            {
                // The capsule's upright segment keeps its radius (less a little) from every box.
                var dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
                var dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
                var dy = MathF.Max(0f, MathF.Max(min.Y - top, bottom - max.Y));
                var gap = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                Assert.True(gap >= y.cc.radius - 0.005f, $"frame {frame}: {gap} from a box at {min}..{max}, at {p}");
            }
        });
        // Without enough contact the gap checks would pass without proving anything, so at least
        // 101 of the 2400 frames must touch a side.
        Assert.True(blocked > 100, $"only {blocked} frames against a wall");
    }

    [Fact]
    public void A_switched_off_controller_does_not_move()
    {
        var y = new Yard(Vector3.Zero);
        y.Run(0.25f);
        var at = y.player.position;
        y.cc.enabled = false;
        // Move is called directly and no frame runs in between, so Walker adds nothing and the
        // position can be compared exactly. The NaN move below must likewise leave it untouched,
        // even though the controller is on again.
        y.cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(at, y.player.position);
        y.cc.enabled = true;
        y.cc.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(at, y.player.position);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum Disturbance
    {
        CrateMovedIn,
        SolidMoverWalksIn,
        GroundSwitchedOff,
        CharacterLifted,
    }

    [Theory]
    [InlineData(Disturbance.CrateMovedIn)]
    [InlineData(Disturbance.SolidMoverWalksIn)]
    [InlineData(Disturbance.GroundSwitchedOff)]
    [InlineData(Disturbance.CharacterLifted)]
    public void A_character_standing_still_answers_a_change_around_it_in_the_next_move(Disturbance what)
    {
        // Standing still for a while (the move that keeps it on the ground skips its tests while
        // nothing changes), then the world changes between two frames.
        var y = new Yard(Vector3.Zero);
        var crate = y.Box("Crate", new Vector3(3f, 0, -1), new Vector3(5f, 1, 1));
        var cart = new GameObject("Cart");
        cart.AddComponent<Rigidbody>();
        cart.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        cart.transform.position = new Vector3(-4f, 0.5f, 0f);
        y.scene.Add(cart);
        // A full second of standing brings the controller to its resting state, with crate and
        // cart both well clear of the capsule. Only then does a change test whether that state is
        // given up.
        y.Run(1f);
        Assert.True(y.cc.isGrounded);
        var before = y.player.position;

        switch (what)
        {
            case Disturbance.CrateMovedIn:
                crate.transform.position = new Vector3(1.05f, 0.5f, 0f); // its west face 0.3 m into the capsule
                break;
            case Disturbance.SolidMoverWalksIn:
                cart.transform.position = new Vector3(-0.75f, 0.5f, 0f); // its east face 0.3 m into the capsule
                break;
            case Disturbance.GroundSwitchedOff:
                y.scene.roots.First(g => g.name == "Ground").SetActive(false);
                break;
            case Disturbance.CharacterLifted:
                y.player.position = before + new Vector3(0, 1f, 0);
                break;
        }
        // Exactly one frame, so the very next Move has to notice the change; a late answer fails.
        y.Run(Dt);
        var moved = y.player.position - before;
        switch (what)
        {
            case Disturbance.CrateMovedIn:
                Assert.True(moved.X < -0.05f, $"pushed west, moved {moved}");
                break;
            case Disturbance.SolidMoverWalksIn:
                Assert.True(moved.X > 0.05f, $"pushed east, moved {moved}");
                break;
            case Disturbance.GroundSwitchedOff:
                Assert.False(y.cc.isGrounded);
                y.Run(0.5f);
                Assert.True(y.player.position.Y < -0.5f);
                break;
            case Disturbance.CharacterLifted:
                Assert.False(y.cc.isGrounded);
                // Falling back 1 m takes about a quarter of a second, so one second is ample for
                // landing again.
                y.Run(1f);
                Assert.True(y.cc.isGrounded);
                Assert.InRange(y.player.position.Y, 0f, y.cc.skinWidth + 0.005f);
                break;
        }
    }
}
