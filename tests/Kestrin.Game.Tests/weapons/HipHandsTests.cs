using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Xunit.Abstractions;

namespace Kestrin.Tests.Weapons;

/// <summary>
/// The gloved hands hold each gun: the firing hand closes round the grip and the other hand lies on the fore-end (or
/// the fore-grip), and at the hip both are in the weapon camera's view, not hidden behind the gun.
/// </summary>
public sealed class HipHandsTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;
    /// <summary>How near a point of the hand must be to where the hand holds, to count as that hand.</summary>
    private const float HandReach = 0.04f;
    /// <summary>Pixels between the rays looked along round a hand on the screen (seven by seven of them).</summary>
    private const float Spread = 4f;

    /// <summary>What is held: each gun by its index, the launcher and the knife.</summary>
    public static TheoryData<string> Held => new() { "0", "1", "2", "3", "launcher", "knife" };
    /// <summary>What is held with a hand on the grip and one further along, at the hip.</summary>
    public static TheoryData<string> HeldAtTheHip => new() { "1", "2", "3", "launcher", "knife" };

    private static string Name(string held) => int.TryParse(held, out int gun) ? GunCatalog.Guns[gun].Name : held;

    /// <summary>Where each hand holds <paramref name="held"/>, in the axes of its hands' mesh: the grip, then the fore-end or fore-grip if there is one.</summary>
    private static IEnumerable<(string Hand, Vector3 At)> Holds(string held)
    {
        switch (held)
        {
            case "launcher":
                yield return ("firing hand", ArmouryTemplates.LauncherGrip.Hold);
                yield return ("support hand", ArmouryTemplates.LauncherForeGrip.Hold);
                yield break;
            case "knife":
                yield return ("firing hand", ArmouryTemplates.KnifeGrip.Hold);
                yield break;
        }
        int gun = int.Parse(held);
        yield return ("firing hand", GunModels.Grips[gun].Hold);
        if (gun == 1 && GunModels.ForeGrip is { } fore) yield return ("support hand", fore.Hold);
        else if (GunModels.ForeEnds[gun] is { } end) yield return ("support hand", end.Palm);
    }

    /// <summary>The model and the hands' mesh of <paramref name="held"/>, in the same axes.</summary>
    private static (Mesh Model, Mesh Hands) Meshes(string held)
    {
        if (int.TryParse(held, out int gun)) return (GunCatalog.BuildModel(gun), WeaponTemplates.HandsMesh(gun));
        var weapon = held == "launcher" ? ArmouryTemplates.Launcher() : ArmouryTemplates.Knife();
        var parts = weapon.GetComponentsInChildren<MeshRenderer>();
        return (parts.First(r => r.Object.Name == "Model").Mesh!, parts.First(r => r.Object.Name == "Hands").Mesh!);
    }

    [Theory]
    [MemberData(nameof(Held))]
    public void Each_hand_closes_round_what_it_holds_where_it_holds_it(string held)
    {
        var name = Name(held);
        var (model, hands) = Meshes(held);
        foreach (var (hand, at) in Holds(held))
        {
            // The point is on the gun: within the grip, or on the fore-end's surface.
            float fromGun = Distance(model, at);
            Assert.True(fromGun < 0.02f, $"{name}: the {hand} holds {at}, {fromGun * 1000f:0} mm from it");
            // The hand is there, on both sides: wrapped round it, not beside it or floating off it.
            var near = hands.Vertices.Where(v => Vector3.Distance(v, at) < HandReach).ToList();
            Assert.True(near.Any(v => v.X < at.X - 0.01f) && near.Any(v => v.X > at.X + 0.01f),
                $"{name}: the {hand} does not close round it at {at} ({near.Count} points of the hand near it)");
        }
        if (!int.TryParse(held, out int gun)) return;
        // The handling's support point is where the other hand is.
        var support = Holds(held).Skip(1).Select(h => (Vector3?)h.At).FirstOrDefault();
        var said = GunCatalog.Handling[gun].SupportHand;
        Assert.Equal(support is null, said is null);
        if (support is { } s && said is { } p) Assert.True(Vector3.Distance(s, p) < 0.02f, $"{name}: the support hand is at {s}, its handling says {p}");
    }

    /// <summary>The player with <paramref name="held"/> up at the hip, settled, on a 1280x720 screen: the weapon camera and the weapon.</summary>
    private static (Camera Camera, SceneObject Weapon, List<Exception> Exceptions) AtTheHip(string held)
    {
        SceneRuntime runtime;
        SceneObject player, weapon;
        List<Exception> exceptions;
        if (int.TryParse(held, out int gun))
        {
            var f = new WeaponFixture(guns: new[] { gun }).Ready();
            (runtime, player, weapon, exceptions) = (f.Runtime, f.Player, f.Weapon(0), f.Exceptions);
        }
        else
        {
            var f = new ArmouryFixture(launcher: held == "launcher").Ready();
            int index = held == "launcher" ? f.Handler.Weapons.FindIndex(w => w.WeaponObject!.Owner.GetComponent<WeaponShooter>() is { ShootingType: ShootingType.Projectile }) : f.IndexOf<WeaponMelee>();
            f.Draw(index);
            f.RunFor(0.5f);
            (runtime, player, weapon, exceptions) = (f.Runtime, f.Player, f.Handler.Weapons[index].WeaponObject!.Owner, f.Exceptions);
        }
        runtime.Display.Width = Width;
        runtime.Display.Height = Height;
        runtime.Run(2, 0.02f);
        return (player.FindDescendant("WeaponCamera")!.GetComponent<Camera>()!, weapon, exceptions);
    }

    [Theory]
    [MemberData(nameof(HeldAtTheHip))]
    public void At_the_hip_each_hand_is_in_view_and_not_hidden_behind_what_it_holds(string held)
    {
        var (camera, weapon, exceptions) = AtTheHip(held);
        var name = Name(held);
        var handsRenderer = weapon.GetComponentsInChildren<MeshRenderer>().First(r => r.Object.Name == "Hands");
        var handsAt = handsRenderer.Transform;
        var hands = handsRenderer.Mesh!;
        var triangles = Triangles(weapon);
        foreach (var (hand, at) in Holds(held))
        {
            // The hand there: the middle of the part of it round where it holds.
            var near = hands.Vertices.Where(v => Vector3.Distance(v, at) < HandReach).ToList();
            Assert.NotEmpty(near);
            var middle = near.Aggregate(Vector3.Zero, (sum, v) => sum + v) / near.Count;
            var screen = Project(camera, handsAt.TransformPoint(middle));
            output.WriteLine($"{name} {hand}: at {screen}");
            Assert.True(screen.X is > 40f and < Width - 40f && screen.Y is > 40f and < Height - 40f,
                $"{name}: at the hip the {hand} is at {screen} on a {Width}x{Height} screen, at or past its edge");

            // Round that point on the screen the eye meets the hand, not the gun in front of it nor nothing.
            int seen = 0, rays = 0;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++, rays++)
                    if (FirstHit(camera, triangles, screen + new Vector2(dx, dy) * Spread) == true) seen++;
            output.WriteLine($"{name} {hand}: {seen} of {rays} seen");
            Assert.True(seen >= rays / 3, $"{name}: at the hip the eye meets the {hand} on only {seen} of {rays} rays round it; the rest meet the gun or miss");
        }
        Assert.Empty(exceptions);
    }

    // ---- geometry ---------------------------------------------------------------------------

    /// <summary>Pixels from the top left at which the camera shows a world point.</summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        var v = camera.Transform.InverseTransformPoint(world);
        Assert.True(v.Z > camera.NearClip, $"{world} is behind the camera's near plane");
        float perUnit = (Height / 2f) / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Vector2(Width / 2f + v.X / v.Z * perUnit, Height / 2f - v.Y / v.Z * perUnit);
    }

    /// <summary>Every triangle the weapon draws (the gun and the hands), in world space, and whether it is the hands'.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C, bool Hand)> Triangles(SceneObject weapon)
    {
        var all = new List<(Vector3, Vector3, Vector3, bool)>();
        foreach (var r in weapon.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorld;
            bool hand = r.Object.Name == "Hands";
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
                all.Add((Vector3.Transform(mesh.Vertices[mesh.Indices[i]], m), Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], m), Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], m), hand));
        }
        return all;
    }

    /// <summary>What the ray through a pixel meets first: the hands (true), the gun (false) or nothing (null).</summary>
    private static bool? FirstHit(Camera camera, List<(Vector3 A, Vector3 B, Vector3 C, bool Hand)> triangles, Vector2 pixel)
    {
        float perUnit = (Height / 2f) / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var local = Vector3.Normalize(new Vector3((pixel.X - Width / 2f) / perUnit, (Height / 2f - pixel.Y) / perUnit, 1f));
        var from = camera.Transform.Position;
        var way = Vector3.Normalize(Vector3.TransformNormal(local, camera.Transform.LocalToWorld));
        float best = float.MaxValue;
        bool? what = null;
        foreach (var (a, b, c, hand) in triangles)
            if (TriangleMath.Ray(from, way, a, b, c) is { } t && t < best) { best = t; what = hand; }
        return what;
    }


    /// <summary>The distance from a point to the nearest of a mesh's triangles.</summary>
    private static float Distance(Mesh mesh, Vector3 p)
    {
        float best = float.MaxValue;
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Length; i += 3)
            best = MathF.Min(best, Vector3.Distance(p, TriangleMath.Closest(p, v[ix[i]], v[ix[i + 1]], v[ix[i + 2]])));
        return best;
    }

}
