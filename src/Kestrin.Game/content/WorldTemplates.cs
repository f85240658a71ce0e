using System.Numerics;
using Kestrin.Platform;
using Kestrin.Content.Levels;

namespace Kestrin.Content;

/// <summary>
/// The level's world objects a layout places by name: props that break (a plank crate, a steel drum, a table),
/// what they drop (an ammunition can, a first-aid kit), doors (swinging, double, sliding, a roller shutter) and the
/// key of a locked one. Each prop is built from the pieces it breaks into.
/// </summary>
public static class WorldTemplates
{
    public const string Crate = "Crate";
    public const string Barrel = "Barrel";
    public const string Table = "Table";
    public const string AmmoBox = "AmmoBox";
    public const string HealthKit = "HealthKit";
    public const string Door = "Door";
    public const string Key = "Key";

    private static readonly Color WoodLight = Color.Hex("#b98a55");
    private static readonly Color WoodMid = Color.Hex("#a57744");
    private static readonly Color WoodDark = Color.Hex("#8a6035");
    private static readonly Color Gap = Color.Hex("#3a2a1a");
    private static readonly Color Steel = Color.Hex("#4b5157");
    private static readonly Color SteelDark = Color.Hex("#2f3338");
    private static readonly Color Brass = Color.Hex("#d4a83a");

    /// <summary>Registers the templates with the catalogue the levels place from.</summary>
    public static void AddTo(TemplateCatalogue c)
    {
        c.Add(Crate, p => BuildCrate(p.Name, p.Settings.Number("size", 1f), DropsOf(c, p)), "Props");
        c.Add(Barrel, p => BuildBarrel(p.Name, PaintOf(p.Settings, Color.Hex("#a8322a")), DropsOf(c, p)), "Props");
        c.Add(Table, p => BuildTable(p.Name, DropsOf(c, p)), "Props");
        c.Add(AmmoBox, p => BuildAmmoBox(p.Name), "Pickups");
        c.Add(HealthKit, p => BuildHealthKit(p.Name), "Pickups");
        c.Add(Door, p => BuildDoor(p.Name, p.Settings), "Doors");
        c.Add(Key, p => BuildKey(p.Name, p.Settings.Names("doors"), p.Settings.Flag("auto")), "Pickups");
    }

    /// <summary>The templates named in a prop's "drops" setting.</summary>
    private static List<Template> DropsOf(TemplateCatalogue c, PlacementContext p)
    {
        var list = new List<Template>();
        foreach (var name in p.Settings.Names("drops"))
            if (c.TemplateFor(name) is { } t) list.Add(t);
        return list;
    }

    private static Color PaintOf(PlacementSettings s, Color fallback) => s.Text("paint") is { Length: > 0 } hex ? Color.Hex(hex) : fallback;

    // ---- props ---------------------------------------------------------------------------------

    private static readonly Lazy<Material> WoodMaterial = new(() => new Material("PropWood", Color.White, Textures.Wood));
    private static readonly Lazy<Material> PaintMaterial = new(() => new Material("PropPaint", Color.White));

