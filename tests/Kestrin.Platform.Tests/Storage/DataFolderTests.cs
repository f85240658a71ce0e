/*
 * Checks the order in which DataFolder.Resolve looks for a folder: the option, KESTRIN_DATA_DIR,
 * XDG_DATA_HOME, then HOME. Variables are read through a delegate passed in by the test, so the
 * real environment plays no part in these cases.
 */
using Kestrin.Platform.Storage;

namespace Kestrin.Platform.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/opt/option", "/env/dir", "/xdg", "/home/p", "/opt/option")]
    [InlineData(null, "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData("  ", "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/kestrin")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/kestrin")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/kestrin")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/kestrin")] // a relative XDG path is ignored
    [InlineData(null, null, "", "/home/p", "/home/p/.local/share/kestrin")]
    public void The_data_folder_is_the_option_then_the_variable_then_xdg_then_home(
        string? option, string? kestrinDir, string? xdg, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the fallbacks there are the local application data folder
        // A variable stored here as null and a name that is not listed both read as null, the same
        // as unset.
        var env = new Dictionary<string, string?> { ["KESTRIN_DATA_DIR"] = kestrinDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(option, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_option_or_variable_is_made_absolute()
    {
        var fromOption = DataFolder.Resolve("saves", _ => null);
        // Only this one variable answers, so the result must come from it; both routes have to
        // resolve against the current directory alike.
        var fromVariable = DataFolder.Resolve(null, n => n == "KESTRIN_DATA_DIR" ? "saves" : null);
        Assert.True(Path.IsPathRooted(fromOption));
        Assert.Equal(Path.GetFullPath("saves"), fromOption);
        Assert.Equal(fromOption, fromVariable);
    }
}
