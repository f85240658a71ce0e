using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Shows where a hit on the player came from: a red arc on a ring round the crosshair, turned towards the
/// attacker (and kept turned towards it as the view turns) for <see cref="markerSeconds"/>, and a brief red flash
/// on the screen edges on the attacker's side. One arc per attacker; a new hit from the same one renews it.
/// </summary>
public sealed class HitDirectionIndicator : Component
{
    /// <summary>The arcs' pictures come in steps of this many degrees.</summary>
    public const int StepDegrees = 10;

    /// <summary>The arcs, used in turn; the oldest is taken over when all are showing.</summary>
    public Image[] markers = Array.Empty<Image>();
    /// <summary>The screen edges: left, right, top (ahead), bottom (behind).</summary>
    public CanvasGroup? edgeLeft, edgeRight, edgeTop, edgeBottom;
    /// <summary>The view the directions are read against; the main camera when not set.</summary>
    public Transform? view;
    public float markerSeconds = 1.6f;
    public float flashSeconds = 0.5f;
    public Color markerColor = new(0.9f, 0.08f, 0.05f, 0.9f);

    private sealed class Marker
    {
        public SceneObject? Attacker;
        public Vector3 Source;
        public float Left;
    }

    private Marker[] _state = Array.Empty<Marker>();
    private float _flashLeft;
    private float _flashL, _flashR, _flashT, _flashB;
    private static readonly Dictionary<int, TextureData> Arcs = new();

    protected override void OnCreate()
    {
        _state = markers.Select(_ => new Marker()).ToArray();
        foreach (var m in markers) m.Object.SetActive(false);
        SetEdges(0f);
    }

    /// <summary>
    /// The angle on screen towards a world point, in degrees clockwise from straight ahead (0 ahead, 90 to the
    /// right, ±180 behind), read on the ground plane of the view; null with no view or no direction.
    /// </summary>
    public float? AngleTo(Vector3 source)
    {
        var v = View();
        if (v == null) return null;
        var to = source - v.Position;
        var forward = Flat(v.Forward);
        var right = Flat(v.Right);
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f || forward == Vector3.Zero) return null;
        return MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * MathUtil.Rad2Deg;
    }

    /// <summary>What each showing arc points at now: its angle and how strongly it shows (0 to 1).</summary>
    public IEnumerable<(float Angle, float Strength)> Showing()
    {
        for (int i = 0; i < _state.Length; i++)
            if (_state[i].Left > 0f && AngleTo(_state[i].Source) is { } a) yield return (a, MathUtil.Clamp01(_state[i].Left / markerSeconds * 2f));
    }

    /// <summary>How strongly each edge flashes now: left, right, top, bottom.</summary>
    public (float Left, float Right, float Top, float Bottom) EdgeFlash => (edgeLeft?.Alpha ?? 0f, edgeRight?.Alpha ?? 0f, edgeTop?.Alpha ?? 0f, edgeBottom?.Alpha ?? 0f);

    /// <summary>
    /// A hit on the player: where it came from is its attacker while that still stands, else back along the way it
    /// travelled. A hit with neither (a fall) shows nothing.
    /// </summary>
    public void Report(in DamageHit hit)
    {
        Vector3 source;
        var attacker = hit.Attacker is { IsDestroyed: false } a && a.Runtime == Runtime ? a : null;
        if (attacker != null) source = attacker.Transform.Position;
        else if (hit.Direction.LengthSquared() > 1e-6f) source = hit.Point - Vector3.Normalize(hit.Direction) * 20f;
        else return;
        if (AngleTo(source) is not { } angle || _state.Length == 0) return;

        var slot = attacker != null ? _state.FirstOrDefault(s => s.Left > 0f && s.Attacker == attacker) : null;
        slot ??= _state.FirstOrDefault(s => s.Left <= 0f) ?? _state.MinBy(s => s.Left)!;
        slot.Attacker = attacker;
        slot.Source = source;
        slot.Left = markerSeconds;

        float r = angle * MathUtil.Deg2Rad;
        float side = MathF.Sin(r), ahead = MathF.Cos(r);
        _flashL = MathF.Max(_flashLeft > 0f ? _flashL : 0f, MathF.Max(0f, -side));
        _flashR = MathF.Max(_flashLeft > 0f ? _flashR : 0f, MathF.Max(0f, side));
        _flashT = MathF.Max(_flashLeft > 0f ? _flashT : 0f, MathF.Max(0f, ahead));
        _flashB = MathF.Max(_flashLeft > 0f ? _flashB : 0f, MathF.Max(0f, -ahead));
        _flashLeft = flashSeconds;
        Refresh();
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime; // slow motion while aiming does not hold the marks longer
        foreach (var s in _state)
        {
            if (s.Left <= 0f) continue;
            s.Left -= dt;
            // An attacker still standing is followed as it moves.
            if (s.Attacker is { IsDestroyed: false } a) s.Source = a.Transform.Position;
        }
        if (_flashLeft > 0f) _flashLeft = MathF.Max(0f, _flashLeft - dt);
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < markers.Length; i++)
        {
            var s = _state[i];
            var image = markers[i];
            float? angle = s.Left > 0f ? AngleTo(s.Source) : null;
            if (angle is not { } a)
            {
                if (image.Object.ActiveSelf) image.Object.SetActive(false);
                continue;
            }
            if (!image.Object.ActiveSelf) image.Object.SetActive(true);
            image.Picture = Arc(a);
            // Full for the first half of its time, then fading out.
            image.Color = markerColor.WithAlpha(markerColor.A * MathUtil.Clamp01(s.Left / markerSeconds * 2f));
        }
        SetEdges(flashSeconds > 0f ? _flashLeft / flashSeconds : 0f);
    }

    private void SetEdges(float strength)
    {
        if (edgeLeft != null) edgeLeft.Alpha = _flashL * strength;
        if (edgeRight != null) edgeRight.Alpha = _flashR * strength;
        if (edgeTop != null) edgeTop.Alpha = _flashT * strength;
        if (edgeBottom != null) edgeBottom.Alpha = _flashB * strength;
    }

    private Transform? View()
    {
        if (view != null && !view.Owner.IsDestroyed) return view;
        return Camera.Main(Runtime)?.Transform;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>
    /// A white arc on a ring round the middle of a square picture, centred on <paramref name="angle"/> (degrees
    /// clockwise from the top), brightest in its middle; made once per step of <see cref="StepDegrees"/>.
    /// </summary>
    public static TextureData Arc(float angle)
    {
        int step = (int)MathF.Round(angle / StepDegrees);
        int bins = 360 / StepDegrees;
        step = ((step % bins) + bins) % bins;
        lock (Arcs)
        {
            if (Arcs.TryGetValue(step, out var made)) return made;
            const int size = 128;
            float centre = step * StepDegrees * MathUtil.Deg2Rad;
            made = TextureData.Generate($"hit_arc_{step * StepDegrees}", size, size, (x, y) =>
            {
                float dx = (x + 0.5f) / (size / 2f) - 1f, dy = (y + 0.5f) / (size / 2f) - 1f;
                float radius = MathF.Sqrt(dx * dx + dy * dy);
                // Clockwise from the top, with y growing downwards in the picture.
                float at = MathF.Atan2(dx, -dy);
                float off = MathF.Abs(MathF.IEEERemainder(at - centre, MathF.Tau));
                float along = 1f - MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(0.22f, 0.38f, off));
                float across = 1f - MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(0.06f, 0.16f, MathF.Abs(radius - 0.8f)));
                return Color.White.WithAlpha(MathUtil.Clamp01(along * across));
            });
            Arcs[step] = made;
            return made;
        }
    }
}
