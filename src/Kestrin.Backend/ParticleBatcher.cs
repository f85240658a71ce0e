using System.Numerics;
using Kestrin.Platform;
using RColor = Raylib_cs.Color;

namespace Kestrin.Backend;

/// <summary>
/// Turns the live particles that a camera sees into two batches of camera-facing squares: the alpha-blended
/// ones sorted from far to near, and the additive ones (order does not matter when light adds up). A burst's
/// flash adds a glow square at its emitter to the additive batch. Buffers are kept from frame to frame.
/// </summary>
internal sealed class ParticleBatcher
{
    /// <summary>A flash's glow is this many times the emitter's largest particle, and never smaller than <see cref="MinGlowSize"/>.</summary>
    public const float GlowScale = 4f;
    public const float MinGlowSize = 0.35f;

    private struct Sprite
    {
        public Vector3 Centre;
        public float Size;
        public float Rotation;
        public RColor Color;
    }

    private Sprite[] _sorted = new Sprite[256];
    private float[] _keys = new float[256];
    private int _sortedCount;

    /// <summary>Fills <paramref name="alpha"/> and <paramref name="additive"/> (both cleared first) for a camera at <paramref name="eye"/>.</summary>
    public void Build(IReadOnlyList<ParticleEmitter> emitters, Camera camera, Vector3 eye, Vector3 right, Vector3 up, QuadStream alpha, QuadStream additive)
    {
        alpha.Clear();
        additive.Clear();
        _sortedCount = 0;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.IsDestroyed || !camera.SeesLayer(emitter.Object.Layer)) continue;
            bool additiveBlend = emitter.Blend == ParticleBlend.Additive;
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var (color, size) = emitter.Look(p);
                if (!(size > 0f) || !(color.A > 0f)) continue;
                var device = Colors.ToDevice(color);
                if (additiveBlend) additive.AddBillboard(p.Position, size, p.Rotation, right, up, device);
                else AddSorted(p.Position, size, p.Rotation, device, -Vector3.DistanceSquared(p.Position, eye));
            }
            float flash = emitter.FlashStrength;
            if (flash > 0.5f / 255f)
            {
                float glow = MathF.Max(MinGlowSize, emitter.SizeMax * GlowScale) * (0.6f + 0.4f * flash);
                additive.AddBillboard(emitter.Transform.Position, glow, 0f, right, up, Colors.ToDevice(emitter.FlashColor, flash));
            }
        }
        if (_sortedCount == 0) return;
        Array.Sort(_keys, _sorted, 0, _sortedCount);
        for (int i = 0; i < _sortedCount; i++)
        {
            ref readonly var s = ref _sorted[i];
            alpha.AddBillboard(s.Centre, s.Size, s.Rotation, right, up, s.Color);
        }
    }

    private void AddSorted(Vector3 centre, float size, float rotation, RColor color, float key)
    {
        if (_sortedCount == _sorted.Length)
        {
            Array.Resize(ref _sorted, _sorted.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _sorted[_sortedCount] = new Sprite { Centre = centre, Size = size, Rotation = rotation, Color = color };
        _keys[_sortedCount] = key;
        _sortedCount++;
    }
}
