using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The models of the blade, the launcher, its rocket and the three throwables, each one coloured mesh about life
/// size in metres. Turned parts (handles, bodies, tubes) are lathed and flat parts (the blade, the guard, fins) are
/// cut from outlines with softened edges, as the sniper rifle is.
/// </summary>
public static class ArmouryModels
{
    private static readonly Color BladeSteel = Color.Hex("#b9bec4");
    private static readonly Color EdgeSteel = Color.Hex("#e4e8ec");
    private static readonly Color DarkSteel = Color.Hex("#3a3f45");
    private static readonly Color Brass = Color.Hex("#a7874a");
    private static readonly Color GripRubber = Color.Hex("#26282a");
    private static readonly Color GripWrap = Color.Hex("#4b3a2a");
    private static readonly Color Olive = Color.Hex("#4d5a36");
    private static readonly Color DarkOlive = Color.Hex("#39432a");
    private static readonly Color Spoon = Color.Hex("#8d9196");
    private static readonly Color Goo = Color.Hex("#9fcf3a");
    private static readonly Color Signal = Color.Hex("#e2661f");
    private static readonly Color Lamp = Color.Hex("#ff2a1a");
    private static readonly Color Sand = Color.Hex("#a48b5c");
    private static readonly Color Warhead = Color.Hex("#5e6b45");

    private static Matrix4x4 Upright => Matrix4x4.CreateRotationX(-MathF.PI / 2f); // lathe axis (+Z) turned to +Y

    /// <summary>
    /// A fighting knife, point along +Z, the grip centred on the origin: a clip-point blade with a ground edge and a
    /// fuller, a brass guard, a ridged rubber grip and a pommel.
    /// </summary>
    public static Mesh Knife()
    {
        var b = new MeshBuilder();
        // The blade, 17 cm, flat along its spine, swelling to its belly and rising to the point; thin, with the edge
        // ground in (a bevel wider than half its thickness).
        var blade = new RifleShapes().Slab(new Vector3(0f, 0f, 0.012f), new Vector2[]
        {
            new(0f, 0.011f), new(0.11f, 0.011f), new(0.135f, 0.009f), new(0.172f, 0.0f), new(0.15f, -0.011f),
            new(0.1f, -0.018f), new(0.03f, -0.019f), new(0f, -0.016f),
        }, 0.0045f, 0.0032f).Build("knife_blade");
        b.WithColor(BladeSteel).Add(blade, Matrix4x4.Identity);
        // The edge: a bright strip along the belly.
        var edge = new RifleShapes().Slab(new Vector3(0f, 0f, 0.012f), new Vector2[]
        {
            new(0.03f, -0.0165f), new(0.1f, -0.0155f), new(0.148f, -0.0085f), new(0.168f, 0.0f), new(0.15f, -0.0125f), new(0.1f, -0.0192f), new(0.03f, -0.0196f),
        }, 0.0015f, 0.0004f).Build("knife_edge");
        b.WithColor(EdgeSteel).Add(edge, Matrix4x4.Identity);
        // The fuller, a dark groove either side along the spine.
        b.WithColor(DarkSteel).Box(new Vector3(0f, 0.004f, 0.07f), new Vector3(0.0048f, 0.0035f, 0.085f));
        // The guard: a brass bar across with a finger hook below.
        var guard = new RifleShapes().Slab(Vector3.Zero, new Vector2[]
        {
            new(-0.004f, 0.02f), new(0.006f, 0.02f), new(0.008f, 0.0f), new(0.006f, -0.032f), new(-0.004f, -0.034f), new(-0.006f, 0.0f),
        }, 0.02f, 0.003f).Build("knife_guard");
        b.WithColor(Brass).Add(guard, Matrix4x4.Identity);
        // The grip, 11 cm, with finger ridges, then the pommel nut.
        var grip = new RifleShapes().Lathe(new Vector3(0f, -0.004f, 0f), new[]
        {
            (-0.112f, 0f), (-0.112f, 0.013f), (-0.1f, 0.0155f), (-0.085f, 0.0135f), (-0.07f, 0.0155f), (-0.055f, 0.0135f),
            (-0.04f, 0.0155f), (-0.025f, 0.0135f), (-0.01f, 0.0145f), (-0.004f, 0.0125f), (-0.004f, 0f),
        }, 18).Build("knife_grip");
        b.WithColor(GripRubber).Add(grip, Matrix4x4.Identity);
        var pommel = new RifleShapes().Lathe(new Vector3(0f, -0.004f, 0f), new[]
        {
            (-0.13f, 0f), (-0.13f, 0.008f), (-0.126f, 0.014f), (-0.114f, 0.016f), (-0.11f, 0.012f), (-0.11f, 0f),
        }, 16).Build("knife_pommel");
        b.WithColor(Brass).Add(pommel, Matrix4x4.Identity);
        // A lanyard hole through the pommel.
        b.WithColor(DarkSteel).Cylinder(new Vector3(0f, -0.004f, -0.122f), 0.003f, 0.034f, 8, MathUtil.Euler(0f, 0f, 90f));
        return b.Build("knife");
    }

