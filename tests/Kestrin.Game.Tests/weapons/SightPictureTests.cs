using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>
/// Aimed down the sights, each gun shows a sight picture on the screen centre: its rear and front sights project
/// there, the view just over them is clear of the gun, and the shot goes along that line.
/// </summary>
public sealed class SightPictureTests
{
    private const int Width = 1280, Height = 720;

    public static IEnumerable<object[]> Guns => Enumerable.Range(0, GunCatalog.Guns.Count).Select(g => new object[] { g });

    private sealed record Aimed(WeaponFixture F, Camera Camera, SceneObject Weapon, GunHandling Handling)
    {
        public Transform Model => Weapon.Transform.Find("Model")!;
        public Vector3 World(Vector3 modelPoint) => Model.TransformPoint(modelPoint);
    }

    private static Aimed Aim(int gun)
    {
        var f = new WeaponFixture(guns: new[] { gun }, hud: true).Ready();
        f.Runtime.Display.Width = Width;
        f.Runtime.Display.Height = Height;
        f.Hold(ButtonType.Ironsight);
        f.RunFor(1.5f);
        var shooter = f.Shooter(0);
        Assert.True(shooter.IsAimed);
        return new Aimed(f, shooter.weaponCam!, f.Weapon(0), GunCatalog.Handling[gun]);
    }

    /// <summary>Pixels from the screen centre (right, up) at which the camera shows a world point.</summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        var v = camera.Transform.InverseTransformPoint(world);
        Assert.True(v.Z > camera.NearClip, $"{world} is behind the camera's near plane");
        float perUnit = (Height / 2f) / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Vector2(v.X / v.Z * perUnit, v.Y / v.Z * perUnit);
    }

    /// <summary>The world ray through a point so many pixels above the screen centre.</summary>
    private static (Vector3 From, Vector3 Way) RayAbove(Camera camera, float pixelsUp)
    {
        float perUnit = (Height / 2f) / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var local = Vector3.Normalize(new Vector3(0f, pixelsUp / perUnit, 1f));
        return (camera.Transform.Position, Vector3.Normalize(Vector3.TransformNormal(local, camera.Transform.LocalToWorld)));
    }

    /// <summary>The nearest distance along a ray at which it meets the weapon's own meshes (the gun and the hands), or null.</summary>
    private static float? FirstHit(SceneObject weapon, Vector3 from, Vector3 way)
    {
        float? best = null;
        foreach (var r in weapon.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var ix = mesh.Indices;
            for (int i = 0; i + 2 < ix.Length; i += 3)
                if (TriangleMath.Ray(from, way, Vector3.Transform(v[ix[i]], m), Vector3.Transform(v[ix[i + 1]], m), Vector3.Transform(v[ix[i + 2]], m)) is { } t
                    && (best == null || t < best))
                    best = t;
        }
        return best;
    }


    [Theory]
    [MemberData(nameof(Guns))]
    public void Aimed_the_rear_and_front_sights_lie_on_the_screen_centre(int gun)
    {
        var a = Aim(gun);
        foreach (var (what, point) in new[] { ("rear sight", a.Handling.RearSight), ("front sight", a.Handling.FrontSight) })
        {
            var at = Project(a.Camera, a.World(point));
            Assert.True(at.Length() < 2f, $"{GunCatalog.Guns[gun].Name}: the {what} shows {at} pixels off the centre");
        }
        Assert.Empty(a.F.Exceptions);
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void The_shot_goes_along_the_sight_line(int gun)
    {
        var a = Aim(gun);
        var shot = a.Camera.Transform; // the ray a raycast shot follows
        foreach (var point in new[] { a.Handling.RearSight, a.Handling.FrontSight })
        {
            var p = a.World(point) - shot.Position;
            var off = p - Vector3.Dot(p, shot.Forward) * shot.Forward;
            Assert.True(off.Length() < 0.0005f, $"{GunCatalog.Guns[gun].Name}: the sight lies {off.Length() * 1000f:0.0} mm off the line of the shot");
        }
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void Over_the_sights_the_view_is_clear_and_just_under_the_centre_the_front_sight_is_seen(int gun)
    {
        var a = Aim(gun);
        var name = GunCatalog.Guns[gun].Name;
        var (from, over) = RayAbove(a.Camera, 4f);
        var blocked = FirstHit(a.Weapon, from, over);
        Assert.True(blocked is null, $"{name}: the gun covers the view just above the centre, {blocked:0.000} m out");

        // A pixel under the centre the eye meets the front sight (the post, or the optic's dot): nothing nearer hides it.
        var (_, under) = RayAbove(a.Camera, -1f);
        float front = Vector3.Distance(from, a.World(a.Handling.FrontSight));
        var hit = FirstHit(a.Weapon, from, under);
        Assert.True(hit is { } t && MathF.Abs(t - front) < 0.01f,
            $"{name}: just under the centre the eye meets the gun at {hit:0.000} m, the front sight is at {front:0.000} m");
    }
}
