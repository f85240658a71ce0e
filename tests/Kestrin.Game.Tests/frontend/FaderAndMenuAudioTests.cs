/*
 * Checks the black fader and the menu sounds by stepping a game harness frame by frame, about
 * sixty to the second, and reading what the runtime holds afterwards. FaderOverAButton builds the
 * stage: a bare canvas whose button records its clicks in a list, so a blocked press shows as an
 * empty list. The fader cases start a fade as a routine, then read its alpha, the widgets' enabled
 * flag and the active scene. The audio cases look at a manager's sources and the runtime's voices,
 * and the last one measures the music's samples.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The front end's black fader and its menu audio manager.</summary>
public sealed class FaderAndMenuAudioTests
{
    /// <summary>A game whose scene is a bare canvas with one button, and a fader made from its resource.</summary>
    private static (GameHarness Game, MainMenuFader Fader, List<string> Clicks) FaderOverAButton()
    {
        var g = new GameHarness();
        var clicks = new List<string>();
        g.Runtime.Scenes.Register(90, "Bare", b =>
        {
            var canvas = b.Add(UiKit.Canvas("Canvas"));
            UiKit.MakeButton(canvas, "Button", "Go", UiKit.Center, Vector2.Zero, new Vector2(200, 80), () => clicks.Add("Go"));
        });
        g.Runtime.Scenes.Register(91, "Elsewhere", b => b.Add("ElsewhereRoot"));
        g.Open(90);
        var fader = g.Runtime.Instantiate(FrontEndResources.Load(FrontEndResources.Fader)!).GetComponent<MainMenuFader>()!;
        return (g, fader, clicks);
    }

    private static float Alpha(MainMenuFader fader) => fader.BlackFader!.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_fade_in_runs_on_real_time_with_the_game_stopped_and_takes_no_input_until_it_ends()
    {
        var (g, fader, clicks) = FaderOverAButton();
        var holder = new object();
        g.Runtime.Time.Requests.Set(holder, 0f); // the game is stopped: game time stands still
        Assert.Same(fader, MainMenuFader.Instance);

        fader.StartRoutine(fader.Fade(0f, 1f));
        Assert.False(g.Runtime.Widgets.Enabled);
        g.Click("Button");
        Assert.Empty(clicks);
        Assert.InRange(Alpha(fader), 0.5f, 0.99f); // two real frames in: lifting
        // The click stepped two frames, so this makes 28 of 60. A linear fade would still be near
        // 0.53 here; easing out has brought it under 0.1.
        g.Step(26); // half a second of real time in all: nearly clear (the fade eases out) but still running
        Assert.True(Alpha(fader) < 0.1f);
        Assert.True(fader.BlackFader!.Object.ActiveInHierarchy);
        Assert.False(g.Runtime.Widgets.Enabled);

        // 28 + 34 = 62 frames, just past the second asked for, so the fade's closing work must be
        // done: alpha exactly 0, the object off, the widgets on.
        g.Step(34); // a second of real time and a frame or two more
        Assert.Equal(0f, Alpha(fader));
        Assert.False(fader.BlackFader.Object.ActiveSelf); // a clear fader is switched off
        Assert.True(g.Runtime.Widgets.Enabled);
        g.Click("Button");
        Assert.Equal(new[] { "Go" }, clicks);
        g.Runtime.Time.Requests.Release(holder);
    }

    [Fact]
    public void A_fade_to_a_scene_darkens_over_its_duration_then_loads_it()
    {
        var (g, fader, _) = FaderOverAButton();
        // The halfway reading below counts on a clear start, and the fader begins dark. A tenth of
        // a second is six frames; ten leave room for this fade to end before the next begins.
        fader.StartRoutine(fader.Fade(0f, 0.1f));
        g.Step(10);

        fader.StartRoutine(fader.FadeToScene(1f, "Elsewhere"));
        g.Step(30);
        Assert.InRange(Alpha(fader), 0.4f, 0.6f); // linear from clear to black
        Assert.Equal("Bare", g.Runtime.Scenes.Active!.Name);
        // 30 + 32 = 62 frames: the one-second fade has reached black and the load has followed.
        g.Step(32);
        Assert.Equal("Elsewhere", g.Runtime.Scenes.Active!.Name);
        Assert.True(g.Runtime.Widgets.Enabled);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_fade_to_a_scene_the_game_lacks_is_logged_and_the_screen_comes_back()
    {
        var (g, fader, clicks) = FaderOverAButton();
        using var log = Log.BeginCapture();
        fader.StartRoutine(fader.FadeToScene(0.5f, "Nowhere"));
        // Half a second is 30 frames, so by 31 the load has been tried: the old scene stays and
        // the log names the one that was asked for.
        g.Step(31);
        Assert.Equal("Bare", g.Runtime.Scenes.Active!.Name);
        Assert.Contains(log.Lines, l => l.Contains("'Nowhere'"));
        g.Step(70);
        Assert.Equal(0f, Alpha(fader));
        g.Click("Button");
        Assert.Equal(new[] { "Go" }, clicks);
    }

    [Fact]
    public void A_fader_taken_away_mid_fade_gives_the_widgets_their_input_back()
    {
        var (g, fader, _) = FaderOverAButton();
        fader.StartRoutine(fader.Fade(0f, 1f));
        g.Step(5);
        Assert.False(g.Runtime.Widgets.Enabled);
        // No frame is stepped after Destroy, so the removal itself must give back the input and
        // clear Instance. Otherwise a fader gone in mid-fade would leave the widgets disabled with
        // its routine no longer there to enable them.
        g.Runtime.Destroy(fader.Object);
        Assert.True(g.Runtime.Widgets.Enabled);
        Assert.Null(MainMenuFader.Instance);
    }

    private static MainMenuAudioManager MakeAudioManager(GameHarness g) =>
        g.Runtime.Instantiate(FrontEndResources.Load(FrontEndResources.AudioManager)!).GetComponent<MainMenuAudioManager>()!;

    private static AudioSource SourceOf(MainMenuAudioManager m, string name) => m.audioDatas.Single(d => d.ClipName == name)._mySource!;

    [Fact]
    public void The_audio_manager_loops_the_menu_music_survives_menu_scene_loads_and_a_second_one_removes_itself()
    {
        var (g, _, _) = FaderOverAButton();
        var first = MakeAudioManager(g);
        var music = SourceOf(first, FrontEndResources.MenuMusic);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.False(SourceOf(first, FrontEndResources.ButtonClick).IsPlaying);

        // Instantiated directly, without MakeAudioManager, because the object itself is needed to
        // see that it was destroyed.
        var second = g.Runtime.Instantiate(FrontEndResources.Load(FrontEndResources.AudioManager)!);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, MainMenuAudioManager.Instance);
        Assert.Single(g.Runtime.Audio.Voices, v => v.Clip == SoundBank.MenuMusic); // the music is not started twice

        g.Runtime.Scenes.LoadNow(GameScenes.SceneSelectName); // another menu screen: the music plays on
        g.Step(3);
        Assert.Same(first, MainMenuAudioManager.Instance);
        Assert.True(music.IsPlaying);
        Assert.Single(g.Runtime.FindComponents<MainMenuAudioManager>());

        g.Runtime.Scenes.LoadNow("Elsewhere"); // not a menu screen: the manager goes
        Assert.True(first.IsDestroyed);
        Assert.Null(MainMenuAudioManager.Instance);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Sounds_play_by_name_in_their_pitch_range_and_removing_the_manager_silences_them_at_once()
    {
        var (g, _, _) = FaderOverAButton();
        var manager = MakeAudioManager(g);
        var click = SourceOf(manager, FrontEndResources.ButtonClick);
        var data = manager.audioDatas.Single(d => d.ClipName == FrontEndResources.ButtonClick);
        for (int i = 0; i < 20; i++)
        {
            manager.PlayAudioClip(FrontEndResources.ButtonClick);
            Assert.InRange(click.Pitch, data.minPitch, data.maxPitch);
        }
        Assert.True(click.IsPlaying);
        manager.PlayAudioClip("No Such Sound"); // a name it lacks plays nothing

        manager.DestroyAudioManager();
        Assert.Null(MainMenuAudioManager.Instance);
        // Stopped voices are allowed to remain in the list; what counts is that neither clip still
        // sounds, before another frame is stepped.
        Assert.DoesNotContain(g.Runtime.Audio.Voices, v => !v.Stopped && (v.Clip == SoundBank.MenuMusic || v.Clip == SoundBank.ButtonClick));
        MainMenuAudioManager.Play(FrontEndResources.ButtonHover); // with no manager a menu sound is skipped
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_menu_music_loops_without_a_seam()
    {
        var samples = SoundBank.MenuMusic.Samples;
        Assert.InRange(SoundBank.MenuMusic.Length, 8f, 12f);
        // The last sample runs into the first as neighbours do elsewhere in the loop: the chords' tails wrap round.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        // Averages the size of the steps between neighbouring samples, of which there are Length -
        // 1. The seam may be up to four times that: with a mean step of 0.01, a jump of 0.03
        // passes and one of 0.05 fails.
        float meanStep = 0f;
        for (int i = 1; i < samples.Length; i++) meanStep += MathF.Abs(samples[i] - samples[i - 1]);
        meanStep /= samples.Length - 1;
        Assert.True(seam <= 4f * meanStep, $"seam {seam}, mean step {meanStep}");
        // The peak is taken by magnitude, so a negative swing counts as much as a positive one;
        // the bounds keep the music from being faint or reaching 1.
        Assert.InRange(samples.Max(MathF.Abs), 0.5f, 0.81f);
    }
}
