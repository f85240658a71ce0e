/*
 * Checks the arithmetic and bookkeeping behind drawing the world by reading positions, counts and
 * lists, not pixels. The shadow tests fit a box around a focus and project points through its
 * matrix. The quad tests read back the corners of billboards and ribbons, and the particle tests
 * send emitters through a batcher into two such streams, one per blend. The scene tests walk a
 * small scene and look at the cameras, lights and renderers collected. Where a test demands no
 * allocation, a first pass lets the buffers grow before the counting starts.
 */
using System.Numerics;
using Kestrin.Backend;
using Kestrin.Platform;

namespace Kestrin.Tests;

public class ShadowFitTests
{
    private const int Resolution = 2048;
    private const float Radius = 28f, Depth = 120f;

    public static TheoryData<Vector3> Lights => new()
    {
        Vector3.Normalize(new Vector3(0.355f, -0.743f, 0.567f)), // the yard's sun
        -Vector3.UnitY,                                           // straight down
        Vector3.Normalize(new Vector3(-1f, -0.05f, 0.2f)),        // low evening sun
        Vector3.UnitY,                                            // from below, as odd as it gets
    };

    /// <summary>
    /// Gives the place of a world point in the shadow map: 0 to 1 on each axis is inside the box,
    /// and Z grows along the light.
    /// </summary>
    private static Vector3 MapPoint(in ShadowFrame f, Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1f), f.WorldToMap);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_light_axes_are_square_and_the_box_holds_everything_near_the_focus(Vector3 light)
    {
        var focus = new Vector3(3.3f, 1.7f, -12.9f);
        var f = ShadowFit.Fit(light, focus, Radius, Depth, Resolution, snapTexels: 16);
        Assert.Equal(1f, Vector3.Dot(f.Forward, light), 4);
        Assert.Equal(0f, Vector3.Dot(f.Right, f.Up), 4);
        Assert.Equal(0f, Vector3.Dot(f.Right, f.Forward), 4);
        // Right cross Up must give Forward and not its opposite; a mirrored set of axes would pass
        // the square checks above and fail here.
        Assert.Equal(1f, Vector3.Dot(Vector3.Cross(f.Right, f.Up), f.Forward), 4);

        // Snapping moves the box by at most half a step, so a sphere a little smaller than the box is inside.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            // The random points fill a cube; those outside the unit sphere are dropped, which
            // leaves roughly half of the 200.
            if (d.LengthSquared() > 1f) continue;
            // The sphere has radius 27 against the box's 28. For a box 56 wide over 2048 texels, a
            // step of 16 texels is 0.4375, so snapping shifts it by at most about 0.22, well
            // within the 1 spared.
            var m = MapPoint(f, focus + d * (Radius - 1f));
            Assert.InRange(m.X, 0f, 1f);
            Assert.InRange(m.Y, 0f, 1f);
            Assert.InRange(m.Z, 0f, 1f);
        }
        // Nearer the sun is nearer in the map.
        Assert.True(MapPoint(f, focus - light * 5f).Z < MapPoint(f, focus).Z);
    }

    /// <summary>
    /// The moves run from 0.013, less than a texel, to more than 20 units, along and across the
    /// world axes, so the box is snapped after small and large shifts alike.
    /// </summary>
    [Theory]
    [InlineData(0.013f, 0f, 0f)]
    [InlineData(0.3f, 0.02f, -0.7f)]
    [InlineData(5.37f, 1.1f, 9.81f)]
    [InlineData(-20.05f, 0f, 13.33f)]
    public void As_the_focus_moves_the_world_keeps_its_place_within_the_texels(float dx, float dy, float dz)
    {
        var light = Vector3.Normalize(new Vector3(0.355f, -0.743f, 0.567f));
        var a = ShadowFit.Fit(light, new Vector3(1, 1.7f, -15), Radius, Depth, Resolution);
        var b = ShadowFit.Fit(light, new Vector3(1 + dx, 1.7f + dy, -15 + dz), Radius, Depth, Resolution);
        foreach (var point in new[] { new Vector3(-4, 0.6f, -8), new Vector3(6, 0, -3), new Vector3(0, 2.5f, 20.5f) })
        {
            // Map coordinates run from 0 to 1, so multiplying by the resolution turns them into
            // texels.
            var ta = MapPoint(a, point) * Resolution;
            var tb = MapPoint(b, point) * Resolution;
            // A whole number of texels apart: the edges of its shadow fall on the same sub-texel spot.
            Assert.Equal(0f, Frac(ta.X - tb.X), 2);
            Assert.Equal(0f, Frac(ta.Y - tb.Y), 2);
        }
    }

    private static void Approx(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distance to the nearest whole number, not the part after the point: 2.98 gives 0.02, where a
    /// plain fraction would give 0.98 and fail a difference that is almost whole.
    /// </summary>
    private static float Frac(float v)
    {
        float f = v - MathF.Round(v);
        return MathF.Abs(f);
    }

    [Fact]
    public void Small_moves_keep_the_same_box_so_the_map_can_be_kept()
    {
        var light = Vector3.Normalize(new Vector3(0.355f, -0.743f, 0.567f));
        var focus = new Vector3(0.1f, 1.7f, -15f);
        var a = ShadowFit.Fit(light, focus, Radius, Depth, Resolution, snapTexels: 16);
        float step = a.TexelSize * 16;
        // Find where the focus sits within its step, and move it less than the rest of the way.
        var c = a.ToLight(focus);
        // The centre holds until the focus is half a step away from it. With a step of 0.4375 and
        // the focus 0.1 off centre, 0.11875 is left. Taking the absolute offset gives the shorter
        // way, so a move along Right stays inside whichever side the focus is on.
        float room = step * 0.5f - MathF.Abs(c.X - a.Centre.X);
        var b = ShadowFit.Fit(light, focus + a.Right * (room * 0.9f), Radius, Depth, Resolution, snapTexels: 16);
        Assert.Equal(a.Centre, b.Centre);
        // More than a whole step crosses a snapping boundary wherever in its step the focus began.
        var far = ShadowFit.Fit(light, focus + a.Right * (step * 1.01f), Radius, Depth, Resolution, snapTexels: 16);
        Assert.NotEqual(a.Centre, far.Centre);
    }

    [Fact]
    public void Casters_up_the_light_count_but_those_beyond_the_box_do_not()
    {
        var light = -Vector3.UnitY;
        var f = ShadowFit.Fit(light, Vector3.Zero, Radius, Depth, Resolution);
        Assert.True(f.MayCast(new Vector3(0, 500f, 0), 1f));           // far up the light: still shadows the box
        Assert.False(f.MayCast(new Vector3(0, -Depth - 5f, 0), 1f));   // beyond the far side
        // The caster's own radius of 1 counts: centred at 31 it reaches in to 30, still outside
        // the half-width of 28, while at 28.5 below it reaches 27.5 and overlaps.
        Assert.False(f.MayCast(new Vector3(Radius + 3f, 0, 0), 1f));   // beside the box
        Assert.True(f.MayCast(new Vector3(Radius + 0.5f, 0, 0), 1f));  // overlapping its side
    }

    /// <summary>
    /// Only the distance across the light is held against the slack of 4. With the light straight
    /// down that is the X and Z part: (2.5, 2.5) is about 3.54 and stays, (3, 3) is about 4.24 and
    /// moves.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, false)]   // a small step across the light: the box stays
    [InlineData(5f, 0f, 0f, true)]    // past the slack: it moves
    [InlineData(0f, 9f, 0f, false)]   // straight along the light (the sun overhead): nothing changes in the map
    [InlineData(2.5f, 0f, 2.5f, false)]
    [InlineData(3f, 0f, 3f, true)]
    public void The_box_follows_the_view_only_past_its_slack(float dx, float dy, float dz, bool moves)
    {
        var current = new Vector3(1, 0, 1);
        var wanted = current + new Vector3(dx, dy, dz);
        var kept = ShadowFit.Follow(current, wanted, -Vector3.UnitY, 4f);
        // Past the slack the box goes the whole way to the wanted place, not just to the edge of
        // the slack; within it the old place comes back unchanged, height included.
        Assert.Equal(moves ? wanted : current, kept);
    }

    /// <summary>
    /// The view direction is flattened to the ground and brought back to full length before the
    /// distance of 10 is applied, so (0, -0.9, 0.1) still gives 10 ahead. Straight down has no
    /// level part to lengthen, and the focus stays at the eye. Its height of 1.7 is kept
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 10f)]
    [InlineData(0f, -0.9f, 0.1f, 0f, 10f)] // looking down: still ahead along the ground
    [InlineData(-0.6f, 0.8f, 0f, -10f, 0f)] // looking up and left
    [InlineData(0f, -1f, 0f, 0f, 0f)]      // straight down: on the eye
    public void The_focus_lies_ahead_on_the_level(float fx, float fy, float fz, float ex, float ez)
    {
        var focus = ShadowFit.Focus(new Vector3(0, 1.7f, 0), new Vector3(fx, fy, fz), 10f);
        Approx(new Vector3(ex, 1.7f, ez), focus);
    }
}

