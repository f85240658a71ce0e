/*
 * Drives a CharacterCapsule through small built levels and checks its position, velocity, flags
 * and grounding against walls, steps, slopes, ceilings and crates. Each test builds its own
 * PhysicsScene, places the level, then the capsule, so no scene is shared. Motion goes to Move as
 * a displacement in metres; Walk pairs one Move with one scene step per frame, and tests that need
 * their own fall speed write that loop out. The expected numbers rest on a capsule of radius 0.5
 * and height 2 whose position is its feet.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

public sealed class CharacterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Walks a frame at a time at <paramref name="speed"/> m/s along <paramref name="direction"/>, with a little gravity.</summary>
    private static void Walk(PhysicsScene s, CharacterCapsule c, Vector3 direction, float speed, int frames, List<Vector3>? track = null)
    {
        // Move takes a displacement, so speed is scaled by Dt: 3 m/s asks for 0.05 m a frame, plus
        // 0.033 m down to keep it pressed to the floor. The direction must not be zero, since
        // normalising that gives NaN.
        for (int i = 0; i < frames; i++)
        {
            c.Move(Vector3.Normalize(direction) * speed * Dt + new Vector3(0, -2f * Dt, 0));
            s.Step();
            track?.Add(c.Transform.Position);
        }
    }

    [Fact]
    public void It_walks_on_a_floor_at_its_height_and_stays_grounded()
    {
        var s = new PhysicsScene();
        s.Floor();
        var c = s.Character(Vector3.Zero);
        Walk(s, c, Vector3.UnitX, 3f, 60);
        Assert.Equal(3f, c.Transform.Position.X, 1);
        Assert.True(MathF.Abs(c.Transform.Position.Y) < 0.03f, $"feet at {c.Transform.Position.Y}");
        Assert.True(c.IsGrounded);
        Assert.Equal(CollisionFlags.Below, c.Flags);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_wall_stops_it_and_it_slides_along_the_wall()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20));
        var c = s.Character(Vector3.Zero);
        var hits = c.Object.AddComponent<HitLog>();
        // 90 frames at 4 m/s ask for 6 m on the diagonal, 4.24 m along each axis. The wall cuts X
        // short, but Z must keep over 3.5 m of its share.
        Walk(s, c, new Vector3(1, 0, 1), 4f, 90);
        var p = c.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.0f); // wall face at 2.5, radius 0.5, a skin short
        Assert.True(p.Z > 3.5f, $"it should slide along the wall, got {p}");
        Assert.True((c.Flags & CollisionFlags.Sides) != 0);
        Assert.Contains(hits.Hits, h => h.Collider.Name == "Wall" && h.Normal.X < -0.99f);
    }

    /// <summary>
    /// Has to sit on the capsule's own object to be told of its hits. The list is never cleared, so
    /// it covers the whole walk.
    /// </summary>
    private sealed class HitLog : Component, ICharacterHit
    {
        public readonly List<CharacterHit> Hits = new();
        public void OnCharacterHit(CharacterHit hit) => Hits.Add(hit);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void It_climbs_a_step_no_higher_than_its_step_offset(float height, bool climbs)
    {
        var s = new PhysicsScene();
        s.Floor();
        // With its centre at half the height, the top is at height and the near face at X = 2. The
        // walk asks for 4.5 m, so a climb passes X = 3, while a refusal stops at 2 - 0.5 = 1.5.
        s.Box("Step", new Vector3(6, height / 2f, 0), new Vector3(8, height, 8));
        var c = s.Character(Vector3.Zero);
        Walk(s, c, Vector3.UnitX, 3f, 90);
        var p = c.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 3f, $"it should be up on the step, got {p}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
            Assert.True(c.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 1.4f, 1.5f);
            Assert.True(MathF.Abs(p.Y) < 0.03f, $"feet at {p.Y}");
        }
    }

    /// <summary>A ramp rising along +X from (2, 0, 0) at <paramref name="degrees"/>.</summary>
    private static void Ramp(PhysicsScene s, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        const float length = 12f, thick = 1f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Works back from the surface to the box centre: half the length up the slope from its
        // foot, then half the thickness inwards along the slope's normal. At 30 degrees that gives
        // (7.20, 3) and then (7.45, 2.57). Without the second step the surface would not start at
        // (2, 0).
        var topMiddle = new Vector3(2f + length / 2f * MathF.Cos(a), length / 2f * MathF.Sin(a), 0);
        var centre = topMiddle - Vector3.Transform(new Vector3(0, thick / 2f, 0), rot);
        s.Box("Ramp", centre, new Vector3(length, thick, 6), rotation: rot);
    }

    [Fact]
    public void It_walks_up_a_30_degree_ramp()
    {
        var s = new PhysicsScene();
        s.Floor();
        Ramp(s, 30f);
        var c = s.Character(Vector3.Zero);
        Walk(s, c, Vector3.UnitX, 3f, 120);
        var p = c.Transform.Position;
        Assert.True(p.X > 4.5f, $"got {p}");
        // On the slope the feet (the capsule's lowest point) stand a little above the surface under the axis.
        float surface = (p.X - 2f) * MathF.Tan(30f * MathUtil.Deg2Rad);
        // A round bottom touches a slope beside its lowest point, which rides radius / cos(angle)
        // - radius above the surface: 0.5 / 0.866 - 0.5 = 0.077 m here. The upper margin has to be
        // larger than that.
        Assert.InRange(p.Y, surface - 0.05f, surface + 0.2f);
        Assert.True(c.IsGrounded);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(75f)]
    public void It_stops_at_a_slope_steeper_than_its_limit_without_jittering(float degrees)
    {
        var s = new PhysicsScene();
        s.Floor();
        Ramp(s, degrees);
        var c = s.Character(Vector3.Zero);
        var track = new List<Vector3>();
        Walk(s, c, Vector3.UnitX, 3f, 150, track);
        var p = c.Transform.Position;
        // The round bottom meets the slope before the axis reaches its foot: at 60 degrees it
        // touches floor and ramp together with the axis near X = 1.71. Passing X = 2 would mean it
        // had climbed.
        Assert.True(p.X < 2f, $"it went up to {p}");
        Assert.True(p.Y < 0.05f, $"it climbed to {p.Y}");
        // These last 40 frames still ask for 50 mm forward each, so climbing a little and slipping
        // back would show up here.
        for (int i = track.Count - 40; i < track.Count; i++)
            Assert.True(Vector3.Distance(track[i], track[i - 1]) < 1e-3f, $"frame {i}: {track[i - 1]} -> {track[i]}");
    }

    /// <summary>
    /// Each row is a level, one move and the exact flags expected. The capsule starts 0.01 m above
    /// the floor, so a 0.1 m drop reaches it, while the ceiling row only rises and must not report
    /// the floor beneath.
    /// </summary>
    public static TheoryData<string, Vector3, CollisionFlags> FlagCases => new()
    {
        { "floor", new Vector3(0, -0.1f, 0), CollisionFlags.Below },
        { "floor", new Vector3(0.05f, -0.1f, 0), CollisionFlags.Below },
        { "floor and wall", new Vector3(0.3f, -0.1f, 0), CollisionFlags.Below | CollisionFlags.Sides },
        { "low ceiling", new Vector3(0, 0.3f, 0), CollisionFlags.Above },
        { "nothing", new Vector3(0.1f, -0.1f, 0), CollisionFlags.None },
        { "nothing", new Vector3(0, 0.2f, 0), CollisionFlags.None },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Move_reports_which_sides_touched(string level, Vector3 motion, CollisionFlags expected)
    {
        var s = new PhysicsScene();
        if (level != "nothing") s.Floor();
        // The wall face is at X = 0.6, leaving a gap of 0.1 m beside the capsule, which the 0.3 m
        // move closes.
        if (level == "floor and wall") s.Box("Wall", new Vector3(0.5f + 0.5f + 0.1f, 1.5f, 0), new Vector3(1, 3, 5));
        if (level == "low ceiling") s.Box("Ceiling", new Vector3(0, 2.15f + 0.5f, 0), new Vector3(5, 1, 5));
        var c = s.Character(new Vector3(0, level == "nothing" ? 5f : 0.01f, 0));
        Assert.Equal(expected, c.Move(motion));
        Assert.Equal(expected, c.Flags);
        Assert.Equal((expected & CollisionFlags.Below) != 0, c.IsGrounded);
    }

    [Fact]
    public void It_is_not_grounded_while_falling_and_is_once_it_lands()
    {
        var s = new PhysicsScene();
        s.Floor();
        var c = s.Character(new Vector3(0, 2, 0));
        float vy = 0f;
        var grounded = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            // Once landing has zeroed the speed, a frame asks for only 9.81 / 3600 = 0.0027 m
            // downwards, and that must be enough to go on reporting ground.
            vy -= 9.81f * Dt;
            c.Move(new Vector3(0, vy * Dt, 0));
            if (c.IsGrounded) vy = 0f;
            grounded.Add(c.IsGrounded);
            s.Step();
        }
        Assert.False(grounded[0]);
        Assert.False(grounded[10]);
        Assert.True(grounded[^1]);
        Assert.True(MathF.Abs(c.Transform.Position.Y) < 0.03f);
        int landed = grounded.IndexOf(true);
        Assert.True(grounded.Skip(landed).All(g => g), "it should stay grounded once down");
    }

    /// <summary>
    /// Moves the capsule from the frame hook or the physics hook, never both. Capsule must be set
    /// while the component is being added, because both hooks use it without a null check.
    /// </summary>
    private sealed class FrameWalker : Component
    {
        public CharacterCapsule? Capsule;
        public Vector3 Speed = new(4f, 0, 0);
        public bool InPhysicsStep;

        protected internal override void OnFrame()
        {
            if (!InPhysicsStep) Capsule!.Move(Speed * Time.DeltaTime + new Vector3(0, -1f * Time.DeltaTime, 0));
        }

        protected internal override void OnPhysicsStep()
        {
            if (InPhysicsStep) Capsule!.Move(Speed * Time.DeltaTime + new Vector3(0, -1f * Time.DeltaTime, 0));
        }
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(30, true)]
    [InlineData(144, true)]
    public void Velocity_is_the_displacement_over_the_game_time_between_moves(int fps, bool fromPhysicsStep)
    {
        var s = new PhysicsScene();
        // A 0.02 s step lines up with none of the frame rates: a 30 fps frame covers 1.67 steps, a
        // 144 fps frame about a third of one. Velocity must read 4 m/s regardless, so it has to
        // follow game time.
        s.Runtime.Time.PhysicsStep = 0.02f;
        s.Floor();
        var c = s.Character(Vector3.Zero);
        var walker = c.Object.AddComponent<FrameWalker>(w => { w.Capsule = c; w.InPhysicsStep = fromPhysicsStep; });
        s.Runtime.Run(fps, 1f / fps);
        Assert.Equal(4f, c.Velocity.X, 1);
        Assert.True(MathF.Abs(c.Velocity.Y) < 0.05f, $"vertical {c.Velocity.Y}");
        Assert.Equal(0f, c.Velocity.Z, 3);
        Assert.Equal(4f, c.Transform.Position.X, 0);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_tiny_time_scale_never_makes_the_velocity_or_position_invalid()
    {
        var s = new PhysicsScene();
        s.Floor();
        var c = s.Character(Vector3.Zero);
        c.Object.AddComponent<FrameWalker>(w => w.Capsule = c);
        s.Runtime.Run(30, Dt);
        var before = c.Velocity;
        // A frame now lasts about 1.7e-12 s, a divisor that would magnify any rounding error in
        // the displacement. The velocity must stay finite and keep its earlier value.
        s.Runtime.Time.TimeScale = 1e-10f;
        for (int i = 0; i < 120; i++)
        {
            s.Runtime.Step(Dt);
            // No game time passes between this move and the next, so dividing by the elapsed time
            // would mean dividing by zero.
            c.Move(new Vector3(float.NaN, 0, 0));
            c.Move(Vector3.Zero);
        }
        Assert.True(float.IsFinite(c.Velocity.X) && float.IsFinite(c.Velocity.Y) && float.IsFinite(c.Velocity.Z), $"velocity {c.Velocity}");
        var p = c.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.Equal(before.X, c.Velocity.X, 1);
    }

    [Fact]
    public void Others_see_the_capsule_and_a_disabled_capsule_neither_moves_nor_is_seen()
    {
        var s = new PhysicsScene();
        s.Floor();
        var c = s.Character(new Vector3(0, 0, 5));
        Assert.True(s.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(c, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Contains(c, s.World.OverlapSphere(new Vector3(0, 1, 4), 0.6f));

        c.Enabled = false;
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(0, 0, 5), c.Transform.Position);
        Assert.False(s.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(1.6f, true)]
    [InlineData(2.5f, false)]
    public void A_crouched_capsule_can_check_for_headroom_before_standing(float ceiling, bool blocked)
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Ceiling", new Vector3(0, ceiling + 0.5f, 0), new Vector3(6, 1, 6));
        var c = s.Character(Vector3.Zero, layer: 10);
        c.Height = 1f;
        // The centre moves to half the new height to keep the feet at the object's position.
        c.Center = new Vector3(0, 0.5f, 0);
        c.Move(new Vector3(0, -0.1f, 0));
        // The standing check starts its axis at 0.55, not 0.5, to keep its bottom 0.05 clear of
        // the floor. Its top reaches 1.5 + 0.5 = 2 m, which hits a ceiling at 1.6 and misses one
        // at 2.5. Layer 10 is masked out because the crouched capsule itself fills part of that
        // space.
        var feet = c.Transform.Position;
        // Standing would be 2 m tall: its axis from radius to 2 - radius above the feet.
        bool hit = s.World.CheckCapsule(feet + new Vector3(0, 0.55f, 0), feet + new Vector3(0, 1.5f, 0), 0.5f, LayerMask.AllExcept(10));
        Assert.Equal(blocked, hit);
        Assert.True(s.World.CheckCapsule(feet + new Vector3(0, 0.5f, 0), feet + new Vector3(0, 0.6f, 0), 0.5f), "its own capsule is there to be found");
    }

    [Fact]
    public void Walking_into_a_crate_shoves_it_along()
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.DynamicBox("Crate", new Vector3(2, 0.5f, 0), Vector3.One, mass: 5f);
        var c = s.Character(Vector3.Zero);
        s.Step(20);
        Walk(s, c, Vector3.UnitX, 3f, 120);
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");
        // The crate's near face starts at X = 1.5, so a crate that would not budge would hold the
        // capsule at about 1.
        Assert.True(c.Transform.Position.X > 1f);
    }

    [Fact]
    public void It_walks_down_stairs_keeping_to_the_ground()
    {
        var s = new PhysicsScene();
        s.Floor(top: -1f);
        for (int i = 0; i < 4; i++)
            s.Box("Stair" + i, new Vector3(1.25f + i * 0.5f, -0.25f * (i + 1) - 0.125f, 0), new Vector3(0.5f, 0.25f, 4));
        s.Box("Landing", new Vector3(-2, -0.5f, 0), new Vector3(6, 1, 4));
        var c = s.Character(new Vector3(0, 0, 0));
        var grounded = new List<bool>();
        for (int i = 0; i < 70; i++)
        {
            // The motion asks for only 1/60 m down a frame, while each stair drops 0.25 m. At that
            // rate alone one stair would take 15 frames, far more than the two ungrounded frames
            // allowed below.
            c.Move(new Vector3(2f * Dt, -1f * Dt, 0));
            grounded.Add(c.IsGrounded);
            s.Step();
        }
        Assert.True(c.Transform.Position.X > 2.2f);
        Assert.True(grounded.Skip(1).Count(g => !g) <= 2, string.Join("", grounded.Select(g => g ? '1' : '0')));
    }

    [Fact]
    public void Teleport_moves_it_at_once_without_sweeping()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20));
        var c = s.Character(Vector3.Zero);
        Walk(s, c, Vector3.UnitX, 3f, 10);
        // The wall fills X from 2.5 to 3.5, between capsule and target, so a swept move would stop
        // near X = 2.
        c.Teleport(new Vector3(6, 0, 0));
        Assert.Equal(new Vector3(6, 0, 0), c.Transform.Position);
        Assert.Equal(Vector3.Zero, c.Velocity);
        Walk(s, c, Vector3.UnitX, 3f, 10);
        Assert.True(c.Transform.Position.X > 6.3f);
    }

    [Fact]
    public void It_walks_on_a_mesh_floor()
    {
        var s = new PhysicsScene();
        var floor = new SceneObject("Ground");
        floor.AddComponent<MeshCollider>(m => m.Mesh = BodyTests.Ground(20f));
        s.Runtime.Add(floor, Vector3.Zero);
        var c = s.Character(new Vector3(0, 0.01f, 0));
        Walk(s, c, new Vector3(1, 0, 1), 3f, 60);
        Assert.True(c.IsGrounded);
        Assert.True(MathF.Abs(c.Transform.Position.Y) < 0.03f, $"feet at {c.Transform.Position.Y}");
        Assert.Equal(3f / MathF.Sqrt(2f), c.Transform.Position.X, 1);
    }

    [Fact]
    public void Walking_into_a_corner_stops_it_still()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("WallX", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 10));
        s.Box("WallZ", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 1));
        var c = s.Character(Vector3.Zero);
        var track = new List<Vector3>();
        // The 8 m asked for splits into 6.6 m along X and 4.6 m along Z, so both walls are reached
        // well before the end.
        Walk(s, c, new Vector3(1, 0, 0.7f), 4f, 120, track);
        var p = c.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.0f);
        Assert.InRange(p.Z, 1.9f, 2.0f);
        for (int i = track.Count - 30; i < track.Count; i++)
            Assert.True(Vector3.Distance(track[i], track[i - 1]) < 1e-3f, $"frame {i}: {track[i - 1]} -> {track[i]}");
    }

    [Fact]
    public void Dropped_onto_a_steep_slope_it_slides_down_it_without_bouncing()
    {
        var s = new PhysicsScene();
        s.Floor();
        Ramp(s, 60f);
        // Above the slope, two metres up it.
        var c = s.Character(new Vector3(3.5f, 3.2f, 0));
        var heights = new List<float>();
        float vy = 0f;
        for (int i = 0; i < 180; i++)
        {
            // The motion has no sideways part, so the travel from X = 3.5 to the foot of the ramp
            // has to come from the slope turning the fall aside.
            vy = c.IsGrounded ? -1f : vy - 9.81f * Dt;
            c.Move(new Vector3(0, vy * Dt, 0));
            heights.Add(c.Transform.Position.Y);
            s.Step();
        }
        Assert.True(heights[^1] < 0.1f, $"it stayed up at {heights[^1]}");
        for (int i = 1; i < heights.Count; i++)
            Assert.True(heights[i] <= heights[i - 1] + 1e-3f, $"frame {i} went up from {heights[i - 1]} to {heights[i]}");
        Assert.True(c.Transform.Position.X < 2f, $"it should end at the foot of the slope, at {c.Transform.Position}");
    }

    [Fact]
    public void A_jump_under_a_ceiling_is_cut_short_and_flagged_above()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Ceiling", new Vector3(0, 2.6f + 0.5f, 0), new Vector3(6, 1, 6));
        var c = s.Character(Vector3.Zero);
        c.Move(new Vector3(0, -0.1f, 0));
        var flags = c.Move(new Vector3(0, 1f, 0));
        // Flags cover the latest move only: the Below from pressing onto the floor must be gone
        // after this one.
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(c.Transform.Position.Y, 0.55f, 0.6f); // head 0.02 below the ceiling at 2.6
    }
}
