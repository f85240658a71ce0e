using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Looks;

/// <summary>The sniper mode's pieces.</summary>
public static class SniperLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("sniper-rifle", "the scoped rifle in hand", RifleLook);
        }
    }

    private static void RifleLook(LookStage s)
    {
        GameLayers.Define();
        s.Daylight();
        s.Floor();
        s.Wall(8f, Surface.Brick, width: 14f);
        var player = s.Add(SniperScene.BuildPlayer(), new Vector3(0f, 1.6f, 0f));
        // The help panel would cover the view; it is the rifle that is looked at here.
        if (player.GetComponent<HowTo>() is { } help) help.Enabled = false;
    }
}
