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
}
