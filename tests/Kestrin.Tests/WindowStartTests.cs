/*
 * Starts the built game as a separate process and judges it by its exit code and what it printed.
 * The windowed tests go through GameProcess.Run with a small frame count, so a good run ends by
 * itself. The test of two copies needs both alive at once, so it starts them headless through
 * StartHeadless and watches the log to know when the first is up. Data folders are made fresh
 * under the temp path, and the tests delete them when they are done.
 */
using System.Diagnostics;

namespace Kestrin.Tests;

/// <summary>Starting the real game: it either opens and runs, or stops at once with exit 1 and says why.</summary>
public class WindowStartTests
{
    /// <summary>
    /// The GUID keeps tests running side by side out of each other's folder. Deleting it is left to
    /// the caller.
    /// </summary>
    private static string FreshFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    public void The_window_opens_every_time_it_is_started()
    {
        // A virtual display resets when its last client leaves; the game's own display check must never be
        // that client, or the window library connects mid-reset and the process dies.
        var failures = new List<string>();
        // Failures are gathered over the 12 starts instead of stopping at the first, so the
        // message shows which starts failed and how.
        for (int i = 0; i < 12; i++)
        {
            var data = FreshFolder();
            var run = GameProcess.Run(["--frames", "3", "--data-dir", data], TimeSpan.FromMinutes(1));
            if (run.ExitCode != 0) failures.Add($"start {i}: exit {run.ExitCode}\n{run.Output}");
            Directory.Delete(data, recursive: true);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A copy of the built game whose assets folder <paramref name="damage"/> may break.</summary>
    private static string CopyOfTheGame(Action<string> damage)
    {
        var from = Path.GetDirectoryName(GameProcess.GameAssembly())!;
        var to = FreshFolder();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so assets/shaders/world.fs lands at the same
            // place below the copy.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Damage comes after the copying and touches only the copy, so the built game that other
        // tests run stays whole.
        damage(Path.Combine(to, "assets"));
        return Path.Combine(to, "Kestrin.dll");
    }

    [WindowTheory]
    [InlineData("shaders/world.fs", "delete", "world.fs")]
    [InlineData("fonts/DejaVuSans.ttf", "delete", "DejaVuSans.ttf")]
    [InlineData("shaders/world.fs", "garble", "did not compile")]
    [InlineData("shaders/sky.fs", "garble", "sky shader")]
    public void A_missing_or_broken_asset_stops_the_start_with_exit_1_naming_it(string file, string how, string said)
    {
        var game = CopyOfTheGame(assets =>
        {
            var path = Path.Combine(assets, file);
            if (how == "delete") File.Delete(path);
            else File.WriteAllText(path, "#version 330\nthis is not a shader;\n");
        });
        try
        {
            // The data folder sits inside the copied game, so the one delete below clears both.
            var run = GameProcess.Run(["--frames", "3", "--data-dir", Path.Combine(Path.GetDirectoryName(game)!, "data")], TimeSpan.FromMinutes(1), game);
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}:\n{run.Output}");
            Assert.Contains(said, run.Output);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(game)!, recursive: true);
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        var dir = FreshFolder();
        try
        {
            var blocker = Path.Combine(dir, "a file");
            // A plain file stands where the screenshot's folder should be. No path can exist
            // beneath a file, so the write fails whatever rights the test runs with.
            File.WriteAllText(blocker, "");
            var run = GameProcess.Run(["--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(blocker, "shot.png")], TimeSpan.FromMinutes(1));
            Assert.True(run.ExitCode != 0, run.Output);
            Assert.Contains("could not be", run.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_runs_without_saving_and_says_so()
    {
        var data = FreshFolder();
        try
        {
            // A known balance is put in place first, so the check at the end can tell whether the
            // saved file survived both copies.
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"int\":{\"coins\":40}}");
            // So many frames keep the first copy running while the second starts and finishes; it
            // is killed further down.
            using var first = StartHeadless(data, "--frames", "1000000");
            // The first copy holds the folder once it has written its start line.
            var log = Path.Combine(data, "kestrin.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && ReadShared(log).Contains("Kestrin starting")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Thread.Sleep(300);

            using var second = StartHeadless(data, "--frames", "20");
            Assert.True(second.WaitForExit(60_000), "the second copy did not finish");
            var said = second.StandardError.ReadToEnd() + second.StandardOutput.ReadToEnd();
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("Progress will not be saved", said);
            first.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, so this wait comes before the preferences
            // are opened and the folder is deleted.
            first.WaitForExit();
            Assert.Equal(40, Kestrin.Platform.PreferenceStore.Open(Path.Combine(data, "preferences.json")).GetInt("coins"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string ReadShared(string path)
    {
        // The running game may still have the log open for writing, and on Windows a reader that
        // does not share write access would be refused.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Returns while the process is still running; the caller waits for it, kills it if need be and
    /// disposes it.
    /// </summary>
    private static Process StartHeadless(string data, params string[] args)
    {
        // The dotnet command line sets this variable to its own executable, so the game runs on
        // the same host as the tests. Without a usable value, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameAssembly());
        foreach (var a in new[] { "--headless", "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Closing the input gives the child an end of file at once, should it read from there.
        p.StandardInput.Close();
        return p;
    }
}
