using System.Diagnostics;
using System.Runtime;
using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Platform.Storage;

namespace Kestrin.Soak;

/// <summary>
/// The bots play the game in this process for a given amount of game time, at fixed 1/60 s frames as fast as they
/// run: every combat level and the sniper scene, in runs that each start a new runtime on the same data folder (as
/// a restarted game would), with scene reloads and quits at seeded random moments. Every save of the preference
/// file is read back and checked; the log and the runtime's exceptions are watched; memory is compared between
/// the end of the warm-up (a first run of every kind) and the end.
/// </summary>
public sealed class InProcessSoak
{
    public const float Frame = 1f / 60f;
    /// <summary>How much memory may grow from the end of the warm-up to the end.</summary>
    public const double MemoryAllowance = 0.10;
    /// <summary>An empty scene the soak loads to close a run.</summary>
    private const int ClosedScene = 99;

    private enum Kind { CombatFromMenu, CombatAtLevel, Sniper, RandomInMenu, RandomAtLevel }

    private sealed record RunPlan(Kind Kind, int Level, string Bot, int Frames, int MenuScene = GameScenes.FrontEnd);

    /// <summary>The menu screens random input starts on; the warm-up starts once on each, so what each builds the first time is built before memory is read.</summary>
    private static readonly int[] MenuScenes = { GameScenes.FrontEnd, GameScenes.SceneSelect, GameScenes.Menu, GameScenes.Shop };

    private readonly SoakOptions _options;
    private readonly TextWriter _out;
    private readonly Random _rng;
    private readonly List<string> _failures = new();
    private readonly List<string> _logProblems = new();
    private string _prefsPath = "";
    private Progress _lastSaved = Progress.None;

    public InProcessSoak(SoakOptions options, TextWriter output)
    {
        _options = options;
        _out = output;
        _rng = new Random(options.Seed);
    }

    public SoakReport Report { get; } = new("in-process");

    public bool Run(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        _prefsPath = Path.Combine(dataDir, DataFolder.PreferencesFileName);
        var sink = new WatchSink(_logProblems);
        using var fileLog = new FileLogSink(Path.Combine(dataDir, "soak.log"));
        Log.AddSink(sink);
        Log.AddSink(fileLog);
        var wall = Stopwatch.StartNew();
        try
        {
            RunAll(dataDir);
        }
        finally
        {
            Log.RemoveSink(fileLog);
            Log.RemoveSink(sink);
        }
        wall.Stop();
        Report.Add("real time", $"{wall.Elapsed.TotalSeconds:0} s");
        foreach (var line in _logProblems.Distinct().Take(20)) _failures.Add($"logged: {Shorten(line)}");
        if (_logProblems.Count > 0) Report.Add("problem lines in the log", _logProblems.Count.ToString());
        foreach (var c in Directory.EnumerateFiles(dataDir, DataFolder.PreferencesFileName + ".corrupt-*"))
            _failures.Add($"the store set a preferences file aside as unreadable: {Path.GetFileName(c)}");
        Report.Failures.AddRange(_failures);
        return _failures.Count == 0;
    }