    /// <summary>
    /// A fragmentation grenade standing upright: a ribbed egg of a body, the fuze on top, the spoon down its side
    /// and the pull ring through the fuze.
    /// </summary>
    public static Mesh FragGrenade()
    {
        var b = new MeshBuilder();
        var body = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (-0.044f, 0f), (-0.043f, 0.012f), (-0.037f, 0.024f), (-0.026f, 0.031f), (-0.01f, 0.033f), (0.01f, 0.033f),
            (0.026f, 0.03f), (0.036f, 0.023f), (0.041f, 0.014f), (0.042f, 0f),
        }, 20).Build("frag_body");
        b.WithColor(Olive).Add(body, Upright);
        // The ribs: rings standing a little proud of the body.
        foreach (var (z, r) in new[] { (-0.028f, 0.0295f), (-0.012f, 0.0335f), (0.006f, 0.0335f), (0.022f, 0.031f) })
        {
            var rib = new RifleShapes().Lathe(Vector3.Zero, new[] { (z - 0.0025f, 0f), (z - 0.0025f, r), (z + 0.0025f, r), (z + 0.0025f, 0f) }, 20).Build("frag_rib");
            b.WithColor(DarkOlive).Add(rib, Upright);
        }
        var fuze = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (0.038f, 0f), (0.038f, 0.0125f), (0.05f, 0.0125f), (0.052f, 0.011f), (0.06f, 0.0095f), (0.064f, 0.007f), (0.064f, 0f),
        }, 16).Build("frag_fuze");
        b.WithColor(Spoon).Add(fuze, Upright);
        // The spoon: from the fuze over the shoulder and down the side.
        b.WithColor(Spoon).Box(new Vector3(0.014f, 0.058f, 0f), new Vector3(0.018f, 0.003f, 0.011f));
        b.WithColor(Spoon).Box(new Vector3(0.028f, 0.047f, 0f), new Vector3(0.003f, 0.022f, 0.011f), MathUtil.Euler(0f, 0f, -25f));
        b.WithColor(Spoon).Box(new Vector3(0.036f, 0.018f, 0f), new Vector3(0.003f, 0.04f, 0.011f), MathUtil.Euler(0f, 0f, -6f));
        // The pull ring, a loop of wire beside the fuze.
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI * 2f / 10f;
            var at = new Vector3(-0.012f, 0.056f, -0.004f) + new Vector3(0f, MathF.Sin(a) * 0.012f, MathF.Cos(a) * 0.012f) + new Vector3(-0.012f, 0f, 0f);
            b.WithColor(Brass).Box(at, new Vector3(0.0022f, 0.0075f, 0.0022f), MathUtil.Euler(-a * MathUtil.Rad2Deg, 0f, 0f));
        }
        b.WithColor(Brass).Box(new Vector3(-0.011f, 0.056f, 0f), new Vector3(0.012f, 0.0022f, 0.0022f));
        return b.Build("frag_grenade");
    }

    /// <summary>A sticky bomb: a ball coated in glistening adhesive on a short turned handle, a cap on the end.</summary>
    public static Mesh StickyGrenade()
    {
        var b = new MeshBuilder();
        b.WithColor(Goo).Sphere(new Vector3(0f, 0.05f, 0f), 0.038f, 18, 12);
        // Blobs of glue standing out of the coat.
        foreach (var d in new[] { new Vector3(0.7f, 0.5f, 0.4f), new Vector3(-0.6f, 0.2f, 0.7f), new Vector3(0.1f, 0.9f, -0.5f), new Vector3(-0.4f, -0.3f, -0.8f), new Vector3(0.8f, -0.2f, -0.5f) })
            b.WithColor(Goo).Sphere(new Vector3(0f, 0.05f, 0f) + Vector3.Normalize(d) * 0.036f, 0.009f, 8, 6);
        var handle = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (-0.06f, 0f), (-0.06f, 0.012f), (-0.055f, 0.014f), (-0.048f, 0.012f), (-0.01f, 0.011f), (0.0f, 0.014f), (0.012f, 0.016f), (0.016f, 0f),
        }, 16).Build("sticky_handle");
        b.WithColor(GripWrap).Add(handle, Upright);
        b.WithColor(Brass).Cylinder(new Vector3(0f, -0.062f, 0f), 0.0125f, 0.006f, 14);
        return b.Build("sticky_grenade");
    }

    /// <summary>A sound decoy: an orange canister with a speaker grille, a red lamp on top and a stub aerial.</summary>
    public static Mesh SoundAttractor()
    {
        var b = new MeshBuilder();
        var can = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (-0.05f, 0f), (-0.05f, 0.024f), (-0.046f, 0.027f), (0.04f, 0.027f), (0.045f, 0.023f), (0.048f, 0.016f), (0.048f, 0f),
        }, 20).Build("decoy_can");
        b.WithColor(Signal).Add(can, Upright);
        for (int i = 0; i < 4; i++)
            b.WithColor(DarkSteel).Box(new Vector3(0f, -0.02f + i * 0.012f, 0.0265f), new Vector3(0.03f, 0.004f, 0.003f));
        b.WithColor(DarkSteel).Cylinder(new Vector3(0f, -0.052f, 0f), 0.026f, 0.006f, 18);
        b.WithColor(Lamp).Sphere(new Vector3(0f, 0.052f, 0f), 0.011f, 12, 8);
        b.WithColor(DarkSteel).Cylinder(new Vector3(0.014f, 0.075f, 0f), 0.0018f, 0.06f, 6);
        return b.Build("sound_attractor");
    }

    /// <summary>
    /// A rocket, nose along +Z, 50 cm: an ogive warhead with its fuze tip, a banded motor tube, four swept fins and
    /// the nozzle at the back.
    /// </summary>
    public static Mesh Rocket()
    {
        var b = new MeshBuilder();
        var warhead = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (0.06f, 0f), (0.06f, 0.04f), (0.12f, 0.041f), (0.17f, 0.036f), (0.21f, 0.025f), (0.235f, 0.012f), (0.245f, 0.006f), (0.25f, 0f),
        }, 20).Build("rocket_warhead");
        b.WithColor(Warhead).Add(warhead, Matrix4x4.Identity);
        b.WithColor(Brass).Cylinder(new Vector3(0f, 0f, 0.248f), 0.006f, 0.01f, 10, MathUtil.Euler(90f, 0f, 0f));
        var motor = new RifleShapes().Lathe(Vector3.Zero, new[]
        {
            (-0.25f, 0f), (-0.25f, 0.018f), (-0.235f, 0.022f), (-0.225f, 0.019f), (-0.21f, 0.019f), (-0.2f, 0.021f), (0.06f, 0.021f), (0.06f, 0f),
        }, 16).Build("rocket_motor");
        b.WithColor(Sand).Add(motor, Matrix4x4.Identity);
        b.WithColor(DarkSteel).Cylinder(new Vector3(0f, 0f, 0.055f), 0.0415f, 0.012f, 20, MathUtil.Euler(90f, 0f, 0f));
        var fin = new RifleShapes().Slab(Vector3.Zero, new Vector2[] { new(-0.2f, 0.02f), new(-0.13f, 0.02f), new(-0.2f, 0.06f), new(-0.235f, 0.06f) }, 0.003f, 0.001f).Build("rocket_fin");
        for (int k = 0; k < 4; k++)
            b.WithColor(DarkOlive).Add(fin, Matrix4x4.CreateRotationZ(k * MathF.PI / 2f + MathF.PI / 4f));
        b.WithColor(DarkSteel).Cylinder(new Vector3(0f, 0f, -0.255f), 0.013f, 0.012f, 12, MathUtil.Euler(90f, 0f, 0f));
        return b.Build("rocket");
    }

    /// <summary>
    /// The launcher, muzzle along +Z, held at its grip: a long tube with flared ends and a loaded warhead showing,
    /// a pistol grip and trigger, a fore grip, a folding sight, the shoulder pad and the sling loops.
    /// </summary>
    public static Mesh Launcher()
    {
        var b = new MeshBuilder();
        var tube = new RifleShapes().Lathe(new Vector3(0f, 0.07f, 0f), new[]
        {
            (-0.6f, 0f), (-0.6f, 0.052f), (-0.57f, 0.047f), (-0.45f, 0.045f), (-0.44f, 0.049f), (-0.4f, 0.049f), (-0.39f, 0.045f),
            (0.34f, 0.045f), (0.35f, 0.049f), (0.39f, 0.049f), (0.4f, 0.045f), (0.52f, 0.046f), (0.56f, 0.054f), (0.56f, 0f),
        }, 22).Build("launcher_tube");
        b.WithColor(Olive).Add(tube, Matrix4x4.Identity);
        // The bore's dark mouth and the warhead sitting in it.
        b.WithColor(DarkSteel).Cylinder(new Vector3(0f, 0.07f, 0.561f), 0.043f, 0.004f, 20, MathUtil.Euler(90f, 0f, 0f));
        var nose = new RifleShapes().Lathe(new Vector3(0f, 0.07f, 0f), new[] { (0.5f, 0f), (0.5f, 0.04f), (0.57f, 0.038f), (0.62f, 0.026f), (0.65f, 0.01f), (0.655f, 0f) }, 18).Build("launcher_warhead");
        b.WithColor(Warhead).Add(nose, Matrix4x4.Identity);
        // Pistol grip, trigger and guard under the tube; the fore grip further on.
        var grip = new RifleShapes().Slab(Vector3.Zero, new Vector2[] { new(-0.02f, 0.025f), new(0.025f, 0.025f), new(0.01f, -0.09f), new(-0.035f, -0.095f), new(-0.045f, -0.08f) }, 0.032f, 0.008f).Build("launcher_grip");
        b.WithColor(GripRubber).Add(grip, Matrix4x4.Identity);
        b.WithColor(DarkSteel).Box(new Vector3(0f, 0.01f, 0.05f), new Vector3(0.008f, 0.004f, 0.06f));
        b.WithColor(DarkSteel).Box(new Vector3(0f, 0.0f, 0.035f), new Vector3(0.006f, 0.022f, 0.006f), MathUtil.Euler(-10f, 0f, 0f));
        b.WithColor(GripRubber).Box(new Vector3(0f, -0.015f, 0.26f), new Vector3(0.03f, 0.08f, 0.035f), MathUtil.Euler(8f, 0f, 0f));
        // The folding sight on the left of the tube and the shoulder pad at the back.
        b.WithColor(DarkSteel).Box(new Vector3(-0.05f, 0.13f, 0.06f), new Vector3(0.012f, 0.05f, 0.012f));
        b.WithColor(DarkSteel).Box(new Vector3(-0.05f, 0.16f, 0.06f), new Vector3(0.03f, 0.012f, 0.006f));
        b.WithColor(GripRubber).Box(new Vector3(0f, 0.02f, -0.3f), new Vector3(0.05f, 0.05f, 0.16f));
        b.WithColor(Brass).Box(new Vector3(0.048f, 0.07f, -0.42f), new Vector3(0.006f, 0.02f, 0.03f));
        b.WithColor(Brass).Box(new Vector3(0.048f, 0.07f, 0.42f), new Vector3(0.006f, 0.02f, 0.03f));
        return b.Build("launcher");
    }
}
