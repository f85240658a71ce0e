using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// An opening in a wall: its centre along the wall, clear width and the height of its top. One with a
/// <see cref="Sill"/> is a window: wall below it, and no doorway; so is a gap in a wall too low to need one.
/// </summary>
public readonly record struct Opening(float At, float Width = 1.6f, float Height = 2.4f, float Sill = 0f)
{
    public static Opening Window(float at, float width = 1.2f, float sill = 0.95f, float top = 2.2f) => new(at, width, top, sill);
}

/// <summary>
/// Shorthand for writing a layout: boxes placed by the middle of their base, walls with doorways cut into them,
/// a perimeter, soldiers and patrols. Everything it makes goes straight into the layout.
/// </summary>
public sealed class LevelKit
{
    public LevelKit(LevelLayout layout) => Layout = layout;

    public LevelLayout Layout { get; }

    /// <summary>A box standing on <paramref name="bottom"/>, centred on x and z; yaw in degrees.</summary>
    public void Box(string name, float x, float bottom, float z, float sizeX, float sizeY, float sizeZ, Surface surface,
        float yaw = 0f, Color? tint = null, Color? glow = null) =>
        Layout.Blocks.Add(new Block(name, new Vector3(x, bottom + sizeY / 2f, z), new Vector3(sizeX, sizeY, sizeZ), surface,
            yaw == 0f ? default : new Vector3(0, yaw, 0), tint, glow));

    /// <summary>A box given by its corners (x0, z0) to (x1, z1) and its bottom and top.</summary>
    public void Span(string name, float x0, float z0, float x1, float z1, float bottom, float top, Surface surface, Color? tint = null,
        Color? glow = null) =>
        Box(name, (x0 + x1) / 2f, bottom, (z0 + z1) / 2f, MathF.Abs(x1 - x0), top - bottom, MathF.Abs(z1 - z0), surface, 0f, tint, glow);

    /// <summary>A slab half a metre thick whose top is at <paramref name="top"/>.</summary>
    public void Floor(string name, float x0, float z0, float x1, float z1, float top, Surface surface, Color? tint = null, float thickness = 0.5f) =>
        Span(name, x0, z0, x1, z1, top - thickness, top, surface, tint);

    /// <summary>
    /// A wall running along X from x0 to x1, centred on z, from bottom up to height, with doorways cut into it.
    /// Each opening becomes a gap with a lintel over it and a <see cref="Doorway"/> walked through along Z.
    /// </summary>
    public void WallAlongX(string name, float x0, float x1, float z, float bottom, float height, float thickness, Surface surface,
        Color? tint = null, params Opening[] openings)
    {
        float cursor = Math.Min(x0, x1), end = Math.Max(x0, x1);
        int part = 0, door = 0;
        foreach (var o in openings.OrderBy(o => o.At))
        {
            float a = o.At - o.Width / 2f, b = o.At + o.Width / 2f;
            if (a > cursor) Span($"{name}_{++part}", cursor, z - thickness / 2f, a, z + thickness / 2f, bottom, bottom + height, surface, tint);
            door++;
            if (o.Height < height) Span($"{name}_Lintel{door}", a, z - thickness / 2f, b, z + thickness / 2f, bottom + o.Height, bottom + height, surface, tint);
            if (o.Sill > 0f) Span($"{name}_Sill{door}", a, z - thickness / 2f, b, z + thickness / 2f, bottom, bottom + o.Sill, surface, tint);
            else if (height >= 2.2f) Layout.Doorways.Add(new Doorway($"{name}_Door{door}", new Vector3(o.At, bottom, z), 0f, o.Width, Math.Min(o.Height, height)));
            cursor = b;
        }
        if (end > cursor) Span($"{name}_{++part}", cursor, z - thickness / 2f, end, z + thickness / 2f, bottom, bottom + height, surface, tint);
    }

