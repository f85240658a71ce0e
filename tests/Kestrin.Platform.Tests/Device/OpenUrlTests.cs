/*
 * Checks which addresses DeviceServices.OpenUrl hands on to its IUrlOpener and what it reports
 * back. A recording opener shows what got through and a throwing one plays a failed launch, while
 * Log.BeginCapture counts the lines logged. A refused or failed call must show twice, as a false
 * result and as one log line.
 */
namespace Kestrin.Platform.Tests.Device;

public class OpenUrlTests
{
    private sealed class FakeOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri address) => Opened.Add(address);
    }

    private sealed class BrokenOpener : IUrlOpener
    {
        public void Open(Uri address) => throw new InvalidOperationException("no browser");
    }

    [Theory]
    [InlineData("https://kestrin.game/privacy", true)]
    [InlineData("http://example.org/a?b=c#d", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("https://example.org/a b; rm -rf /", true)] // reaches the opener only as one escaped address
    [InlineData("https://x; rm -rf /", false)]
    [InlineData("https://x`reboot`", false)]
    [InlineData("https://$(reboot)", false)]
    [InlineData("https://", false)]
    [InlineData("http:///etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\System32\\calc.exe", false)]
    [InlineData("\\\\server\\share\\run.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("//example.org/privacy", false)]
    [InlineData("privacy.html", false)]
    [InlineData("-a https://example.org", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_reach_the_opener(string? address, bool opened)
    {
        var opener = new FakeOpener();
        var device = new DeviceServices { UrlOpener = opener };
        using var capture = Diagnostics.Log.BeginCapture();

        // The null row really passes null here; the exclamation mark only quiets the nullable
        // check.
        Assert.Equal(opened, device.OpenUrl(address!));

        if (!opened)
        {
            Assert.Empty(opener.Opened);
            Assert.Single(capture.Lines);
            return;
        }
        var uri = Assert.Single(opener.Opened);
        Assert.True(uri.IsAbsoluteUri);
        // Uri gives the scheme in lower case, so the HTTPS row matches this case-sensitive list
        // too.
        Assert.Contains(uri.Scheme, new[] { "http", "https" });
        // AbsoluteUri is the escaped form: the space in "/a b; rm -rf /" comes out as %20.
        Assert.DoesNotContain(' ', uri.AbsoluteUri);
        Assert.StartsWith(uri.Scheme + "://", uri.AbsoluteUri);
    }

    [Fact]
    public void Without_an_opener_or_with_a_broken_one_it_logs_and_returns_false()
    {
        using var capture = Diagnostics.Log.BeginCapture();
        Assert.False(new DeviceServices().OpenUrl("https://example.org"));
        // The exception thrown by Open must not reach the caller; OpenUrl turns it into false and
        // a log line.
        Assert.False(new DeviceServices { UrlOpener = new BrokenOpener() }.OpenUrl("https://example.org"));
        // One line from the call with no opener set, one from the call whose opener throws.
        Assert.Equal(2, capture.Lines.Count);
    }
}