    private void RunAll(string dataDir)
    {
        long total = (long)Math.Round(_options.Minutes * 60 * 60);
        var plans = WarmUpPass(total);
        long warmUpPlayed = 0;
        long played = 0;
        int runs = 0, reloads = 0, quits = 0, flushChecks = 0, sceneLoads = 0, exceptions = 0;
        int wins = 0, deaths = 0, pauses = 0, levelEntries = 0;
        var levelsPlayed = new HashSet<int>();
        var scenesPlayed = new HashSet<int>();
        int longestIdleSeconds = 0;
        string longestIdleWhere = "";
        (long Heap, long WorkingSet)? warm = null;
        long peakWorkingSet = 0;

        while (played < total)
        {
            var plan = runs < plans.Count ? plans[runs] : NextPlan(total - played);
            plan = plan with { Frames = (int)Math.Min(plan.Frames, total - played) };
            runs++;

            // A new game on the same data folder.
            var before = ProgressFile.Read(_prefsPath, out var error);
            if (before == null) _failures.Add($"before run {runs}: the preferences file {error}");
            else Check("before run " + runs, before);

            var store = PreferenceStore.Open(_prefsPath);
            store.Written += path =>
            {
                flushChecks++;
                var now = ProgressFile.Read(path, out var err);
                if (now == null) _failures.Add($"run {runs}: a save left a preferences file that {err}");
                else Check($"run {runs}, a save", now);
            };
            // Each run's game dice from the soak's seed too, so a failing run can be played again.
            var runtime = new SceneRuntime(store) { Random = new Random(_options.Seed * 1000 + runs) };
            runtime.Device.DataFolder = dataDir;
            runtime.ExceptionReported += ex =>
            {
                exceptions++;
                if (exceptions <= 20) _failures.Add($"run {runs} ({plan.Kind}, level {plan.Level}): exception {ex.GetType().Name}: {Shorten(ex.Message)}");
            };
            runtime.Scenes.Loaded += s => { if (s.Index == ClosedScene) return; sceneLoads++; scenesPlayed.Add(s.Index); if (s.Index == GameScenes.Combat) levelsPlayed.Add(GameRun.Of(runtime).current_leevl); };
            int scene = plan.Kind switch
            {
                // From the title, as the game opens; random input on any of the menu screens.
                Kind.CombatFromMenu or Kind.RandomInMenu => plan.MenuScene,
                Kind.Sniper => GameScenes.Sniper,
                _ => GameScenes.Combat,
            };
            GameSetup.Configure(runtime, new GameOptions { StartLevel = plan.Level > 0 ? plan.Level : null });
            runtime.Scenes.Register(ClosedScene, "Closed", _ => { });
            runtime.Scenes.LoadNow(scene);
            var bot = Autoplay.Autoplay.Create(plan.Bot, _options.Seed * 1000 + runs)!;
            runtime.InputDriver = bot;

            // Seeded moments for a scene reload, and whether the run ends in a quit before its time is up.
            var reloadAt = new HashSet<int>();
            for (int n = _rng.Next(3); n > 0; n--) reloadAt.Add(60 + _rng.Next(Math.Max(1, plan.Frames - 60)));
            int quitAt = _rng.NextDouble() < 0.3 ? 60 + _rng.Next(Math.Max(1, plan.Frames - 60)) : plan.Frames;

            int idle = 0, livingBefore = -1;
            int frame;
            for (frame = 0; frame < quitAt; frame++)
            {
                if (reloadAt.Contains(frame) && !runtime.Scenes.IsLoading) { runtime.Scenes.Reload(); reloads++; }
                try { runtime.Step(Frame); }
                catch (Exception ex) { _failures.Add($"run {runs}: a frame threw {ex.GetType().Name}: {Shorten(ex.Message)}"); }
                if (runtime.Device.QuitRequested) { _failures.Add($"run {runs}: the game quit by itself ({plan.Bot} bot)"); break; }
                if (frame % 60 == 0 && bot is CombatBot && runtime.Scenes.Active?.Index == GameScenes.Combat)
                {
                    int living = runtime.FindComponents<ShooterAIStateManager>().Count(s => s._AIType == AIType.Enemy && !s.IsDead);
                    idle = living != livingBefore ? 0 : idle + 1;
                    livingBefore = living;
                    if (idle > longestIdleSeconds) { longestIdleSeconds = idle; longestIdleWhere = $"run {runs}, level {GameRun.Of(runtime).current_leevl}"; }
                }
            }
            played += frame;
            if (frame < plan.Frames) quits++;
            // The game's own way out: the store is written as the game closes.
            store.Flush();
            runtime.InputDriver = null;
            // The scene is taken down as a load would take it down, so the game's static "current instance" fields
            // let go of it: what stays in memory after this is what the game keeps across runs.
            runtime.Scenes.LoadNow(ClosedScene);
            if (bot is CombatBot won && before != null && ProgressFile.Read(_prefsPath, out _) is { } afterRun)
                foreach (var p in ProgressFile.WinsUnpaid(before, afterRun, won.LevelsWon, Uicontrols.WinCoins, main_menuController.GunPrice, main_menuController.LevelCount))
                    _failures.Add($"run {runs}: {p}");
            if (bot is CombatBot cb) { wins += cb.WinsSeen; deaths += cb.DeathsSeen; pauses += cb.Pauses; levelEntries += cb.LevelsEntered; }

            peakWorkingSet = Math.Max(peakWorkingSet, Environment.WorkingSet);
            if (warm == null && runs == plans.Count)
            {
                warm = Memory();
                warmUpPlayed = played;
                _out.WriteLine($"  warm-up done after {played / 3600.0:0.0} game minutes: managed heap {Mib(warm.Value.Heap)}, working set {Mib(warm.Value.WorkingSet)}");
            }
            if (runs % 10 == 0) _out.WriteLine($"  {runs} runs, {played / 3600.0:0.0} of {total / 3600.0:0.0} game minutes");
        }

        var end = Memory();
        warm ??= end;
        Report.Add("game time played", $"{played / 3600.0:0.0} min ({played} frames of 1/60 s)");
        Report.Add("runs (each a new runtime on the same data folder)", runs.ToString());
        Report.Add("warm-up (a run of each kind)", $"{plans.Count} runs, {warmUpPlayed / 3600.0:0.0} game minutes");
        Report.Add("scene loads / soak reloads / early quits", $"{sceneLoads} / {reloads} / {quits}");
        Report.Add("combat levels played", string.Join(" ", levelsPlayed.Order()));
        Report.Add("scenes played", string.Join(" ", scenesPlayed.Order()));
        Report.Add("combat bot: level entries from the menu / wins / deaths / pauses", $"{levelEntries} / {wins} / {deaths} / {pauses}");
        Report.Add("longest time with no soldier killed in a combat-bot level", $"{longestIdleSeconds} s ({longestIdleWhere})");
        Report.Add("preference saves checked", flushChecks.ToString());
        Report.Add("progress at the end", _lastSaved.ToString());
        Report.Add("exceptions reported", exceptions.ToString());
        Report.Add("managed heap after a full collection, warm-up end → end", $"{Mib(warm.Value.Heap)} → {Mib(end.Heap)} ({Change(warm.Value.Heap, end.Heap)})");
        Report.Add("working set, warm-up end → end", $"{Mib(warm.Value.WorkingSet)} → {Mib(end.WorkingSet)} ({Change(warm.Value.WorkingSet, end.WorkingSet)}); peak seen {Mib(peakWorkingSet)}");
        if (end.Heap > warm.Value.Heap * (1 + MemoryAllowance))
            _failures.Add($"the managed heap grew {Change(warm.Value.Heap, end.Heap)} after the warm-up (allowed {MemoryAllowance:P0})");
        if (end.WorkingSet > warm.Value.WorkingSet * (1 + MemoryAllowance))
            _failures.Add($"the working set grew {Change(warm.Value.WorkingSet, end.WorkingSet)} after the warm-up (allowed {MemoryAllowance:P0})");
        if (!scenesPlayed.Contains(GameScenes.Sniper)) _failures.Add("the sniper scene was never played");
        for (int n = 1; n <= main_menuController.LevelCount; n++)
            if (!levelsPlayed.Contains(n)) _failures.Add($"combat level {n} was never played");
    }