    /// <summary>A wall running along Z from z0 to z1, centred on x; its doorways are walked through along X.</summary>
    public void WallAlongZ(string name, float z0, float z1, float x, float bottom, float height, float thickness, Surface surface,
        Color? tint = null, params Opening[] openings)
    {
        float cursor = Math.Min(z0, z1), end = Math.Max(z0, z1);
        int part = 0, door = 0;
        foreach (var o in openings.OrderBy(o => o.At))
        {
            float a = o.At - o.Width / 2f, b = o.At + o.Width / 2f;
            if (a > cursor) Span($"{name}_{++part}", x - thickness / 2f, cursor, x + thickness / 2f, a, bottom, bottom + height, surface, tint);
            door++;
            if (o.Height < height) Span($"{name}_Lintel{door}", x - thickness / 2f, a, x + thickness / 2f, b, bottom + o.Height, bottom + height, surface, tint);
            if (o.Sill > 0f) Span($"{name}_Sill{door}", x - thickness / 2f, a, x + thickness / 2f, b, bottom, bottom + o.Sill, surface, tint);
            else if (height >= 2.2f) Layout.Doorways.Add(new Doorway($"{name}_Door{door}", new Vector3(x, bottom, o.At), 90f, o.Width, Math.Min(o.Height, height)));
            cursor = b;
        }
        if (end > cursor) Span($"{name}_{++part}", x - thickness / 2f, cursor, x + thickness / 2f, end, bottom, bottom + height, surface, tint);
    }

    /// <summary>
    /// Four walls whose outer faces lie on the edges of the play area. The north and south walls run the full width;
    /// the east and west walls fit between them, so no two faces overlap.
    /// </summary>
    public void Perimeter(string name, PlayArea a, float height, float thickness, Surface surface, Color? tint = null, float bottom = 0f)
    {
        Span(name + "North", a.MinX, a.MaxZ - thickness, a.MaxX, a.MaxZ, bottom, height, surface, tint);
        Span(name + "South", a.MinX, a.MinZ, a.MaxX, a.MinZ + thickness, bottom, height, surface, tint);
        Span(name + "West", a.MinX, a.MinZ + thickness, a.MinX + thickness, a.MaxZ - thickness, bottom, height, surface, tint);
        Span(name + "East", a.MaxX - thickness, a.MinZ + thickness, a.MaxX, a.MaxZ - thickness, bottom, height, surface, tint);
    }

    /// <summary>
    /// A pitched roof over walls from (x0, z0) to (x1, z1) whose tops are at <paramref name="wallTop"/>: two slabs
    /// meeting at a ridge along Z or along X, and crow-stepped gables standing on the two end walls.
    /// </summary>
    public void GableRoof(string name, float x0, float z0, float x1, float z1, float wallTop, bool ridgeAlongZ, Color roofTint,
        Surface gable, Color? gableTint, float pitch = 35f, float endWall = 0.4f, float overhang = 0.3f)
    {
        float cx = (x0 + x1) / 2f, cz = (z0 + z1) / 2f;
        float span = ridgeAlongZ ? x1 - x0 : z1 - z0, length = ridgeAlongZ ? z1 - z0 : x1 - x0;
        float half = span / 2f, rad = pitch * MathUtil.Deg2Rad;
        float tan = MathF.Tan(rad), cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float run = half + overhang, slope = run / cos;
        // The underside runs from the ridge down through the top outer edge of each side wall, out to the eave.
        float across = run / 2f + 0.1f * sin, y = wallTop + (half - run / 2f) * tan + 0.1f * cos;
        foreach (int side in new[] { -1, 1 })
        {
            var centre = ridgeAlongZ ? new Vector3(cx + side * across, y, cz) : new Vector3(cx, y, cz + side * across);
            // Roll lifts the slab's local +X; with a quarter turn that axis points along -Z.
            float roll = (ridgeAlongZ ? side : -side) > 0 ? -pitch : pitch;
            Layout.Blocks.Add(new Block($"{name}Slope{(side < 0 ? "A" : "B")}", centre, new Vector3(slope, 0.2f, length - 2f * endWall),
                Surface.Metal, new Vector3(0, ridgeAlongZ ? 0f : 90f, roll), roofTint));
        }
        const int steps = 3;
        float rise = half * tan + 0.25f;
        for (int end = -1; end <= 1; end += 2)
            for (int i = 0; i < steps; i++)
            {
                float width = span * (1f - i / (float)steps), bottom = wallTop + i * rise / steps;
                float along = end * (length / 2f - endWall / 2f);
                if (ridgeAlongZ) Box($"{name}Gable{(end < 0 ? "A" : "B")}{i}", cx, bottom, cz + along, width, rise / steps, endWall, gable, 0f, gableTint);
                else Box($"{name}Gable{(end < 0 ? "A" : "B")}{i}", cx + along, bottom, cz, endWall, rise / steps, width, gable, 0f, gableTint);
            }
    }

