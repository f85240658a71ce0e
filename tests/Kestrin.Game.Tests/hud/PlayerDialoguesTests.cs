/*
 * Runs the player's voice lines on a small HUD built in code and checks what is spoken, what is
 * dropped and which words are shown. Setup fixes the dice, builds the subtitles and the voice
 * manager in one runtime and steps a frame; a test then asks the manager for a line and reads its
 * Speaking, the audio voices and the subtitle text. Game time moves through runtime.Run in frames
 * of 1/60 s, so 60 frames stand for one second. The last test reads recordings from the
 * repository, so it has to run from a folder inside the checkout.
 */
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Hud;

/// <summary>The player's voice: the chance of a line, a line never cut short, the master switch, empty lists, and the subtitles.</summary>
public sealed class PlayerDialoguesTests
{
    /// <summary>Dice that always roll <see cref="Roll"/> and always pick the first line.</summary>
    private sealed class LoadedDice : Random
    {
        public float Roll;
        /// <summary>
        /// Handed back as it is, so a roll of exactly 1 can be tried, which the base class never
        /// gives.
        /// </summary>
        public override float NextSingle() => Roll;
        public override double NextDouble() => Roll;
        /// <summary>
        /// The base class answers Next(0) with 0, which would hide a pick from an empty list;
        /// throwing makes such a pick fail the test.
        /// </summary>
        public override int Next(int maxValue) => maxValue <= 0 ? throw new ArgumentOutOfRangeException(nameof(maxValue), "no lines to pick from") : 0;
    }

    private static readonly AudioClip LineA = AudioClip.Synthesize("voice_a", 1.0f, t => 0.1f * MathF.Sin(900f * t));
    private static readonly AudioClip LineB = AudioClip.Synthesize("voice_b", 1.0f, t => 0.1f * MathF.Sin(700f * t));

    /// <summary>
    /// Without lines both lists and the words stay empty; without prefs a fresh in-memory store
    /// keeps one test's settings out of the next.
    /// </summary>
    private static (SceneRuntime Runtime, gc_PlayerDialoguesManager Voice, DialogueSubtitles Subtitles, LoadedDice Dice) Setup(float roll, bool withLines = true, PreferenceStore? prefs = null)
    {
        var dice = new LoadedDice { Roll = roll };
        var runtime = new SceneRuntime(prefs ?? PreferenceStore.InMemory()) { Random = dice };
        var hud = runtime.CreateObject("HUD");
        var node = hud.AddChild("Subtitles");
        node.AddComponent<CanvasGroup>();
        var words = node.AddChild("SubtitleText").AddComponent<Text>();
        var subtitles = node.AddComponent<DialogueSubtitles>(s => s.label = words);
        var voice = hud.AddChild("PlayerDialogues").AddComponent<gc_PlayerDialoguesManager>(v =>
        {
            if (!withLines) return;
            v.PickupDialoguesList.Add(LineA);
            v.KillsDialoguesList.Add(LineB);
            v.lineTexts[LineA.Name] = "Got it.";
            v.lineTexts[LineB.Name] = "Target down.";
        });
        runtime.Run(1, 1f / 60f);
        return (runtime, voice, subtitles, dice);
    }

    private static int Voices(SceneRuntime r) => r.Audio.Voices.Count(v => !v.Stopped);

