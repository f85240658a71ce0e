namespace Kestrin.Platform;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once; a player stops it on its last pose.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
    /// <summary>Runs forward, then backward, and so on.</summary>
    PingPong,
}

/// <summary>A property of a bone a curve drives: local position, local Euler angles (degrees) or local scale.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>One curve of a clip: the bone it drives (a path below the animated object, "" for the object itself) and the property.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, Curve Curve);

/// <summary>
/// Something at a time in a clip. With a callback the callback runs; without one, <see cref="Name"/> is sent as a
/// message to the animated object.
/// </summary>
public sealed record ClipEvent(float Time, string Name, Action? Callback);

/// <summary>What an animator state plays: a clip or a blend of clips.</summary>
public abstract class Motion
{
    private protected Motion(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// Keyframed motion: curves that drive properties of named bones over <see cref="Length"/> seconds. Euler curves
/// are taken as angles, so a key at 350 followed by one at 10 turns through 0, not back through 180. A clip can
/// instead be a function of time returning a pose, for motion that is easier to write as a formula.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<ClipEvent> _events = new();
    private readonly Func<float, Pose>? _function;

    public AnimationClip(string name, float length, WrapMode wrap = WrapMode.Once) : base(name)
    {
        Length = float.IsFinite(length) ? MathF.Max(0f, length) : 0f;
        Wrap = wrap;
    }

    private AnimationClip(string name, float length, WrapMode wrap, Func<float, Pose> function) : this(name, length, wrap) =>
        _function = function;

    /// <summary>A clip whose pose at a (wrapped) time is whatever <paramref name="sample"/> returns. It may return the same pose object each time.</summary>
    public static AnimationClip FromFunction(string name, float length, WrapMode wrap, Func<float, Pose> sample) =>
        new(name, length, wrap, sample);

    public float Length { get; }
    public WrapMode Wrap { get; set; }
    public bool IsLooping => Wrap is WrapMode.Loop or WrapMode.PingPong;
    public bool IsFunction => _function != null;
    public IReadOnlyList<ClipCurve> Curves => _curves;
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Sets the curve for one property of one bone, replacing any curve it had.</summary>
    public AnimationClip SetCurve(string bonePath, ClipProperty property, Curve curve)
    {
        if (property is ClipProperty.EulerX or ClipProperty.EulerY or ClipProperty.EulerZ) curve = AsAngles(curve);
        _curves.RemoveAll(c => c.Path == bonePath && c.Property == property);
        _curves.Add(new ClipCurve(bonePath, property, curve));
        return this;
    }

    /// <summary>
    /// Sets a curve by sampling <paramref name="shape"/> (a function of seconds into the clip) at evenly spaced keys
    /// across the clip, with tangents taken from the function's slope (one key if it never changes).
    /// <paramref name="keys"/> of 0 picks about 20 a second.
    /// </summary>
    public AnimationClip SetCurve(string bonePath, ClipProperty property, Func<float, float> shape, int keys = 0)
    {
        int n = keys > 1 ? keys : Math.Max(3, (int)MathF.Ceiling(Length * 20f) + 1);
        var k = new CurveKey[n];
        float h = MathF.Max(1e-4f, Length * 1e-3f);
        bool constant = true;
        for (int i = 0; i < n; i++)
        {
            float t = Length * i / (n - 1);
            float slope = (shape(t + h) - shape(t - h)) / (2f * h);
            k[i] = new CurveKey(t, shape(t), slope, slope);
            constant &= MathF.Abs(k[i].Value - k[0].Value) < 1e-6f;
        }
        // A shape that never changes needs one key (and evaluates at once).
        return SetCurve(bonePath, property, constant ? new Curve(new CurveKey(0f, k[0].Value)) : new Curve(k));
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds into the clip.</summary>
    public AnimationClip AddEvent(float time, string name, Action? callback = null)
    {
        _events.Add(new ClipEvent(time, name, callback));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Playback seconds folded into the clip by its wrap mode.</summary>
    public float WrapTime(double time)
    {
        float len = Length;
        if (len <= 0f || !double.IsFinite(time)) return 0f;
        switch (Wrap)
        {
            case WrapMode.Loop:
            {
                double r = time % len;
                if (r < 0) r += len;
                return (float)r;
            }
            case WrapMode.PingPong:
            {
                double r = time % (2.0 * len);
                if (r < 0) r += 2.0 * len;
                return (float)(r > len ? 2.0 * len - r : r);
            }
            default:
                return (float)Math.Clamp(time, 0.0, len);
        }
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> (playback seconds, wrapped by the clip's mode) into <paramref name="pose"/>.</summary>
    public void Sample(double time, Pose pose)
    {
        float t = WrapTime(time);
        if (_function != null)
        {
            var p = _function(t);
            if (p != null && !ReferenceEquals(p, pose)) pose.CopyFrom(p);
            return;
        }
        foreach (var c in _curves) pose.Set(c.Path, c.Property, c.Curve.Evaluate(t));
    }

    internal Pose? SampleFunction(float localTime) => _function?.Invoke(localTime);

    /// <summary>
    /// Runs the events met between two playback times, <paramref name="from"/> included and <paramref name="to"/>
    /// not; a looping clip meets its events once each loop. Backward playback meets none.
    /// </summary>
    internal void RunEvents(double from, double to, bool looping, SceneObject? target)
    {
        if (_events.Count == 0 || to <= from) return;
        double len = Length;
        if (!looping || len <= 0)
        {
            foreach (var e in _events)
                if (e.Time >= from && e.Time < to) Fire(e, target);
            return;
        }
        long first = (long)Math.Floor(from / len), last = (long)Math.Floor(to / len);
        if (last - first > 4) first = last - 4; // a huge step still runs each event only a few times
        for (long k = first; k <= last; k++)
        {
            foreach (var e in _events)
            {
                double at = k * len + e.Time;
                if (at >= from && at < to) Fire(e, target);
            }
        }
    }

    private static void Fire(ClipEvent e, SceneObject? target)
    {
        if (e.Callback != null) e.Callback();
        else target?.SendMessage(e.Name);
    }

    private static Curve AsAngles(Curve curve)
    {
        var keys = curve.Keys;
        if (keys.Count < 2) return curve;
        var unwrapped = new CurveKey[keys.Count];
        unwrapped[0] = keys[0];
        bool changed = false;
        for (int i = 1; i < keys.Count; i++)
        {
            float v = unwrapped[i - 1].Value + MathUtil.DeltaAngle(unwrapped[i - 1].Value, keys[i].Value);
            changed |= MathF.Abs(v - keys[i].Value) > 1e-4f;
            unwrapped[i] = keys[i] with { Value = v };
        }
        return changed ? new Curve(unwrapped) : curve;
    }
}

/// <summary>
/// A blend of clips along one float parameter: each clip sits at a threshold, and a value between two thresholds
/// mixes the two clips around it in proportion (beyond the ends, the end clip alone). The clips play in step, at
/// the same fraction of their lengths, so a walk and a run keep their feet together.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> _children = new();

    public BlendTree1D(string name, string parameter) : base(name) => Parameter = parameter;

    public string Parameter { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => _children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        _children.Add((threshold, clip));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    /// <summary>Writes each child's weight at <paramref name="value"/> into <paramref name="weights"/> (one per child, summing to 1).</summary>
    public void ComputeWeights(float value, Span<float> weights)
    {
        int n = _children.Count;
        for (int i = 0; i < n && i < weights.Length; i++) weights[i] = 0f;
        if (n == 0 || weights.Length < n) return;
        if (!float.IsFinite(value) || value <= _children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= _children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
        for (int i = 1; i < n; i++)
        {
            float hi = _children[i].Threshold;
            if (value > hi) continue;
            float lo = _children[i - 1].Threshold;
            float f = hi > lo ? (value - lo) / (hi - lo) : 1f;
            weights[i - 1] = 1f - f;
            weights[i] = f;
            return;
        }
    }

    /// <summary>The length of one cycle at these weights: the children's lengths mixed by weight.</summary>
    public float LengthAt(ReadOnlySpan<float> weights)
    {
        float len = 0f;
        for (int i = 0; i < _children.Count && i < weights.Length; i++) len += weights[i] * _children[i].Clip.Length;
        return len;
    }
}
