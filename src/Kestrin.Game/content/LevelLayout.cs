using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

public enum Surface { Concrete, Brick, Metal, Wood, Grass, Hazard, Painted }

/// <summary>A solid box in a level: walls, floors, crates, cover. Rotation is Euler degrees.</summary>
public readonly record struct Block(string Name, Vector3 Position, Vector3 Size, Surface Surface, Vector3 Rotation = default, Color? Tint = null);

/// <summary>A straight flight of steps rising from <see cref="Foot"/> towards <see cref="Direction"/>.</summary>
public readonly record struct Stairs(string Name, Vector3 Foot, Vector3 Direction, int Steps, float StepHeight, float StepDepth, float Width, Surface Surface);

/// <summary>A ramp from a low edge to a high edge (centres of the edges), of a width.</summary>
public readonly record struct Ramp(string Name, Vector3 Bottom, Vector3 Top, float Width, float Thickness, Surface Surface);

/// <summary>How a level is lit.</summary>
public sealed record LevelMood(Vector3 SunEuler, Color Sun, float SunIntensity, Color Ambient, Color Sky, Color FogColor, float FogStart, float FogEnd);

/// <summary>A compact description of one combat level that <see cref="LevelBuilder"/> turns into scene objects.</summary>
public sealed class LevelLayout
{
    public required int Number { get; init; }
    public required string Title { get; init; }
    public required Vector3 PlayerStart { get; init; }
    public float PlayerYaw { get; init; }
    public required LevelMood Mood { get; init; }
    public List<Block> Blocks { get; } = new();
    public List<Stairs> Stairs { get; } = new();
    public List<Ramp> Ramps { get; } = new();
}
