using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>One of the four guns the player can carry into the combat levels.</summary>
public sealed record GunInfo(int Index, string Name, string Role, string Blurb, bool Free);

/// <summary>The four guns, in selector order, and the models that show them.</summary>
public static class GunCatalog
{
    public static readonly IReadOnlyList<GunInfo> Guns = new[]
    {
        new GunInfo(0, "P-12 Sidearm", "Pistol", "Light, quick to draw, accurate at short range.", true),
        new GunInfo(1, "Vole SMG", "Submachine gun", "A storm of bullets up close.", true),
        new GunInfo(2, "M6 Carbine", "Rifle", "Steady and accurate out to long range.", false),
        new GunInfo(3, "K7 Battle Rifle", "Heavy rifle", "Heavy rounds that drop a soldier fast.", false),
    };

    private static readonly Color Steel = Color.Hex("#5a616b");
    private static readonly Color DarkSteel = Color.Hex("#383d44");
    private static readonly Color Polymer = Color.Hex("#46543f");
    private static readonly Color Wood = Color.Hex("#7a4a26");
    private static readonly Color Sand = Color.Hex("#b79a6a");
    private static readonly Color Accent = Color.Hex("#d08a2e");

    /// <summary>A model of gun <paramref name="index"/>, muzzle along +Z, about life size (metres), centred on its grip.</summary>
    public static Mesh BuildModel(int index)
    {
        var b = new MeshBuilder();
        switch (index)
        {
            case 0: Pistol(b); break;
            case 1: Smg(b); break;
            case 2: Carbine(b); break;
            default: BattleRifle(b); break;
        }
        return b.Build("gun_" + index);
    }

    private static Quaternion AlongZ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static Quaternion Tilt(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);

    private static void Pistol(MeshBuilder b)
    {
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.07f, 0.05f), new Vector3(0.032f, 0.035f, 0.2f));      // slide
        b.WithColor(Steel).Box(new Vector3(0, 0.04f, 0.04f), new Vector3(0.03f, 0.03f, 0.17f));           // frame
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.065f, 0.16f), 0.008f, 0.02f, 10, AlongZ);       // muzzle
        b.WithColor(Polymer).Box(new Vector3(0, -0.03f, -0.02f), new Vector3(0.03f, 0.11f, 0.045f), Tilt(-12)); // grip
        b.WithColor(Steel).Box(new Vector3(0, 0.0f, 0.03f), new Vector3(0.008f, 0.03f, 0.045f));          // trigger guard
        b.WithColor(Accent).Box(new Vector3(0, 0.09f, 0.14f), new Vector3(0.006f, 0.008f, 0.006f));       // front sight
    }

    private static void Smg(MeshBuilder b)
    {
        b.WithColor(Steel).Box(new Vector3(0, 0.05f, 0.05f), new Vector3(0.045f, 0.06f, 0.3f));            // receiver
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.055f, 0.26f), 0.012f, 0.14f, 12, AlongZ);        // barrel
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.05f, 0.09f), new Vector3(0.025f, 0.16f, 0.035f), Tilt(8)); // magazine
        b.WithColor(Polymer).Box(new Vector3(0, -0.03f, -0.04f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-15)); // grip
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.04f, -0.2f), new Vector3(0.02f, 0.02f, 0.2f));         // folding stock bar
        b.WithColor(Polymer).Box(new Vector3(0, 0.02f, -0.3f), new Vector3(0.03f, 0.07f, 0.02f));          // butt plate
        b.WithColor(Accent).Box(new Vector3(0, 0.09f, 0.0f), new Vector3(0.012f, 0.02f, 0.05f));           // sight
    }

    private static void Carbine(MeshBuilder b)
    {
        b.WithColor(Sand).Box(new Vector3(0, 0.05f, 0.08f), new Vector3(0.05f, 0.07f, 0.36f));             // receiver
        b.WithColor(Sand).Box(new Vector3(0, 0.05f, 0.36f), new Vector3(0.055f, 0.06f, 0.22f));            // handguard
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.055f, 0.56f), 0.011f, 0.22f, 12, AlongZ);        // barrel
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.06f, 0.14f), new Vector3(0.028f, 0.17f, 0.06f), Tilt(14)); // curved-ish magazine
        b.WithColor(Polymer).Box(new Vector3(0, -0.035f, -0.03f), new Vector3(0.035f, 0.11f, 0.045f), Tilt(-18)); // grip
        b.WithColor(Sand).Box(new Vector3(0, 0.03f, -0.25f), new Vector3(0.045f, 0.09f, 0.26f));           // stock
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.105f, 0.08f), new Vector3(0.03f, 0.04f, 0.12f));       // optic body
        b.WithColor(Accent).Cylinder(new Vector3(0, 0.105f, 0.15f), 0.017f, 0.02f, 12, AlongZ);           // optic lens ring
    }

    private static void BattleRifle(MeshBuilder b)
    {
        b.WithColor(Steel).Box(new Vector3(0, 0.05f, 0.08f), new Vector3(0.055f, 0.08f, 0.4f));            // receiver
        b.WithColor(Wood).Box(new Vector3(0, 0.04f, 0.4f), new Vector3(0.06f, 0.065f, 0.26f));             // wooden handguard
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.06f, 0.62f), 0.013f, 0.26f, 12, AlongZ);         // barrel
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.06f, 0.76f), 0.02f, 0.05f, 12, AlongZ);          // muzzle brake
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.07f, 0.16f), new Vector3(0.032f, 0.18f, 0.07f), Tilt(20)); // magazine
        b.WithColor(Wood).Box(new Vector3(0, -0.035f, -0.03f), new Vector3(0.04f, 0.11f, 0.05f), Tilt(-18));    // grip
        b.WithColor(Wood).Box(new Vector3(0, 0.02f, -0.27f), new Vector3(0.05f, 0.1f, 0.3f));              // stock
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.105f, 0.25f), new Vector3(0.01f, 0.03f, 0.01f));       // front sight
    }
}
