using Kestrin.Platform.Hosting;

namespace Kestrin.Platform.Tests.Device;

/// <summary>The game asks for a window size or full screen; the host takes the request once and carries it out.</summary>
public class DisplayRequestTests
{
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(0, -5, 1, 1)]
    [InlineData(40000, 720, Display.MaxSide, 720)]
    public void A_size_request_is_kept_clamped_until_the_host_takes_it(int w, int h, int keptW, int keptH)
    {
        var display = new Display();
        display.RequestSize(w, h);
        Assert.Equal((keptW, keptH), display.RequestedSize);
        Assert.Equal((1280, 720), (display.Width, display.Height)); // the size follows only once the window has changed
        Assert.Equal((keptW, keptH), display.TakeSizeRequest());
        Assert.Null(display.RequestedSize);
        Assert.Null(display.TakeSizeRequest());
    }

    [Fact]
    public void The_last_request_of_a_frame_wins_and_full_screen_is_asked_for_with_it_or_alone()
    {
        var display = new Display();
        display.RequestSize(800, 600);
        display.RequestSize(1600, 900, fullScreen: true);
        Assert.Equal((1600, 900), display.RequestedSize);
        Assert.True(display.FullScreen);

        display.RequestSize(1024, 768); // the size alone leaves full screen as it is
        Assert.True(display.FullScreen);
        display.RequestFullScreen(false);
        Assert.False(display.FullScreen);
        Assert.Equal((1024, 768), display.TakeSizeRequest());
    }

    [Fact]
    public void The_monitor_s_sizes_are_what_the_host_reports_without_impossible_ones()
    {
        var display = new Display();
        Assert.Empty(display.Modes);
        display.ReportModes([new(800, 600, 60), new(0, 600, 60), new(1920, 1080, 60), new(1920, 1080, 144), new(Display.MaxSide + 1, 900, 60)]);
        Assert.Equal([new DisplayMode(800, 600, 60), new DisplayMode(1920, 1080, 60), new DisplayMode(1920, 1080, 144)], display.Modes);
    }
}