    private void Check(string when, Progress now)
    {
        foreach (var p in ProgressFile.Regressions(_lastSaved, now)) _failures.Add($"{when}: {p}");
        _lastSaved = now;
    }

    /// <summary>A first run of every kind: the title into the levels, each level, the sniper scene, random input in a level and on each menu screen.</summary>
    private List<RunPlan> WarmUpPass(long total)
    {
        var kinds = new List<(Kind, int)> { (Kind.CombatFromMenu, 0) };
        for (int n = 1; n <= main_menuController.LevelCount; n++) kinds.Add((Kind.CombatAtLevel, n));
        kinds.Add((Kind.Sniper, 0));
        kinds.Add((Kind.RandomAtLevel, 1 + _rng.Next(main_menuController.LevelCount)));
        // About a third of the time, and at least ten seconds a run.
        int each = (int)Math.Max(600, total / 3 / (kinds.Count + MenuScenes.Length));
        var plans = kinds.Select(k => Plan(k.Item1, k.Item2, each)).ToList();
        plans.AddRange(MenuScenes.Select(scene => Plan(Kind.RandomInMenu, 0, each) with { MenuScene = scene }));
        return plans;
    }

    private RunPlan NextPlan(long left)
    {
        double roll = _rng.NextDouble();
        var kind = roll < 0.3 ? Kind.CombatFromMenu : roll < 0.6 ? Kind.CombatAtLevel : roll < 0.75 ? Kind.Sniper : roll < 0.85 ? Kind.RandomInMenu : Kind.RandomAtLevel;
        int level = kind is Kind.CombatAtLevel or Kind.RandomAtLevel ? 1 + _rng.Next(main_menuController.LevelCount) : 0;
        int frames = 60 * (30 + _rng.Next(150));
        var plan = Plan(kind, level, (int)Math.Min(frames, left));
        return kind == Kind.RandomInMenu ? plan with { MenuScene = MenuScenes[_rng.Next(MenuScenes.Length)] } : plan;
    }

    private static RunPlan Plan(Kind kind, int level, int frames)
    {
        string bot = kind switch
        {
            Kind.CombatFromMenu or Kind.CombatAtLevel => "combat",
            Kind.Sniper => Autoplay.Autoplay.Summary("sniper") != null ? "sniper" : "random",
            _ => "random",
        };
        return new RunPlan(kind, level, bot, frames);
    }

    private static (long Heap, long WorkingSet) Memory()
    {
        // An aggressive collection also hands the memory it frees back to the system, so the working set that is
        // read after it is what the game holds, not what the collector happened to keep in reserve.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(forceFullCollection: false);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (heap, self.WorkingSet64);
    }

    private static string Mib(long bytes) => $"{bytes / 1048576.0:0.0} MiB";
    private static string Change(long from, long to) => from <= 0 ? "n/a" : $"{(to - from) * 100.0 / from:+0.0;-0.0;0.0} %";
    internal static string Shorten(string s) => s.Length > 240 ? s[..240] + "…" : s.ReplaceLineEndings(" ");

    /// <summary>Keeps the log lines that say something went wrong.</summary>
    private sealed class WatchSink(List<string> into) : ILogSink
    {
        private static readonly string[] Signs =
        {
            "Exception", "Error in", "Unexpected error", "unexpected error", "Could not save preferences", "could not be read",
            "A preferences watcher failed",
        };

        public void Write(string message)
        {
            foreach (var s in Signs)
                if (message.Contains(s, StringComparison.Ordinal))
                {
                    lock (into) into.Add(message);
                    return;
                }
        }
    }
}

/// <summary>Figures and failures of one part of the soak, printed in the summary.</summary>
public sealed class SoakReport(string name)
{
    public string Name { get; } = name;
    public List<(string Figure, string Value)> Figures { get; } = new();
    public List<string> Failures { get; } = new();
    public void Add(string figure, string value) => Figures.Add((figure, value));
}
