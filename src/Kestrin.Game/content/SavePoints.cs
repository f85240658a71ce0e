using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Content;

/// <summary>
/// Save points a level places: a field radio set on a folding table, its display and lamp glowing green over a
/// faint ring on the floor, standing in the volume where the player presses the interaction input to save.
/// <para>Settings: "message", the text a save here is stored with; "previous", the level's earlier save points
/// whose resume events are replayed first; and what a resumed player finds done on coming back here: "opens"
/// (doors opened), "unlocks" (locked doors unlocked) and "takes" (keys already picked up: gone, their doors
/// unlocked). Each is a comma-separated list of object names. "reach" is the side of the square volume (2.6 m).</para>
/// </summary>
public static class SavePoints
{
    public const float VolumeSide = 2.6f;

    private static readonly Color Olive = Color.Hex("#4f5a36");
    private static readonly Color OliveDark = Color.Hex("#3a4327");
    private static readonly Color Steel = Color.Hex("#2f3338");
    private static readonly Color Knob = Color.Hex("#1d1f22");
    private static readonly Color Wood = Color.Hex("#8a6a45");
    private static readonly Color GlowGreen = Color.Hex("#58f08a");

    private static readonly Lazy<Material> Body = new(() => new Material("SavePointBody", Color.White));
    private static readonly Lazy<Material> Lit = new(() => new Material("SavePointGlow", Color.White) { Unlit = true });
    private static readonly Lazy<Mesh> RadioMesh = new(BuildRadio);
    private static readonly Lazy<Mesh> GlowMesh = new(() => new MeshBuilder()
        .WithColor(GlowGreen).Box(new Vector3(0.06f, 0.86f + 0.19f, 0.156f), new Vector3(0.22f, 0.09f, 0.004f))
        .WithColor(GlowGreen).Sphere(new Vector3(-0.2f, 0.86f + 0.25f, 0.152f), 0.016f, 8, 6)
        .WithColor(Color.Hex("#f2c14e")).Sphere(new Vector3(-0.2f, 0.86f + 0.2f, 0.152f), 0.014f, 8, 6)
        .WithColor(Color.Hex("#ff6b4a")).Sphere(new Vector3(0.27f, 0.86f + 0.35f + 0.86f, -0.1f), 0.018f, 8, 6)
        .Build("SavePointGlow"));