public class QuadStreamTests
{
    private static readonly Raylib_cs.Color White = new((byte)255, (byte)255, (byte)255, (byte)255);

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    public void Billboards_face_the_camera_at_their_size_and_turn_in_its_plane(float rotation)
    {
        // A camera turned about two axes keeps its right and up off the world axes, so a billboard
        // built on world axes would fail.
        var camera = MathUtil.Euler(20, 40, 0);
        var right = Vector3.Transform(Vector3.UnitX, camera);
        var up = Vector3.Transform(Vector3.UnitY, camera);
        var forward = Vector3.Transform(Vector3.UnitZ, camera);
        var s = new QuadStream(1);
        var centre = new Vector3(1, 2, 3);
        s.AddBillboard(centre, 0.5f, rotation, right, up, White);
        var c = s.Positions;
        Assert.Equal(4, c.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0f, Vector3.Dot(c[i] - centre, forward), 4);
            // The size is the full side of the square, not half of it. The remainder wraps round,
            // so the edge from corner 3 back to corner 0 is measured too.
            Assert.Equal(0.5f, Vector3.Distance(c[i], c[(i + 1) % 4]), 4);
        }
        Assert.Equal(centre, (c[0] + c[1] + c[2] + c[3]) / 4f);
        // The first edge runs along the camera's right, turned by the rotation.
        var edge = Vector3.Normalize(c[1] - c[0]);
        // A positive rotation turns the edge from right towards up: at 0 it lies along right, at
        // 90 along up, and at 37 it has about 0.80 of right and 0.60 of up.
        Assert.Equal(MathF.Cos(rotation * MathUtil.Deg2Rad), Vector3.Dot(edge, right), 4);
        Assert.Equal(MathF.Sin(rotation * MathUtil.Deg2Rad), Vector3.Dot(edge, up), 4);
        // Corners 0 and 2 are opposite each other, so they carry opposite corners of the texture.
        Assert.Equal(new Vector2(0, 0), s.Uvs[0]);
        Assert.Equal(new Vector2(1, 1), s.Uvs[2]);
    }

    [Fact]
    public void A_ribbon_is_its_width_across_faces_the_eye_and_has_no_gaps_at_bends()
    {
        // The line turns a right angle and then climbs, so neighbouring segments differ in
        // direction and a gap at a joint would show.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(4, 1, 3) };
        var eye = new Vector3(1, 5, -3);
        var s = new QuadStream(1);
        // Four points give three segments, one quad each, and the call returns the number of quads
        // added.
        Assert.Equal(3, s.AddRibbon(points, 0.1f, eye, White));
        var c = s.Positions;
        for (int q = 0; q < 3; q++)
        {
            var a = c[q * 4]; var b = c[q * 4 + 1]; var cc = c[q * 4 + 2]; var d = c[q * 4 + 3];
            // Start corners straddle point q, end corners point q + 1, a width apart.
            Assert.Equal(points[q], (a + d) / 2f);
            Assert.Equal(points[q + 1], (b + cc) / 2f);
            Assert.Equal(0.1f, Vector3.Distance(a, d), 4);
            Assert.Equal(0.1f, Vector3.Distance(b, cc), 4);
            // Across the ribbon is square to the way to the eye.
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(cc - b), Vector3.Normalize(eye - points[q + 1])), 4);
            if (q > 0)
            {
                // The corners are compared exactly, not within a tolerance: both quads must use
                // the same computed point, or a thin crack could show at the bend.
                Assert.Equal(c[(q - 1) * 4 + 1], a); // shares its corners with the segment before
                Assert.Equal(c[(q - 1) * 4 + 2], d);
            }
        }
    }

    /// <summary>
    /// A segment needs two points, so a single one adds nothing, just like an empty array.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Too_few_points_make_no_ribbon(int count, int expected)
    {
        var s = new QuadStream(1);
        Assert.Equal(expected, s.AddRibbon(new Vector3[count], 0.1f, Vector3.One, White));
        Assert.Equal(0, s.QuadCount);
    }

    [Fact]
    public void Repeated_and_broken_points_are_skipped_and_a_line_seen_end_on_still_has_a_width()
    {
        // Dropping the repeats and the NaN point leaves (0, 0, 0) and (0, 0, 5), hence a single
        // quad.
        var points = new[] { Vector3.Zero, Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 5) };
        var s = new QuadStream(1);
        // The eye looks straight down the line.
        Assert.Equal(1, s.AddRibbon(points, 0.2f, new Vector3(0, 0, -10), White));
        foreach (var p in s.Positions) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.Equal(0.2f, Vector3.Distance(s.Positions[0], s.Positions[3]), 4);
    }

    [Fact]
    public void The_stream_grows_and_keeps_what_it_holds()
    {
        // Room for 2 quads against 1000 added forces the stream to grow while it is in use.
        var s = new QuadStream(2);
        for (int i = 0; i < 1000; i++) s.AddBillboard(new Vector3(i, 0, 0), 1f, 0f, Vector3.UnitX, Vector3.UnitY, White);
        Assert.Equal(1000, s.QuadCount);
        Assert.Equal(4000, s.Positions.Length);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), s.Positions[0]);
        // Corner 3996 is the first of quad 999 (999 * 4), and half the size of 1 off its centre
        // gives 998.5. Together with corner 0 it shows that neither the oldest nor the newest quad
        // was lost in growing.
        Assert.Equal(new Vector3(998.5f, -0.5f, 0), s.Positions[3996]);
        s.Clear();
        Assert.Equal(0, s.QuadCount);
    }
}

