/*
 * Checks the arithmetic behind drawing without opening a window: camera matrices and culling,
 * shape outlines, mesh splitting, texture detail, the sun's place in the sky, viewport coverage
 * and draw order. The tests call static functions of the renderer and its helpers with small
 * inputs whose answers can be worked out by hand. Those that need a camera build a fresh
 * SceneRuntime for it, so tests share only constant values. Two tests sweep many inputs instead,
 * and compare the result with geometry computed again from the same functions.
 */
using System.Numerics;
using Kestrin.Backend;
using Kestrin.Platform;

namespace Kestrin.Tests;

public class WorldProjectionTests
{
    /// <summary>
    /// Takes a world point to normalised device coordinates through the renderer's own matrices.
    /// System.Numerics multiplies row vectors from the left, so the view matrix must come before
    /// the projection.
    /// </summary>
    private static Vector3 Ndc(Camera camera, Vector3 world, float aspect = 16f / 9f)
    {
        var vp = WorldRenderer.ViewMatrix(camera.Transform.Position, camera.Transform.Rotation) * WorldRenderer.ProjectionMatrix(camera, aspect);
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        // Dividing by a negative W would mirror a point behind the eye into the view and let a
        // wrong result look right.
        Assert.True(clip.W > 0f, "the point should be in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static Camera CameraAt(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var rt = new SceneRuntime();
        var o = rt.CreateObject("Camera", position);
        o.Transform.Rotation = rotation;
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_is_right_up_is_up_and_depth_grows_forward(bool orthographic)
    {
        // With no rotation the camera looks along +Z, so each point below lies in front of it.
        var cam = CameraAt(Vector3.Zero, Quaternion.Identity, orthographic);
        var right = Ndc(cam, new Vector3(1, 0, 10));
        var up = Ndc(cam, new Vector3(0, 1, 10));
        var near = Ndc(cam, new Vector3(0, 0, 5));
        var far = Ndc(cam, new Vector3(0, 0, 50));
        Assert.True(right.X > 0f);
        Assert.True(up.Y > 0f);
        Assert.InRange(near.Z, -1f, 1f);
        Assert.InRange(far.Z, -1f, 1f);
        Assert.True(far.Z > near.Z);
    }

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward()
    {
        // Turned 90 degrees to the right, the camera looks along +X and world -Z is on its right.
        var cam = CameraAt(new Vector3(0, 2, 0), MathUtil.Euler(0, 90, 0));
        Assert.Equal(0f, Ndc(cam, new Vector3(10, 2, 0)).X, 3);
        Assert.True(Ndc(cam, new Vector3(10, 2, -3)).X > 0f);
    }

    [Fact]
    public void The_near_and_far_planes_and_field_of_view_bound_the_view()
    {
        var cam = CameraAt(Vector3.Zero, Quaternion.Identity);
        cam.NearClip = 1f;
        cam.FarClip = 100f;
        cam.FieldOfView = 90f;
        // Depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1.
        Assert.Equal(-1f, Ndc(cam, new Vector3(0, 0, 1)).Z, 4);
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 0, 100)).Z, 4);
        // Height equals distance here, and Y reaches 1 although the aspect is 16:9, so FieldOfView
        // is the vertical angle.
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 10, 10)).Y, 4); // 45 degrees up is the top edge
    }

    [Fact]
    public void Spheres_outside_the_view_are_culled()
    {
        var cam = CameraAt(Vector3.Zero, Quaternion.Identity);
        var vp = WorldRenderer.ViewMatrix(Vector3.Zero, Quaternion.Identity) * WorldRenderer.ProjectionMatrix(cam, 1f);
        // The caller supplies room for all six planes; FrustumPlanes fills the span and
        // SphereVisible reads it.
        Span<Vector4> planes = stackalloc Vector4[6];
        WorldRenderer.FrustumPlanes(vp, planes);
        Assert.True(WorldRenderer.SphereVisible(planes, new Vector3(0, 0, 10), 1f));
        Assert.False(WorldRenderer.SphereVisible(planes, new Vector3(0, 0, -10), 1f)); // behind
        Assert.False(WorldRenderer.SphereVisible(planes, new Vector3(50, 0, 10), 1f)); // far to the right
        // The centre is behind the eye, but a radius of 1 reaches forward to z = 0.5, so testing
        // the centre alone would wrongly cull it.
        Assert.True(WorldRenderer.SphereVisible(planes, new Vector3(0, 0, -0.5f), 1f)); // around the eye
        Assert.False(WorldRenderer.SphereVisible(planes, new Vector3(0, 0, 2000f), 1f)); // beyond the far plane
    }
}

