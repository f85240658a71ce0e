/*
 * Turns the command-line arguments into a settings object, reading them left to right and stopping
 * at the first bad one. Flags and the output path can be set only at construction, so Parse
 * replaces its working instance through With for each of them, while ids are appended to the
 * current instance's list. Callers should check the error before using the result, which on
 * failure holds just the options read so far.
 */
namespace Kestrin.Bench;

/// <summary>The benchmark program's command line.</summary>
public sealed record BenchArgs
{
    public List<string> Only { get; } = new();
    public bool Quick { get; private init; }
    public bool List { get; private init; }
    public bool Help { get; private init; }
    public bool AllowDebug { get; private init; }
    public string? Output { get; private init; }

    public const string Usage =
        """
        Usage: dotnet run -c Release --project bench/Kestrin.Bench [-- options]

          --only ID[,ID...]  run only the measurements whose id contains one of these (e.g. --only startup)
          --list             list the measurements and exit
          --quick            fewer runs and frames: checks the program works, the figures are rough
          --out FILE         write the Markdown results here (default bench/results/latest.md)
          --allow-debug      run from a Debug build (figures are then not comparable)
          --help             show this text
        """;

    public static BenchArgs Parse(string[] args, out string? error)
    {
        error = null;
        var parsed = new BenchArgs();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            // For "--out=a.md" eq is 5, giving "--out" and "a.md"; the bound of 2 leaves "--=x"
            // whole, so it ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Advancing the loop's own index consumes the following argument, so it is not parsed
            // again as an option. An empty inline value, as in "--out=", is returned as it is and
            // the caller rejects it.
            string? Value()
            {
                if (inline != null) return inline;
                return i + 1 < args.Length ? args[++i] : null;
            }
            switch (arg)
            {
                case "--only":
                    var ids = Value();
                    if (string.IsNullOrWhiteSpace(ids)) { error = "--only needs one or more measurement ids."; return parsed; }
                    // Repeated --only options add up, whereas a later --out replaces an earlier
                    // one.
                    parsed.Only.AddRange(ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--out":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--out needs a file name."; return parsed; }
                    parsed = parsed.With(output: file);
                    break;
                case "--quick": parsed = parsed.With(quick: true); break;
                case "--list": parsed = parsed.With(list: true); break;
                case "--allow-debug": parsed = parsed.With(allowDebug: true); break;
                case "--help" or "-h": parsed = parsed.With(help: true); break;
                default:
                    error = $"Unknown option '{args[i]}'.";
                    return parsed;
            }
        }
        return parsed;
    }

    private BenchArgs With(bool? quick = null, bool? list = null, bool? help = null, bool? allowDebug = null, string? output = null)
    {
        var copy = new BenchArgs
        {
            Quick = quick ?? Quick,
            List = list ?? List,
            Help = help ?? Help,
            AllowDebug = allowDebug ?? AllowDebug,
            Output = output ?? Output,
        };
        // Only has no setter and the copy starts with an empty list, so without this, "--only
        // startup --quick" would lose its id.
        copy.Only.AddRange(Only);
        return copy;
    }
}
