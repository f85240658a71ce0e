using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

public enum Surface { Concrete, Brick, Metal, Wood, Grass, Hazard, Painted }

/// <summary>
/// A solid box in a level: walls, floors, crates, cover. Rotation is Euler degrees. A <see cref="Glow"/> makes it give
/// off its own light (lit windows, lamps), so it shows in the dark.
/// </summary>
/// <remarks><see cref="Scenery"/> blocks (the land beyond the walls) are seen but never walked by soldiers.</remarks>
public readonly record struct Block(string Name, Vector3 Position, Vector3 Size, Surface Surface, Vector3 Rotation = default, Color? Tint = null,
    Color? Glow = null, bool Scenery = false);

/// <summary>A straight flight of steps rising from <see cref="Foot"/> towards <see cref="Direction"/>.</summary>
public readonly record struct Stairs(string Name, Vector3 Foot, Vector3 Direction, int Steps, float StepHeight, float StepDepth, float Width, Surface Surface);

/// <summary>A ramp from a low edge to a high edge (centres of the edges), of a width.</summary>
public readonly record struct Ramp(string Name, Vector3 Bottom, Vector3 Top, float Width, float Thickness, Surface Surface);

/// <summary>
/// An opening people walk through: <see cref="Position"/> is the middle of its threshold on the floor, <see cref="Yaw"/>
/// the direction one walks through it (degrees about Y, 0 along +Z), and the clear width and height of the gap.
/// </summary>
public readonly record struct Doorway(string Name, Vector3 Position, float Yaw, float Width, float Height);

/// <summary>How a patrol runs its waypoints: round in a loop, or to the end and back again.</summary>
public enum PatrolMode { Loop, BackAndForth }

/// <summary>A named patrol route: waypoints on the ground, walked in order.</summary>
public sealed record PatrolRoute(string Name, IReadOnlyList<Vector3> Waypoints, PatrolMode Mode = PatrolMode.Loop);

/// <summary>The ground plan a level's walls enclose, in X and Z.</summary>
public readonly record struct PlayArea(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    /// <summary>A rectangle of a width and depth centred on a point.</summary>
    public static PlayArea Around(float x, float z, float width, float depth) =>
        new(x - width / 2f, z - depth / 2f, x + width / 2f, z + depth / 2f);
}

/// <summary>How a level is lit.</summary>
public sealed record LevelMood(Vector3 SunEuler, Color Sun, float SunIntensity, Color Ambient, Color Sky, Color FogColor, float FogStart, float FogEnd);

/// <summary>
/// A compact description of one level that <see cref="LevelBuilder"/> turns into scene objects: its light, its
/// geometry, its patrol routes and the things it places by template name (<see cref="Placements"/>).
/// </summary>
public sealed class LevelLayout
{
    public required int Number { get; init; }
    public required string Title { get; init; }
    public required Vector3 PlayerStart { get; init; }
    public float PlayerYaw { get; init; }
    public required LevelMood Mood { get; init; }

    /// <summary>The name of the level's root object; "Level" and the number unless given.</summary>
    public string? RootName { get; init; }

    /// <summary>The ground the outer walls close in; nothing the player can reach lies outside it.</summary>
    public required PlayArea Area { get; init; }

    /// <summary>
    /// How many enemy soldiers the player has to kill to win the level; null for a map that is not won by kills.
    /// The win check reads it from here.
    /// </summary>
    public required int? KillTarget { get; init; }

    /// <summary>Whether the player is handed the rocket launcher here, besides the chosen guns and the knife.</summary>
    public bool CarriesLauncher { get; init; }

    public List<Block> Blocks { get; } = new();
    public List<Stairs> Stairs { get; } = new();
    public List<Ramp> Ramps { get; } = new();
    public List<Doorway> Doorways { get; } = new();
    public List<PatrolRoute> Routes { get; } = new();

    /// <summary>Everything the level puts in place, in the order it is built.</summary>
    public List<Placement> Placements { get; } = new();

    /// <summary>Places a template: the shorthand the level files write.</summary>
    public Placement Place(string template, Vector3 position, float yaw = 0f, string? name = null, PlacementSettings? settings = null)
    {
        var p = new Placement(template, position, yaw, name, settings);
        Placements.Add(p);
        return p;
    }

    /// <summary>The placements of any of these templates, in level order.</summary>
    public IEnumerable<Placement> Placed(params string[] templates) => Placements.Where(p => templates.Contains(p.Template));

    /// <summary>The patrol route a placement names in its "route" setting, if it has one and the route exists.</summary>
    public PatrolRoute? RouteOf(Placement p) => p.Values.Text("route") is { } name ? Routes.FirstOrDefault(r => r.Name == name) : null;
}
