using System.Globalization;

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
          --help         this text
        """;

    public double Minutes { get; private set; } = 30;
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
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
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
                        if (!(o.Minutes > 0) || o.Minutes > 24 * 60) throw new FormatException("--minutes must be above 0 and at most a day");
                        break;
                    case "--kills":
                        o.Kills = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (o.Kills < 0) throw new FormatException("--kills cannot be negative");
                        break;
                    case "--seed": o.Seed = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new FormatException($"unknown option {arg}");
                }
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                error = ex.Message;
                return null;
            }
        }
        return o;
    }
}
