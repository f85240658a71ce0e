using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Colours a bullet's dust puff by what it struck, read from the struck object's texture: grey on concrete, brick-red
/// dust and chips on brick, pale splinters on wood, brown earth thrown high on grass, flecks of paint on painted
/// walls. The puff's first emitter is the dust cloud, its second the chips.
/// </summary>
public sealed class SurfacePuff : Component
{
    /// <summary>
    /// A surface's puff: the cloud's colour (paler than the surface, as powdered stuff is), the chips' colour, how fast
    /// the chips fly, how many more there are, and how big the cloud is against concrete's.
    /// </summary>
    public readonly record struct Look(Color Dust, Color Chips, float ChipSpeed, int ExtraChips, float Size = 1f);

    public static Look For(Surface surface) => surface switch
    {
        Surface.Brick => new(new Color(0.8f, 0.56f, 0.46f, 0.85f), new Color(0.45f, 0.2f, 0.14f), 1.2f, 4),
        Surface.Wood => new(new Color(0.86f, 0.76f, 0.6f, 0.7f), new Color(0.95f, 0.82f, 0.56f), 1.4f, 6, 0.85f),
        Surface.Grass => new(new Color(0.56f, 0.46f, 0.31f, 0.9f), new Color(0.24f, 0.19f, 0.11f), 1.8f, 6, 1.4f),
        Surface.Painted => new(new Color(0.84f, 0.84f, 0.82f, 0.8f), new Color(0.93f, 0.93f, 0.9f), 1f, 2),
        Surface.Hazard => new(new Color(0.76f, 0.7f, 0.52f, 0.8f), new Color(0.9f, 0.72f, 0.14f), 1f, 2),
        _ => new(new Color(0.62f, 0.58f, 0.52f, 0.8f), new Color(0.35f, 0.32f, 0.28f), 1f, 0),
    };

    /// <summary>The surface a level block shows, from its material's texture; concrete when it cannot tell.</summary>
    public static Surface SurfaceOf(SceneObject? struck)
    {
        var material = struck?.GetComponent<MeshRenderer>()?.Material;
        var texture = material?.Texture;
        if (material == null) return Surface.Concrete;
        // Concrete given a colour of its own is a painted wall.
        if (texture == null || (texture == Textures.Concrete && material.Color != Color.White)) return Surface.Painted;
        if (texture == Textures.Brick) return Surface.Brick;
        if (texture == Textures.Wood) return Surface.Wood;
        if (texture == Textures.Grass) return Surface.Grass;
        if (texture == Textures.Hazard) return Surface.Hazard;
        return Surface.Concrete;
    }

    protected override void OnStart()
    {
        var look = For(SurfaceOf(Object.Parent));
        var emitters = Object.GetComponents<ParticleEmitter>();
        if (emitters.Count > 0)
        {
            emitters[0].StartColor = look.Dust;
            emitters[0].EndColor = look.Dust.WithAlpha(0f);
            emitters[0].SizeMin *= look.Size;
            emitters[0].SizeMax *= look.Size;
            // The burst went off as the puff appeared; it goes off again in the surface's own look.
            emitters[0].Stop(clear: true);
            emitters[0].Play();
        }
        if (emitters.Count > 1)
        {
            var chips = emitters[1];
            chips.StartColor = look.Chips;
            chips.EndColor = look.Chips.WithAlpha(0f);
            chips.SpeedMin *= look.ChipSpeed;
            chips.SpeedMax *= look.ChipSpeed;
            chips.Stop(clear: true);
            chips.Play();
            if (look.ExtraChips > 0) chips.Emit(look.ExtraChips);
        }
    }
}