    /// <summary>A freight container (2.6 m high) lying along Z unless turned.</summary>
    public void Container(string name, float x, float bottom, float z, Color tint, float yaw = 0f, float length = 6.1f) =>
        Box(name, x, bottom, z, 2.44f, 2.6f, length, Surface.Metal, yaw, tint);

    /// <summary>A parked car, lying along Z unless turned: a body, a cabin and a dark band of windows.</summary>
    public void Car(string name, float x, float z, Color paint, float yaw = 0f)
    {
        var turn = MathUtil.Euler(0, yaw, 0);
        void Part(string part, float dz, float bottom, float sx, float sy, float sz, Surface s, Color tint)
        {
            var p = Vector3.Transform(new Vector3(0, 0, dz), turn);
            Box(name + part, x + p.X, bottom, z + p.Z, sx, sy, sz, s, yaw, tint);
        }
        Part("Wheels", 0, 0, 1.7f, 0.35f, 3.2f, Surface.Metal, Color.Hex("#1f2124"));
        Part("Body", 0, 0.35f, 1.8f, 0.7f, 4.3f, Surface.Painted, paint);
        Part("Cabin", -0.25f, 1.05f, 1.6f, 0.55f, 2.2f, Surface.Painted, Shade(paint, 0.85f));
        Part("Glass", -0.25f, 1.12f, 1.64f, 0.38f, 2.0f, Surface.Metal, Color.Hex("#2a3440"));
    }

    public void Crate(string name, float x, float bottom, float z, float size = 1.2f, float yaw = 0f) =>
        Box(name, x, bottom, z, size, size, size, Surface.Wood, yaw);

    public void Stairs(string name, float x, float y, float z, Vector3 direction, int steps, float stepHeight, float stepDepth, float width,
        Surface surface = Surface.Concrete) =>
        Layout.Stairs.Add(new Stairs(name, new Vector3(x, y, z), direction, steps, stepHeight, stepDepth, width, surface));

    public void Ramp(string name, Vector3 bottom, Vector3 top, float width, Surface surface = Surface.Metal, float thickness = 0.3f) =>
        Layout.Ramps.Add(new Ramp(name, bottom, top, width, thickness, surface));

    /// <summary>An enemy soldier: it walks <paramref name="route"/> if given, or holds its post as a guard.</summary>
    public void Enemy(string name, float x, float y, float z, float yaw, string? route = null, bool guard = false) =>
        Layout.Place(TemplateCatalogue.Soldier, new Vector3(x, y, z), yaw, name, SoldierSettings(route, guard));

    public void Companion(string name, float x, float y, float z, float yaw, bool guard = false) =>
        Layout.Place(TemplateCatalogue.Companion, new Vector3(x, y, z), yaw, name, SoldierSettings(null, guard));