    /// <summary>The prop's root: its hit collider, its tag, the breaking, the drops, and a health bar that shows once hit.</summary>
    private static SceneObject PropRoot(string name, Vector3 size, int health, AudioClip breakSound, List<Template> drops)
    {
        var o = new SceneObject(name) { Tag = GameTags.Destructible };
        o.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0, size.Y / 2f, 0); });
        o.AddComponent<NavigationStatic>();
        var bar = o.AddChild("HealthBar", new Vector3(0, size.Y + 0.35f, 0));
        bar.AddComponent<Healthbar>(h => { h.hiddenUntilHit = true; h.width = 0.6f; h.hideWithin = 1.2f; });
        o.AddComponent<DropItems>(d => d._DropItems = drops);
        o.AddComponent<DestructibleProps>(d =>
        {
            d.Health = health;
            d.destructionFX = Splinters;
            d.destructionSFX = breakSound;
        });
        return o;
    }

    /// <summary>A piece: its mesh, and a collider that waits switched off until the prop breaks.</summary>
    private static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 colliderSize)
    {
        var p = parent.AddChild(name, position);
        p.Transform.LocalRotation = rotation;
        p.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        p.AddComponent<BoxCollider>(b => { b.Size = colliderSize; b.Enabled = false; });
        return p;
    }

    /// <summary>A plank crate of side <paramref name="s"/>: six panels of planks, each framed with battens, braced across and shod with steel corners.</summary>
    public static SceneObject BuildCrate(string name, float s, List<Template>? drops = null)
    {
        var o = PropRoot(name, new Vector3(s, s, s), 60, WorldSounds.WoodBreak, drops ?? new());
        float t = 0.05f * s;
        var wood = WoodMaterial.Value;
        var front = CratePanel(s, s, t, 1);
        var side = CratePanel(s - 2f * t, s, t, 2);
        var lid = CratePanel(s - 2f * t, s - 2f * t, t, 3, brace: false);
        float h = s / 2f, r = h - t / 2f;
        Piece(o, "Front", front, wood, new Vector3(0, h, r), Quaternion.Identity, new Vector3(s, s, t));
        Piece(o, "Back", front, wood, new Vector3(0, h, -r), MathUtil.Euler(0, 180, 0), new Vector3(s, s, t));
        Piece(o, "Right", side, wood, new Vector3(r, h, 0), MathUtil.Euler(0, 90, 0), new Vector3(s - 2f * t, s, t));
        Piece(o, "Left", side, wood, new Vector3(-r, h, 0), MathUtil.Euler(0, -90, 0), new Vector3(s - 2f * t, s, t));
        Piece(o, "Top", lid, wood, new Vector3(0, s - t / 2f, 0), MathUtil.Euler(-90, 0, 0), new Vector3(s - 2f * t, s - 2f * t, t));
        Piece(o, "Bottom", lid, wood, new Vector3(0, t / 2f, 0), MathUtil.Euler(90, 0, 0), new Vector3(s - 2f * t, s - 2f * t, t));
        return o;
    }

    /// <summary>One crate wall in its own plane (X across, Y up, the outside towards +Z).</summary>
    private static Mesh CratePanel(float w, float hgt, float t, int seed, bool brace = true)
    {
        var b = new MeshBuilder();
        var rand = new Random(seed);
        // The dark backing shows through the gaps between the planks.
        b.WithColor(Gap).Box(new Vector3(0, 0, -t * 0.3f), new Vector3(w * 0.98f, hgt * 0.98f, t * 0.35f), uvPerMetre: 1f);
        const int planks = 4;
        float gap = 0.012f * hgt, plank = (hgt - gap * (planks - 1)) / planks;
        for (int i = 0; i < planks; i++)
        {
            float y = -hgt / 2f + plank / 2f + i * (plank + gap);
            var shade = (i + seed) % 3 == 0 ? WoodLight : (i + seed) % 3 == 1 ? WoodMid : Color.Lerp(WoodLight, WoodDark, (float)rand.NextDouble());
            b.WithColor(shade).Box(new Vector3(0, y, 0), new Vector3(w, plank, t * 0.7f), uvPerMetre: 1.3f);
        }
        // Battens round the edge on the outside, and a brace corner to corner.
        float bt = t * 0.6f, bw = 0.11f * MathF.Min(w, hgt), z = t * 0.35f + bt / 2f;
        b.WithColor(WoodDark);
        b.Box(new Vector3(0, hgt / 2f - bw / 2f, z), new Vector3(w, bw, bt), uvPerMetre: 1.3f);
        b.Box(new Vector3(0, -hgt / 2f + bw / 2f, z), new Vector3(w, bw, bt), uvPerMetre: 1.3f);
        b.Box(new Vector3(w / 2f - bw / 2f, 0, z), new Vector3(bw, hgt - 2f * bw, bt), uvPerMetre: 1.3f);
        b.Box(new Vector3(-w / 2f + bw / 2f, 0, z), new Vector3(bw, hgt - 2f * bw, bt), uvPerMetre: 1.3f);
        if (brace)
        {
            float iw = w - 2f * bw, ih = hgt - 2f * bw;
            float len = MathF.Sqrt(iw * iw + ih * ih) - bw * 0.6f;
            float angle = MathF.Atan2(ih, iw) * MathUtil.Rad2Deg;
            b.WithColor(WoodMid).Box(new Vector3(0, 0, z), new Vector3(len, bw * 0.9f, bt), MathUtil.Euler(0, 0, angle), uvPerMetre: 1.3f);
        }
        // Steel corner plates with their rivets.
        float cp = bw * 1.5f;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var c = new Vector3(sx * (w / 2f - cp / 2f), sy * (hgt / 2f - cp / 2f), z + bt / 2f + 0.004f);
            b.WithColor(SteelDark).Box(c, new Vector3(cp, cp, 0.008f));
            b.WithColor(Steel).Box(c + new Vector3(-sx * cp * 0.2f, -sy * cp * 0.2f, 0.006f), new Vector3(0.018f, 0.018f, 0.008f));
        }
        return b.Build("CratePanel");
    }

    /// <summary>A painted steel drum: twelve staves with their rolling hoops and the chime rims, a lid with its bung, a base.</summary>
    public static SceneObject BuildBarrel(string name, Color paint, List<Template>? drops = null)
    {
        const float radius = 0.3f, height = 0.9f;
        var o = PropRoot(name, new Vector3(radius * 2f, height, radius * 2f), 80, WorldSounds.MetalBreak, drops ?? new());
        var material = PaintMaterial.Value;
        const int staves = 12;
        float chord = 2f * radius * MathF.Sin(MathF.PI / staves) + 0.004f;
        var stave = BarrelStave(chord, height, paint);
        for (int i = 0; i < staves; i++)
        {
            float a = i * 360f / staves;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, a, 0));
            float inset = radius * MathF.Cos(MathF.PI / staves);
            Piece(o, $"Stave{i + 1}", stave, material, dir * inset + new Vector3(0, height / 2f, 0), MathUtil.Euler(0, a, 0), new Vector3(chord, height, 0.03f));
        }
        var lid = new MeshBuilder()
            .WithColor(LevelKit.Shade(paint, 0.8f)).Cylinder(Vector3.Zero, radius * 0.97f, 0.02f, 20)
            .WithColor(SteelDark).Cylinder(new Vector3(radius * 0.5f, 0.015f, 0.05f), 0.035f, 0.02f, 10)
            .WithColor(SteelDark).Cylinder(new Vector3(-radius * 0.55f, 0.012f, -0.08f), 0.022f, 0.015f, 8)
            .Build("BarrelLid");
        var bottom = new MeshBuilder().WithColor(LevelKit.Shade(paint, 0.6f)).Cylinder(Vector3.Zero, radius * 0.97f, 0.02f, 20).Build("BarrelBase");
        Piece(o, "Lid", lid, material, new Vector3(0, height - 0.03f, 0), Quaternion.Identity, new Vector3(radius * 1.8f, 0.03f, radius * 1.8f));
        Piece(o, "Base", bottom, material, new Vector3(0, 0.02f, 0), Quaternion.Identity, new Vector3(radius * 1.8f, 0.03f, radius * 1.8f));
        return o;
    }

    private static Mesh BarrelStave(float chord, float height, Color paint)
    {
        var b = new MeshBuilder();
        b.WithColor(paint).Box(Vector3.Zero, new Vector3(chord, height - 0.05f, 0.02f));
        // Two rolling hoops, standing proud of the shell, and the rolled rims at top and bottom.
        var hoop = LevelKit.Shade(paint, 0.75f);
        foreach (float y in new[] { -height * 0.17f, height * 0.17f })
            b.WithColor(hoop).Box(new Vector3(0, y, 0.012f), new Vector3(chord * 1.04f, 0.035f, 0.02f));
        b.WithColor(SteelDark).Box(new Vector3(0, height / 2f - 0.02f, 0.006f), new Vector3(chord * 1.05f, 0.04f, 0.03f));
        b.WithColor(SteelDark).Box(new Vector3(0, -height / 2f + 0.02f, 0.006f), new Vector3(chord * 1.05f, 0.04f, 0.03f));
        // A worn stripe of bare paint across the middle.
        b.WithColor(LevelKit.Shade(paint, 1.25f)).Box(new Vector3(0, 0.02f, 0.0105f), new Vector3(chord, 0.09f, 0.001f));
        return b.Build("BarrelStave");
    }

    /// <summary>A plank table: three top boards on rails, four square legs.</summary>
    public static SceneObject BuildTable(string name, List<Template>? drops = null)
    {
        const float w = 1.5f, d = 0.8f, h = 0.78f, top = 0.04f, leg = 0.07f;
        var o = PropRoot(name, new Vector3(w, h, d), 45, WorldSounds.WoodBreak, drops ?? new());
        var wood = WoodMaterial.Value;
        float board = (d - 0.02f) / 3f;
        for (int i = 0; i < 3; i++)
        {
            var mesh = new MeshBuilder().WithColor(i == 1 ? WoodMid : WoodLight).Box(Vector3.Zero, new Vector3(w, top, board - 0.008f), uvPerMetre: 1.3f)
                .WithColor(Gap).Box(new Vector3(w / 2f - 0.06f, top / 2f, 0), new Vector3(0.012f, 0.003f, 0.012f))
                .WithColor(Gap).Box(new Vector3(-w / 2f + 0.06f, top / 2f, 0), new Vector3(0.012f, 0.003f, 0.012f))
                .Build("TableBoard");
            Piece(o, $"Board{i + 1}", mesh, wood, new Vector3(0, h - top / 2f, -d / 2f + 0.01f + board * (i + 0.5f)), Quaternion.Identity, new Vector3(w, top, board));
        }
        var legMesh = new MeshBuilder().WithColor(WoodDark).Box(Vector3.Zero, new Vector3(leg, h - top, leg), uvPerMetre: 1.3f).Build("TableLeg");
        int n = 0;
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Piece(o, $"Leg{++n}", legMesh, wood, new Vector3(sx * (w / 2f - 0.08f), (h - top) / 2f, sz * (d / 2f - 0.08f)), Quaternion.Identity, new Vector3(leg, h - top, leg));
        var rail = new MeshBuilder().WithColor(WoodMid).Box(Vector3.Zero, new Vector3(w - 0.2f, 0.09f, 0.025f), uvPerMetre: 1.3f).Build("TableRail");
        Piece(o, "RailFront", rail, wood, new Vector3(0, h - top - 0.045f, d / 2f - 0.08f), Quaternion.Identity, new Vector3(w - 0.2f, 0.09f, 0.025f));
        Piece(o, "RailBack", rail, wood, new Vector3(0, h - top - 0.045f, -d / 2f + 0.08f), Quaternion.Identity, new Vector3(w - 0.2f, 0.09f, 0.025f));
        return o;
    }

    /// <summary>Wood dust and splinters flying out of a broken prop.</summary>
    public static readonly Template Splinters = new("PropSplinters", () =>
    {
        var o = new SceneObject("PropSplinters");
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true;
            e.BurstCount = 26;
            e.LifetimeMin = 0.5f; e.LifetimeMax = 1.3f;
            e.SpeedMin = 0.5f; e.SpeedMax = 2f;
            e.SpreadAngle = 80f;
            e.SizeMin = 0.12f; e.SizeMax = 0.3f;
            e.EndSizeFactor = 2.5f;
            e.StartColor = new Color(0.6f, 0.53f, 0.42f, 0.7f);
            e.EndColor = new Color(0.6f, 0.53f, 0.42f, 0f);
            e.GravityFactor = 0.1f;
            e.Drag = 2f;
            e.Blend = ParticleBlend.Alpha;
            e.MaxParticles = 30;
        });
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true;
            e.BurstCount = 22;
            e.LifetimeMin = 0.4f; e.LifetimeMax = 0.9f;
            e.SpeedMin = 2.5f; e.SpeedMax = 6f;
            e.SpreadAngle = 70f;
            e.SizeMin = 0.015f; e.SizeMax = 0.04f;
            e.StartColor = new Color(0.55f, 0.4f, 0.24f);
            e.EndColor = new Color(0.45f, 0.32f, 0.2f, 0f);
            e.GravityFactor = 1f;
            e.Drag = 0.3f;
            e.Blend = ParticleBlend.Alpha;
            e.MaxParticles = 24;
        });
        return o;
    });

    // ---- pickups -------------------------------------------------------------------------------

    /// <summary>The pickup's root: tag, trigger, and the model turning slowly above the floor.</summary>
    private static (SceneObject Root, SceneObject Model) PickupRoot(string name, float triggerSize)
    {
        var o = new SceneObject(name) { Tag = GameTags.Pickup };
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(triggerSize, 1.4f, triggerSize); b.Center = new Vector3(0, 0.7f, 0); });
        var model = o.AddChild("Model", new Vector3(0, 0.35f, 0));
        model.AddComponent<SimpleRotation>(r => r.rotationSpeed = 1.5f);
        return (o, model);
    }

    private static readonly Lazy<Material> PickupMaterial = new(() => new Material("Pickup", Color.White) { Emission = new Color(0.08f, 0.08f, 0.06f) });

    /// <summary>An olive ammunition can with its handle and a yellow stencil band, three cartridges lying on its lid.</summary>
    public static SceneObject BuildAmmoBox(string name)
    {
        var (o, model) = PickupRoot(name, 1.0f);
        var olive = Color.Hex("#55603a");
        var b = new MeshBuilder()
            .WithColor(olive).Box(Vector3.Zero, new Vector3(0.4f, 0.22f, 0.2f))
            .WithColor(LevelKit.Shade(olive, 0.8f)).Box(new Vector3(0, 0.12f, 0), new Vector3(0.42f, 0.03f, 0.22f))
            .WithColor(SteelDark).Box(new Vector3(0, 0.16f, 0), new Vector3(0.16f, 0.02f, 0.03f))
            .WithColor(Color.Hex("#e2c045")).Box(new Vector3(0, 0.0f, 0.101f), new Vector3(0.3f, 0.04f, 0.002f))
            .WithColor(Color.Hex("#e2c045")).Box(new Vector3(0, 0.0f, -0.101f), new Vector3(0.3f, 0.04f, 0.002f));
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-0.06f + i * 0.06f, 0.15f, 0.02f - i * 0.02f);
            var turn = MathUtil.Euler(0, 0, 90f);
            b.WithColor(Brass).Cylinder(at, 0.012f, 0.09f, 8, turn);
            b.WithColor(Color.Hex("#b87333")).Cylinder(at + new Vector3(0.055f, 0, 0), 0.01f, 0.025f, 8, turn);
        }
        model.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build("AmmoBox"); r.Material = PickupMaterial.Value; });
        o.AddComponent<AmmoPickup>(p => p.pickupSound = WorldSounds.ItemPickup);
        return o;
    }

    /// <summary>A first-aid kit: the health kit pickup, taken into the inventory as one charge.</summary>
    public static SceneObject BuildHealthKit(string name) => ItemPickups.Powerup(name, PowerupType.Healthkit);

    /// <summary>What a zombie leaves where it fell: an ammunition can, and from a runner a first-aid kit too.</summary>
    public static readonly Template AmmoBoxDrop = new(AmmoBox, () => BuildAmmoBox(AmmoBox));
    public static readonly Template HealthKitDrop = new(HealthKit, () => BuildHealthKit(HealthKit));

    /// <summary>A brass key hanging in the air over a faint glow, spinning; it unlocks the doors named in "doors".</summary>
    public static SceneObject BuildKey(string name, IReadOnlyList<string> doors, bool autoPickup)
    {
        var o = new SceneObject(name) { Tag = GameTags.Pickup };
        o.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.1f; s.Center = new Vector3(0, 0.9f, 0); });
        var glow = o.AddChild("Glow", new Vector3(0, 0.02f, 0));
        glow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.35f, 0.01f, 24).Build("KeyGlow");
            r.Material = new Material("KeyGlow", new Color(1f, 0.9f, 0.5f, 0.18f)) { Unlit = true, Transparent = true };
            r.CastShadows = false;
        });
        var model = o.AddChild("Model", new Vector3(0, 1.0f, 0));
        // A big old door key, made large enough to be seen across a room.
        model.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
        var b = new MeshBuilder().WithColor(Brass);
        // The bow: a ring of short bars; then the shank, the collar and the bit with its wards.
        const int bars = 10;
        for (int i = 0; i < bars; i++)
        {
            float a = i * MathF.PI * 2f / bars;
            var at = new Vector3(MathF.Cos(a) * 0.06f, 0.14f + MathF.Sin(a) * 0.06f, 0);
            b.Box(at, new Vector3(0.04f, 0.02f, 0.018f), MathUtil.Euler(0, 0, a * MathUtil.Rad2Deg + 90f));
        }
        b.Box(new Vector3(0, -0.02f, 0), new Vector3(0.018f, 0.22f, 0.018f));
        b.Box(new Vector3(0, 0.07f, 0), new Vector3(0.04f, 0.018f, 0.022f));
        b.Box(new Vector3(0.03f, -0.1f, 0), new Vector3(0.05f, 0.025f, 0.012f));
        b.Box(new Vector3(0.03f, -0.06f, 0), new Vector3(0.035f, 0.02f, 0.012f));
        model.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build("Key"); r.Material = new Material("Key", Color.White) { Emission = new Color(0.25f, 0.18f, 0.05f) }; });
        o.AddComponent<DoorKey>(k =>
        {
            k.doorNames.AddRange(doors);
            k.autoPickup = autoPickup;
            k.pickupSound = WorldSounds.KeyPickup;
        });
        return o;
    }

    // ---- doors ---------------------------------------------------------------------------------

    private static readonly Lazy<Material> DoorMaterial = new(() => new Material("Door", Color.White, Textures.Wood));
    private static readonly Lazy<Material> DoorMetalMaterial = new(() => new Material("DoorMetal", Color.White, Textures.Metal));

    /// <summary>
    /// A door filling an opening of "width" by "height" (1.6 by 2.4 m) in a wall along X, walked through along Z.
    /// "kind" is "swing" (one leaf on hinges, the default), "double" (two leaves that open together), "slide"
    /// (into the wall) or "shutter" (a roller shutter that rolls up by its clips). "locked" makes it need a key;
    /// "tint" paints it. A locked door counts as wall for the soldiers' ground, so they never plan through it.
    /// </summary>
    public static SceneObject BuildDoor(string name, PlacementSettings s)
    {
        float w = s.Number("width", 1.6f), h = s.Number("height", 2.4f);
        bool locked = s.Flag("locked");
        var tint = s.Text("tint") is { Length: > 0 } hex ? Color.Hex(hex) : Color.Hex("#7a5636");
        var root = new SceneObject(name);
        var kind = s.Text("kind") ?? "swing";
        // Leaves that move away from the opening reach the player from a volume that stays with the frame.
        if (kind != "shutter")
        {
            root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, h / 2f, 0); b.Size = new Vector3(w + 1.2f, h, 4f); });
            root.AddComponent<DoorReach>();
        }
        switch (kind)
        {
            case "double":
                var left = SwingLeaf(root, "LeftLeaf", w / 2f, h, tint, -1f, w / 2f, locked);
                var right = SwingLeaf(root, "RightLeaf", w / 2f, h, tint, 1f, w / 2f, locked);
                left.CorrespondingSwitches.Add(right);
                break;
            case "slide":
                SlideLeaf(root, w, h, tint, locked);
                break;
            case "shutter":
                Shutter(root, w, h, locked);
                break;
            default:
                SwingLeaf(root, "Leaf", w, h, tint, -1f, w / 2f, locked);
                break;
        }
        if (locked) AddPassage(root);
        return root;
    }

    /// <summary>
    /// The way through a locked door for the soldiers' ground: the closed leaf is wall to it, so a link across the
    /// doorway stands in for the opening. It is shut while the door needs its key and opens with the lock, so after
    /// the key is found soldiers follow the player through.
    /// </summary>
    private static void AddPassage(SceneObject root)
    {
        var front = root.AddChild("PassageFront", new Vector3(0, 0, -1.1f));
        var back = root.AddChild("PassageBack", new Vector3(0, 0, 1.1f));
        var link = root.AddComponent<OffMeshLink>(l => { l.Start = front.Transform; l.End = back.Transform; l.BiDirectional = true; });
        link.Activated = false;
        foreach (var door in root.GetComponentsInChildren<DoorAction>()) door.Passage = link;
    }

    /// <summary>One leaf hung at the <paramref name="side"/> (-1 left, +1 right) edge of the opening, swinging away through 100 degrees.</summary>
    private static DoorAction SwingLeaf(SceneObject root, string name, float w, float h, Color tint, float side, float hingeX, bool locked)
    {
        var hinge = root.AddChild(name + "Hinge", new Vector3(side * hingeX, 0, 0));
        var leaf = hinge.AddChild("Panel", new Vector3(-side * w / 2f, h / 2f, 0));
        leaf.AddComponent<MeshRenderer>(r => { r.Mesh = DoorPanel(w - 0.03f, h - 0.02f, tint, side); r.Material = DoorMaterial.Value; });
        // The collider closes the hair's-breadth gaps at the hinge and where two leaves meet, so a look
        // straight at the middle of a pair still finds a door.
        leaf.AddComponent<BoxCollider>(b => b.Size = new Vector3(w + 0.02f, h - 0.02f, 0.06f));
        if (locked) leaf.AddComponent<NavigationStatic>();
        return hinge.AddComponent<DoorAction>(d =>
        {
            d._DoorActionType = DoorActionType.LerpRotation;
            d.posesFromStart = true;
            d.openYaw = side * 100f;
            d.LerpDuration = 1.2f;
            d.needsKey = locked;
            d.OpenSound = WorldSounds.DoorCreak;
            d.CloseSound = WorldSounds.DoorShut;
            d.LockedSound = WorldSounds.Locked;
        });
    }

    /// <summary>A panelled wooden leaf: stiles and rails round three sunk panels, a steel plate and lever handles on both faces.</summary>
    private static Mesh DoorPanel(float w, float h, Color tint, float side)
    {
        var b = new MeshBuilder();
        float t = 0.05f, frame = 0.11f;
        b.WithColor(LevelKit.Shade(tint, 0.8f)).Box(Vector3.Zero, new Vector3(w, h, t * 0.6f), uvPerMetre: 1f);
        foreach (float z in new[] { t * 0.3f, -t * 0.3f })
        {
            float zz = z + MathF.Sign(z) * 0.01f;
            b.WithColor(tint);
            b.Box(new Vector3(-w / 2f + frame / 2f, 0, zz), new Vector3(frame, h, 0.02f), uvPerMetre: 1f);
            b.Box(new Vector3(w / 2f - frame / 2f, 0, zz), new Vector3(frame, h, 0.02f), uvPerMetre: 1f);
            foreach (float y in new[] { h / 2f - frame / 2f, -h / 2f + frame * 1.2f / 2f * 1.6f, h * 0.12f })
                b.Box(new Vector3(0, y, zz), new Vector3(w - 2f * frame, frame, 0.02f), uvPerMetre: 1f);
            // The handle on the side away from the hinges.
            float hx = -side * (w / 2f - 0.09f);
            b.WithColor(Steel).Box(new Vector3(hx, -0.1f, z + MathF.Sign(z) * 0.025f), new Vector3(0.05f, 0.2f, 0.01f));
            b.WithColor(Color.Hex("#c9ccd0")).Box(new Vector3(hx + side * 0.04f, -0.05f, z + MathF.Sign(z) * 0.05f), new Vector3(0.12f, 0.022f, 0.022f));
        }
        return b.Build("DoorPanel");
    }

    /// <summary>A steel leaf that slides sideways into the wall.</summary>
    private static void SlideLeaf(SceneObject root, float w, float h, Color tint, bool locked)
    {
        var slider = root.AddChild("Slider", Vector3.Zero);
        var leaf = slider.AddChild("Panel", new Vector3(0, h / 2f, 0));
        var steel = Color.Lerp(Color.Hex("#8a949b"), tint, 0.15f);
        var b = new MeshBuilder().WithColor(steel).Box(Vector3.Zero, new Vector3(w, h - 0.02f, 0.07f), uvPerMetre: 1f);
        foreach (float z in new[] { 0.037f, -0.037f })
        {
            for (int i = 0; i < 4; i++)
                b.WithColor(LevelKit.Shade(steel, 0.85f)).Box(new Vector3(0, -h / 2f + 0.35f + i * (h - 0.6f) / 3f, z), new Vector3(w - 0.1f, 0.05f, 0.006f));
            b.WithColor(Color.Hex("#d9a417")).Box(new Vector3(0, -h / 2f + 0.1f, z), new Vector3(w, 0.12f, 0.004f));
            b.WithColor(SteelDark).Box(new Vector3(-w / 2f + 0.12f, 0.05f, z + Math.Sign(z) * 0.02f), new Vector3(0.04f, 0.35f, 0.03f));
        }
        leaf.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build("SlidingDoor"); r.Material = DoorMetalMaterial.Value; });
        leaf.AddComponent<BoxCollider>(c => c.Size = new Vector3(w, h - 0.02f, 0.07f));
        if (locked) leaf.AddComponent<NavigationStatic>();
        slider.AddComponent<DoorAction>(d =>
        {
            d._DoorActionType = DoorActionType.LerpPosition;
            d.posesFromStart = true;
            d.openOffset = new Vector3(w - 0.15f, 0, 0);
            d.LerpDuration = 1.4f;
            d.needsKey = locked;
            d.OpenSound = WorldSounds.DoorSlide;
            d.CloseSound = WorldSounds.DoorSlide;
            d.LockedSound = WorldSounds.Locked;
        });
    }

    /// <summary>A corrugated roller shutter that rolls up into its box over the opening, by the clips "Door_Open" and "Door_Close".</summary>
    private static void Shutter(SceneObject root, float w, float h, bool locked)
    {
        var frame = root.AddChild("Shutter", Vector3.Zero);
        frame.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, h / 2f, 0); b.Size = new Vector3(w + 1.2f, h, 4f); });
        var box = frame.AddChild("ShutterBox", new Vector3(0, h + 0.05f, 0.16f));
        box.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().WithColor(Color.Hex("#5d646a")).Box(Vector3.Zero, new Vector3(w + 0.2f, 0.3f, 0.3f), uvPerMetre: 1f).Build("ShutterBox");
            r.Material = DoorMetalMaterial.Value;
        });
        var curtain = frame.AddChild("Curtain", new Vector3(0, h / 2f, 0.06f));
        var b = new MeshBuilder();
        int slats = (int)MathF.Round(h / 0.1f);
        for (int i = 0; i < slats; i++)
            b.WithColor(i % 2 == 0 ? Color.Hex("#9aa3aa") : Color.Hex("#838c93")).Box(new Vector3(0, -h / 2f + 0.05f + i * 0.1f, (i % 2) * 0.01f), new Vector3(w, 0.1f, 0.03f), uvPerMetre: 1f);
        b.WithColor(SteelDark).Box(new Vector3(0, -h / 2f + 0.03f, 0.01f), new Vector3(w, 0.06f, 0.05f));
        curtain.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build("ShutterCurtain"); r.Material = DoorMetalMaterial.Value; });
        curtain.AddComponent<BoxCollider>(c => c.Size = new Vector3(w, h, 0.05f));
        if (locked) curtain.AddComponent<NavigationStatic>();
        float down = h / 2f, up = h / 2f + h - 0.12f;
        var player = frame.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Door_Open", 1.6f).SetCurve("Curtain", ClipProperty.PositionY, t => MathUtil.Lerp(down, up, MathUtil.SmoothStep(0f, 1f, t / 1.6f)), 24));
        player.AddClip(new AnimationClip("Door_Close", 1.3f).SetCurve("Curtain", ClipProperty.PositionY, t => MathUtil.Lerp(up, down, (t / 1.3f) * (t / 1.3f)), 24));
        frame.AddComponent<DoorAction>(d =>
        {
            d._DoorActionType = DoorActionType.Animation;
            d.DoorAnimation = player;
            d.needsKey = locked;
            d.OpenSound = WorldSounds.DoorSlide;
            d.CloseSound = WorldSounds.DoorShut;
            d.LockedSound = WorldSounds.Locked;
        });
    }

    // ---- the minimap's icon --------------------------------------------------------------------

    /// <summary>The flat disc the minimap hangs over what it shows (a ring round a filled centre), seen only by the map's camera.</summary>
    public static readonly Template MinimapIconTemplate = new("MinimapIcon", () =>
    {
        var o = new SceneObject("MinimapIcon") { Layer = GameLayers.Minimap };
        // Lying in the icon's own XY plane: the minimap turns it face up, its local +Z pointing down, so the dark rim
        // sits just under the coloured disc.
        var mesh = new MeshBuilder()
            .WithColor(Color.White).Cylinder(Vector3.Zero, 0.5f, 0.02f, 20, MathUtil.Euler(90, 0, 0))
            .WithColor(new Color(0.1f, 0.1f, 0.1f)).Cylinder(new Vector3(0, 0, 0.015f), 0.62f, 0.02f, 20, MathUtil.Euler(90, 0, 0))
            .Build("MinimapIcon");
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("MinimapIcon", Color.White) { Unlit = true };
            r.CastShadows = false;
        });
        return o;
    });
}
