/*
 * Checks the list of window modes made from a monitor's width, height and refresh rate: its
 * ascending order, its last entry, and the empty list for a monitor of size zero.
 */
using Kestrin.Backend;
using Kestrin.Platform;

namespace Kestrin.Tests;

public class MonitorModesTests
{
    [Fact]
    public void A_monitor_offers_its_own_size_last_after_the_window_sizes_that_fit_inside_it()
    {
        var modes = MonitorModes.For(1920, 1080, 144);
        Assert.Equal(new DisplayMode(1920, 1080, 144), modes[^1]);
        // Both comparisons are strict, so a mode as wide or as tall as the monitor fails.
        Assert.All(modes[..^1], m => Assert.True(m.Width < 1920 && m.Height < 1080, $"{m} does not fit inside the monitor"));
        Assert.Contains(new DisplayMode(1280, 720, 144), modes);
        Assert.Equal(modes.OrderBy(m => m.Width).ThenBy(m => m.Height), modes);
    }

    [Fact]
    public void A_monitor_that_reports_no_size_offers_none()
    {
        Assert.Empty(MonitorModes.For(0, 0, 0));
    }
}