    /// <summary>A ray turret (or, with <paramref name="rockets"/>, a rocket turret) standing at (x, y, z), its gun facing <paramref name="yaw"/> at the start.</summary>
    public void Turret(string name, float x, float y, float z, float yaw, bool rockets = false) =>
        Layout.Place(rockets ? TemplateCatalogue.RocketTurret : TemplateCatalogue.RayTurret, new Vector3(x, y, z), yaw, name);

    /// <summary>A zombie: it walks <paramref name="route"/> if given; a runner runs when it chases; a ragdoll one falls limp.</summary>
    public void Zombie(string name, float x, float y, float z, float yaw, string? route = null, bool runner = false, bool ragdoll = false, bool hungry = false, int look = 0)
    {
        var s = new PlacementSettings();
        if (route != null) s.Add("route", route);
        if (runner) s.Add("runner", true);
        if (ragdoll) s.Add("ragdoll", true);
        if (hungry) s.Add("hungry", true);
        if (look != 0) s.Add("look", look);
        Layout.Place(TemplateCatalogue.Zombie, new Vector3(x, y, z), yaw, name, s);
    }

    /// <summary>Zombie food lying on the ground.</summary>
    public void Food(string name, float x, float y, float z, float yaw = 0f) =>
        Layout.Place(TemplateCatalogue.ZombieFood, new Vector3(x, y, z), yaw, name);

