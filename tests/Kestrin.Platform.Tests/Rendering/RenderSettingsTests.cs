/*
 * Checks the defaults of the render settings and how their setters clamp what is asked for.
 * Anti-aliasing has two views of one state: the sample count, and a switch that reads as on
 * whenever the count is above zero and writes the count when set.
 */
namespace Kestrin.Platform.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void The_quality_switches_start_at_full_quality()
    {
        var r = new SceneRuntime().Rendering;
        Assert.Equal(ShadowQuality.All, r.Shadows);
        Assert.Equal(0, r.TextureLimit);
        Assert.True(r.AntiAliasing);
    }

    /// <summary>
    /// Values are clamped to 0 to 3 without throwing, so 4 becomes 3 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(-1, 0)]
    public void The_texture_limit_keeps_to_the_detail_levels_there_are(int asked, int kept)
    {
        var r = new RenderSettings { TextureLimit = asked };
        Assert.Equal(kept, r.TextureLimit);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, true)]
    [InlineData(8, 8, true)]
    [InlineData(16, 8, true)]
    [InlineData(-3, 0, false)]
    public void The_anti_aliasing_count_keeps_to_its_range_and_any_count_switches_it_on(int asked, int kept, bool on)
    {
        var r = new RenderSettings { AntiAliasingSamples = asked };
        Assert.Equal(kept, r.AntiAliasingSamples);
        Assert.Equal(on, r.AntiAliasing);
    }

    [Fact]
    public void Switching_anti_aliasing_on_keeps_the_count_asked_for_and_off_clears_it()
    {
        var r = new RenderSettings { AntiAliasingSamples = 8 };
        // The count is already above zero, so switching on must not replace 8 with the default.
        r.AntiAliasing = true;
        Assert.Equal(8, r.AntiAliasingSamples);
        r.AntiAliasing = false;
        Assert.Equal(0, r.AntiAliasingSamples);
        // Switching off discarded the 8, so switching on again starts from the default count.
        r.AntiAliasing = true;
        Assert.Equal(RenderSettings.DefaultAntiAliasingSamples, r.AntiAliasingSamples);
    }
}
