using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The HUD's world pieces: the minimap in the top-left corner (the map camera's picture in a frame, the player's
/// marker in its middle, zoom buttons), the use prompt that takes the crosshair's place, the subtitles of the
/// player's voice lines, and the voice itself.
/// </summary>
public static class WorldHud
{
    /// <summary>Side of the minimap's picture, in pixels of the card, and on the HUD.</summary>
    public const int MapResolution = 256;
    public const float MapSize = 210f;

    /// <summary>Everything the map camera leaves out: the hand-held weapons, the player's own body, sensors and markers.</summary>
    public const int MapMask = ~((1 << GameLayers.Weapon) | (1 << GameLayers.Player) | (1 << GameLayers.Markers) | (1 << GameLayers.ZombieSensor)
        | (1 << GameLayers.PlayerSensor) | (1 << GameLayers.ShooterAISensor) | (1 << GameLayers.AwarenessTrigger) | (1 << GameLayers.Destination)
        | (1 << GameLayers.Food) | (1 << GameLayers.IgnoreRaycast));

    public static void Build(SceneObject hud)
    {
        BuildMinimap(hud);
        BuildPrompt(hud);
        BuildSubtitles(hud);
    }

    /// <summary>The icon rules: enemies red, companions green, turrets orange, zombies violet, pickups and keys yellow.</summary>
    public static List<MinimapIcon> IconRules() => new()
    {
        new MinimapIcon { Tag = MinimapIcon.EnemyTag, minimapIconColor = Color.Hex("#e5392f"), iconScale = 1.6f },
        new MinimapIcon { Tag = MinimapIcon.CompanionTag, minimapIconColor = Color.Hex("#4fd16a"), iconScale = 1.6f },
        new MinimapIcon { Tag = GameTags.Turret, minimapIconColor = Color.Hex("#f28c28"), iconScale = 1.8f },
        new MinimapIcon { Tag = GameTags.VorrakZombie, minimapIconColor = Color.Hex("#a45de0"), iconScale = 1.4f },
        new MinimapIcon { Tag = GameTags.Pickup, minimapIconColor = Color.Hex("#f2d34e"), iconScale = 1.0f },
    };

    public static SceneObject BuildMinimapCamera(SceneObject parent)
    {
        var cam = parent.AddChild(gc_Minimap.CameraName, new Vector3(0, 40, 0));
        cam.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 14f;
            c.NearClip = 1f;
            c.FarClip = 120f;
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = Color.Hex("#1d2a22");
            c.CullingMask = MapMask;
            c.Depth = -10f;
            c.Fog = false;
            c.TargetTexture = new RenderTexture("Minimap", MapResolution, MapResolution);
        });
        return cam;
    }

    private static void BuildMinimap(SceneObject hud)
    {
        var camera = BuildMinimapCamera(hud).GetComponent<Camera>()!;
        var frame = Node(hud, "Minimap", TopLeft, new Vector2(24, -84), new Vector2(MapSize + 12, MapSize + 12));
        frame.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.05f, 0.07f, 0.85f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var view = Node(frame, "MinimapView", Center, Vector2.Zero, new Vector2(MapSize, MapSize));
        view.AddComponent<Image>(i => { i.Live = camera.TargetTexture; i.RaycastTarget = false; });
        Node(frame, "MinimapEdge", Center, Vector2.Zero, new Vector2(MapSize, MapSize))
            .AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.35f); i.OutlineWidth = 2f; i.RaycastTarget = false; });
        // The player: a white dot with a dark ring, and a short bar pointing the way the map faces (forward).
        Panel(frame, "PlayerMarkerRing", Center, Vector2.Zero, new Vector2(16, 16), new Color(0, 0, 0, 0.8f), ImageShape.Circle).RaycastTarget = false;
        Panel(frame, "PlayerMarker", Center, Vector2.Zero, new Vector2(11, 11), Color.White, ImageShape.Circle).RaycastTarget = false;
        Panel(frame, "PlayerHeading", Center, new Vector2(0, 12), new Vector2(3, 10), Color.White, ImageShape.Rectangle).RaycastTarget = false;
        ZoomButton(frame, "MinimapZoomIn", "+", ButtonType.ZoomIn, new Vector2(-8, 44));
        ZoomButton(frame, "MinimapZoomOut", "−", ButtonType.ZoomOut, new Vector2(-8, 8));
        frame.AddComponent<gc_Minimap>(m =>
        {
            m.minimapIconPrefab = WorldTemplates.MinimapIconTemplate;
            m.MinimapIcons = IconRules();
        });
    }

    private static void ZoomButton(SceneObject frame, string name, string label, ButtonType type, Vector2 position)
    {
        var o = Node(frame, name, BottomRight, position, new Vector2(30, 30), BottomRight);
        o.AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.14f, 0.18f, 0.85f); i.Shape = ImageShape.Circle; });
        FillLabel(o, label, 22);
        o.AddComponent<ButtonInput>(b => b._ButtonType = type);
    }

    /// <summary>The use prompt under the crosshair's place: the key, then what it does ("Open Door", "Pickup Key").</summary>
    private static void BuildPrompt(SceneObject hud)
    {
        var icon = Node(hud, InteractionPrompt.IconName, Center, new Vector2(0, -64), new Vector2(300, 44));
        icon.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        icon.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.06f, 0.09f, 0.72f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 8f; i.RaycastTarget = false; });
        var key = Node(icon, "InteractionKey", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        key.AddComponent<Image>(i => { i.Color = Color.Hex("#f2f4f7"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 5f; i.RaycastTarget = false; });
        var f = FillLabel(key, "F", 20, Color.Hex("#14181d"));
        f.Bold = true;
        var text = Label(icon, InteractionPrompt.TextName, "", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(244, 36), 24, TextAnchor.MiddleLeft, TextColor, new Vector2(0, 0.5f));
        text.Bold = true;
        icon.AddComponent<InteractionPrompt>(p => { p.InteractionIcon = icon.GetComponent<CanvasGroup>(); p.InteractionTextComponent = text; });
    }

    private static void BuildSubtitles(SceneObject hud)
    {
        var node = Node(hud, "Subtitles", new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(900, 40), new Vector2(0.5f, 0));
        node.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        var words = Label(node, "SubtitleText", "", Center, Vector2.Zero, new Vector2(900, 40), 26, TextAnchor.MiddleCenter, Color.Hex("#f5e6b8"));
        words.Shadow = true;
        node.AddComponent<DialogueSubtitles>(s => s.label = words);
        var voice = hud.AddChild("PlayerDialogues");
        voice.AddComponent<gc_PlayerDialoguesManager>(v => VoiceLines.Fill(v, VoiceLines.All));
    }
}
