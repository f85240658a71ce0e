using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Saves;

/// <summary>A combat level played headless, with the moves a player makes at a save point: stand by the radio, press F, pick a slot.</summary>
internal static class SaveFixture
{
    /// <summary>Level <paramref name="level"/> from its start, its weapons drawn.</summary>
    public static GameHarness Level(int level, PreferenceStore? prefs = null)
    {
        var g = new GameHarness(prefs, options: new GameOptions { StartLevel = level }).Open(GameScenes.Combat);
        g.Step(60);
        return g;
    }

    public static KestrinFPSController PlayerOf(GameHarness g) => g.Runtime.Instances.Get<KestrinFPSController>()!;

    public static SaveUIController Screens(GameHarness g) => SaveUIController.Of(g.Runtime)!;

    /// <summary>Where a player stands to use a save point: a step in front of its radio, inside its volume.</summary>
    public static Vector3 BesideRadio(GameHarness g, string savePoint)
    {
        var t = g.Object(savePoint).Transform;
        var front = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        return t.Position + front * 0.85f + new Vector3(0, 0.05f, 0);
    }

    public static void StandAt(GameHarness g, Vector3 feet, int frames = 6)
    {
        PlayerOf(g).GetComponent<CharacterCapsule>()!.Teleport(feet);
        g.Step(frames);
    }

    /// <summary>Presses and lets go of a key, a few frames each way.</summary>
    public static void Press(GameHarness g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Step(2);
        g.Runtime.Input.KeyUp(key);
        g.Step(2);
    }

    /// <summary>Walks up to <paramref name="savePoint"/>, presses F and saves into slot <paramref name="slot"/> (1 to 3), leaving the save screen open.</summary>
    public static void SaveAt(GameHarness g, string savePoint, int slot)
    {
        StandAt(g, BesideRadio(g, savePoint));
        Press(g, Key.F);
        Assert.True(g.Object("SaveUI").ActiveSelf, "the save screen opens at " + savePoint);
        g.Click("SaveSlot" + slot);
    }

    public static WeaponShooter FirstGun(GameHarness g) =>
        PlayerOf(g).GetComponent<WeaponHandler>()!.Weapons.Select(w => w.WeaponObject?.Owner.GetComponent<WeaponShooter>()).First(s => s != null)!;
}
