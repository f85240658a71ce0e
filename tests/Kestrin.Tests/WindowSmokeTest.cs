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

    public static Result Run(IEnumerable<string> gameArgs, TimeSpan timeout)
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
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("CI=true but there is neither xvfb-run nor a DISPLAY: install xvfb (the .ci/run script does).");
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(GameAssembly());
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
    [WindowFact]
    public void The_game_opens_a_window_draws_its_first_scene_and_quits_cleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "last frame.png");
            var data = Path.Combine(dir, "data");
            // Start from a damaged preferences file: it must be kept aside and the game must still start.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"int\": {\"coins\": 3,");
            var run = GameProcess.Run(
                ["--frames", "30", "--screenshot", shot, "--data-dir", data, "--width", "960", "--height", "540"],
                TimeSpan.FromMinutes(2));

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            Assert.True(File.Exists(shot), $"no screenshot:\n{run.Output}");
            var png = Png.Read(shot);
            Assert.Equal((960, 540), (png.Width, png.Height));
            int colours = png.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the frame is nearly blank: {colours} colours");
            // Anti-aliased text has many shades; the menu's title is in the upper middle of the frame.
            var middle = png.Pixels.Skip(png.Width * png.Height / 4).Take(png.Width * png.Height / 2).Distinct().Count();
            Assert.True(middle > 8, $"nothing drawn in the middle of the frame: {middle} colours");

            var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
            Assert.DoesNotContain("Error while", log);
            Assert.DoesNotContain("Exception in", log);
            Assert.Matches(@"First frame drawn \d+ ms after start\.", log); // the benchmarks time start-up by it
            Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "the preference store was not written at quit");
            var aside = Directory.GetFiles(data, "preferences.json.corrupt-*");
            Assert.Single(aside);
            Assert.Equal("{\"int\": {\"coins\": 3,", File.ReadAllText(aside[0]));
            Assert.Contains("\"sen\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_first_combat_level_draws_its_sky_and_lit_ground_with_every_world_shader_working()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "level.png");
            var data = Path.Combine(dir, "data");
            var run = GameProcess.Run(
                ["--level", "1", "--frames", "20", "--screenshot", shot, "--data-dir", data, "--width", "640", "--height", "360"],
                TimeSpan.FromMinutes(2));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

            // Each shader that fails to build, and a shadow map the driver cannot give, says so in the log.
            var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
            foreach (var problem in new[] { "did not compile", "not drawn", "without shadows", "Failed to compile", "Failed to link", "Error while", "Exception in" })
                Assert.DoesNotContain(problem, log);

            var png = Png.Read(shot);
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
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_sniper_bot_plays_the_sniper_mode_in_a_window_and_the_frame_is_drawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-sniper-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "sniper.png");
            var data = Path.Combine(dir, "data");
            var run = GameProcess.Run(
                ["--scene", "2", "--autoplay", "sniper", "--seed", "1", "--frames", "150", "--screenshot", shot, "--data-dir", data, "--width", "640", "--height", "360"],
                TimeSpan.FromMinutes(2));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

            var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
            Assert.Contains("The bot 'sniper' is playing", log);
            foreach (var problem in new[] { "Error while", "Exception in", "feeding input" })
                Assert.DoesNotContain(problem, log);

            var png = Png.Read(shot);
            Assert.Equal((640, 360), (png.Width, png.Height));
            int colours = png.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the frame is nearly blank: {colours} colours");
            // Scoped or not, the middle of the frame shows the world.
            var middle = Enumerable.Range(png.Height / 3, png.Height / 3)
                .SelectMany(y => Enumerable.Range(png.Width / 3, png.Width / 3).Select(x => png.Pixels[y * png.Width + x]))
                .Distinct().Count();
            Assert.True(middle > 16, $"nothing drawn in the middle of the frame: {middle} colours");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
