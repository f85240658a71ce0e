using Kestrin.Platform;

namespace Kestrin;

/// <summary>Tells the player, in the menu, when progress is not being saved (and why); hidden while saving works.</summary>
public sealed class SaveProblemLabel : Component
{
    public Text? label;

    protected override void OnFrame()
    {
        if (label == null) return;
        var problem = Runtime.Preferences.Problem;
        label.Object.SetActive(problem != null);
        if (problem != null && label.Content != problem) label.Content = problem;
    }
}
