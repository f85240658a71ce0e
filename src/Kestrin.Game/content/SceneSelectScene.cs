/*
 * Builds the level selection screen: a backdrop camera, a canvas with heading, tile row, paging
 * buttons and notice, and a controller that drives them. Build creates the widgets first, then
 * hands them to one MainMenuSceneSelection along with the level entries and the Tile template, so
 * whatever that component refers to must exist before it is added. The Back button comes after it
 * because its handlers are methods of that instance. Levels supplies the default entries, taking
 * each combat brief from the level's own layout through WhatIsThere, and BuildTile lays out the
 * blank tile whose parts are handed to its FrontEnd.SceneObject.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// "Scene Select", the level tiles: the ten combat levels and the sniper range, three to a page, each with its map,
/// name and number; a locked level's tile carries a padlock and says which win opens it. Back returns to the title.
/// </summary>
public static class SceneSelectScene
{
    /// <summary>
    /// The row's width and the measures inside BuildTile derive from this size, so changing it
    /// resizes the picture, the text widths and the bars together. The font sizes, badge and
    /// margins are fixed and do not follow.
    /// </summary>
    public static readonly Vector2 TileSize = new(330, 420);
    public const float TileGap = 34f;
    public const string TilesName = "Tiles";

    public static void Build(SceneBuild build) => Build(build, Levels());

    /// <summary>The tiles screen offering <paramref name="levels"/>, in order.</summary>
    public static void Build(SceneBuild build, IEnumerable<MainMenuSceneObject> levels)
    {
        // With a culling mask of 0 this camera draws no layer; it only clears the screen to the
        // dark colour behind the canvas.
        var backdrop = build.Add("BackdropCamera");
        backdrop.AddComponent<Camera>(c => { c.Clear = CameraClear.SolidColor; c.BackgroundColor = Color.Hex("#0f161e"); c.CullingMask = 0; });

        var canvas = build.Add(Canvas("SceneSelectCanvas"));
        var heading = Label(canvas, "Heading", "SELECT A MISSION", TopLeft, new Vector2(60, -40), new Vector2(700, 70), 52, TextAnchor.MiddleLeft);
        heading.Bold = true;
        var rule = Node(canvas, "HeadingRule", TopLeft, new Vector2(64, -114), new Vector2(80, 5));
        rule.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        Label(canvas, "Subtitle", "Each level opens once the one before it is won.", TopLeft, new Vector2(62, -126), new Vector2(700, 32), 22, TextAnchor.MiddleLeft, MutedText);
        var page = Label(canvas, "PageText", "", TopRight, new Vector2(-60, -56), new Vector2(220, 40), 24, TextAnchor.MiddleRight, MutedText);

        // Wide enough for one page of three tiles and the two gaps between them: 3 * 330 + 2 * 34
        // = 1058. A different number of tiles to a page needs both factors changed.
        var tiles = Node(canvas, TilesName, Center, new Vector2(0, -20), new Vector2(3 * TileSize.X + 2 * TileGap, TileSize.Y));
        var grid = tiles.AddComponent<GridLayout>(g => { g.CellSize = TileSize; g.Spacing = new Vector2(TileGap, 0); g.Columns = 0; });
        tiles.AddComponent<TileRow>(r => { r.grid = grid; r.rect = tiles.GetComponent<WidgetRect>(); });

        // The click actions of both paging buttons are empty here; the buttons are passed to the
        // selection component below as PreviousButton and NextButton.
        var previous = MakeButton(canvas, "Previous", "<", new Vector2(0, 0.5f), new Vector2(40, -20), new Vector2(64, 96), () => { }, Secondary, 40, new Vector2(0, 0.5f));
        var next = MakeButton(canvas, "Next", ">", new Vector2(1, 0.5f), new Vector2(-40, -20), new Vector2(64, 96), () => { }, Secondary, 40, new Vector2(1, 0.5f));

        var noticeText = Label(canvas, "Notice", "", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 34), 22, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0));
        noticeText.Shadow = true;
        var notice = canvas.AddComponent<MenuNotice>(n => n.label = noticeText);

        var controller = build.Add("SceneSelection");
        var selection = controller.AddComponent<MainMenuSceneSelection>(s =>
        {
            s.SceneObjectsContainer = tiles.Transform;
            s.SceneObjectPrefab = Tile;
            s.NextButton = next;
            s.PreviousButton = previous;
            s.MainMenuSceneName = GameScenes.FrontEndName;
            s.notice = notice;
            s.PageText = page;
            // AddRange walks the sequence here and keeps its order. Levels is a lazy iterator, so
            // the combat layouts are read at this point and not when Build is called.
            s.MainMenuSceneObject.AddRange(levels);
        });
        var back = MakeButton(canvas, "Back", "BACK", BottomLeft, new Vector2(60, 36), new Vector2(180, 54), selection.OnMainMenuClick, Secondary, 26, isCancel: true);
        back.OnHover(selection.OnButtonHover);
        // The pointer lights what it is over, as the keys do.
        foreach (var b in new[] { previous, next, back })
        {
            // Hovering moves the widget selection itself, so pointer and keys share one selected
            // button instead of lighting two. The null check skips this while the button has no
            // runtime.
            var o = b.Object;
            b.HoverTint = FrontEndScene.LitTint;
            b.OnHover(() => o.Runtime?.Widgets.Selected = o);
        }
    }

    /// <summary>The ten combat levels in order, then the sniper range.</summary>
    public static IEnumerable<MainMenuSceneObject> Levels()
    {
        // Combat levels count from 1 up to and including LevelCount; 0 is left free for the sniper
        // range.
        for (int n = 1; n <= main_menuController.LevelCount; n++)
        {
            var layout = CombatScene.LayoutFor(n);
            // A layout with no kill target counts as 0 and so takes the plural wording; only a
            // target of exactly 1 gives "1 soldier".
            int kills = layout.KillTarget ?? 0;
            // The combat entries share one scene name, so Level is what tells them apart and must
            // match the number the layout and map were fetched with.
            yield return new MainMenuSceneObject
            {
                SceneNameToDisplay = layout.Title,
                SceneNameInBuildSettings = "Combat",
                SceneImage = LevelMaps.For(n),
                Level = n,
                Brief = (kills == 1 ? "Kill 1 soldier to win" : $"Kill {kills} soldiers to win") + "\n" + WhatIsThere(layout),
            };
        }
        // Yielded last, so its tile follows the combat levels. It has no layout to read, hence the
        // fixed brief.
        yield return new MainMenuSceneObject
        {
            SceneNameToDisplay = "Sniper Range",
            SceneNameInBuildSettings = "Sniper",
            SceneImage = LevelMaps.For(0),
            Level = 0,
            Brief = "Long shots for a high score\nTargets from 50 to 500 m",
        };
    }

    /// <summary>What the player meets in a level: its soldiers, and its turrets and zombies where it has them.</summary>
    public static string WhatIsThere(LevelLayout layout)
    {
        // Soldiers are listed even at zero, while the other parts appear only when present.
        int soldiers = layout.Placed(TemplateCatalogue.Soldier).Count();
        // Both turret kinds go into one total: two ray turrets and one rocket turret read "3
        // turrets".
        int turrets = layout.Placed(TemplateCatalogue.RayTurret, TemplateCatalogue.RocketTurret).Count();
        bool zombies = layout.Placed(TemplateCatalogue.Zombie).Any();
        bool waves = layout.Placed(TemplateCatalogue.WaveSpawner).Any();
        var parts = new List<string> { soldiers == 1 ? "1 soldier" : $"{soldiers} soldiers" };
        if (turrets > 0) parts.Add(turrets == 1 ? "1 turret" : $"{turrets} turrets");
        // Waves take precedence over placed zombies, so a level with both mentions zombies once.
        // Five soldiers, one turret, a wave spawner and a placed zombie give "5 soldiers · 1
        // turret · zombie waves".
        if (waves) parts.Add("zombie waves");
        else if (zombies) parts.Add("zombies");
        return string.Join(" · ", parts);
    }

    /// <summary>A level tile: the map, a number badge, the name and the brief, and a padlock cover while locked.</summary>
    public static readonly Template Tile = new("SceneTile", BuildTile);

    private static SceneObject BuildTile()
    {
        var tile = new SceneObject("SceneTile");
        tile.AddComponent<WidgetRect>(r => r.SizeDelta = TileSize);
        tile.AddComponent<Image>(i => { i.Color = Color.Hex("#1c2a38"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 14f; });
        // The whole tile is one button. The images laid over it below turn RaycastTarget off so
        // that they do not catch the pointer in its place.
        tile.AddComponent<Button>(b => { b.HoverTint = new Color(1.45f, 1.45f, 1.45f); b.PressedTint = new Color(1.2f, 1.2f, 1.2f); });

        // The picture is 330 - 28 = 302 wide, and its height follows the map's proportions so the
        // map is not stretched.
        var picture = Node(tile, "Picture", TopLeft, new Vector2(14, -14), new Vector2(TileSize.X - 28, (TileSize.X - 28) * LevelMaps.Height / LevelMaps.Width));
        var image = picture.AddComponent<Image>(i => { i.Color = Color.White; i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        var frame = Stretched(picture, "Frame");
        frame.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.18f); i.Shape = ImageShape.Rectangle; i.OutlineWidth = 2f; i.RaycastTarget = false; });

        var badge = Node(tile, "Badge", TopLeft, new Vector2(24, -24), new Vector2(48, 48));
        badge.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var count = FillLabel(badge, "", 26);
        count.Bold = true;

        // The picture's bottom edge, measured from the tile's top; it is negative because y runs
        // upwards. The name starts 18 below it and is 44 tall, ending at 62, which leaves 4 before
        // the brief at 66.
        float below = -14 - (TileSize.X - 28) * LevelMaps.Height / LevelMaps.Width;
        var name = Label(tile, "Name", "", TopLeft, new Vector2(20, below - 18), new Vector2(TileSize.X - 40, 44), 32, TextAnchor.MiddleLeft);
        name.Bold = true;
        var brief = Label(tile, "Brief", "", TopLeft, new Vector2(20, below - 66), new Vector2(TileSize.X - 40, 64), 21, TextAnchor.UpperLeft, MutedText);
        var playRow = Node(tile, "Play", BottomLeft, new Vector2(20, 20), new Vector2(TileSize.X - 40, 50));
        playRow.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        FillLabel(playRow, "PLAY", 24).Bold = true;

        // Locked: the map dimmed under a padlock, and in place of PLAY the win that opens it.
        var cover = Stretched(tile, "Lock");
        // Must stay equal to the picture's height above, or the dimming would no longer cover the
        // map exactly.
        float pictureHeight = (TileSize.X - 28) * LevelMaps.Height / LevelMaps.Width;
        var dim = Node(cover, "Dim", TopLeft, new Vector2(14, -14), new Vector2(TileSize.X - 28, pictureHeight));
        dim.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.05f, 0.08f, 0.7f); i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        var padlock = Node(dim, "Padlock", Center, Vector2.Zero, new Vector2(64, 64));
        Padlock(padlock, 60f, new Color(0.85f, 0.88f, 0.92f));
        // Same place and size as the Play row, so the locked message covers it; move or resize the
        // two together.
        var lockedBar = Node(cover, "LockedBar", BottomLeft, new Vector2(20, 20), new Vector2(TileSize.X - 40, 50));
        lockedBar.AddComponent<Image>(i => { i.Color = Color.Hex("#101820"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var lockText = FillLabel(lockedBar, "LOCKED", 20, MutedText);
        lockText.Bold = true;

        // Qualified, since plain SceneObject here is the node type this method returns. The texts
        // left blank above are reached through these references.
        tile.AddComponent<FrontEnd.SceneObject>(t =>
        {
            t.SceneImage = image;
            t.SceneNameText = name;
            t.SceneCountText = count;
            t.BriefText = brief;
            t.LockOverlay = cover;
            t.LockText = lockText;
        });
        return tile;
    }
}
