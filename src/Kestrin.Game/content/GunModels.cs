using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The four guns' models, muzzle along +Z, life size (metres), centred on the grip: slides and receivers cut from
/// side outlines with softened edges, turned barrels, muzzles and tubes, serrations, ports, rails, stippled grips,
/// triggers and guards. The sights stand exactly where <see cref="GunCatalog.Handling"/> puts their points.
/// </summary>
internal static class GunModels
{
    private static readonly Color Steel = Color.Hex("#5a616b");
    private static readonly Color DarkSteel = Color.Hex("#383d44");
    private static readonly Color Black = Color.Hex("#1c1e21");
    private static readonly Color MagazineSteel = Color.Hex("#2e3238");
    private static readonly Color Bore = Color.Hex("#0a0a0b");
    private static readonly Color Polymer = Color.Hex("#46543f");
    private static readonly Color PolymerDark = Color.Hex("#343f2f");
    private static readonly Color Wood = Color.Hex("#7a4a26");
    private static readonly Color WoodDark = Color.Hex("#5a3519");
    private static readonly Color Sand = Color.Hex("#b79a6a");
    private static readonly Color SandDark = Color.Hex("#8f784f");
    private static readonly Color Brass = Color.Hex("#c9a04a");
    private static readonly Color Accent = Color.Hex("#d08a2e");
    private static readonly Color SightDot = Color.Hex("#e9ecd6");
    private static readonly Color RedDot = Color.Hex("#ff2a1a");
    private static readonly Color Lens = Color.Hex("#2c4a5a");

    /// <summary>Each gun's pistol grip, which the firing hand wraps round.</summary>
    internal static readonly GunHands.GripFrame[] Grips =
    {
        new(new Vector3(0f, -0.028f, -0.022f), 12f, 0.112f, 0.046f, 0.03f),
        new(new Vector3(0f, -0.032f, -0.04f), 15f, 0.1f, 0.046f, 0.032f, Receiver: 0.019f),
        new(new Vector3(0f, -0.04f, -0.035f), 18f, 0.1f, 0.042f, 0.032f, Receiver: 0.021f),
        new(new Vector3(0f, -0.035f, -0.035f), 18f, 0.1f, 0.05f, 0.036f, Receiver: 0.026f),
    };

    /// <summary>Where the index finger meets each trigger's face.</summary>
    internal static readonly Vector3[] Triggers =
    {
        new(0f, 0.012f, 0.038f), new(0f, -0.013f, 0.019f), new(0f, -0.015f, 0.057f), new(0f, -0.008f, 0.036f),
    };

    /// <summary>The submachine gun's vertical fore-grip, which the other hand holds.</summary>
    internal static readonly GunHands.GripFrame? ForeGrip = new(new Vector3(0f, -0.03f, 0.215f), -6f, 0.075f, 0.032f, 0.028f);

    /// <summary>The long guns' fore-ends where the other hand cradles them: the axis under the hand and the radius there.</summary>
    internal static readonly GunHands.ForeEnd?[] ForeEnds =
    {
        null, null, new(new Vector3(0f, 0.055f, 0.34f), 0.029f, -80f), new(new Vector3(0f, 0.04f, 0.37f), 0.033f, -70f),
    };

    /// <summary>Each gun's ejection port, on its right side (model axes).</summary>
    internal static readonly Vector3[] Ports =
    {
        new(0.017f, 0.078f, 0.028f), new(0.026f, 0.062f, 0.035f), new(0.025f, 0.058f, 0.05f), new(0.028f, 0.066f, 0.06f),
    };

    /// <summary>Each gun's spent case: length and radius (metres).</summary>
    internal static readonly (float Length, float Radius)[] Cases = { (0.019f, 0.0048f), (0.019f, 0.0048f), (0.045f, 0.0048f), (0.051f, 0.006f) };

    /// <summary>A gun's model in two parts: everything but the wood, and the wooden furniture (null for a gun without).</summary>
    public static (Mesh Finish, Mesh? Wood) Parts(Mesh model)
    {
        var finish = Split(model, wood: false, model.Name);
        var wood = Split(model, wood: true, model.Name + "_wood");
        return (finish, wood.TriangleCount > 0 ? wood : null);
    }

    private static bool IsWood(Color c) => c == Wood || c == WoodDark;

