using System.Diagnostics;

namespace Kestrin.Tests;

/// <summary>
/// Runs only where a window can open: under xvfb-run, or on a display. With CI=true it always runs, so a
/// machine without either fails instead of passing quietly.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.IsCi && GameProcess.FindOnPath("xvfb-run") == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display and no xvfb-run: the window cannot be opened here.";
    }
}

/// <summary>A theory that runs only where a window can open (see <see cref="WindowFactAttribute"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameProcess.IsCi && GameProcess.FindOnPath("xvfb-run") == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display and no xvfb-run: the window cannot be opened here.";
    }
}

/// <summary>Starts the built game as the player would, with a command line.</summary>
internal static class GameProcess
{
    public static bool IsCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The game's assembly: copied beside this test assembly by the project reference, or in its own build folder.</summary>
    public static string GameAssembly()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "Kestrin.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Kestrin.runtimeconfig.json"))) return beside;

        // tests/Kestrin.Tests/bin/<configuration>/<framework>/ → src/Kestrin/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var root = configuration.Parent!.Parent!.Parent!.Parent!;
        var built = Path.Combine(root.FullName, "src", "Kestrin", "bin", configuration.Name, framework.Name, "Kestrin.dll");
        if (File.Exists(built)) return built;
        throw new FileNotFoundException($"The built game was not found beside the tests ({beside}) nor at {built}.");
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>
    /// Runs the game once; again (twice at most) when the virtual display's wrapper failed in its own clean-up,
    /// which replaces the game's exit code with the wrapper's and says nothing about the game.
    /// </summary>
    public static Result Run(IEnumerable<string> gameArgs, TimeSpan timeout, string? game = null)
    {
        var args = gameArgs.ToList();
        Result result = RunOnce(args, timeout, game);
        for (int retry = 0; retry < 2 && result.Output.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal); retry++)
            result = RunOnce(args, timeout, game);
        return result;
    }

    private static Result RunOnce(IReadOnlyList<string> gameArgs, TimeSpan timeout, string? game)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var xvfb = FindOnPath("xvfb-run");
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (xvfb != null)
        {
            psi.FileName = xvfb;
            // -a looks for a free display from the number given; starting each run at its own number keeps two runs
            // that start together (other tests, other builds on the machine) from both taking the same one.
            var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1920x1080x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("CI=true but there is neither xvfb-run nor a DISPLAY: install xvfb (the .ci/run script does).");
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(game ?? GameAssembly());
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);

        using var process = Process.Start(psi)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, $"timed out after {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }
}

public class WindowSmokeTest
{
    /// <summary>
    /// Runs the game in a window with <paramref name="args"/> on a fresh data folder (which <paramref name="prepare"/>
    /// may fill first), checks it closed normally and wrote its last frame, and hands the frame, the log and the data
    /// folder to <paramref name="check"/>; the folder goes afterwards.
    /// </summary>
    private static void RunInWindow(string[] args, int width, int height, Action<Png, string, string> check, Action<string>? prepare = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "last frame.png");
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            prepare?.Invoke(data);
            var run = GameProcess.Run(
                [.. args, "--screenshot", shot, "--data-dir", data, "--width", $"{width}", "--height", $"{height}"],
                TimeSpan.FromMinutes(2));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            Assert.True(File.Exists(shot), $"no screenshot:\n{run.Output}");
            var png = Png.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
            foreach (var problem in new[] { "Error while", "Exception in", "feeding input" })
                Assert.DoesNotContain(problem, log);
            check(png, log, data);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Colours(Png png, int x0, int y0, int w, int h) =>
        Enumerable.Range(y0, h).SelectMany(y => Enumerable.Range(x0, w).Select(x => png.Pixels[y * png.Width + x])).Distinct().Count();

