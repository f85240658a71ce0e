/*
 * Starts the game from the command line and turns the outcome into an exit code. Main answers
 * help, lists and bad names by itself, before any folder or log is touched, and passes the rest to
 * Run. Run sets up logging, the data folder, its lock and the preference store in that order,
 * since each step relies on the one before, then opens a scene and hands the runtime to the
 * headless loop or the desktop host. On the way out the store is flushed while the lock and the
 * file log are still open.
 */
using Kestrin.Backend;
using Kestrin.Content;
using Kestrin.Looks;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Platform.Hosting;
using Kestrin.Platform.Storage;

namespace Kestrin.App;

public static class Program
{
    /// <summary>Exit code for a command line that cannot be read.</summary>
    public const int BadArguments = 2;

    public static int Main(string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"Kestrin: {parsed.Error}");
            Console.Error.WriteLine("Run Kestrin --help to see the options.");
            return BadArguments;
        }
        // Help comes after parsing, so "--help --oops" is still refused with exit code 2.
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // The word "list" has to be caught before the name checks below, which would look it up as
        // a bot or a look scene.
        if (options.Autoplay == "list")
        {
            foreach (var name in Autoplay.Autoplay.Names) Console.WriteLine($"{name,-10} {Autoplay.Autoplay.Summary(name)}");
            return 0;
        }
        if (options.Show == "list")
        {
            foreach (var look in LookScenes.All) Console.WriteLine($"{look.Name,-18} {look.Summary}");
            return 0;
        }
        if (options.Show is { } show && LookScenes.Find(show) == null)
        {
            Console.Error.WriteLine($"Kestrin: there is no look scene '{show}'; --show list lists them.");
            return BadArguments;
        }
        if (options.Autoplay is { } bot && Autoplay.Autoplay.Summary(bot) == null)
        {
            Console.Error.WriteLine($"Kestrin: there is no bot '{bot}'; the bots are {string.Join(", ", Autoplay.Autoplay.Names)}.");
            return BadArguments;
        }
        return Run(options);
    }

    /// <summary>The game without a window: fixed 1/60 s frames as fast as they run, until the frame count or a quit.</summary>
    private static int RunHeadless(SceneRuntime runtime, int? frames)
    {
        const float frame = 1f / 60f;
        // As the window does with KESTRIN_FRAME_MARKS=1: "frame N T B" after each frame (T ms since the run began,
        // B bytes allocated on this thread so far), for measurements that follow a run from outside.
        bool marks = Environment.GetEnvironmentVariable(DesktopHost.FrameMarksVariable) == "1";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Without a frame count the pattern does not match and the loop runs until a quit is
        // requested; with 3 it runs for n = 0, 1 and 2.
        for (long n = 0; frames is not { } max || n < max; n++)
        {
            // A frame that throws is logged and still counts towards the limit, and the run goes
            // on to end with exit code 0.
            try { runtime.Step(frame); }
            catch (Exception ex) { Log.Write($"Error in a headless frame: {ex}"); }
            // Invariant formatting keeps the decimal point whatever the system's language, so a
            // reader outside can parse it.
            if (marks) Console.Out.WriteLine(FormattableString.Invariant($"frame {n + 1} {clock.Elapsed.TotalMilliseconds:0.###} {GC.GetAllocatedBytesForCurrentThread()}"));
            if (runtime.Device.QuitRequested) break;
        }
        return 0;
    }

    private static int Run(LaunchOptions options)
    {
        var stderr = new StandardErrorSink();
        // Added before the data folder is made, so a failure there is reported even though no log
        // file is open yet.
        Log.AddSink(stderr);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Write($"Unexpected error: {e.ExceptionObject}");

        var dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The data folder {dataDir} cannot be created ({ex.Message}); progress will not be kept.");
        }
        using var fileLog = new FileLogSink(Path.Combine(dataDir, DataFolder.LogFileName));
        Log.AddSink(fileLog);
        Log.Write($"Kestrin starting at {DateTime.Now:yyyy-MM-dd HH:mm:ss}; data folder {dataDir}.");

        // One copy of the game saves into a data folder at a time: a second one would overwrite the first's progress.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var inUse);
        var prefsPath = Path.Combine(dataDir, DataFolder.PreferencesFileName);
        PreferenceStore store;
        // A null lock means the folder could not be taken; the game still runs, but on a read-only
        // store.
        if (folderLock != null) store = PreferenceStore.Open(prefsPath);
        else
        {
            Log.Write($"Progress will not be saved: {inUse}.");
            store = PreferenceStore.OpenReadOnly(prefsPath, "Another copy of Kestrin is using this progress, so this one won't save.");
        }
        try
        {
            var runtime = new SceneRuntime(store);
            runtime.Device.DataFolder = dataDir;
            GameSetup.Configure(runtime, new GameOptions { StartLevel = options.Level, KeepWindowSize = options.Width != null || options.Height != null });
            int scene = GameSetup.FirstScene(options.Scene, options.Level);
            // A look scene replaces the scene lookup altogether, so the number worked out above is
            // unused in this branch.
            if (options.Show is { } look)
            {
                LookScenes.Open(runtime, look);
                Log.Write($"Showing the look scene '{look}'.");
            }
            else if (!runtime.Scenes.Exists(scene))
            {
                var known = string.Join(", ", runtime.Scenes.Registered.Select(s => $"{s.Index} ({s.Name})"));
                Console.Error.WriteLine($"Kestrin: there is no scene {scene}; the scenes are {known}.");
                // Returning from inside the try still runs the finally block, so the store is
                // flushed and the sinks removed.
                return BadArguments;
            }
            else runtime.Scenes.LoadNow(scene);
            if (options.Autoplay is { } botName)
            {
                runtime.InputDriver = Autoplay.Autoplay.Create(botName, options.Seed);
                runtime.Random = new Random(options.Seed); // the same seed plays the same game
                Log.Write($"The bot '{botName}' is playing (seed {options.Seed}).");
            }
            // Only the frame count goes along: the window size and the final screenshot are
            // settings of the desktop host below.
            if (options.Headless) return RunHeadless(runtime, options.Frames);

            var host = new DesktopHost(new DesktopHostOptions
            {
                Width = options.Width ?? 1280,
                Height = options.Height ?? 720,
                MaxFrames = options.Frames,
                FinalScreenshot = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null,
                ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            });
            return host.Run(runtime);
        }
        catch (Exception ex)
        {
            Log.Write($"Kestrin stopped after an unexpected error: {ex}");
            return 1;
        }
        finally
        {
            // Flushes before the using variables are disposed, which happens after this block, so
            // the save is made with the folder lock still held. The closing line must be logged
            // before the sinks are removed, and the file sink is removed before it is disposed.
            store.Flush();
            Log.Write("Kestrin closed.");
            Log.RemoveSink(fileLog);
            Log.RemoveSink(stderr);
        }
    }
}