    /// <summary>Zombie waves of the given sizes, released at the spawn points within <paramref name="distance"/> of the player.</summary>
    public void Waves(string name, int[] sizes, Vector3[] points, int cap = 2, float distance = 35f, float delay = 5f)
    {
        var s = new PlacementSettings
        {
            { "waves", string.Join(",", sizes) },
            { "points", string.Join("|", points.Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X} {p.Y} {p.Z}"))) },
            { "cap", cap },
            { "distance", distance },
            { "delay", delay },
        };
        Layout.Place(TemplateCatalogue.WaveSpawner, Vector3.Zero, 0f, name, s);
    }

    /// <summary>A barricade across an opening <paramref name="width"/> wide, facing the zombies' side along <paramref name="yaw"/>.</summary>
    public void Barricade(string name, float x, float y, float z, float yaw, float width = 1.6f, int planks = 4) =>
        Layout.Place(TemplateCatalogue.Barricade, new Vector3(x, y, z), yaw, name, new PlacementSettings { { "width", width }, { "planks", planks } });

    /// <summary>An off-mesh link from one point to another, crossed playing <paramref name="enter"/> (and <paramref name="exit"/> the other way).</summary>
    public void Link(string name, Vector3 from, Vector3 to, string enter, string? exit = null)
    {
        var s = new PlacementSettings { { "to", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{to.X} {to.Y} {to.Z}") }, { "enter", enter } };
        if (exit != null) { s.Add("exit", exit); s.Add("both", true); }
        Layout.Place(TemplateCatalogue.OffMeshLink, from, 0f, name, s);
    }

    /// <summary>A soldier's settings: the patrol route it walks ("route") and whether it guards a post ("guard").</summary>
    public static PlacementSettings? SoldierSettings(string? route, bool guard)
    {
        if (route == null && !guard) return null;
        var s = new PlacementSettings();
        if (route != null) s.Add("route", route);
        if (guard) s.Add("guard", true);
        return s;
    }

    /// <summary>A throwable of kind <paramref name="kind"/> lying on the floor at <paramref name="y"/>, to be picked up.</summary>
    public void Throwable(string name, float x, float y, float z, string kind) =>
        Layout.Place(TemplateCatalogue.ThrowablePickup, new Vector3(x, y, z), 0f, name, new PlacementSettings { { "item", kind } });

    /// <summary>
    /// A save point at (x, y, z), the radio facing <paramref name="yaw"/>, saving with <paramref name="message"/>. A
    /// resumed player coming back to it replays the save points named in <paramref name="previous"/> first, then
    /// finds the doors in <paramref name="opens"/> open, those in <paramref name="unlocks"/> unlocked and the keys in
    /// <paramref name="takes"/> taken (each a comma-separated list of names). <paramref name="reach"/> is the side of
    /// its volume (the template's own when 0).
    /// </summary>
    public void SavePoint(string name, float x, float y, float z, float yaw, string message, string? previous = null, string? opens = null,
        string? unlocks = null, string? takes = null, float reach = 0f)
    {
        var s = new PlacementSettings { { "message", message } };
        if (reach > 0f) s.Add("reach", reach);
        if (previous != null) s.Add("previous", previous);
        if (opens != null) s.Add("opens", opens);
        if (unlocks != null) s.Add("unlocks", unlocks);
        if (takes != null) s.Add("takes", takes);
        Layout.Place(TemplateCatalogue.SavePoint, new Vector3(x, y, z), yaw, name, s);
    }

    /// <summary>A loose crate of side <paramref name="size"/> standing on <paramref name="y"/>; blasts throw it about.</summary>
    public void LooseCrate(string name, float x, float y, float z, float size) =>
        Layout.Place(TemplateCatalogue.LooseCrate, new Vector3(x, y + size / 2f, z), 0f, name, new PlacementSettings { { "size", size } });

    /// <summary>A patrol route through points given as (x, y, z) triples.</summary>
    public void Route(string name, PatrolMode mode, params Vector3[] waypoints) =>
        Layout.Routes.Add(new PatrolRoute(name, waypoints, mode));

    /// <summary>
    /// Rows of window panes standing just proud of a wall face that lies at <paramref name="x"/> and looks along
    /// <paramref name="facing"/> X (+1 or -1), between z0 and z1 and heights y0 to y1. A share of them are lit.
    /// </summary>
    public void WindowsFacingX(string name, float x, int facing, float z0, float z1, float y0, float y1, float litShare = 0f, int seed = 1) =>
        Windows(name, z0, z1, y0, y1, litShare, seed, (a, b, bottom, top, tint, glow) =>
            Span(name + $"_{a:0.#}_{bottom:0.#}", MathF.Min(x, x + facing * 0.06f), a, MathF.Max(x, x + facing * 0.06f), b, bottom, top, Surface.Metal, tint, glow));

    /// <summary>Window panes on a wall face at <paramref name="z"/> looking along <paramref name="facing"/> Z.</summary>
    public void WindowsFacingZ(string name, float z, int facing, float x0, float x1, float y0, float y1, float litShare = 0f, int seed = 1) =>
        Windows(name, x0, x1, y0, y1, litShare, seed, (a, b, bottom, top, tint, glow) =>
            Span(name + $"_{a:0.#}_{bottom:0.#}", a, MathF.Min(z, z + facing * 0.06f), b, MathF.Max(z, z + facing * 0.06f), bottom, top, Surface.Metal, tint, glow));

    private static readonly Color DarkPane = Color.Hex("#1d232b");
    private static readonly Color LitPane = Color.Hex("#e8c987");
    private static readonly Color LitGlow = new(0.55f, 0.42f, 0.2f);

    private static void Windows(string name, float from, float to, float y0, float y1, float litShare, int seed,
        Action<float, float, float, float, Color, Color?> pane)
    {
        int across = (int)MathF.Floor((to - from - 1f) / 3f);
        if (across < 1) return;
        float pitch = (to - from) / across;
        var rand = new Random(seed);
        for (float y = y0 + 0.9f; y + 1.4f <= y1 - 0.3f; y += 3f)
            for (int i = 0; i < across; i++)
            {
                float mid = from + pitch * (i + 0.5f);
                bool lit = rand.NextDouble() < litShare;
                pane(mid - 0.6f, mid + 0.6f, y, y + 1.4f, lit ? LitPane : DarkPane, lit ? LitGlow : null);
            }
    }

    /// <summary>A colour darkened (below 1) or lightened, keeping it opaque.</summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));

    public static Vector3 At(float x, float y, float z) => new(x, y, z);
}