    [Theory]
    [InlineData(1f, 0.999f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(0.85f, 0.85f, true)] // the value equal to the chance speaks
    [InlineData(0.85f, 0.86f, false)]
    [InlineData(0f, 0f, true)] // never, but for a roll of exactly nothing
    [InlineData(0f, 0.01f, false)]
    public void A_line_is_spoken_when_the_roll_is_within_its_chance(float chance, float roll, bool spoken)
    {
        foreach (var type in new[] { gc_PlayerDialoguesManager.DialogueType.Pickup, gc_PlayerDialoguesManager.DialogueType.Kills })
        {
            // A new setup per kind, since the line from the first kind would still be playing and
            // block the second.
            var (r, voice, _, _) = Setup(roll);
            voice.pickupDialogueFrequency = voice.killsDialogueFrequency = chance;
            voice.PlayDialogueClip(type);
            Assert.Equal(spoken, voice.Speaking != null);
            if (spoken) Assert.Equal(type == gc_PlayerDialoguesManager.DialogueType.Pickup ? LineA : LineB, voice.Speaking);
            Assert.Equal(spoken ? 1 : 0, Voices(r));
        }
    }

    [Fact]
    public void A_second_line_while_the_first_plays_is_dropped_and_the_first_plays_to_its_end()
    {
        var (r, voice, subtitles, _) = Setup(0f);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);
        var first = r.Audio.Voices.Single();
        r.Run(30, 1f / 60f);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);
        // The same single voice means neither request added a voice or replaced it, though one
        // asked for the same kind.
        Assert.Same(first, r.Audio.Voices.Single());
        Assert.Equal(LineB, voice.Speaking);
        Assert.Equal("Target down.", subtitles.Showing);
        // Once it has finished the next request speaks.
        r.Run(50, 1f / 60f);
        Assert.True(first.Stopped);
        // 30 + 50 frames are 1.33 s, past the one-second clip; the 0.02 s of slack is a little
        // over one frame.
        Assert.True(first.Position >= LineB.Length - 0.02f);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Assert.Equal(LineA, voice.Speaking);
        Assert.Equal("Got it.", subtitles.Showing);
    }

    [Fact]
    public void With_the_voice_switched_off_no_caller_makes_a_line()
    {
        // A roll of 0 is within any chance, so the silence can come from the switch alone.
        var (r, voice, subtitles, _) = Setup(0f);
        voice.enableDialogues = false;
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);
        Assert.Equal(0, Voices(r));
        Assert.Equal("", subtitles.Showing);
    }

    [Fact]
    public void Empty_lists_say_nothing_and_pick_no_line()
    {
        var (r, voice, _, _) = Setup(0f, withLines: false);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        voice.PlayKillsDialogue();
        Assert.Equal(0, Voices(r));
        Assert.Equal(0, r.ExceptionCount);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Subtitles_show_the_words_for_the_line_and_a_moment_more_unless_turned_off(int? preference, bool shown)
    {
        // The preference is stored before Setup builds the subtitles; null leaves the key unset,
        // which counts as on.
        var prefs = PreferenceStore.InMemory();
        if (preference is { } p) prefs.SetInt(DialogueSubtitles.PreferenceKey, p);
        var (r, voice, subtitles, _) = Setup(0f, prefs: prefs);
        voice.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Assert.NotNull(voice.Speaking);
        Assert.Equal(shown ? "Got it." : "", subtitles.Showing);
        // After 60 frames the one-second line is over yet its words remain; 60 more and they are
        // gone, so the extra time is under a second.
        r.Run(60, 1f / 60f);
        Assert.Equal(shown ? "Got it." : "", subtitles.Showing);
        r.Run(60, 1f / 60f);
        Assert.Equal("", subtitles.Showing);
    }

    [Fact]
    public void The_recorded_lines_load_with_their_words_and_kinds()
    {
        var folder = Path.Combine(FindRepo(), "assets", "voice");
        var lines = VoiceLines.Load(folder);
        Assert.Contains(lines, l => l.Kind == "pickup");
        Assert.Contains(lines, l => l.Kind == "kills");
        foreach (var l in lines)
        {
            Assert.Equal(16000, l.Clip.SampleRate);
            Assert.InRange(l.Clip.Length, 0.4f, 4f);
            Assert.False(string.IsNullOrWhiteSpace(l.Words));
        }
        var (_, voice, _, _) = Setup(0f, withLines: false);
        VoiceLines.Fill(voice, lines);
        Assert.Equal(lines.Count(l => l.Kind == "pickup"), voice.PickupDialoguesList.Count);
        // lineTexts is keyed by name, so two recordings with one name would make this count too
        // small.
        Assert.Equal(lines.Count, voice.lineTexts.Count);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Kestrin.slnx; past the
    /// drive's root d is null and it throws.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrin.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }
}