    [WindowFact]
    public void The_game_opens_a_window_draws_its_first_scene_and_quits_cleanly()
    {
        const string Damaged = "{\"int\": {\"coins\": 3,";
        // Start from a damaged preferences file: it must be kept aside and the game must still start.
        RunInWindow(["--frames", "30"], 960, 540, prepare: data => File.WriteAllText(Path.Combine(data, "preferences.json"), Damaged), check: (png, log, data) =>
        {
            int colours = png.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the frame is nearly blank: {colours} colours");
            // Anti-aliased text has many shades; the menu's title is in the upper middle of the frame.
            var middle = png.Pixels.Skip(png.Width * png.Height / 4).Take(png.Width * png.Height / 2).Distinct().Count();
            Assert.True(middle > 8, $"nothing drawn in the middle of the frame: {middle} colours");

            Assert.Matches(@"First frame drawn \d+ ms after start\.", log); // the benchmarks time start-up by it
            Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "the preference store was not written at quit");
            var aside = Directory.GetFiles(data, "preferences.json.corrupt-*");
            Assert.Single(aside);
            Assert.Equal(Damaged, File.ReadAllText(aside[0]));
            Assert.Contains("\"sen\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        });
    }

    [WindowFact]
    public void The_hud_draws_the_levels_kill_target_beside_the_count()
    {
        RunInWindow(["--level", "1", "--frames", "40"], 1280, 720, (png, _, _) =>
        {
            // The count's box sits right of the "KILLS" label; "0 / 2" spans about three times the width of "0".
            int first = -1, last = -1;
            for (int x = 515; x < 640; x++)
                for (int y = 30; y < 62; y++)
                {
                    uint p = png.Pixels[y * png.Width + x];
                    if ((p >> 24) > 200 && ((p >> 16) & 0xFF) > 200 && ((p >> 8) & 0xFF) > 200)
                    {
                        if (first < 0) first = x;
                        last = x;
                        break;
                    }
                }
            Assert.True(first >= 0 && last - first > 30, $"the kill count's text spans columns {first} to {last}: no target drawn beside it");
        });
    }

    [WindowFact]
    public void The_first_combat_level_draws_its_sky_and_lit_ground_with_every_world_shader_working()
    {
        RunInWindow(["--level", "1", "--frames", "20"], 640, 360, (png, log, _) =>
        {
            // Each shader that fails to build, and a shadow map the driver cannot give, says so in the log.
            foreach (var problem in new[] { "did not compile", "not drawn", "without shadows", "Failed to compile", "Failed to link" })
                Assert.DoesNotContain(problem, log);

            static (int R, int G, int B) At(Png p, int x, int y)
            {
                uint c = p.Pixels[y * p.Width + x];
                return ((int)(c >> 24), (int)(c >> 16) & 255, (int)(c >> 8) & 255);
            }
            var sky = At(png, png.Width / 2, png.Height / 6);
            Assert.True(sky.B > sky.R + 40, $"no blue sky above the yard: {sky}");
            var ground = At(png, png.Width / 2, png.Height * 5 / 6);
            Assert.InRange((ground.R + ground.G + ground.B) / 3, 60, 220);
            Assert.True(Math.Abs(ground.R - ground.B) < 40, $"the concrete yard is not grey: {ground}");
        });
    }

    private static (int R, int G, int B) At(Png p, int x, int y)
    {
        uint c = p.Pixels[y * p.Width + x];
        return ((int)(c >> 24), (int)(c >> 16) & 255, (int)(c >> 8) & 255);
    }

    /// <summary>
    /// A keyboard-and-mouse player sees no on-screen controls (the orange FIRE button bottom right) unless the
    /// "touchControls" setting asks for them always.
    /// </summary>
    [WindowTheory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    public void The_on_screen_controls_stay_off_the_screen_without_a_touch(int? mode, bool fireShown)
    {
        RunInWindow(["--level", "1", "--frames", "40"], 640, 360, prepare: data =>
        {
            if (mode is int m) File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{\"int\": {{\"touchControls\": {m}}}}}");
        }, check: (png, _, _) =>
        {
            // FIRE: 150 design pixels across, 60 in from the right and 90 up from the bottom of 1280 × 720.
            var fire = At(png, png.Width - (60 + 75) * png.Width / 1280, png.Height - (90 + 75) * png.Height / 720);
            bool orange = fire.R > fire.B + 60;
            Assert.True(orange == fireShown, $"FIRE {(fireShown ? "missing" : "drawn")}: the pixel there is {fire}");
        });
    }

    /// <summary>
    /// The combat bot clicks its way from the title through the armoury menu into a level in a window as it does
    /// headless: the idle mouse and keyboard of the window do not undo its clicks. (The title and the armoury each
    /// fade or wait a little before their click, hence the frames.)
    /// </summary>
    [WindowFact]
    public void The_combat_bot_gets_from_the_menu_into_a_combat_level_in_a_window()
    {
        RunInWindow(["--autoplay", "combat", "--seed", "1", "--frames", "480"], 960, 540, (png, log, data) =>
        {
            Assert.Contains("The bot 'combat' is playing", log);
            Assert.Contains("Level ground for soldiers worked out", log); // only a combat level works it out
        });
    }

    [WindowFact]
    public void A_look_scene_opens_by_name_and_its_piece_is_drawn_in_the_middle_of_the_frame()
    {
        RunInWindow(["--show", "soldier", "--frames", "30"], 640, 360, (png, log, _) =>
        {
            Assert.Contains("Showing the look scene 'soldier'", log);
            // The soldier stands in the middle, in olive against the grey floor and the pale sky.
            int middle = Colours(png, png.Width * 2 / 5, png.Height / 4, png.Width / 5, png.Height / 2);
            Assert.True(middle > 32, $"no soldier in the middle of the frame: {middle} colours");
            int olive = 0;
            for (int y = png.Height / 4; y < png.Height * 3 / 4; y++)
                for (int x = png.Width * 2 / 5; x < png.Width * 3 / 5; x++)
                {
                    uint c = png.Pixels[y * png.Width + x];
                    int r = (int)(c >> 24), g = (int)(c >> 16) & 255, b = (int)(c >> 8) & 255;
                    if (g > b + 15 && g >= r) olive++;
                }
            Assert.True(olive > 200, $"hardly any olive uniform in the middle of the frame: {olive} pixels");
        });
    }

    [WindowFact]
    public void The_world_draws_with_the_sun_s_shadows_switched_off_and_on_and_only_the_shadows_differ()
    {
        Png? off = null, on = null;
        RunInWindow(["--show", "shadows-off", "--frames", "20"], 640, 360, (png, _, _) => off = png);
        RunInWindow(["--show", "shadows-all", "--frames", "20"], 640, 360, (png, log, _) =>
        {
            on = png;
            Assert.DoesNotContain("without shadows", log);
        });
        foreach (var png in new[] { off!, on! })
            Assert.True(png.Pixels.Distinct().Count() > 16, "a frame is nearly blank");

        static int Light(uint c) => (int)(c >> 24) + (int)((c >> 16) & 255) + (int)((c >> 8) & 255);
        int darker = 0, lighter = 0;
        for (int i = 0; i < off!.Pixels.Length; i++)
        {
            int d = Light(off.Pixels[i]) - Light(on!.Pixels[i]);
            if (d > 45) darker++;
            else if (d < -45) lighter++;
        }
        // The soldier's and the crate's shadows darken the floor; nothing gets brighter for having shadows.
        Assert.True(darker > 400, $"the shadows hardly show: {darker} pixels darker with them on");
        Assert.True(lighter < darker / 10, $"{lighter} pixels brighter with shadows on");
    }

    [WindowFact]
    public void The_sniper_bot_plays_the_sniper_mode_in_a_window_and_the_frame_is_drawn()
    {
        RunInWindow(["--scene", "2", "--autoplay", "sniper", "--seed", "1", "--frames", "150"], 640, 360, (png, log, _) =>
        {
            Assert.Contains("The bot 'sniper' is playing", log);
            int colours = png.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the frame is nearly blank: {colours} colours");
            // Scoped or not, the middle of the frame shows the world.
            int middle = Colours(png, png.Width / 3, png.Height / 3, png.Width / 3, png.Height / 3);
            Assert.True(middle > 16, $"nothing drawn in the middle of the frame: {middle} colours");
        });
    }

    [WindowFact]
    public void On_the_ridge_Escape_pauses_Resume_and_P_give_the_game_back_Q_switches_rifles_and_MENU_opens_the_menu_without_a_shot()
    {
        // The bot starts on the title, goes through the armoury menu to the ridge, and the desk checks take the rest.
        RunInWindow(["--autoplay", "sniper-desk", "--frames", "780"], 640, 360, (png, log, data) =>
        {
            string[] expected =
            [
                "Escape: paused True, cursor free",
                "Resume: paused False, cursor captured",
                "Q: in hand SEMI-AUTO, magazine 10 / 10",
                "Q again: in hand BOLT-ACTION, magazine 5 / 5",
                "P: paused True, cursor free",
                "P again: paused False, cursor captured",
                "scoped True; F12 for a picture",
                // Clicked with the cursor captured: the press is MENU's, the rifle keeps its round.
                "MENU pressed: chambered 1, ready, magazine 5 / 5",
                "the main menu is open",
            ];
            foreach (var line in expected) Assert.Contains("Sniper desk: " + line, log);
            // The last frame is the main menu: its dark panels and text, not the ridge's sky and grass.
            int colours = png.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the frame is nearly blank: {colours} colours");
            uint c = png.Pixels[png.Height / 2 * png.Width + png.Width / 20];
            int r = (int)(c >> 24), g = (int)(c >> 16) & 255, b = (int)(c >> 8) & 255;
            Assert.True(r < 60 && g < 60 && b < 80, $"not the menu's dark background: {r},{g},{b}");

            // The picture taken through the scope: black round the lens, and the MENU button and the health and
            // magazine panel drawn over that black.
            var scoped = Png.Read(Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png")));
            static (int R, int G, int B) At(Png p, int x, int y)
            {
                uint c = p.Pixels[y * p.Width + x];
                return ((int)(c >> 24), (int)(c >> 16) & 255, (int)(c >> 8) & 255);
            }
            var corner = At(scoped, scoped.Width / 40, scoped.Height / 2);
            Assert.True(corner.R + corner.G + corner.B < 30, $"no scope round the view: {corner}");
            var button = At(scoped, scoped.Width - 100, 20);
            Assert.True(button.B > 50 && button.B > button.R, $"the MENU button is not drawn over the scope: {button}");
            int stats = Colours(scoped, scoped.Width - 140, scoped.Height - 50, 120, 40);
            Assert.True(stats > 8, $"the HUD is hidden under the scope: {stats} colours");
        });
    }

    [WindowFact]
    public void The_sniper_round_is_drawn_as_a_copper_bullet()
    {
        RunInWindow(["--show", "sniper-bullet", "--frames", "30"], 640, 360, (png, log, _) =>
        {
            Assert.Contains("Showing the look scene 'sniper-bullet'", log);
            int copper = 0;
            for (int y = png.Height / 3; y < png.Height * 2 / 3; y++)
                for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
                {
                    uint c = png.Pixels[y * png.Width + x];
                    int r = (int)(c >> 24), g = (int)(c >> 16) & 255, b = (int)(c >> 8) & 255;
                    if (r > g + 30 && g > b + 10) copper++;
                }
            Assert.True(copper > 2000, $"hardly any copper in the middle of the frame: {copper} pixels");
        });
    }
}