public class ShapeGeometryTests
{
    /// <summary>
    /// Its centre is (100, 50), the point from which the outline angles are measured.
    /// </summary>
    private static readonly Rect Box = new(0, 0, 200, 100); // window pixels, Y down

    [Theory]
    [InlineData(0f, 100f, 0f)]      // straight up: top middle
    [InlineData(90f, 200f, 50f)]    // clockwise a quarter: right middle
    [InlineData(180f, 100f, 100f)]  // bottom middle
    [InlineData(270f, 0f, 50f)]     // left middle
    public void Angles_run_clockwise_from_straight_up(float degrees, float x, float y)
    {
        var p = ShapeGeometry.Boundary(ImageShape.Rectangle, Box, 0f, degrees * MathUtil.Deg2Rad);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void Rounded_corners_stay_on_their_arc_and_circles_fit_the_short_side()
    {
        const float r = 20f;
        // AngleOf takes an offset from the centre. With Y down, (100, -50) points from (100, 50)
        // to the top right corner at (200, 0).
        var corner = ShapeGeometry.Boundary(ImageShape.RoundedRectangle, Box, r, ShapeGeometry.AngleOf(new Vector2(100, -50)));
        // The arc's centre lies one radius in from both edges, at (180, 20).
        var arcCentre = new Vector2(200 - r, r);
        Assert.Equal(r, Vector2.Distance(corner, arcCentre), 2);
        Assert.True(corner.X < 200f && corner.Y > 0f, "the corner itself is cut off");

        // The box is 200 by 100, so a circle limited by the short side has radius 50 at every
        // angle.
        for (float a = 0; a < 6.28f; a += 0.3f)
            Assert.Equal(50f, Vector2.Distance(ShapeGeometry.Boundary(ImageShape.Circle, Box, 0f, a), Box.Center), 3);
    }

    [Theory]
    [InlineData(ImageShape.RoundedRectangle, 20f, 0f, 1f)]
    [InlineData(ImageShape.RoundedRectangle, 20f, 4f, 1f)]   // an outline band: both outlines keep their shape
    [InlineData(ImageShape.RoundedRectangle, 50f, 4f, 1f)]   // corners as round as the short side allows
    [InlineData(ImageShape.Rectangle, 0f, 0f, 0.7f)]          // a radial fill part of the way round
    public void Straight_runs_lose_their_samples_and_the_outline_stays_the_same(ImageShape shape, float radius, float outline, float amount)
    {
        // A long, low box puts many samples on its straight edges, so dropping them has a clear
        // effect.
        var wide = new Rect(0, 0, 300, 50);
        var inner = ShapeGeometry.Inset(wide, outline);
        // Taking the outline's width off the radius keeps both arcs on one centre: 20 with a band
        // of 4 gives 16. The floor of 0 covers a band wider than the radius.
        float innerRadius = MathF.Max(0f, radius - outline);
        var corners = new List<float>();
        ShapeGeometry.CornerAngles(shape, wide, radius, corners);
        if (outline > 0f) ShapeGeometry.CornerAngles(shape, inner, innerRadius, corners);
        var all = new List<float>();
        float sweep = amount * ShapeGeometry.FullTurn;
        ShapeGeometry.Angles(0f, sweep, ShapeGeometry.SegmentsFor(wide, amount), corners, all);
        // DropStraightRuns edits the list it is given, so it works on a copy and the full set
        // stays for comparison.
        var kept = new List<float>(all);
        ShapeGeometry.DropStraightRuns(shape, corners, outline > 0f, kept);

        Assert.True(kept.Count < all.Count / 3, $"{kept.Count} of {all.Count} samples kept");
        Assert.Equal(all[0], kept[0]);
        Assert.Equal(all[^1], kept[^1]);
        // Corners strictly inside the sweep must survive with their exact float value; losing one
        // would cut the shape across that corner.
        foreach (var c in corners.Where(c => c > 0f && c < sweep)) Assert.Contains(c, kept);
        // Every sample left out lies on the straight line between the samples kept either side of it.
        int k = 0;
        // Moves k to the last kept sample at or before a, which needs both lists in ascending
        // order. As the final samples match, a dropped sample always has a kept one after it, so
        // kept[k + 1] exists.
        foreach (var a in all)
        {
            while (k + 1 < kept.Count && kept[k + 1] <= a) k++;
            if (kept[k] == a) continue;
            foreach (var (rect, r) in outline > 0f ? new[] { (wide, radius), (inner, innerRadius) } : new[] { (wide, radius) })
            {
                var p0 = ShapeGeometry.Boundary(shape, rect, r, kept[k]);
                var p1 = ShapeGeometry.Boundary(shape, rect, r, kept[k + 1]);
                var p = ShapeGeometry.Boundary(shape, rect, r, a);
                // With a unit direction, the cross product below is the sample's distance from the
                // line, in pixels.
                var along = Vector2.Normalize(p1 - p0);
                Assert.True(MathF.Abs(along.X * (p.Y - p0.Y) - along.Y * (p.X - p0.X)) < 0.01f, $"the sample at {a} is off the line");
            }
        }
    }

    [Fact]
    public void Sample_angles_are_sorted_and_include_the_corners_in_range()
    {
        var corners = new List<float>();
        ShapeGeometry.CornerAngles(ImageShape.Rectangle, Box, 0f, corners);
        var angles = new List<float>();
        // Half a turn in four segments. The top right corner, at about 63.4 degrees, falls inside
        // it and must be added; the bottom left, at about 243.4, must not.
        ShapeGeometry.Angles(0f, MathF.PI, 4, corners, angles);
        Assert.Equal(0f, angles[0]);
        Assert.Equal(MathF.PI, angles[^1], 5);
        Assert.Equal(angles.OrderBy(a => a), angles);
        var topRight = ShapeGeometry.AngleOf(new Vector2(100, -50));
        Assert.Contains(angles, a => MathF.Abs(a - topRight) < 1e-5f);
        var bottomLeft = ShapeGeometry.AngleOf(new Vector2(-100, 50));
        Assert.DoesNotContain(angles, a => MathF.Abs(a - bottomLeft) < 1e-5f);
    }

    [Theory]
    [InlineData(64f, 32f, 0f, 25f, 100f, 50f)]
    [InlineData(10f, 40f, 37.5f, 0f, 25f, 100f)]
    public void Pictures_keep_their_proportions_centred(float pw, float ph, float x, float y, float w, float h)
    {
        // The smaller of the two scales wins, and small pictures are enlarged: 64 by 32 grows by
        // 100 / 64 to 100 by 50, leaving 25 above and below.
        Assert.Equal(new Rect(x, y, w, h), ShapeGeometry.FitAspect(new Rect(0, 0, 100, 100), pw, ph));
    }
}

public class MeshSplitTests
{
    [Fact]
    public void Large_meshes_are_cut_into_parts_of_whole_triangles_that_fit_16_bit_indices()
    {
        // A strip of 50,000 quads: 100,002 vertices.
        const int quads = 50_000;
        var indices = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Neighbouring quads share two vertices, so each quad adds two and the strip needs two
            // more to close it.
            int a = q * 2;
            indices.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        int vertexCount = quads * 2 + 2;
        var parts = MeshCache.Split(indices.ToArray(), vertexCount, MeshCache.MaxVerticesPerPart);

        // A 16-bit index can tell apart 65,536 vertices at most, so 100,002 cannot fit in one
        // part.
        Assert.True(parts.Count >= 2);
        var rebuilt = new List<int>();
        // Here vertices lists the original index behind each local one, so looking local indices
        // up in it restores the input.
        foreach (var (vertices, local) in parts)
        {
            Assert.InRange(vertices.Length, 3, MeshCache.MaxVerticesPerPart);
            Assert.Equal(0, local.Length % 3);
            rebuilt.AddRange(local.Select(i => vertices[i]));
        }
        // Equality in order shows that no triangle is lost, repeated, moved or turned over, even
        // where a cut makes two parts hold the same vertex.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Small_meshes_stay_whole_and_bad_triangles_are_dropped()
    {
        // With four vertices, index 9 is out of range, so the whole third triangle goes. Indices 0
        // and 1 stay because the first triangle uses them.
        var parts = MeshCache.Split([0, 1, 2, 2, 1, 3, 0, 1, 9], 4, MeshCache.MaxVerticesPerPart);
        var (vertices, local) = Assert.Single(parts);
        Assert.Equal(new[] { 0, 1, 2, 3 }, vertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, local);
    }
}

public class TextureLimitTests
{
    /// <summary>
    /// Each skipped level halves both sides, and the shorter side decides when to stop. 256 by 64
    /// can lose three levels, ending at 32 by 8; 32 by 32 stops after two, at 8; 8 by 512 can lose
    /// none.
    /// </summary>
    [Theory]
    [InlineData(256, 256, true, 0, 0)]
    [InlineData(256, 256, true, 2, 2)]
    [InlineData(256, 64, true, 3, 3)]
    [InlineData(32, 32, true, 3, 2)]   // never below 8 pixels a side
    [InlineData(8, 512, true, 2, 0)]
    [InlineData(256, 256, false, 3, 0)] // HUD pictures (no mipmaps) keep their detail
    public void The_limit_leaves_out_detail_levels_of_tiled_surface_pictures_only(int w, int h, bool mipmapped, int limit, int skipped) =>
        Assert.Equal(skipped, TextureCache.SkippedLevels(w, h, mipmapped, limit));
}

public class SkyAndClearTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>
    /// An orthographic view's rays all run parallel to its forward, so only the glow's own reach
    /// counts there. That is why the sun is already left out at 35 degrees, while the perspective
    /// view still keeps it at 80.
    /// </summary>
    private static Camera CameraLooking(Quaternion rotation, bool orthographic = false)
    {
        var rt = new SceneRuntime();
        var o = rt.CreateObject("Camera", new Vector3(3f, 1.7f, -2f));
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.Orthographic = orthographic; c.OrthographicSize = 20f; });
    }

    /// <summary>The sun <paramref name="degrees"/> to the right of a level view's forward: the light travels the other way.</summary>
    private static Vector3 SunAside(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        // At 90 degrees the light travels along -X, which puts the sun at +X, to the right of an
        // unrotated camera.
        return -new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    // A 70° view 16:9 wide reaches 55° from its forward at the corners, so the sun's glow is out of it past 85°.
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(50f, false, false)]
    [InlineData(80f, false, false)]
    [InlineData(90f, false, true)]
    [InlineData(180f, false, true)]
    [InlineData(25f, true, false)]
    [InlineData(35f, true, true)]
    public void The_sky_leaves_the_sun_out_only_once_its_glow_is_past_the_view(float degrees, bool orthographic, bool outOfView) =>
        Assert.Equal(outOfView, WorldRenderer.SunOutOfView(CameraLooking(Quaternion.Identity, orthographic), Aspect, SunAside(degrees)));

    /// <summary>
    /// Tries 612 sun directions and, for each one left out, measures the angle to 81 rays across
    /// the screen. Only a sun wrongly left out fails; one kept needlessly does not.
    /// </summary>
    [Fact]
    public void Whenever_the_sun_is_left_out_every_ray_of_the_view_is_past_its_glow()
    {
        // Pitch and yaw together keep the view off the world axes, where a mistaken sign or
        // swapped axis could go unseen.
        var camera = CameraLooking(MathUtil.Euler(-20f, 130f, 0f));
        var vp = WorldRenderer.ViewMatrix(camera.Transform.Position, camera.Transform.Rotation) * WorldRenderer.ProjectionMatrix(camera, Aspect);
        Assert.True(Matrix4x4.Invert(vp, out var inverse));
        float nearest = float.MaxValue;
        int leftOut = 0, kept = 0;
        for (float pitch = -80f; pitch <= 80f; pitch += 10f)
        for (float yaw = 0f; yaw < 360f; yaw += 10f)
        {
            // This points towards the sun, whereas SunOutOfView takes the direction the light
            // travels, hence the minus sign in the next call.
            var toSun = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(pitch, yaw, 0f));
            if (!WorldRenderer.SunOutOfView(camera, Aspect, -toSun)) { kept++; continue; }
            leftOut++;
            // Rays through a grid over the whole screen, corners included, unprojected through the renderer's own matrices.
            for (float x = -1f; x <= 1f; x += 0.25f)
            for (float y = -1f; y <= 1f; y += 0.25f)
            {
                // Clip depth 1 is the far plane. After the division by W this is a world point,
                // and subtracting the eye's position gives the ray.
                var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
                var ray = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - camera.Transform.Position);
                // Rounding can push the dot product just past 1, where Acos gives NaN, and Min
                // would carry that NaN to the end.
                nearest = MathF.Min(nearest, MathF.Acos(Math.Clamp(Vector3.Dot(ray, toSun), -1f, 1f)) * MathUtil.Rad2Deg);
            }
        }
        // Both outcomes must occur: if no sun were left out, nearest would keep its starting value
        // and the next check would pass without testing anything.
        Assert.True(leftOut > 0 && kept > 0);
        Assert.True(nearest > WorldRenderer.SunGlowReach, $"a ray of the view came within {nearest:0.0}° of a sun left out of the sky");
    }

    /// <summary>
    /// The viewport may overhang the surface but must reach every edge: from -2, a width of 1290
    /// ends at 1288, past 1280. A height of 719 misses the last row, and starting at x = 1 misses
    /// the first column.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, true)]
    [InlineData(-2, -1, 1290, 730, true)]
    [InlineData(762, 330, 470, 300, false)]
    [InlineData(0, 0, 1280, 719, false)]
    [InlineData(1, 0, 1279, 720, false)]
    public void Only_a_viewport_over_the_whole_surface_takes_the_cards_own_depth_clear(int x, int y, int w, int h, bool whole) =>
        Assert.Equal(whole, WorldRenderer.FillsSurface(x, y, w, h, 1280, 720));
}

/// <summary>The order opaque surfaces are drawn in, so hidden pixels fail the depth test before they are shaded.</summary>
public class DrawOrderTests
{
    [Fact]
    public void Opaque_surfaces_go_near_to_far_by_band_and_by_picture_and_material_within_one()
    {
        // (distance in metres, picture and material key): two far ones sharing a key, two near ones, one in between.
        var items = new List<(float Distance, long Key, string Name)>
        {
            (30f, 7, "far wall"), (1.5f, 9, "near crate"), (9f, 3, "mid barrel"), (31f, 7, "far wall's twin"), (2.5f, 2, "near floor"),
        };
        // The floor comes before the crate although it is a metre farther: they share a band,
        // where key 2 beats key 9. The barrel's key 3 cannot lift it above the crate, because its
        // band is farther away.
        items.Sort((a, b) => WorldRenderer.NearFirst(a.Distance, a.Key, b.Distance, b.Key));
        Assert.Equal(new[] { "near floor", "near crate", "mid barrel", "far wall", "far wall's twin" }, items.Select(i => i.Name));
    }
}
