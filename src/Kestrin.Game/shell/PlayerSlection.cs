using Kestrin.Platform;

namespace Kestrin;

/// <summary>In the combat scene: activates the player variant that carries the chosen gun.</summary>
public sealed class PlayerSlection : Component
{
    public SceneObject? defaultplayer;
    public SceneObject? Oneunlock;
    public SceneObject? UnlockAll;

    protected override void OnCreate()
    {
        int chosen = Runtime.Preferences.GetInt(ProgressKeys.PlayerNo);
        if (chosen is < 0 or > 3) return; // an unknown choice leaves the scene as it was built
        defaultplayer?.SetActive(chosen <= 1);
        Oneunlock?.SetActive(chosen == 2);
        UnlockAll?.SetActive(chosen == 3);
    }
}
