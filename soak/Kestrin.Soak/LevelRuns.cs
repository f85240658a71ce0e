/*
 * RunAll starts this same program once per level and seed, and RunOne is what each of those
 * children runs. They are joined by standard output: RunOne prints its findings and ends with a
 * RESULT line, which RunAll reads back through RunResult.Parse to build its table. RunOne steps
 * the game itself in a loop, so its times are game time and do not depend on how fast the machine
 * is.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Soak;

/// <summary>
/// The combat bot plays each chosen level with each chosen seed, dropped straight into the level, for up to the
/// given game time: whether it won and when, how often it died, how many soldiers it killed, where it stayed a
/// long while, and which enemy soldiers were still alive at the end, where and doing what. Every level and seed is
/// its own process (the game keeps a few process-wide instances), run a few at a time.
/// </summary>
public static class LevelRuns
{
    /// <summary>
    /// The 60 and 3600 used in RunOne assume this step, so they must change with it.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>A stay counts once the player has kept within this many metres of a point this many seconds.</summary>
    public const float StayRadius = 3f;
    public const int StaySeconds = 25;

    /// <summary>Runs every level and seed of <paramref name="options"/> in child processes and prints the table.</summary>
    public static int RunAll(SoakOptions options, TextWriter output)
    {
        var jobs = (from level in options.Levels from seed in options.Seeds select (level, seed)).ToList();
        output.WriteLine($"Levels: {string.Join(" ", options.Levels)}, seeds {string.Join(" ", options.Seeds)}, up to {options.Minutes:0.#} game minutes each, {options.Jobs} at a time");
        var results = new Dictionary<(int, int), RunResult>();
        var details = new Dictionary<(int, int), string>();
        var self = Environment.ProcessPath ?? "dotnet";
        var assembly = typeof(LevelRuns).Assembly.Location;
        // Under the dotnet host the process path is dotnet itself, which needs this assembly as
        // its first argument; the program's own executable must not get that extra argument.
        bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, job =>
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (viaDotnet) psi.ArgumentList.Add(assembly);
            foreach (var a in new[] { "--level-run", job.level.ToString(CultureInfo.InvariantCulture), "--seed", job.seed.ToString(CultureInfo.InvariantCulture),
                         "--minutes", options.Minutes.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // Read in the background while standard output is read below. Taken one after the
            // other, a child that fills the error pipe would block and neither side would go on.
            var stderr = child.StandardError.ReadToEndAsync();
            string text = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // Without a RESULT line the child did not finish its report. The zeros then carry no
            // meaning, as Cell shows only the exit code and error text.
            var result = RunResult.Parse(text) ?? new RunResult(job.level, job.seed, false, 0, 0, 0, 0) { Failed = $"exit {child.ExitCode}: {stderr.Result.Trim()}" };
            // Guards both dictionaries and the output, since jobs end on several threads and in
            // any order; the reports below follow the order of jobs instead.
            lock (results)
            {
                results[job] = result;
                details[job] = text;
                output.WriteLine($"  level {job.level} seed {job.seed}: {result.Cell()}");
            }
        });
        wall.Stop();

        output.WriteLine();
        foreach (var job in jobs)
        {
            output.WriteLine($"### level {job.level}, seed {job.seed}");
            output.Write(details[job]);
        }
        output.WriteLine();
        output.WriteLine("| level | " + string.Join(" | ", options.Seeds.Select(s => $"seed {s}")) + " |");
        output.WriteLine("| --- | " + string.Join(" | ", options.Seeds.Select(_ => "---")) + " |");
        foreach (int level in options.Levels)
            output.WriteLine($"| {level} | " + string.Join(" | ", options.Seeds.Select(s => results[(level, s)].Cell())) + " |");
        output.WriteLine();
        output.WriteLine($"Won {results.Values.Count(r => r.Won)} of {results.Count} in {wall.Elapsed.TotalMinutes:0.0} minutes of real time " +
                         "(a cell: won at game time, or not won with the kills of the best attempt against the target; d deaths, k soldiers killed in all).");
        // Only a child without a result makes this 1; a level that was not won does not.
        return results.Values.Any(r => r.Failed != null) ? 1 : 0;
    }

    /// <summary>One level with one seed in this process; writes its report and a last result line.</summary>
    public static int RunOne(int level, int seed, double minutes, TextWriter output)
    {
        var runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(seed) };
        int exceptions = 0;
        runtime.ExceptionReported += ex => { if (++exceptions <= 5) output.WriteLine($"  exception {ex.GetType().Name}: {InProcessSoak.Shorten(ex.Message)}"); };
        GameSetup.Configure(runtime, new GameOptions { StartLevel = level });
        runtime.Scenes.LoadNow(GameScenes.Combat);
        var bot = new CombatBot(seed);
        runtime.InputDriver = bot;
        int target = KillTargets.For(level) ?? 0;

        // One game minute is 3600 frames, so 2.5 minutes give 9000. Frames spent loading or in the
        // menu count too.
        long limit = (long)Math.Round(minutes * 3600);
        var killed = new HashSet<ShooterAIStateManager>();
        var cells = new Dictionary<(int X, int Y, int Z), int>();
        var stays = new List<(Vector3 At, int From, int Seconds)>();
        Vector3? anchor = null;
        int anchorSince = 0, bestAttempt = 0, backToLevel = 0;
        long frame;
        int wonAt = -1;
        // The set gathers soldiers over all attempts, each object once however often it is seen
        // dead, while bestAttempt is the most dead at one sample. With 7 dead before a restart and
        // 4 new ones after it, the set holds 11 and bestAttempt is 7.
        void CountKills()
        {
            if (runtime.Scenes.Active?.Index != GameScenes.Combat) return;
            int dead = 0;
            foreach (var s in runtime.FindComponents<ShooterAIStateManager>())
            {
                if (s._AIType != AIType.Enemy || !s.IsDead) continue;
                dead++;
                killed.Add(s);
            }
            bestAttempt = Math.Max(bestAttempt, dead);
        }
        for (frame = 0; frame < limit; frame++)
        {
            runtime.Step(Frame);
            if (bot.WinsSeen > 0) { wonAt = (int)frame; break; }
            var scene = runtime.Scenes.Active;
            if (runtime.Scenes.IsLoading || scene == null) continue;
            if (scene.Index != GameScenes.Combat)
            {
                // The bot left for the menu: back into the level, as a player trying to win it would go.
                GameRun.Of(runtime).current_leevl = level;
                runtime.Scenes.LoadNow(GameScenes.Combat);
                backToLevel++;
                continue;
            }
            // Everything below runs at most once per game second, so a cell's count can be read as
            // seconds.
            if (frame % 60 != 0) continue;
            CountKills();
            if (runtime.Instances.Get<KestrinFPSController>() is not { } player) continue;
            var p = player.Transform.Position;
            // Floor keeps cells 4 m wide on both sides of zero: x 9.5 falls in cell 2 (8..12) and
            // x -1 in cell -1 (-4..0). A cast alone would put -1 and 1 in the same cell.
            var cell = ((int)MathF.Floor(p.X / 4f), (int)MathF.Round(p.Y), (int)MathF.Floor(p.Z / 4f));
            cells[cell] = cells.GetValueOrDefault(cell) + 1;
            int second = (int)(frame / 60);
            // Distance is taken from where the stay began, not from the last sample, so a slow
            // drift ends it too. Anchored at second 10 and first found farther off at second 40,
            // the player gets a stay of 30 s. A death or reload does not reset the anchor by
            // itself.
            if (anchor is not { } a || Vector3.Distance(a, p) > StayRadius)
            {
                if (anchor is { } was && second - anchorSince >= StaySeconds) stays.Add((was, anchorSince, second - anchorSince));
                anchor = p;
                anchorSince = second;
            }
        }
        CountKills();
        int end = (int)(frame / 60);
        // The loop records a stay only when the player leaves it, so one still open at the time
        // limit is added here.
        if (wonAt < 0 && anchor is { } last && end - anchorSince >= StaySeconds) stays.Add((last, anchorSince, end - anchorSince));

        var sb = new StringBuilder();
        sb.AppendLine(wonAt >= 0
            ? $"  won after {wonAt / 60.0:0} s; {bot.DeathsSeen} deaths, {killed.Count} soldiers killed, {bot.Pauses} pauses, {backToLevel} times back from the menu"
            : $"  not won in {minutes:0.#} min: best attempt {bestAttempt} of {target} kills; {bot.DeathsSeen} deaths, {killed.Count} soldiers killed, {bot.Pauses} pauses, {backToLevel} times back from the menu");
        foreach (var s in stays)
            sb.AppendLine(Inv($"  stayed {s.Seconds} s within {StayRadius:0} m of ({s.At.X:0.0}, {s.At.Y:0.0}, {s.At.Z:0.0}) from {s.From} s"));
        var top = cells.OrderByDescending(c => c.Value).Take(5).Select(c => Inv($"({c.Key.X * 4}..{c.Key.X * 4 + 4}, y {c.Key.Y}, {c.Key.Z * 4}..{c.Key.Z * 4 + 4}) {c.Value} s"));
        sb.AppendLine("  most time in 4 m cells: " + string.Join("; ", top));
        if (wonAt < 0 && runtime.Scenes.Active?.Index == GameScenes.Combat)
        {
            var start = CombatScene.LayoutFor(level).PlayerStart;
            var path = new NavPath();
            bool startOnGround = runtime.Navigation.SamplePosition(start, out var from, 3f);
            foreach (var s in runtime.FindComponents<ShooterAIStateManager>())
            {
                if (s._AIType != AIType.Enemy || s.IsDead) continue;
                var at = s.Transform.Position;
                bool onGround = runtime.Navigation.SamplePosition(at, out var ground, 1f);
                // Both ends must lie on navigation ground before a path can say anything;
                // otherwise the soldier's line shows a question mark.
                string reach = !startOnGround || !onGround ? "?" :
                    runtime.Navigation.CalculatePath(from.Position, ground.Position, path) && path.Status == NavPathStatus.Complete ? "reachable" : $"path {path.Status}";
                sb.AppendLine(Inv($"  alive: {s.Object.Name} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) {s.currentShooterState}, ") +
                              (onGround ? Inv($"{ground.Distance:0.00} m off the ground, {reach} from the start") : "off the soldiers' ground"));
            }
        }
        if (wonAt < 0 && runtime.Scenes.Active?.Index == GameScenes.Combat)
        {
            var feet = runtime.Instances.Get<KestrinFPSController>()?.Transform.Position;
            if (feet is { } f) sb.AppendLine(Inv($"  the player at the end: ({f.X:0.0}, {f.Y:0.0}, {f.Z:0.0})"));
            foreach (var s in runtime.FindComponents<ShooterAIStateManager>())
            {
                if (s._AIType != AIType.Companion || s.IsDead) continue;
                var at = s.Transform.Position;
                sb.AppendLine(Inv($"  companion {s.Object.Name} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) {s.currentShooterState}") +
                              (feet is { } p ? Inv($", {Vector3.Distance(p, at):0.0} m from the player") : ""));
            }
        }
        if (exceptions > 0) sb.AppendLine($"  {exceptions} exceptions");
        output.Write(sb);
        var result = new RunResult(level, seed, wonAt >= 0, wonAt >= 0 ? wonAt / 60.0 : 0, bot.DeathsSeen, killed.Count, bestAttempt) { Target = target };
        // Must stay the last such line, as Parse takes the last one. The return value is 0 for a
        // lost level too, so the outcome travels only in this line.
        output.WriteLine(result.Line());
        return 0;
    }

    /// <summary>
    /// Taking a FormattableString puts off formatting until the culture is chosen; a string
    /// parameter would arrive already formatted in the current culture, perhaps with decimal
    /// commas.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>One level and seed's outcome, passed from the child process as its last line.</summary>
    public sealed record RunResult(int Level, int Seed, bool Won, double Seconds, int Deaths, int Kills, int BestAttempt)
    {
        public int Target { get; init; }
        public string? Failed { get; init; }

        /// <summary>
        /// Parse reads the fields by position, so the order must match there. Level 3 with seed 1,
        /// won in 90 s with 2 deaths, 14 kills, a best attempt of 12 and a target of 12, gives
        /// "RESULT 3 1 1 90 2 14 12 12". Failed is not carried.
        /// </summary>
        public string Line() => Inv($"RESULT {Level} {Seed} {(Won ? 1 : 0)} {Seconds:0} {Deaths} {Kills} {BestAttempt} {Target}");

        public static RunResult? Parse(string text)
        {
            var line = text.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (line == null) return null;
            var f = line.Trim().Split(' ');
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            return new RunResult(I(1), I(2), I(3) == 1, double.Parse(f[4], CultureInfo.InvariantCulture), I(5), I(6), I(7)) { Target = I(8) };
        }

        /// <summary>
        /// Failed is tested first, or its zeros would read as a lost level. A win at 125 s shows as
        /// 2:05.
        /// </summary>
        public string Cell() => Failed != null ? $"FAILED ({Failed})"
            : Won ? $"won {(int)(Seconds / 60)}:{(int)(Seconds % 60):00}, {Deaths}d {Kills}k"
            : $"no ({BestAttempt}/{Target}), {Deaths}d {Kills}k";
    }
}
