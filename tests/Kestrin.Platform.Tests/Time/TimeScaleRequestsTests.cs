namespace Kestrin.Platform.Tests.Time;

public class TimeScaleRequestsTests
{
    // Steps: "hold NAME SCALE", "ease NAME TARGET K", "release NAME", "load". After all steps the scale in force.
    [Theory]
    [InlineData(1f)]                                                              // nobody holds anything
    [InlineData(0.001f, "hold aim 0.5", "hold pause 0.001")]                      // pause over aim: the pause wins
    [InlineData(0.001f, "hold pause 0.001", "hold aim 0.5")]                      // aim under pause: still paused
    [InlineData(0.001f, "hold aim 0.5", "hold pause 0.001", "release aim")]       // aim let go under the pause
    [InlineData(1f, "hold aim 0.5", "hold pause 0.001", "release aim", "release pause")]
    [InlineData(0.5f, "hold aim 0.5", "hold pause 0.001", "release pause")]       // resume: back to the aim, not to 1
    [InlineData(1e-10f, "hold slowmo 0.2", "hold bag 1e-10")]                     // inventory during slow motion
    [InlineData(0.2f, "hold slowmo 0.2", "hold bag 1e-10", "release bag")]        // closed: the slow motion goes on
    [InlineData(1f, "hold slowmo 0.2", "hold pause 0.001", "hold bag 1e-10", "load")] // a scene load drops them all
    [InlineData(0.75f, "ease aim 0.5 0.5")]                                       // an eased request starts from 1
    [InlineData(0.001f, "hold pause 0.001", "ease aim 0.5 1")]                    // easing under a pause moves only the aim
    [InlineData(0.5f, "hold pause 0.001", "ease aim 0.5 1", "release pause")]
    [InlineData(0.3f, "hold a 0.3", "hold a 0.8", "hold b 0.6", "hold a 0.3")]    // one request per holder, moved in place
    [InlineData(1f, "release ghost")]                                             // letting go of nothing changes nothing
    [InlineData(0f, "hold stop -2")]                                              // negative reads as a full stop
    public void The_scale_in_force_is_the_smallest_request_still_held(float expected, params string[] steps)
    {
        var rt = new SceneRuntime();
        rt.Scenes.Register(0, "Only", _ => { });
        var holders = new Dictionary<string, object>();
        object H(string name) => holders.TryGetValue(name, out var h) ? h : holders[name] = new object();
        foreach (var step in steps)
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "hold": rt.Time.Requests.Set(H(w[1]), float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "ease": rt.Time.Requests.Ease(H(w[1]), float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "release": rt.Time.Requests.Release(H(w[1])); break;
                case "load": rt.Scenes.LoadNow(0); break;
            }
        }
        Assert.Equal(expected, rt.Time.TimeScale, 6);
    }

    [Fact]
    public void Game_time_runs_at_the_scale_in_force_and_resumes_at_what_is_left()
    {
        var rt = new SceneRuntime();
        object aim = new(), pause = new();
        rt.Time.Requests.Set(aim, 0.5f);
        rt.Time.Requests.Set(pause, 0f);
        double t0 = rt.Time.Time;
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        Assert.Equal(t0, rt.Time.Time, 9);
        Assert.Equal(0.5f, rt.Time.Requests.ScaleWithout(pause));
        rt.Time.Requests.Release(pause);
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        Assert.Equal(t0 + 0.5, rt.Time.Time, 4);
    }
}
