using System.Numerics;

namespace Kestrin.Content.Levels;

/// <summary>Shorthands for the levels' world objects: props that break (with what they drop), pickups, doors and keys.</summary>
public static class WorldKit
{
    /// <summary>A plank crate of side <paramref name="size"/>, dropping the templates named in <paramref name="drops"/> ("AmmoBox,HealthKit").</summary>
    public static void BreakableCrate(this LevelKit k, string name, float x, float y, float z, float yaw = 0f, float size = 1f, string? drops = null) =>
        k.Layout.Place(WorldTemplates.Crate, new Vector3(x, y, z), yaw, name, Settings(drops, ("size", size)));

    /// <summary>A steel drum painted <paramref name="paint"/> (a hex colour; red when left out).</summary>
    public static void Barrel(this LevelKit k, string name, float x, float y, float z, string? paint = null, string? drops = null)
    {
        var s = Settings(drops);
        if (paint != null) s.Add("paint", paint);
        k.Layout.Place(WorldTemplates.Barrel, new Vector3(x, y, z), 0f, name, s);
    }

    public static void Table(this LevelKit k, string name, float x, float y, float z, float yaw = 0f, string? drops = null) =>
        k.Layout.Place(WorldTemplates.Table, new Vector3(x, y, z), yaw, name, Settings(drops));

    public static void Ammo(this LevelKit k, string name, float x, float y, float z) => k.Layout.Place(WorldTemplates.AmmoBox, new Vector3(x, y, z), 0f, name);

    public static void Medkit(this LevelKit k, string name, float x, float y, float z) => k.Layout.Place(WorldTemplates.HealthKit, new Vector3(x, y, z), 0f, name);

    /// <summary>
    /// A door in an opening of a wall: <paramref name="yaw"/> 0 for a wall along X, 90 along Z; <paramref name="kind"/>
    /// "swing", "double", "slide" or "shutter".
    /// </summary>
    public static void Door(this LevelKit k, string name, float x, float y, float z, float yaw, float width, float height, string kind = "swing", bool locked = false, string? tint = null)
    {
        var s = new PlacementSettings { { "width", width }, { "height", height }, { "kind", kind } };
        if (locked) s.Add("locked", true);
        if (tint != null) s.Add("tint", tint);
        k.Layout.Place(WorldTemplates.Door, new Vector3(x, y, z), yaw, name, s);
    }

    /// <summary>The key of the doors named in <paramref name="doors"/> ("VaultDoorA,VaultDoorB"); taken on contact with <paramref name="auto"/>.</summary>
    public static void Key(this LevelKit k, string name, float x, float y, float z, string doors, bool auto = false)
    {
        var s = new PlacementSettings { { "doors", doors } };
        if (auto) s.Add("auto", true);
        k.Layout.Place(WorldTemplates.Key, new Vector3(x, y, z), 0f, name, s);
    }

    private static PlacementSettings Settings(string? drops, params (string Key, float Value)[] numbers)
    {
        var s = new PlacementSettings();
        if (drops != null) s.Add("drops", drops);
        foreach (var (key, value) in numbers) s.Add(key, value);
        return s;
    }
}