    public static SceneObject Build(string name, PlacementSettings s)
    {
        var root = new SceneObject(name) { Layer = GameLayers.IgnoreRaycast };
        float side = s.Number("reach", VolumeSide);
        root.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(side, 2.2f, side);
            b.Center = new Vector3(0, 1.1f, 0);
        });

        // The radio on its table, solid, so the player stands beside it rather than in it.
        var radio = root.AddChild("Radio");
        radio.AddComponent<MeshRenderer>(r => { r.Mesh = RadioMesh.Value; r.Material = Body.Value; });
        radio.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.95f, 1.25f, 0.65f); b.Center = new Vector3(0, 0.62f, 0); });
        radio.AddComponent<NavigationStatic>();
        var glow = radio.AddChild("Glow");
        glow.AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh.Value; r.Material = Lit.Value; r.CastShadows = false; });
        var light = radio.AddChild("Light", new Vector3(0, 1.2f, 0.45f));
        light.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = GlowGreen; l.Intensity = 0.9f; l.Range = 3.2f; l.CastShadows = false; });

        var ring = root.AddChild("Ring", new Vector3(0, 0.02f, 0));
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().WithColor(GlowGreen).Cylinder(Vector3.Zero, 1.05f, 0.01f, 32).Build("SavePointRing");
            r.Material = new Material("SavePointRing", new Color(1, 1, 1, 0.22f)) { Unlit = true, Transparent = true };
            r.CastShadows = false;
        });
        var label = root.AddChild("SaveLabel", new Vector3(0, 1.95f, 0));
        label.AddComponent<WorldLabel>(l =>
        {
            l.Content = "SAVE POINT";
            l.Height = 0.15f;
            l.MaxDistance = 18f;
            l.MaxFontSize = 30f;
            l.Color = Color.Hex("#b8ffd0");
            l.OcclusionMask = 1 << GameLayers.Default;
        });

        var trigger = root.AddComponent<SaveTrigger>(t =>
        {
            t.ProgressMessage = s.Text("message") ?? name;
            t.previousSaveTriggerNames.AddRange(s.Names("previous"));
        });
        foreach (var door in s.Names("opens")) trigger.OnResumeFromHere += () => OpenDoors(trigger, door);
        foreach (var door in s.Names("unlocks")) trigger.OnResumeFromHere += () => UnlockDoors(trigger, door);
        foreach (var key in s.Names("takes")) trigger.OnResumeFromHere += () => TakeKey(trigger, key);
        return root;
    }

    private static List<DoorAction> Doors(Component at, string name)
    {
        var found = at.Runtime.Find(name);
        if (found == null) Log.Write($"Save point '{at.Object.Name}' names a door '{name}' the level does not have.");
        return found?.GetComponentsInChildren<DoorAction>(includeInactive: true) ?? new List<DoorAction>();
    }

    private static void OpenDoors(Component at, string name)
    {
        foreach (var door in Doors(at, name))
        {
            door.ToogleDoorFromMethod(false);
            door.OpenDoor();
        }
    }

    private static void UnlockDoors(Component at, string name)
    {
        foreach (var door in Doors(at, name)) door.ToogleDoorFromMethod(false);
    }

    /// <summary>The key is gone, as picked up before the save, and its doors are open to it; no pickup sound or line.</summary>
    private static void TakeKey(Component at, string name)
    {
        var key = at.Runtime.Find(name)?.GetComponent<DoorKey>();
        if (key == null || key.hasPicked) return;
        foreach (var door in key.CorrespondingSwitches)
            if (door.Exists()) door.ToogleDoorFromMethod(false);
        key.hasPicked = true;
        key.ToggleInteractionText(false);
        at.Runtime.Destroy(key.Object);
    }

    /// <summary>A folding table with a field radio on it: a ribbed olive case, its front panel of dials, a handset and a whip aerial.</summary>
    private static Mesh BuildRadio()
    {
        var b = new MeshBuilder();
        const float top = 0.86f;
        // The table: a slatted top on four splayed legs with a cross brace.
        b.WithColor(Wood).Box(new Vector3(0, top - 0.025f, 0), new Vector3(0.9f, 0.05f, 0.6f), uvPerMetre: 1.3f);
        foreach (var (x, z) in new[] { (-0.38f, -0.24f), (0.38f, -0.24f), (-0.38f, 0.24f), (0.38f, 0.24f) })
            b.WithColor(Steel).Box(new Vector3(x, (top - 0.05f) / 2f, z), new Vector3(0.035f, top - 0.05f, 0.035f));
        b.WithColor(Steel).Box(new Vector3(0, 0.3f, -0.24f), new Vector3(0.76f, 0.025f, 0.02f));
        b.WithColor(Steel).Box(new Vector3(0, 0.3f, 0.24f), new Vector3(0.76f, 0.025f, 0.02f));
        // The case, with ribs round it and a darker front panel.
        b.WithColor(Olive).Box(new Vector3(0, top + 0.19f, 0), new Vector3(0.62f, 0.38f, 0.3f));
        foreach (float y in new[] { top + 0.04f, top + 0.34f })
            b.WithColor(OliveDark).Box(new Vector3(0, y, 0), new Vector3(0.64f, 0.03f, 0.32f));
        b.WithColor(OliveDark).Box(new Vector3(0, top + 0.19f, 0.148f), new Vector3(0.58f, 0.3f, 0.01f));
        // The display's bezel, two big tuning dials and a row of small switches.
        b.WithColor(Knob).Box(new Vector3(0.06f, top + 0.19f, 0.15f), new Vector3(0.26f, 0.12f, 0.006f));
        var facing = MathUtil.Euler(90, 0, 0);
        b.WithColor(Knob).Cylinder(new Vector3(-0.2f, top + 0.1f, 0.165f), 0.045f, 0.03f, 14, facing);
        b.WithColor(Knob).Cylinder(new Vector3(0.22f, top + 0.1f, 0.165f), 0.035f, 0.03f, 14, facing);
        for (int i = 0; i < 4; i++)
            b.WithColor(Color.Hex("#c9ccd0")).Box(new Vector3(-0.02f + i * 0.06f, top + 0.07f, 0.16f), new Vector3(0.015f, 0.03f, 0.02f));
        // Carrying handle on top, the aerial's base and its whip with a tip.
        b.WithColor(Steel).Box(new Vector3(-0.18f, top + 0.42f, 0), new Vector3(0.02f, 0.06f, 0.02f));
        b.WithColor(Steel).Box(new Vector3(0.08f, top + 0.42f, 0), new Vector3(0.02f, 0.06f, 0.02f));
        b.WithColor(Steel).Box(new Vector3(-0.05f, top + 0.45f, 0), new Vector3(0.28f, 0.02f, 0.03f));
        b.WithColor(Knob).Cylinder(new Vector3(0.27f, top + 0.4f, -0.1f), 0.025f, 0.05f, 10);
        b.WithColor(Color.Hex("#5b6066")).Cylinder(new Vector3(0.27f, top + 0.4f + 0.43f, -0.1f), 0.006f, 0.86f, 6);
        // The handset lying beside the set, on its curly cord's hook.
        var lying = MathUtil.Euler(0, 0, 90);
        b.WithColor(Knob).Cylinder(new Vector3(-0.02f, top + 0.025f, -0.21f), 0.022f, 0.24f, 10, lying);
        b.WithColor(Knob).Box(new Vector3(-0.13f, top + 0.035f, -0.21f), new Vector3(0.06f, 0.05f, 0.07f));
        b.WithColor(Knob).Box(new Vector3(0.09f, top + 0.035f, -0.21f), new Vector3(0.06f, 0.05f, 0.07f));
        // An ammunition can under the table for the batteries.
        b.WithColor(Olive).Box(new Vector3(0.1f, 0.12f, 0.02f), new Vector3(0.42f, 0.24f, 0.22f));
        b.WithColor(Color.Hex("#e2c045")).Box(new Vector3(0.1f, 0.12f, 0.131f), new Vector3(0.3f, 0.04f, 0.002f));
        return b.Build("SavePointRadio");
    }
}
