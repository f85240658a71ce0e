/*
 * Checks how command lines are read and which exit code the program gives for them. Parse returns
 * a result with either options or an error, and the refused lines are also passed to Program.Main
 * to see that the error reaches the exit code. The remaining tests call Main directly for cases
 * that depend on names or scenes it has to look up, and for the help and list requests.
 */
using Kestrin.App;

namespace Kestrin.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// The expected object lists only what the line sets, so options left out are checked against
    /// their defaults too. Only the first equals sign separates name from value, which is why
    /// "shot=1.png" survives whole.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        { ["--scene", "2"], new LaunchOptions { Scene = 2 } },
        { ["--level", "10"], new LaunchOptions { Level = 10 } },
        { ["--level=1"], new LaunchOptions { Level = 1 } },
        { ["--frames", "30", "--screenshot", "out.png"], new LaunchOptions { Frames = 30, Screenshot = "out.png" } },
        { ["--data-dir", "/some where/kestrin", "--width", "800", "--height", "600"], new LaunchOptions { DataDir = "/some where/kestrin", Width = 800, Height = 600 } },
        { ["--screenshot=shot=1.png"], new LaunchOptions { Screenshot = "shot=1.png" } },
        { ["--help"], new LaunchOptions { Help = true } },
        { ["-h", "--frames", "5"], new LaunchOptions { Help = true, Frames = 5 } },
        { ["--scene", "0", "--level", "3"], new LaunchOptions { Scene = 0, Level = 3 } },
        { ["--autoplay", "combat", "--seed=-7", "--headless"], new LaunchOptions { Autoplay = "combat", Seed = -7, Headless = true } },
        { ["--show", "soldier", "--frames", "30", "--screenshot", "s.png"], new LaunchOptions { Show = "soldier", Frames = 30, Screenshot = "s.png" } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Reads_good_command_lines(string[] args, LaunchOptions expected)
    {
        var result = LaunchOptions.Parse(args);
        Assert.Null(result.Error);
        // Compares two separate objects, so LaunchOptions has to be equal by value.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// An option may not swallow the next one as its value, may not be repeated, and switches take
    /// no value. 99999999999 does not fit an int, and " 1" shows that spaces are not trimmed. A
    /// scene and a level may be combined, but neither goes with --show.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("level", "3")]
    [InlineData("--frames")]
    [InlineData("--frames", "--scene", "1")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--scene", "1.5")]
    [InlineData("--scene", " 1")]
    [InlineData("--level", "0")]
    [InlineData("--level", "11")]
    [InlineData("--width", "100")]
    [InlineData("--height", "100000")]
    [InlineData("--screenshot", "")]
    [InlineData("--data-dir=")]
    [InlineData("--help=yes")]
    [InlineData("--frames", "3", "--frames", "4")]
    [InlineData("--seed", "x")]
    [InlineData("--headless=1")]
    [InlineData("--headless", "--headless")]
    [InlineData("--show")]
    [InlineData("--show=")]
    [InlineData("--show", "soldier", "--level", "2")]
    [InlineData("--show", "soldier", "--scene", "0")]
    public void Refuses_bad_command_lines_with_a_message_and_exit_code_2(params string[] args)
    {
        var result = LaunchOptions.Parse(args);
        Assert.Null(result.Options);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        // Main gets the same arguments, and must return before it starts a game or the test would
        // not finish quickly.
        Assert.Equal(Program.BadArguments, Program.Main(args));
    }

    [Fact]
    public void An_unknown_bot_exits_with_code_2_and_list_succeeds()
    {
        // Headless and a single frame keep the run short and without a window should the name be
        // accepted after all.
        Assert.Equal(Program.BadArguments, Program.Main(["--autoplay", "no-such-bot", "--headless", "--frames", "1"]));
        Assert.Equal(0, Program.Main(["--autoplay", "list"]));
    }

    [Fact]
    public void An_unknown_look_scene_exits_with_code_2_and_list_succeeds()
    {
        Assert.Equal(Program.BadArguments, Program.Main(["--show", "no-such-piece", "--headless", "--frames", "1"]));
        Assert.Equal(0, Program.Main(["--show", "list"]));
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        Assert.Equal(0, Program.Main(["--help"]));
        // A new option has to be added to this list by hand for its mention in the usage text to
        // be checked.
        foreach (var option in new[] { "--scene", "--level", "--frames", "--screenshot", "--data-dir", "--width", "--height", "--autoplay", "--seed", "--headless", "--show", "--help" })
            Assert.Contains(option, LaunchOptions.Usage);
    }

    [Fact]
    public void A_scene_that_does_not_exist_exits_with_code_2_before_opening_a_window()
    {
        // A fresh directory name keeps the run away from a player's real data and from other
        // tests.
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(Program.BadArguments, Program.Main(["--scene", "999", "--data-dir", dir]));
        }
        finally
        {
            // The program may exit before creating the directory, and deleting a missing one would
            // throw and hide the test's own result.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
