/*
 * Turns the command-line arguments into one settings object for the soak, the level runs or a
 * single level run. Parse walks the arguments once, writing each value over a default, and checks
 * ranges as it goes. The first bad argument ends the walk with null and a message in error;
 * otherwise error is null. Lists of levels and seeds go through Numbers, whose exceptions Parse
 * turns into that same message. The setters are private, so callers only read the result.
 */
using System.Globalization;
using Kestrin.Content;

namespace Kestrin.Soak;

/// <summary>The soak's command line.</summary>
public sealed class SoakOptions
{
    public const string Usage =
        """
        Kestrin.Soak: bots play the game for a long time, then the real game is killed again and again.

          --minutes M    game time the bots play in this process, in minutes (default 30)
          --kills N      times the real game is started and killed (default 150; 0 skips the kill test)
          --seed S       seed of every random choice (default 1)
          --data-dir D   keep the data folders under D instead of a temporary folder that is deleted
          --levels L     instead of the soak: the combat bot plays each of the levels L (e.g. 1-10 or 3,9) with each
                         seed, up to --minutes of game time each (default 8), and a table says how each went
          --seeds S      the seeds of --levels (default 1,2,3,4; e.g. 1-4 or 1,7)
          --jobs J       how many levels and seeds --levels plays at once, each in its own process (default: the cores)
          --help         this text
        """;

    public double Minutes { get; private set; } = 30;
    /// <summary>
    /// Tells an explicit --minutes 30 from the untouched default of 30, which Minutes alone cannot
    /// show; Parse needs this to pick the default for level runs.
    /// </summary>
    private bool _minutesGiven;
    /// <summary>The levels and seeds of the level runs; empty for the soak.</summary>
    public IReadOnlyList<int> Levels { get; private set; } = Array.Empty<int>();
    public IReadOnlyList<int> Seeds { get; private set; } = new[] { 1, 2, 3, 4 };
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    /// <summary>A single level run in this process (how the level runs start their children).</summary>
    public int? LevelRun { get; private set; }
    public int Kills { get; private set; } = 150;
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public bool Help { get; private set; }

    public static SoakOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so --data-dir=a=b gives the option --data-dir and the
            // value a=b. With --minutes= the inline value is empty but not null, so the next
            // argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            // Call this once per option: without an inline value it moves the loop's own i
            // forward, so that the value is not read as an option on the next turn.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Length) throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--minutes":
                        o.Minutes = double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        // Written as a negation because NaN, which double.Parse accepts, fails
                        // every comparison: Minutes <= 0 would let it through. Infinity is caught
                        // by the upper bound of 1440.
                        if (!(o.Minutes > 0) || o.Minutes > 24 * 60) throw new FormatException("--minutes must be above 0 and at most a day");
                        o._minutesGiven = true;
                        break;
                    case "--kills":
                        o.Kills = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (o.Kills < 0) throw new FormatException("--kills cannot be negative");
                        break;
                    case "--seed": o.Seed = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--levels":
                        o.Levels = Numbers(Value(), arg);
                        if (o.Levels.Any(n => n < 1 || n > CombatScene.LevelCount)) throw new FormatException($"--levels takes levels 1 to {CombatScene.LevelCount}");
                        break;
                    // Unlike levels, seeds have no range check; negative ones are accepted.
                    case "--seeds": o.Seeds = Numbers(Value(), arg); break;
                    case "--jobs":
                        o.Jobs = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (o.Jobs < 1) throw new FormatException("--jobs must be at least 1");
                        break;
                    // Takes one level, not a list, and is absent from the usage text.
                    case "--level-run":
                        o.LevelRun = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (o.LevelRun < 1 || o.LevelRun > CombatScene.LevelCount) throw new FormatException($"--level-run takes a level 1 to {CombatScene.LevelCount}");
                        break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new FormatException($"unknown option {arg}");
                }
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                // Gets the messages thrown above as well as those of the number parsers, such as
                // the overflow from --kills 3000000000.
                error = ex.Message;
                return null;
            }
        }
        // Done after the loop so that the order of --minutes and --levels does not matter.
        if ((o.Levels.Count > 0 || o.LevelRun != null) && !o._minutesGiven) o.Minutes = 8;
        return o;
    }

    /// <summary>A list of numbers and ranges: "1-4", "3,9", "1,5-7".</summary>
    private static IReadOnlyList<int> Numbers(string text, string option)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character so that a leading minus stays a sign: -5
            // is a single number, and -3-2 runs from -3 to 2.
            int dash = part.IndexOf('-', 1);
            if (dash < 0) { list.Add(int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture)); continue; }
            int a = int.Parse(part[..dash], NumberStyles.Integer, CultureInfo.InvariantCulture), b = int.Parse(part[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);
            // Refuses reversed ranges such as 7-5 and overlong ones: 1-1001 passes, 1-1002 does
            // not.
            if (b < a || b - a > 1000) throw new FormatException($"{option}: {part} is not a range");
            for (int n = a; n <= b; n++) list.Add(n);
        }
        // Reached with nothing in the list when the text is empty or only commas, since empty
        // parts are dropped.
        if (list.Count == 0) throw new FormatException($"{option} needs at least one number");
        // Overlapping parts count once: 1-4,3 gives 1, 2, 3, 4.
        return list.Distinct().ToList();
    }
}