public class ParticleBatchTests
{
    /// <summary>
    /// A camera at z = -10, the emitters and the two streams that the batcher fills. A test adds
    /// its emitters, calls Build and reads the streams.
    /// </summary>
    private sealed class Fixture
    {
        public readonly SceneRuntime Runtime = new();
        public readonly Camera Camera;
        public readonly List<ParticleEmitter> Emitters = new();
        /// <summary>
        /// Room for only 4 quads, so the tests also take the streams through growing.
        /// </summary>
        public readonly QuadStream Alpha = new(4), Additive = new(4);
        public readonly ParticleBatcher Batcher = new();

        public Fixture()
        {
            var o = Runtime.CreateObject("Camera", new Vector3(0, 0, -10));
            // The mask has each bit set except bit 9, so this camera sees the other layers but not
            // layer 9.
            Camera = o.AddComponent<Camera>(c => c.CullingMask = ~(1 << 9));
        }

        /// <summary>
        /// Sets the emitter up before Play. The burst equals the maximum, so it fits whole, and
        /// zero speed keeps the particles from travelling. No time is stepped before Build, so the
        /// counts stay exact.
        /// </summary>
        public ParticleEmitter Add(Vector3 at, int count, ParticleBlend blend, int layer = 0, float flash = 0f)
        {
            var o = Runtime.CreateObject("Emitter", at);
            o.Layer = layer;
            var e = o.AddComponent<ParticleEmitter>(p =>
            {
                p.BurstCount = count; p.MaxParticles = count; p.Blend = blend; p.FlashSeconds = flash;
                p.SpeedMin = 0f; p.SpeedMax = 0f; p.Seed = 1;
            });
            e.Play();
            Emitters.Add(e);
            return e;
        }

