/*
 * Drives the level-choosing screen with clicks and checks which tiles a page shows, what a tile
 * carries and which scene a choice leads to. Tiles makes the game, opens the screen with a given
 * number of levels and steps past the fade-in so that clicks are taken; Selection then finds the
 * component that holds the tiles and arrows. Tile positions count from 0 and level numbers from 1,
 * so tile 4 is level 5. Unlocks go into the preference store before Tiles runs, so that the tiles
 * are built with them.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Tile = Kestrin.FrontEnd.SceneObject;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The level tiles: paging, what a tile shows, and starting a level from one.</summary>
public sealed class SceneSelectionTests
{
    private const int SevenLevels = 90;

    /// <summary>A game on the tiles screen offering the first <paramref name="levels"/> levels, three to a page, faded in.</summary>
    private static GameHarness Tiles(int levels, PreferenceStore? prefs = null)
    {
        var g = new GameHarness(prefs);
        g.Runtime.Scenes.Register(SevenLevels, "Fewer Levels", b => SceneSelectScene.Build(b, SceneSelectScene.Levels().Take(levels)));
        // Eleven is the full set, so the game's own scene is opened; a smaller count opens the
        // scene registered above with its shortened list.
        g.Open(levels == 11 ? GameScenes.SceneSelect : SevenLevels);
        g.Step(65);
        return g;
    }

    private static MainMenuSceneSelection Selection(GameHarness g) => g.Runtime.FindComponent<MainMenuSceneSelection>()!;

    private static string[] ShownNumbers(GameHarness g) =>
        Selection(g).ShownTiles.Select(t => t.GetComponent<Tile>()!.SceneCountText!.Content).ToArray();

    /// <summary>
    /// Seven levels make three pages, 3 + 3 + 1. The table is one continuous walk, each row
    /// starting from the page the last one left, and it ends on the second page for the page text
    /// checked after it.
    /// </summary>
    [Fact]
    public void Seven_levels_page_three_at_a_time_and_paging_past_either_end_keeps_the_page()
    {
        var g = Tiles(7);
        Assert.Equal(7, Selection(g).AllSceneObjects.Count);
        var s = Selection(g);
        // The arrows are clicked; past either end, where an arrow is dimmed, the paging itself is called.
        var steps = new (string Step, string[] Shown)[]
        {
            ("", new[] { "1", "2", "3" }),
            ("back", new[] { "1", "2", "3" }),
            ("Next", new[] { "4", "5", "6" }),
            ("Next", new[] { "7" }),
            ("forward", new[] { "7" }),
            ("Previous", new[] { "4", "5", "6" }),
            ("Previous", new[] { "1", "2", "3" }),
            ("Next", new[] { "4", "5", "6" }),
        };
        foreach (var (step, shown) in steps)
        {
            if (step == "back") s.EnableSceneObjects_Backward();
            else if (step == "forward") s.EnableSceneObjects_Forward();
            else if (step != "") g.Click(step);
            Assert.Equal(shown, ShownNumbers(g));
            bool first = shown[0] == "1", last = shown[^1] == "7";
            Assert.Equal(!first, s.PreviousButton!.Interactable);
            Assert.Equal(!last, s.NextButton!.Interactable);
        }
        Assert.Equal("Page 2 / 3", g.Get<Text>("PageText").Content);
    }

    [Fact]
    public void Every_level_and_the_sniper_range_has_a_tile_numbered_by_its_place_with_its_map_and_name()
    {
        var g = Tiles(11);
        var tiles = Selection(g).AllSceneObjects.Select(t => t.GetComponent<Tile>()!).ToList();
        Assert.Equal(11, tiles.Count);
        Assert.Equal("4", tiles[3].SceneCountText!.Content);
        Assert.Equal("The Rooftops", tiles[3].SceneNameText!.Content);
        Assert.Equal("Sniper Range", tiles[10].SceneNameText!.Content);
        Assert.Equal("Sniper", tiles[10].SceneToLoad);
        // The ten levels share one scene, so a tile's scene alone does not say which level it
        // starts; the eleventh, the sniper range, has a scene of its own.
        Assert.All(tiles.Take(10), t => Assert.Equal("Combat", t.SceneToLoad));
        Assert.Equal(11, tiles.Select(t => t.SceneImage!.Picture).Distinct().Count()); // a map of its own each
        Assert.Same(Selection(g).FirstSceneObject, g.Runtime.Widgets.Selected);
    }

    [Fact]
    public void Locked_levels_carry_a_padlock_and_do_not_start()
    {
        var prefs = PreferenceStore.InMemory();
        // Opens level 2 and no further: tiles 0 and 1 are free, and tile 2, which is level 3, is
        // the first with a padlock.
        prefs.SetInt(ProgressKeys.LevelUnlock(2), 1);
        var g = Tiles(11, prefs);
        var tiles = Selection(g).AllSceneObjects.Select(t => t.GetComponent<Tile>()!).ToList();
        Assert.False(tiles[0].LockOverlay!.ActiveSelf);
        Assert.False(tiles[1].LockOverlay!.ActiveSelf);
        Assert.True(tiles[2].LockOverlay!.ActiveSelf);
        Assert.Equal("WIN LEVEL 2 TO OPEN", tiles[2].LockText!.Content);
        Assert.False(tiles[10].LockOverlay!.ActiveSelf); // the sniper range is always open

        g.ClickAt(tiles[2].GetComponent<WidgetRect>()!.ScreenRect().Center);
        // Longer than the 64 frames in which an open level loads, so a start that must not happen
        // would have shown by now.
        g.Step(70);
        Assert.Equal(GameScenes.SceneSelect, g.Runtime.Scenes.Active!.Index);
        Assert.Equal("Win level 2 to open The Street", g.Get<Text>("Notice").Content);
        Assert.NotNull(MainMenuAudioManager.Instance);
    }

    [Theory]
    [InlineData(0, GameScenes.Combat, 1)]
    [InlineData(10, GameScenes.Sniper, 0)]
    public void Choosing_a_level_starts_it_fresh_and_stops_the_menu_music_at_once(int tile, int scene, int level)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(SaveKeys.LastSavedKey, "Slot 1");
        var g = Tiles(11, prefs);
        var audio = MainMenuAudioManager.Instance!;
        var music = audio.audioDatas.Single(d => d.ClipName == "Main Menu")._mySource!;
        Assert.True(music.IsPlaying);
        var s = Selection(g);
        // Whole-number division gives the page: tile 10 is on page 3 counting from 0, so three
        // presses; tile 0 needs none.
        for (int i = 0; i < tile / 3; i++) g.Click("Next");

        g.ClickAt(s.AllSceneObjects[tile].GetComponent<WidgetRect>()!.ScreenRect().Center);
        // Read before the 64 frames that bring the new scene: the choice itself, not the load,
        // must drop the last-saved key and silence the music.
        Assert.False(prefs.HasKey(SaveKeys.LastSavedKey));
        Assert.True(audio.IsDestroyed);
        Assert.Null(MainMenuAudioManager.Instance);
        Assert.DoesNotContain(g.Runtime.Audio.Voices, v => v.Clip == SoundBank.MenuMusic && !v.Stopped);
        if (level > 0) Assert.Equal(level, g.Run.current_leevl);

        g.Step(64);
        Assert.Equal(scene, g.Runtime.Scenes.Active!.Index);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Choosing_a_level_picks_it_as_the_armoury_menus_level_button_does()
    {
        var prefs = PreferenceStore.InMemory();
        // Tile 4 is level 5, so the unlocks must reach that far; it sits on the second page (tiles
        // 3 to 5), hence one press of Next.
        for (int n = 2; n <= 6; n++) prefs.SetInt(ProgressKeys.LevelUnlock(n), 1);
        var g = Tiles(11, prefs);
        g.Click("Next");
        g.ClickAt(Selection(g).AllSceneObjects[4].GetComponent<WidgetRect>()!.ScreenRect().Center);
        g.Step(64);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(5, g.Run.current_leevl);
        Assert.True(g.Object("Level5").ActiveSelf);
    }

    [Fact]
    public void Back_fades_out_to_the_title()
    {
        var g = Tiles(11);
        g.Click("Back");
        g.Step(64);
        Assert.Equal(GameScenes.FrontEnd, g.Runtime.Scenes.Active!.Index);
        // Unlike a chosen level, going back stays among the menus, so there must still be a
        // manager for their sounds.
        Assert.NotNull(MainMenuAudioManager.Instance);
        Assert.Empty(g.Exceptions);
    }
}