    // The triangles of a mesh whose colour is (or is not) a wood colour, as a mesh of their own.
    private static Mesh Split(Mesh mesh, bool wood, string name)
    {
        var colors = mesh.Colors;
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var ix = new List<int>();
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            bool isWood = colors != null && IsWood(colors[mesh.Indices[t]]);
            if (isWood != wood) continue;
            for (int k = 0; k < 3; k++)
            {
                int i = mesh.Indices[t + k];
                if (!map.TryGetValue(i, out int j))
                {
                    j = v.Count;
                    map[i] = j;
                    v.Add(mesh.Vertices[i]); n.Add(mesh.Normals[i]); uv.Add(mesh.Uvs[i]); c.Add(colors?[i] ?? Color.White);
                }
                ix.Add(j);
            }
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), ix.ToArray(), c.ToArray());
    }

    /// <summary>The finish of the metal and polymer: a faint, fine mottle that keeps the flat faces from looking painted on.</summary>
    public static TextureData FinishTexture => _finish.Value;
    /// <summary>Walnut grain running along the gun, for its wooden furniture.</summary>
    public static TextureData WoodTexture => _wood.Value;

    private static readonly Lazy<TextureData> _finish = new(() => TextureData.Generate("gun_finish", 128, 128, (x, y) =>
    {
        float v = 0.9f + (Noise(x, y, 0.09f, 3) - 0.5f) * 0.12f + (Noise(x * 7, y, 0.5f, 5) - 0.5f) * 0.05f;
        return new Color(v, v, v);
    }));

    private static readonly Lazy<TextureData> _wood = new(() => TextureData.Generate("gun_wood", 256, 128, (x, y) =>
    {
        // Grain along u, wavering, with darker late-wood lines and a soft figure.
        float wave = Noise(x, y, 0.015f, 3) * 9f;
        float lines = MathF.Pow(0.5f + 0.5f * MathF.Sin((y + wave) * 0.9f), 6f);
        float figure = Noise(x, y * 4, 0.03f, 2);
        float v = 0.98f - lines * 0.22f - (figure - 0.5f) * 0.12f;
        return new Color(v, v * 0.96f, v * 0.92f);
    }));

    private static float Noise(int x, int y, float frequency, int seed)
    {
        float fx = x * frequency, fy = y * frequency;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, tx), MathUtil.Lerp(c, d, tx), ty);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffffff) / (float)0xffffff;
        }
    }

    public static Mesh Build(int index)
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

    // ---- the parts ------------------------------------------------------------------------------

    private static Quaternion Tilt(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    private static Quaternion AlongZ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static Matrix4x4 At(Vector3 position, Quaternion? rotation = null) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    /// <summary>A box with chamfered, softened edges, turned by <paramref name="rotation"/>.</summary>
    private static void Bevel(MeshBuilder b, Color color, Vector3 center, Vector3 size, float bevel, Quaternion? rotation = null) =>
        b.WithColor(color).Add(new RifleShapes().Block(Vector3.Zero, size, bevel).Build("part"), At(center, rotation));

    /// <summary>A piece cut from a side outline of (z, y) points, <paramref name="width"/> across, its side edges softened.</summary>
    private static void Outline(MeshBuilder b, Color color, float width, float bevel, params Vector2[] zy) =>
        b.WithColor(color).Add(new RifleShapes().Slab(Vector3.Zero, zy, width, bevel).Build("part"), Matrix4x4.Identity);

    /// <summary>A part turned about a line along Z at height <paramref name="y"/>, from an outline of (z, radius).</summary>
    private static void Turned(MeshBuilder b, Color color, float y, int segments, params (float Z, float R)[] outline) =>
        b.WithColor(color).Add(new RifleShapes().Lathe(new Vector3(0f, y, 0f), outline, segments).Build("part"), Matrix4x4.Identity);

    /// <summary>A turned part placed and turned by a matrix (its own axis along Z through the origin).</summary>
    private static void Turned(MeshBuilder b, Color color, Matrix4x4 at, int segments, params (float Z, float R)[] outline) =>
        b.WithColor(color).Add(new RifleShapes().Lathe(Vector3.Zero, outline, segments).Build("part"), at);

    /// <summary>The dark bore in a muzzle's face.</summary>
    private static void BoreHole(MeshBuilder b, float y, float z, float radius) =>
        b.WithColor(Bore).Cylinder(new Vector3(0f, y, z + 0.0004f), radius, 0.001f, 12, AlongZ);

    /// <summary>Grooves cut across both sides of a slide or receiver: thin dark ribs standing a hair proud of the face.</summary>
    private static void Serrations(MeshBuilder b, Color color, float halfWidth, float y, float height, float zFrom, float zTo, int count, float slant = 0f)
    {
        for (int k = 0; k < count; k++)
        {
            float z = zFrom + (zTo - zFrom) * k / Math.Max(1, count - 1);
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(color).Box(new Vector3(side * (halfWidth + 0.0004f), y, z), new Vector3(0.0012f, height, 0.0018f), Tilt(slant));
        }
    }

    /// <summary>A rail on top (or under) a gun: a base with cross teeth, from <paramref name="z0"/> to <paramref name="z1"/>, its teeth's top at <paramref name="top"/>.</summary>
    private static void Rail(MeshBuilder b, Color color, float top, float z0, float z1, float width = 0.021f, bool under = false)
    {
        float s = under ? -1f : 1f;
        Bevel(b, color, new Vector3(0f, top - s * 0.0055f, (z0 + z1) / 2f), new Vector3(width, 0.006f, z1 - z0), 0.0015f);
        for (float z = z0 + 0.004f; z + 0.004f <= z1; z += 0.01f)
            b.WithColor(color).Box(new Vector3(0f, top - s * 0.0018f, z + 0.0025f), new Vector3(width * 0.82f, 0.0036f, 0.005f));
    }

    /// <summary>
    /// A pistol grip, upright in its own axes (y up the grip, z ahead) and then tilted back by <paramref name="tilt"/>
    /// about <paramref name="center"/>: a softened body with a palm swell, a stippled panel on each side, and finger
    /// grooves down its front.
    /// </summary>
    private static void Grip(MeshBuilder b, Color color, Color stipple, GunHands.GripFrame frame, bool checkered = false)
    {
        float height = frame.Height, depth = frame.Depth, width = frame.Width;
        var g = new MeshBuilder();
        float hh = height / 2f, hd = depth / 2f;
        g.WithColor(color).Add(new RifleShapes().Slab(Vector3.Zero, new Vector2[]
        {
            new(-hd, hh), new(hd * 0.85f, hh), new(hd, hh * 0.4f), new(hd * 0.95f, -hh * 0.85f), new(hd * 0.75f, -hh),
            new(-hd * 0.8f, -hh), new(-hd * 1.05f, -hh * 0.7f), new(-hd * 1.1f, hh * 0.2f),
        }, width, width * 0.28f).Build("grip"), Matrix4x4.Identity);
        // Stippling: a field of small raised dots on each side, in two shades so it catches the light as a texture.
        float step = checkered ? 0.0062f : 0.0052f;
        int row = 0;
        for (float y = -hh * 0.78f; y <= hh * 0.62f; y += step, row++)
        {
            float shift = (row % 2) * step / 2f;
            for (float z = -hd * 0.7f + shift; z <= hd * 0.62f; z += step)
                foreach (float side in new[] { -1f, 1f })
                {
                    var c = ((row + (int)(z / step)) % 3 == 0) ? color : stipple;
                    Dot(g.WithColor(c), new Vector3(side * (width / 2f + 0.0004f), y, z), side, step * 0.28f, checkered);
                }
        }
        // Finger grooves: three shallow ridges down the front strap.
        for (int k = 0; k < 3; k++)
            g.WithColor(stipple).Box(new Vector3(0f, hh * 0.25f - k * height * 0.22f, hd * 0.9f), new Vector3(width * 0.7f, 0.0035f, 0.003f));
        b.Add(g.Build("grip"), frame.Matrix);
    }

    /// <summary>One dot of stippling: a small square facing out of the grip's side (+X or -X), turned to a diamond for chequering.</summary>
    private static void Dot(MeshBuilder b, Vector3 at, float side, float half, bool diamond)
    {
        Vector3 P(float y, float z) => at + (diamond ? new Vector3(0f, (y - z) * 0.7071f, (y + z) * 0.7071f) : new Vector3(0f, y, z));
        if (side > 0f) b.Quad(P(-half, -half), P(half, -half), P(half, half), P(-half, half));
        else b.Quad(P(-half, half), P(half, half), P(half, -half), P(-half, -half));
    }

    /// <summary>A trigger guard (a bow under the frame from <paramref name="back"/> to <paramref name="front"/>) and a curved trigger blade.</summary>
    private static void TriggerGroup(MeshBuilder b, Color guard, float top, float bottom, float back, float front, float thickness = 0.008f)
    {
        float mid = (back + front) / 2f;
        Bevel(b, guard, new Vector3(0f, bottom + 0.0025f, (back + front) / 2f - 0.004f), new Vector3(thickness, 0.005f, front - back - 0.008f), 0.0018f);
        Bevel(b, guard, new Vector3(0f, (top + bottom) / 2f + 0.002f, front), new Vector3(thickness, top - bottom - 0.002f, 0.0055f), 0.0018f, Tilt(14f));
        Bevel(b, guard, new Vector3(0f, bottom + 0.004f, front - 0.004f), new Vector3(thickness, 0.008f, 0.008f), 0.0025f, Tilt(45f));
        // The blade, curved back at its foot.
        float h = top - bottom;
        b.WithColor(Black).Box(new Vector3(0f, top - h * 0.28f, mid + 0.002f), new Vector3(0.0045f, h * 0.5f, 0.0038f), Tilt(-6f));
        b.WithColor(Black).Box(new Vector3(0f, top - h * 0.62f, mid + 0.0035f), new Vector3(0.0045f, h * 0.3f, 0.0036f), Tilt(-30f));
    }

    /// <summary>A box magazine tilted by <paramref name="tilt"/> (curved when <paramref name="curve"/> is not zero), with ribs down its sides and a base plate.</summary>
    private static void Magazine(MeshBuilder b, Color color, Color ribs, Vector3 top, float length, float depth, float width, float tilt, float curve = 0f, int parts = 1)
    {
        // Each part continues from the one above, turned a little further forward.
        var at = top;
        float piece = length / parts;
        for (int k = 0; k < parts; k++)
        {
            float angle = tilt + curve * (k + 0.5f) / parts;
            var down = Vector3.Transform(-Vector3.UnitY, Tilt(angle));
            var center = at + down * (piece / 2f);
            Bevel(b, color, center, new Vector3(width, piece + 0.002f, depth), 0.003f, Tilt(angle));
            // Two pressed ribs down each side.
            foreach (float side in new[] { -1f, 1f })
                foreach (float at2 in new[] { -0.22f, 0.12f })
                    Bevel(b, MagazineSteel, center + Vector3.Transform(new Vector3(side * width / 2f, 0f, depth * at2), Tilt(angle)), new Vector3(0.0016f, piece * 0.86f, depth * 0.09f), 0.0006f, Tilt(angle));
            at += down * piece;
        }
        float last = tilt + curve;
        Bevel(b, ribs, at + Vector3.Transform(new Vector3(0f, -0.003f, 0.002f), Tilt(last)), new Vector3(width + 0.004f, 0.007f, depth + 0.006f), 0.0025f, Tilt(last));
    }

    // ---- the sights (their points are fixed in GunCatalog; only their bodies are drawn here) ------------

    /// <summary>A rear sight blade across the top at <paramref name="z"/>, its top on the sight line, with a square notch in the middle.</summary>
    private static void NotchedRear(MeshBuilder b, float bottom, float top, float z, float halfWidth, float halfNotch, float notchDepth, float depth)
    {
        float side = halfWidth - halfNotch;
        b.WithColor(DarkSteel).Box(new Vector3(-(halfNotch + side / 2f), (bottom + top) / 2f, z), new Vector3(side, top - bottom, depth));
        b.WithColor(DarkSteel).Box(new Vector3(halfNotch + side / 2f, (bottom + top) / 2f, z), new Vector3(side, top - bottom, depth));
        float floor = top - notchDepth;
        if (floor > bottom) b.WithColor(DarkSteel).Box(new Vector3(0f, (bottom + floor) / 2f, z), new Vector3(2f * halfNotch, floor - bottom, depth));
    }

    /// <summary>A front post standing from <paramref name="bottom"/> up to the sight line.</summary>
    private static void FrontPost(MeshBuilder b, float bottom, float top, float z, float halfWidth, float depth, Color color) =>
        b.WithColor(color).Box(new Vector3(0f, (bottom + top) / 2f, z), new Vector3(2f * halfWidth, top - bottom, depth));

    // ---- the guns -------------------------------------------------------------------------------

    private static void Pistol(MeshBuilder b)
    {
        const float slideTop = 0.0875f, slideBottom = 0.053f, half = 0.015f, bore = 0.066f;
        // The slide: chamfered along its top, its nose and tail cut back, grooves at the back and front.
        Outline(b, DarkSteel, 2f * half, 0.004f,
            new(-0.052f, slideBottom), new(0.15f, slideBottom), new(0.153f, 0.057f), new(0.153f, 0.08f), new(0.146f, slideTop),
            new(-0.046f, slideTop), new(-0.052f, 0.081f));
        Serrations(b, Black, half, 0.07f, 0.024f, -0.046f, -0.014f, 8, slant: 8f);
        Serrations(b, Black, half, 0.071f, 0.02f, 0.108f, 0.128f, 5, slant: 8f);
        // The ejection port on the right, the barrel's hood showing in it.
        b.WithColor(Bore).Box(new Vector3(half + 0.0003f, 0.078f, 0.028f), new Vector3(0.0012f, 0.014f, 0.04f));
        Bevel(b, Steel, new Vector3(half + 0.0006f, 0.0805f, 0.029f), new Vector3(0.0016f, 0.008f, 0.034f), 0.0006f);
        b.WithColor(Steel).Box(new Vector3(0f, slideTop + 0.0004f, 0.028f), new Vector3(0.02f, 0.0012f, 0.036f));
        // The barrel's crown standing just out of the slide's nose, with its bore.
        Turned(b, Steel, bore, 16, (0.145f, 0f), (0.145f, 0.0068f), (0.1545f, 0.0068f), (0.1555f, 0.006f), (0.1555f, 0f));
        BoreHole(b, bore, 0.1555f, 0.0045f);
        // The frame: a dust cover with a short rail under the slide, the slide stop and the take-down lever.
        Outline(b, Polymer, 0.028f, 0.004f,
            new(-0.05f, 0.03f), new(0.125f, 0.03f), new(0.142f, 0.036f), new(0.142f, slideBottom), new(-0.054f, slideBottom), new(-0.06f, 0.045f));
        for (int k = 0; k < 3; k++) b.WithColor(PolymerDark).Box(new Vector3(0f, 0.0295f, 0.09f + k * 0.016f), new Vector3(0.024f, 0.002f, 0.006f));
        Bevel(b, Black, new Vector3(-half - 0.0008f, 0.05f, 0.032f), new Vector3(0.002f, 0.006f, 0.032f), 0.001f);
        Bevel(b, Black, new Vector3(-half - 0.0008f, 0.046f, 0.062f), new Vector3(0.002f, 0.006f, 0.01f), 0.001f);
        // The hammer and beavertail at the back.
        Bevel(b, Black, new Vector3(0f, 0.072f, -0.056f), new Vector3(0.008f, 0.014f, 0.008f), 0.002f, Tilt(-20f));
        Bevel(b, Polymer, new Vector3(0f, 0.047f, -0.058f), new Vector3(0.024f, 0.008f, 0.014f), 0.003f, Tilt(-10f));
        TriggerGroup(b, Polymer, top: 0.03f, bottom: -0.006f, back: 0.006f, front: 0.068f);
        Grip(b, Polymer, PolymerDark, Grips[0]);
        // The magazine's base plate under the grip.
        Bevel(b, Black, new Vector3(0f, -0.028f, -0.022f) + Vector3.Transform(new Vector3(0f, -0.059f, 0.001f), Tilt(12f)), new Vector3(0.032f, 0.007f, 0.05f), 0.002f, Tilt(12f));

        // Three-dot iron sights on the slide: a notched rear blade and an orange front post.
        const float h = GunCatalog.PistolSightLine;
        NotchedRear(b, slideTop, h, GunCatalog.PistolRearZ, halfWidth: 0.013f, halfNotch: 0.0035f, notchDepth: 0.007f, depth: 0.01f);
        b.WithColor(SightDot).Box(new Vector3(-0.008f, h - 0.005f, GunCatalog.PistolRearZ - 0.0052f), new Vector3(0.0025f, 0.0025f, 0.0005f));
        b.WithColor(SightDot).Box(new Vector3(0.008f, h - 0.005f, GunCatalog.PistolRearZ - 0.0052f), new Vector3(0.0025f, 0.0025f, 0.0005f));
        FrontPost(b, slideTop, h, GunCatalog.PistolFrontZ, halfWidth: 0.0018f, depth: 0.006f, Accent);
        b.WithColor(SightDot).Box(new Vector3(0f, h - 0.0025f, GunCatalog.PistolFrontZ - 0.0032f), new Vector3(0.0025f, 0.0025f, 0.0005f));
    }

    private static void Smg(MeshBuilder b)
    {
        const float axis = 0.055f, top = 0.08f;
        // The receiver: a round steel tube, its end cap at the back, a cocking handle on the left.
        Turned(b, Steel, axis, 20, (-0.112f, 0f), (-0.112f, 0.018f), (-0.105f, 0.025f), (0.2f, 0.025f), (0.205f, 0.021f), (0.205f, 0f));
        Turned(b, DarkSteel, axis, 20, (-0.122f, 0f), (-0.122f, 0.02f), (-0.11f, 0.023f), (-0.1f, 0.023f), (-0.1f, 0f));
        b.WithColor(Bore).Box(new Vector3(-0.0245f, axis, 0.08f), new Vector3(0.002f, 0.005f, 0.11f));
        Turned(b, Black, At(new Vector3(-0.032f, axis, 0.13f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)), 10, (0f, 0f), (0f, 0.0045f), (0.016f, 0.0045f), (0.018f, 0.006f), (0.024f, 0.006f), (0.024f, 0f));
        // The ejection port on the right, ribs along the top.
        b.WithColor(Bore).Box(new Vector3(0.0235f, axis + 0.007f, 0.035f), new Vector3(0.004f, 0.011f, 0.042f));
        b.WithColor(Brass).Box(new Vector3(0.021f, axis + 0.006f, 0.035f), new Vector3(0.003f, 0.006f, 0.02f));
        Rail(b, DarkSteel, top + 0.004f, -0.035f, 0.16f, 0.016f);
        // The barrel shroud with its cooling holes, the barrel and the muzzle nut.
        Turned(b, DarkSteel, axis, 20, (0.2f, 0f), (0.2f, 0.019f), (0.29f, 0.019f), (0.295f, 0.016f), (0.295f, 0f));
        for (int k = 0; k < 5; k++)
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(Bore).Box(new Vector3(side * 0.0188f, axis, 0.212f + k * 0.016f), new Vector3(0.002f, 0.008f, 0.009f));
        Turned(b, Steel, axis, 14, (0.29f, 0f), (0.29f, 0.0085f), (0.318f, 0.0085f), (0.318f, 0.0115f), (0.335f, 0.0115f), (0.337f, 0.01f), (0.337f, 0f));
        BoreHole(b, axis, 0.337f, 0.0045f);
        // The lower: trigger housing, magazine well, and a vertical fore-grip under the shroud.
        Outline(b, Polymer, 0.038f, 0.006f,
            new(-0.095f, 0.036f), new(0.19f, 0.036f), new(0.19f, 0.022f), new(0.13f, 0.004f), new(-0.07f, 0.004f), new(-0.095f, 0.02f));
        Bevel(b, Polymer, new Vector3(0f, 0.002f, 0.093f), new Vector3(0.034f, 0.02f, 0.046f), 0.004f, Tilt(-8f));
        Bevel(b, Polymer, new Vector3(0f, 0.015f, 0.215f), new Vector3(0.032f, 0.02f, 0.05f), 0.005f);
        Bevel(b, Polymer, ForeGrip!.Value.Center, new Vector3(ForeGrip.Value.Width, ForeGrip.Value.Height, ForeGrip.Value.Depth), 0.009f, Tilt(ForeGrip.Value.Tilt));
        for (int k = 0; k < 4; k++) b.WithColor(PolymerDark).Box(new Vector3(0f, -0.012f - k * 0.015f, 0.2325f), new Vector3(0.022f, 0.004f, 0.004f), Tilt(-6f));
        Magazine(b, DarkSteel, Black, new Vector3(0f, 0.005f, 0.092f), 0.15f, 0.03f, 0.022f, -8f);
        TriggerGroup(b, Polymer, top: 0.005f, bottom: -0.025f, back: -0.012f, front: 0.048f);
        Grip(b, Polymer, PolymerDark, Grips[1]);
        // The folding stock: two rods back to a padded butt plate.
        foreach (float side in new[] { -1f, 1f })
            b.WithColor(Black).Cylinder(new Vector3(side * 0.012f, 0.045f, -0.215f), 0.0035f, 0.19f, 8, AlongZ);
        Bevel(b, Black, new Vector3(0f, 0.045f, -0.13f), new Vector3(0.034f, 0.012f, 0.012f), 0.003f);
        Bevel(b, PolymerDark, new Vector3(0f, 0.02f, -0.31f), new Vector3(0.034f, 0.085f, 0.018f), 0.006f);
        Bevel(b, Black, new Vector3(0f, 0.02f, -0.322f), new Vector3(0.036f, 0.088f, 0.008f), 0.003f);

        // A rear aperture (a square ring round the sight line) and a front post between two guard ears.
        const float h = GunCatalog.SmgSightLine, hole = 0.003f, frame = 0.0075f, crown = h + 0.0075f;
        float zr = GunCatalog.SmgRearZ, d = 0.008f;
        b.WithColor(DarkSteel).Box(new Vector3(-(hole + (frame - hole) / 2f), (top + crown) / 2f, zr), new Vector3(frame - hole, crown - top, d));
        b.WithColor(DarkSteel).Box(new Vector3(hole + (frame - hole) / 2f, (top + crown) / 2f, zr), new Vector3(frame - hole, crown - top, d));
        b.WithColor(DarkSteel).Box(new Vector3(0f, (h + hole + crown) / 2f, zr), new Vector3(2f * hole, crown - (h + hole), d));
        b.WithColor(DarkSteel).Box(new Vector3(0f, (top + h - hole) / 2f, zr), new Vector3(2f * hole, h - hole - top, d));
        FrontPost(b, top, h, GunCatalog.SmgFrontZ, halfWidth: 0.0015f, depth: 0.006f, Accent);
        b.WithColor(DarkSteel).Box(new Vector3(-0.0075f, (top + h + 0.004f) / 2f, GunCatalog.SmgFrontZ), new Vector3(0.003f, h + 0.004f - top, 0.008f));
        b.WithColor(DarkSteel).Box(new Vector3(0.0075f, (top + h + 0.004f) / 2f, GunCatalog.SmgFrontZ), new Vector3(0.003f, h + 0.004f - top, 0.008f));
    }

    private static void Carbine(MeshBuilder b)
    {
        const float axis = 0.055f, receiverTop = 0.085f;
        // The upper receiver with its forward assist, the ejection port and dust cover, the charging handle.
        Outline(b, Sand, 0.044f, 0.006f,
            new(-0.1f, 0.038f), new(0.255f, 0.038f), new(0.255f, 0.076f), new(0.25f, 0.079f), new(-0.095f, 0.079f), new(-0.1f, 0.074f));
        Turned(b, SandDark, At(new Vector3(0.023f, 0.068f, -0.04f), Tilt(-8f)), 12, (0f, 0f), (0f, 0.007f), (0.03f, 0.007f), (0.034f, 0.005f), (0.034f, 0f));
        b.WithColor(Black).Box(new Vector3(0.0225f, 0.058f, 0.05f), new Vector3(0.002f, 0.018f, 0.06f));
        for (int k = 0; k < 4; k++) b.WithColor(SandDark).Box(new Vector3(0.0238f, 0.052f + k * 0.004f, 0.05f), new Vector3(0.0008f, 0.0012f, 0.052f));
        Bevel(b, Black, new Vector3(0f, 0.076f, -0.105f), new Vector3(0.04f, 0.008f, 0.012f), 0.002f);
        Rail(b, Black, receiverTop + 0.003f, -0.095f, 0.25f);
        // The lower receiver and its magazine well, with the selector on the left.
        Outline(b, Sand, 0.042f, 0.006f,
            new(-0.09f, 0.039f), new(0.175f, 0.039f), new(0.175f, 0.012f), new(0.12f, -0.004f), new(-0.06f, -0.004f), new(-0.092f, 0.018f));
        Bevel(b, SandDark, new Vector3(0f, 0.0f, 0.132f), new Vector3(0.036f, 0.03f, 0.072f), 0.006f, Tilt(-14f));
        Turned(b, Black, At(new Vector3(-0.021f, 0.03f, -0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)), 10, (0f, 0f), (0f, 0.006f), (0.004f, 0.006f), (0.004f, 0f));
        Bevel(b, Black, new Vector3(-0.024f, 0.03f, -0.0f), new Vector3(0.002f, 0.003f, 0.016f), 0.0008f, Tilt(-30f));
        // The free-floated handguard, eight-sided, slotted along its flanks, with a short rail under its tip.
        Turned(b, Sand, axis, 8, (0.25f, 0f), (0.25f, 0.029f), (0.46f, 0.029f), (0.47f, 0.025f), (0.47f, 0f));
        for (int k = 0; k < 4; k++)
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(Black).Box(new Vector3(side * 0.0272f, axis - 0.001f, 0.285f + k * 0.046f), new Vector3(0.002f, 0.007f, 0.032f));
        Rail(b, Black, axis - 0.036f, 0.41f, 0.465f, 0.018f, under: true);
        Rail(b, Black, axis + 0.034f, 0.27f, 0.46f, 0.018f);
        // The barrel, tapering to a slotted flash hider, and its bore.
        Turned(b, DarkSteel, axis, 14, (0.46f, 0f), (0.46f, 0.0095f), (0.52f, 0.0085f), (0.64f, 0.0078f), (0.64f, 0f));
        Turned(b, Black, axis, 14, (0.63f, 0f), (0.63f, 0.0105f), (0.672f, 0.0105f), (0.675f, 0.0095f), (0.675f, 0f));
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.PI / 3f * k * 2f;
            b.WithColor(Bore).Box(new Vector3(MathF.Sin(a) * 0.0102f, axis + MathF.Cos(a) * 0.0102f, 0.66f), new Vector3(0.003f, 0.003f, 0.022f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a));
        }
        BoreHole(b, axis, 0.675f, 0.0048f);
        Magazine(b, DarkSteel, Black, new Vector3(0f, 0.006f, 0.135f), 0.17f, 0.058f, 0.026f, -12f, curve: -16f, parts: 3);
        TriggerGroup(b, SandDark, top: 0.0f, bottom: -0.027f, back: 0.03f, front: 0.082f);
        Grip(b, PolymerDark, Black, Grips[2]);
        // The stock: a buffer tube and a sliding stock on it with a cheek rest and a rubber pad.
        Turned(b, Black, axis - 0.004f, 16, (-0.3f, 0f), (-0.3f, 0.0145f), (-0.1f, 0.0145f), (-0.1f, 0f));
        Outline(b, Sand, 0.044f, 0.009f,
            new(-0.22f, 0.07f), new(-0.38f, 0.075f), new(-0.388f, 0.066f), new(-0.388f, -0.02f), new(-0.37f, -0.03f), new(-0.24f, 0.02f), new(-0.22f, 0.035f));
        Outline(b, Black, 0.046f, 0.005f, new(-0.386f, 0.074f), new(-0.398f, 0.072f), new(-0.398f, -0.024f), new(-0.386f, -0.027f));

        // A red-dot optic: an open tube round the sight line on a mount, with the dot hanging in its front.
        const float h = GunCatalog.CarbineSightLine, inner = 0.014f, wall = 0.004f;
        float z0 = GunCatalog.CarbineOpticRearZ, z1 = GunCatalog.CarbineDotZ + 0.004f, length = z1 - z0, zm = (z0 + z1) / 2f;
        float bottom = h - inner - wall;
        Bevel(b, Black, new Vector3(0f, (receiverTop + bottom) / 2f + 0.001f, zm), new Vector3(0.022f, bottom - receiverTop + 0.002f, length * 0.8f), 0.002f);
        Turned(b, DarkSteel, h, 24, (z0, inner), (z0, inner + wall), (z0 + 0.004f, inner + wall + 0.0015f), (z1 - 0.004f, inner + wall + 0.0015f), (z1, inner + wall), (z1, inner), (z0, inner));
        b.WithColor(Lens).Add(new RifleShapes().Lathe(new Vector3(0f, h, 0f), new[] { (z1 - 0.0015f, inner), (z1 - 0.0008f, inner), (z1 - 0.0008f, inner + 0.0002f) }, 24).Build("lens"), Matrix4x4.Identity);
        Bevel(b, Accent, new Vector3(0f, h + inner + wall + 0.004f, z0 + 0.016f), new Vector3(0.01f, 0.006f, 0.01f), 0.002f);
        Bevel(b, DarkSteel, new Vector3(inner + wall + 0.004f, h, z0 + 0.016f), new Vector3(0.006f, 0.01f, 0.01f), 0.002f);
        b.WithColor(RedDot).Box(new Vector3(0f, h, GunCatalog.CarbineDotZ), new Vector3(0.0022f, 0.0022f, 0.0004f));               // the dot
    }

    private static void BattleRifle(MeshBuilder b)
    {
        const float axis = 0.06f;
        // The receiver: a stamped steel box, its dust cover ribbed, the ejection port and the charging handle on the right.
        Outline(b, Steel, 0.052f, 0.007f,
            new(-0.125f, 0.012f), new(0.28f, 0.012f), new(0.28f, 0.084f), new(0.27f, 0.09f), new(-0.115f, 0.09f), new(-0.125f, 0.08f));
        for (int k = 0; k < 3; k++) b.WithColor(DarkSteel).Box(new Vector3(-0.012f + k * 0.012f, 0.0902f, 0.12f), new Vector3(0.004f, 0.0015f, 0.24f));
        b.WithColor(Bore).Box(new Vector3(0.0262f, 0.066f, 0.06f), new Vector3(0.0016f, 0.018f, 0.075f));
        b.WithColor(Brass).Box(new Vector3(0.0245f, 0.064f, 0.06f), new Vector3(0.003f, 0.008f, 0.03f));
        b.WithColor(Black).Box(new Vector3(0.0262f, 0.045f, 0.16f), new Vector3(0.0016f, 0.005f, 0.11f));
        Turned(b, DarkSteel, At(new Vector3(0.026f, 0.045f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), 10, (0f, 0f), (0f, 0.004f), (0.018f, 0.004f), (0.02f, 0.0065f), (0.028f, 0.0065f), (0.028f, 0f));
        Bevel(b, DarkSteel, new Vector3(0.0275f, 0.03f, -0.02f), new Vector3(0.003f, 0.006f, 0.022f), 0.001f, Tilt(-20f));
        Serrations(b, DarkSteel, 0.026f, 0.03f, 0.012f, -0.1f, -0.06f, 4);
        // Rivets of the stamped receiver, and the long selector lever over the trigger on the right.
        foreach (var (z, y) in new[] { (-0.1f, 0.02f), (0.1f, 0.02f), (0.22f, 0.02f), (0.25f, 0.075f), (-0.04f, 0.02f) })
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(DarkSteel).Sphere(new Vector3(side * 0.026f, y, z), 0.0028f, 8, 5);
        Bevel(b, DarkSteel, new Vector3(0.0272f, 0.058f, 0.0f), new Vector3(0.0025f, 0.008f, 0.1f), 0.001f, Tilt(4f));
        Bevel(b, DarkSteel, new Vector3(0.0275f, 0.05f, 0.052f), new Vector3(0.003f, 0.016f, 0.012f), 0.0012f);
        // The magazine well and a steel magazine, curved, ribbed.
        Bevel(b, DarkSteel, new Vector3(0f, 0.006f, 0.15f), new Vector3(0.042f, 0.018f, 0.085f), 0.005f, Tilt(-20f));
        Magazine(b, DarkSteel, Black, new Vector3(0f, 0.004f, 0.15f), 0.18f, 0.066f, 0.03f, -18f, curve: -20f, parts: 3);
        // The wooden handguard, rounded, with finger grooves, and the gas tube over the barrel.
        Outline(b, Wood, 0.062f, 0.018f,
            new(0.275f, 0.074f), new(0.53f, 0.074f), new(0.545f, 0.062f), new(0.545f, 0.02f), new(0.53f, 0.006f), new(0.275f, 0.006f));
        for (int k = 0; k < 6; k++)
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(WoodDark).Box(new Vector3(side * 0.0306f, 0.04f, 0.31f + k * 0.036f), new Vector3(0.0015f, 0.032f, 0.006f));
        b.WithColor(Steel).Cylinder(new Vector3(0f, 0.082f, 0.6f), 0.007f, 0.13f, 10, AlongZ);
        Bevel(b, DarkSteel, new Vector3(0f, 0.072f, 0.658f), new Vector3(0.022f, 0.03f, 0.02f), 0.004f);
        // The barrel, the front sight base on it, and a brake with ports each side.
        Turned(b, DarkSteel, axis, 16, (0.52f, 0f), (0.52f, 0.0135f), (0.56f, 0.012f), (0.74f, 0.0105f), (0.74f, 0f));
        Turned(b, Black, axis, 16, (0.735f, 0f), (0.735f, 0.019f), (0.742f, 0.0205f), (0.782f, 0.0205f), (0.788f, 0.018f), (0.788f, 0f));
        for (int k = 0; k < 3; k++)
            foreach (float side in new[] { -1f, 1f })
                b.WithColor(Bore).Box(new Vector3(side * 0.0195f, axis, 0.748f + k * 0.013f), new Vector3(0.003f, 0.011f, 0.007f));
        BoreHole(b, axis, 0.788f, 0.0055f);
        // The wooden pistol grip, chequered, and the trigger guard.
        TriggerGroup(b, DarkSteel, top: 0.012f, bottom: -0.022f, back: 0.0f, front: 0.07f);
        Grip(b, Wood, WoodDark, Grips[3], checkered: true);
        // The wooden stock, its comb and a steel butt plate, with a sling swivel underneath.
        Outline(b, Wood, 0.048f, 0.014f,
            new(-0.12f, 0.08f), new(-0.4f, 0.072f), new(-0.42f, 0.062f), new(-0.42f, -0.055f), new(-0.4f, -0.062f), new(-0.14f, 0.005f), new(-0.12f, 0.015f));
        Outline(b, DarkSteel, 0.05f, 0.006f, new(-0.418f, 0.072f), new(-0.432f, 0.07f), new(-0.432f, -0.06f), new(-0.418f, -0.064f));
        b.WithColor(Steel).Cylinder(new Vector3(0f, -0.045f, -0.33f), 0.008f, 0.004f, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));

        // Iron sights: a notched rear blade on the receiver (top 0.09) and a hooded front post on the barrel.
        const float h = GunCatalog.RifleSightLine, rearZ = GunCatalog.RifleRearZ, frontZ = GunCatalog.RifleFrontZ;
        NotchedRear(b, 0.09f, h, rearZ, halfWidth: 0.012f, halfNotch: 0.003f, notchDepth: 0.008f, depth: 0.01f);
        b.WithColor(DarkSteel).Box(new Vector3(0f, 0.08f, frontZ), new Vector3(0.012f, 0.016f, 0.016f)); // front sight base on the barrel
        FrontPost(b, 0.088f, h, frontZ, halfWidth: 0.002f, depth: 0.006f, DarkSteel);
        b.WithColor(DarkSteel).Box(new Vector3(-0.0075f, (0.088f + h + 0.004f) / 2f, frontZ), new Vector3(0.003f, h + 0.004f - 0.088f, 0.01f));
        b.WithColor(DarkSteel).Box(new Vector3(0.0075f, (0.088f + h + 0.004f) / 2f, frontZ), new Vector3(0.003f, h + 0.004f - 0.088f, 0.01f));
    }
}
