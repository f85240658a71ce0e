using System.Numerics;

namespace Kestrin.Backend;

/// <summary>
/// Where the sun's shadow map lies this frame: an orthographic box looking along the light, centred near the
/// player. Row-vector matrices, as System.Numerics has them.
/// </summary>
internal readonly struct ShadowFrame
{
    /// <summary>World to light space: X and Y across the map, Z along the light (growing away from the sun).</summary>
    public Matrix4x4 View { get; init; }
    /// <summary>Light space to the card's clip space (-1..1 on every axis).</summary>
    public Matrix4x4 Projection { get; init; }
    /// <summary>World to shadow-map coordinates: X and Y from 0 to 1 across the map, Z the stored depth from 0 to 1.</summary>
    public Matrix4x4 WorldToMap { get; init; }
    /// <summary>The box's centre in light space, on the snapping grid.</summary>
    public Vector3 Centre { get; init; }
    /// <summary>Half the box's width in metres.</summary>
    public float Radius { get; init; }
    /// <summary>Half the box's depth in metres.</summary>
    public float DepthRange { get; init; }
    /// <summary>Metres per shadow-map texel.</summary>
    public float TexelSize { get; init; }
    /// <summary>The light's axes in world space.</summary>
    public Vector3 Right { get; init; }
    public Vector3 Up { get; init; }
    public Vector3 Forward { get; init; }

    public Vector3 ToLight(Vector3 world) => new(Vector3.Dot(world, Right), Vector3.Dot(world, Up), Vector3.Dot(world, Forward));

    /// <summary>
    /// Whether a sphere can throw a shadow into the box. Anything between the sun and the box counts, however far
    /// up the light it is (the caster pass clamps depth), but nothing behind the box does.
    /// </summary>
    public bool MayCast(Vector3 centre, float radius)
    {
        var p = ToLight(centre) - Centre;
        return MathF.Abs(p.X) <= Radius + radius && MathF.Abs(p.Y) <= Radius + radius && p.Z <= DepthRange + radius;
    }
}

internal static class ShadowFit
{
    /// <summary>
    /// A box of half-width <paramref name="radius"/> around <paramref name="focus"/>, looking along
    /// <paramref name="lightDirection"/> (the way the light travels). The box's centre is snapped, in light space,
    /// to a grid of <paramref name="snapTexels"/> texels so that the world lands on the same texels as the camera
    /// moves and the shadow edges hold still; a coarser grid also lets the map be kept for more frames.
    /// </summary>
    public static ShadowFrame Fit(Vector3 lightDirection, Vector3 focus, float radius, float depthRange, int resolution, int snapTexels = 1)
    {
        var forward = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        // Any fixed up works as long as it is not along the light; it must not depend on the camera or the map turns.
        var hint = MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(hint, forward));
        var up = Vector3.Cross(forward, right);

        radius = MathF.Max(radius, 1e-3f);
        depthRange = MathF.Max(depthRange, 1e-3f);
        resolution = Math.Max(1, resolution);
        float texel = 2f * radius / resolution;
        float step = texel * Math.Max(1, snapTexels);
        var c = new Vector3(Vector3.Dot(focus, right), Vector3.Dot(focus, up), Vector3.Dot(focus, forward));
        c = new Vector3(MathF.Round(c.X / step) * step, MathF.Round(c.Y / step) * step, MathF.Round(c.Z / step) * step);

        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -c.X, -c.Y, -c.Z, 1f);
        var projection = Matrix4x4.CreateScale(1f / radius, 1f / radius, 1f / depthRange);
        var toUnit = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        return new ShadowFrame
        {
            View = view,
            Projection = projection,
            WorldToMap = view * projection * toUnit,
            Centre = c,
            Radius = radius,
            DepthRange = depthRange,
            TexelSize = texel,
            Right = right,
            Up = up,
            Forward = forward,
        };
    }

    /// <summary>
    /// Where the box stays centred: on <paramref name="current"/> while the point it would be centred on now,
    /// <paramref name="wanted"/>, lies within <paramref name="slack"/> of it across the light (moving along the
    /// light changes nothing in the map), else on the wanted point. Turning on the spot and small steps then keep
    /// the same box, and the map need not be drawn again.
    /// </summary>
    public static Vector3 Follow(Vector3 current, Vector3 wanted, Vector3 lightDirection, float slack)
    {
        var d = wanted - current;
        if (lightDirection.LengthSquared() > 1e-12f)
        {
            var l = Vector3.Normalize(lightDirection);
            d -= l * Vector3.Dot(d, l);
        }
        return d.LengthSquared() <= slack * slack && float.IsFinite(current.X + current.Y + current.Z) ? current : wanted;
    }

    /// <summary>
    /// The point the map is centred on: ahead of the eye along the level ground, so that more of the map lies
    /// where the player looks. Looking up or down does not move it.
    /// </summary>
    public static Vector3 Focus(Vector3 eye, Vector3 viewForward, float ahead)
    {
        var flat = new Vector3(viewForward.X, 0f, viewForward.Z);
        return flat.LengthSquared() > 1e-6f ? eye + Vector3.Normalize(flat) * ahead : eye;
    }
}
