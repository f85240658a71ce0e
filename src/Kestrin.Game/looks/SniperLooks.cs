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
            yield return new LookScene("sniper-bullet", "the sniper round as the bullet camera sees it", BulletLook);
        }
    }

    private static void BulletLook(LookStage s)
    {
        GameLayers.Define();
        s.Daylight();
        s.Floor();
        s.Wall(3f, Surface.Concrete, width: 10f);
        // A round held still in the air, seen from behind and to the side as the bullet camera rides with it.
        var bullet = SniperScene.BuildBullet();
        if (bullet.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        if (bullet.GetComponent<AS_Bullet>() is { } flight) flight.Enabled = false;
        var at = new Vector3(0f, 1.2f, 0f);
        s.Add(bullet, at, yaw: 0f);
        s.Camera(at + new Vector3(0.16f, 0.04f, -0.09f), at + new Vector3(0f, 0f, 0.002f), fieldOfView: 20f);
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
