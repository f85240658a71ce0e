/*
 * Reads the command line into an immutable options record, or into one message that says what is
 * wrong. Parse walks the arguments once, splits each into a name and perhaps a value, and copies
 * the record with one property changed for each option it accepts. It stops at the first mistake,
 * so the message is about the leftmost bad argument; only the clash between --show and the scene
 * options waits until the end. Names of scenes, bots and looks are not checked here, because that
 * needs the game's own lists, which the program's entry point consults.
 */
using System.Globalization;

namespace Kestrin.App;

/// <summary>What the command line asked for. Every option is optional.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// These limits feed both the range checks and their error messages in Parse, but the usage
    /// text spells out "1 to 10" by hand and must be changed with them.
    /// </summary>
    public const int FirstLevel = 1;
    public const int LastLevel = 10;
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 200;
    public const int MaxWindowSide = 16384;

    /// <summary>Open this scene instead of the title.</summary>
    public int? Scene { get; init; }
    /// <summary>Start this combat level (1 to 10), as its button in the menu would.</summary>
    public int? Level { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Write the last frame drawn to this PNG file.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Keep progress, settings and the log in this folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Null means not given: the program then uses 1280 by 720, and giving either one alone already
    /// makes it keep the window size.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Help { get; init; }
    /// <summary>Let this bot play (a name the game's autoplay list knows; checked when the game starts).</summary>
    public string? Autoplay { get; init; }
    /// <summary>Seed for the bot's random choices.</summary>
    public int Seed { get; init; }
    /// <summary>Run without a window: frames of 1/60 s as fast as they go, nothing drawn or heard.</summary>
    public bool Headless { get; init; }
    /// <summary>Open this look scene (one piece of the game alone) instead of the menu; "list" lists them.</summary>
    public string? Show { get; init; }

    /// <summary>
    /// The defaults and ranges here are plain text, not built from the constants, so a change to an
    /// option has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: Kestrin [options]

          --scene N          open scene N directly (0 the armoury menu, 3 the title, 4 the level tiles, 5 the shop)
          --show NAME        show one piece of the game alone (--show list shows them)
          --level N          start combat level N (1 to 10), as its button in the menu does
          --frames N         quit after N frames
          --screenshot FILE  write the last frame drawn to FILE as PNG
          --data-dir DIR     keep progress, settings and the log in DIR
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --autoplay BOT     let a bot play (--autoplay list shows them)
          --seed N           seed for the bot's random choices (default 0)
          --headless         run without a window, as fast as the frames go
          --help             show this text

        Options take their value as the next argument or after '=' (--frames=30).
        """;

    /// <summary>Reads the command line. On a mistake, <see cref="ParseResult.Error"/> says what is wrong.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds names without their values, so "--frames=3 --frames 4" counts as a repeat. The
        // comparison is ordinal.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // The name needs at least one character after the dashes, so "--=x" is not split and
            // ends as an unknown option. Only the first '=' splits: "--data-dir=a=b" gives the
            // value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Options without a value are dealt with before the value lookup below, which would
            // otherwise swallow the next argument. "-h" must also be caught ahead of the test for
            // two dashes.
            if (name is "--help" or "-h" or "--headless")
            {
                if (inlineValue != null) return ParseResult.Fail($"{name} takes no value.");
                // Repeating --help is harmless and allowed; --headless follows the same once-only
                // rule as the options with values.
                if (name == "--headless" && !seen.Add(name)) return ParseResult.Fail($"{name} is given more than once.");
                o = name == "--headless" ? o with { Headless = true } : o with { Help = true };
                continue;
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
                return ParseResult.Fail($"Unexpected argument '{arg}'.");
            // Tested before a value is looked for, so a misspelt last option is reported as
            // unknown and not as lacking a value.
            if (!IsKnown(name))
                return ParseResult.Fail($"Unknown option '{name}'.");
            if (!seen.Add(name))
                return ParseResult.Fail($"{name} is given more than once.");

            string? value = inlineValue;
            if (value == null)
            {
                // The next argument is refused as a value when it looks like an option, so
                // "--frames --headless" reports a missing value. A single dash passes, which lets
                // "--seed -5" work. A value that itself starts with two dashes has to be given
                // after '='.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    return ParseResult.Fail($"{name} needs a value.");
                // Moves the loop past the value, so it is not read again as an argument.
                value = args[++i];
            }

            // There is no default case because IsKnown has already turned other names away. A new
            // option needs both an entry there and a case here; with the entry alone it would be
            // accepted and ignored.
            switch (name)
            {
                case "--scene":
                    // The range only keeps out absurd numbers; whether the scene exists is found
                    // out once the runtime has its scenes.
                    if (!TryInt(value, 0, 1000, out var scene)) return ParseResult.Fail($"--scene needs a scene number (0 or more), not '{value}'.");
                    o = o with { Scene = scene };
                    break;
                case "--level":
                    if (!TryInt(value, FirstLevel, LastLevel, out var level))
                        return ParseResult.Fail($"--level needs a level number from {FirstLevel} to {LastLevel}, not '{value}'.");
                    o = o with { Level = level };
                    break;
                case "--frames":
                    if (!TryInt(value, 1, int.MaxValue, out var frames)) return ParseResult.Fail($"--frames needs a number of frames (1 or more), not '{value}'.");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--screenshot needs a file name.");
                    o = o with { Screenshot = value };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--data-dir needs a folder.");
                    o = o with { DataDir = value };
                    break;
                case "--width":
                    if (!TryInt(value, MinWindowWidth, MaxWindowSide, out var width))
                        return ParseResult.Fail($"--width needs a width in pixels from {MinWindowWidth} to {MaxWindowSide}, not '{value}'.");
                    o = o with { Width = width };
                    break;
                case "--height":
                    if (!TryInt(value, MinWindowHeight, MaxWindowSide, out var height))
                        return ParseResult.Fail($"--height needs a height in pixels from {MinWindowHeight} to {MaxWindowSide}, not '{value}'.");
                    o = o with { Height = height };
                    break;
                case "--autoplay":
                    // Just a blank name is refused here; "list" and unknown names are handled in
                    // Program.Main.
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--autoplay needs a bot's name.");
                    o = o with { Autoplay = value };
                    break;
                case "--show":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--show needs a look scene's name.");
                    o = o with { Show = value };
                    break;
                case "--seed":
                    // Parsed apart from TryInt because a seed may be negative: "-7" is fine here
                    // and would fail there.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return ParseResult.Fail($"--seed needs a whole number, not '{value}'.");
                    o = o with { Seed = seed };
                    break;
            }
        }
        // Checked after the loop so the order of the options makes no difference.
        if (o.Show != null && (o.Scene != null || o.Level != null))
            return ParseResult.Fail("--show opens a look scene by itself: leave out --scene and --level.");
        return ParseResult.Ok(o);
    }

    private static bool IsKnown(string name) =>
        name is "--scene" or "--level" or "--frames" or "--screenshot" or "--data-dir" or "--width" or "--height"
            or "--autoplay" or "--seed" or "--show";

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" fail, and so does a number
    /// too large for an int. On false the out value may still hold an out-of-range number and must
    /// not be used.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}

/// <summary>Parsed options, or why the command line could not be read.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Ok leaves Error null and Fail leaves Options null; Main tells them apart by Options.
    /// </summary>
    public static ParseResult Ok(LaunchOptions options) => new(options, null);
    public static ParseResult Fail(string error) => new(null, error);
}