        /// <summary>
        /// The eye is the camera's own position, which sets the far-to-near order. Calling this
        /// again replaces the earlier quads: the counts after three builds are those of one.
        /// </summary>
        public void Build() => Batcher.Build(Emitters, Camera, Camera.Transform.Position, Vector3.UnitX, Vector3.UnitY, Alpha, Additive);
    }

    [Fact]
    public void Particles_go_to_the_batch_of_their_blend_with_a_glow_for_each_flash_and_unseen_layers_left_out()
    {
        var f = new Fixture();
        f.Add(new Vector3(0, 0, 0), 30, ParticleBlend.Additive, flash: 0.1f);
        f.Add(new Vector3(1, 0, 0), 20, ParticleBlend.Alpha);
        f.Add(new Vector3(2, 0, 0), 10, ParticleBlend.Alpha, flash: 0.1f); // alpha particles, additive glow
        f.Add(new Vector3(3, 0, 0), 50, ParticleBlend.Additive, layer: 9);  // the weapon layer: not this camera's
        f.Build();
        // The 30 additive particles, their own glow, and the glow of the third emitter, whose 10
        // particles go to the alpha batch.
        Assert.Equal(30 + 1 + 1, f.Additive.QuadCount);
        Assert.Equal(20 + 10, f.Alpha.QuadCount);
    }

    [Fact]
    public void Alpha_particles_are_drawn_from_far_to_near()
    {
        var f = new Fixture();
        // Added out of order on purpose: seen from z = -10 the emitters are 15, 50 and 10 away, so
        // keeping the order of adding would fail.
        f.Add(new Vector3(0, 0, 5), 3, ParticleBlend.Alpha);
        f.Add(new Vector3(0, 0, 40), 3, ParticleBlend.Alpha);
        f.Add(new Vector3(0, 0, 0), 3, ParticleBlend.Alpha);
        f.Build();
        var eye = f.Camera.Transform.Position;
        float last = float.MaxValue;
        for (int q = 0; q < f.Alpha.QuadCount; q++)
        {
            // Corners 0 and 2 are opposite, so their midpoint is the centre of the quad.
            var centre = (f.Alpha.Positions[q * 4] + f.Alpha.Positions[q * 4 + 2]) / 2f;
            float d = Vector3.Distance(centre, eye);
            Assert.True(d <= last + 1e-4f, $"quad {q} at {d} m is drawn after a nearer one");
            last = d;
        }
    }

    [Fact]
    public void A_steady_scene_is_batched_again_without_allocating()
    {
        var f = new Fixture();
        for (int i = 0; i < 8; i++) f.Add(new Vector3(i, 0, i), 64, i % 2 == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive, flash: 1f);
        // The first build may allocate as the streams and working buffers grow to size; the ones
        // measured below must reuse them.
        f.Build();
        // The counter covers this thread only, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Build();
        f.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4 * 64, f.Alpha.QuadCount);
        // Half of the 8 emitters are additive, giving 256 particles, and each of the 8 adds one
        // glow whatever its blend, giving 264.
        Assert.Equal(4 * 64 + 8, f.Additive.QuadCount);
    }
}

public class SceneWalkTests
{
    [Fact]
    public void Cameras_come_by_depth_in_scene_order_and_the_shadow_camera_is_the_main_one()
    {
        var rt = new SceneRuntime();
        Camera Add(string name, float depth, string tag = "Untagged")
        {
            var o = rt.CreateObject(name);
            o.Tag = tag;
            return o.AddComponent<Camera>(c => c.Depth = depth);
        }
        // Made in an order that does not follow depth. First and Main share depth 0, so the sort
        // must leave equal depths in scene order.
        var weapon = Add("Weapon", 1);
        var first = Add("First", 0);
        var main = Add("Main", 0, "MainCamera");
        var back = Add("Back", -1);
        var off = Add("Off", -5);
        // At depth -5 it would head the list if disabled cameras were not left out.
        off.Enabled = false;

        var walk = new SceneWalk();
        walk.Walk(rt);
        Assert.Equal(new[] { back, first, main, weapon }, walk.Cameras);
        // Main is neither first in the list nor alone at its depth, so it can only be picked by
        // its tag.
        Assert.Same(main, walk.ShadowCamera);
    }

    [Fact]
    public void The_sun_is_the_first_directional_light_that_casts_shadows_and_inactive_objects_are_passed_over()
    {
        var rt = new SceneRuntime();
        // The lights that must lose are put ahead of the sun: a point light, one that casts no
        // shadows and one on an inactive object. Taking simply the first light would fail.
        var point = rt.CreateObject("Lamp").AddComponent<Light>(l => l.Kind = LightKind.Point);
        var flat = rt.CreateObject("Fill").AddComponent<Light>(l => l.CastShadows = false);
        var hidden = rt.CreateObject("Hidden");
        hidden.AddComponent<Light>();
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        // The sun and the crate sit on a child, so the walk must go down into children and not
        // only over the top objects.
        var parent = new SceneObject("Parent");
        var child = parent.AddChild("Child");
        var sun = child.AddComponent<Light>();
        var crate = child.AddComponent<MeshRenderer>();
        rt.Add(parent);

        var walk = new SceneWalk();
        walk.Walk(rt);
        Assert.Same(sun, walk.Sun);
        Assert.Equal(new[] { crate }, walk.Renderers);

        sun.Enabled = false;
        // The same walk object is used again, so the sun it found before must be forgotten and not
        // kept.
        walk.Walk(rt);
        Assert.Same(flat, walk.Sun); // no shadow-casting sun left: the first directional light
        _ = point;
    }

    [Fact]
    public void Walking_a_steady_scene_again_allocates_nothing()
    {
        var rt = new SceneRuntime();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Crate" + i);
            o.AddComponent<MeshRenderer>();
            o.AddChild("Part").AddComponent<MeshRenderer>();
            rt.Add(o);
        }
        rt.CreateObject("Eye").AddComponent<Camera>();
        var walk = new SceneWalk();
        // The first walk lets the lists grow; the second must fit in the room they already have.
        walk.Walk(rt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        walk.Walk(rt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 crates with one part each make 40 renderers. Finding 40 and not 80 after two walks
        // shows that the list is refilled, not added to.
        Assert.Equal(40, walk.Renderers.Count);
    }
}
