using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>One clip in a <see cref="ClipPlayer"/>: where it is, how fast it runs and how much of the pose it owns.</summary>
public sealed class ClipState
{
    internal double PlayTime;
    internal float TargetWeight;
    internal float FadeRate;
    internal BoundClip? Bound;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playback rate; 2 runs twice as fast, a negative rate runs backwards (a Once clip then ends at its start).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of playback since the clip started (not wrapped); setting it seeks.</summary>
    public float Time
    {
        get => (float)PlayTime;
        set => PlayTime = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>How far through the current loop, 0 to 1 (1 once a Once clip has ended).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Clip.WrapTime(PlayTime) / Length : 0f;
        set => PlayTime = float.IsFinite(value) ? value * Length : 0f;
    }

    /// <summary>How much of the pose the clip owns, 0 to 1. Changes during a cross-fade.</summary>
    public float Weight { get; set; }

    public float Length => Clip.Length;

    /// <summary>True from Play until the clip stops, ends (Once) or fades out.</summary>
    public bool Playing { get; internal set; }
}

/// <summary>
/// Plays clips on its object and the bones below it: weapon models, doors, anything with a handful of named
/// motions. <see cref="Play"/> starts one clip alone, <see cref="CrossFade"/> blends from whatever plays to a clip,
/// <see cref="PlayQueued"/> waits for the current clip to end. Clips advance in game time (the time scale applies)
/// and the pose is written in the after-frame update, so a clip started in a frame update shows that same frame.
/// A clip that plays once stops on its last pose; bones no playing clip moves are left alone.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>A clip to play when the player starts; empty plays nothing.</summary>
    public string PlayOnStart = "";

    private readonly List<ClipState> _states = new();
    private readonly Dictionary<string, ClipState> _byName = new();
    private readonly Queue<string> _queue = new();
    private readonly HashSet<string> _reported = new();
    private ClipState? _main;
    private ClipState? _missing;
    private PoseMixer? _mixer;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) _states.Remove(old);
        var state = new ClipState(name, clip);
        _states.Add(state);
        _byName[name] = state;
    }

    /// <summary>The clip last started or faded to; it keeps its name when playback stops. Setting it only names it.</summary>
    public string DefaultClip { get; set; } = "";

    public bool HasClip(string name) => _byName.ContainsKey(name);
    public int ClipCount => _states.Count;

    /// <summary>The state of a clip by name. An unknown name is logged once and reads as a stopped, empty clip.</summary>
    public ClipState this[string name] => Lookup(name) ?? (_missing ??= new ClipState("", new AnimationClip("", 0f)));

    public float Length(string name) => Lookup(name)?.Length ?? 0f;
    public float NormalizedTime(string name) => Lookup(name)?.NormalizedTime ?? 0f;

    /// <summary>Whether any clip plays, or with a name, whether that clip does.</summary>
    public bool IsPlaying(string? name = null)
    {
        if (name != null) return Lookup(name)?.Playing ?? false;
        foreach (var s in _states)
            if (s.Playing) return true;
        return false;
    }

    /// <summary>Plays a clip from its beginning (even if it was playing) and stops every other clip. Clears the queue.</summary>
    public bool Play(string name)
    {
        var s = Lookup(name);
        if (s == null) return false;
        _queue.Clear();
        Start(s);
        return true;
    }

    /// <summary>
    /// Fades a clip in over <paramref name="fadeSeconds"/> while every other playing clip fades out and then stops.
    /// A clip that is already playing carries on from where it is. Clears the queue.
    /// </summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f)
    {
        var s = Lookup(name);
        if (s == null) return false;
        _queue.Clear();
        if (!(fadeSeconds > 0f)) { Start(s); return true; }
        if (!s.Playing)
        {
            s.Playing = true;
            s.PlayTime = s.Speed < 0f ? s.Length : 0f;
            s.Weight = 0f;
        }
        s.TargetWeight = 1f;
        s.FadeRate = (1f - s.Weight) / fadeSeconds;
        foreach (var o in _states)
        {
            if (o == s || !o.Playing) continue;
            o.TargetWeight = 0f;
            o.FadeRate = o.Weight / fadeSeconds;
        }
        _main = s;
        DefaultClip = s.Name;
        return true;
    }

    /// <summary>Plays a clip when the current one ends (for a looping clip, when its current loop ends); at once if nothing plays.</summary>
    public bool PlayQueued(string name)
    {
        var s = Lookup(name);
        if (s == null) return false;
        if (_main == null || !_main.Playing) { Start(s); return true; }
        _queue.Enqueue(name);
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the bones keep their current pose. Clears the queue.</summary>
    public void Stop()
    {
        _queue.Clear();
        foreach (var s in _states) StopState(s);
        _main = null;
    }

    public void Stop(string name)
    {
        var s = Lookup(name);
        if (s == null) return;
        StopState(s);
        if (s == _main) _main = null;
    }

    /// <summary>Writes the pose of the playing clips now, without moving time (after seeking, say).</summary>
    public void Sample() => Advance(0f);

    protected internal override void OnStart()
    {
        if (PlayOnStart.Length > 0) Play(PlayOnStart);
    }

    protected internal override void OnAfterFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="dt"/> game seconds and writes the pose.</summary>
    internal void Advance(float dt)
    {
        if (_main == null && _queue.Count == 0 && !AnyPlaying()) return;
        _mixer ??= new PoseMixer(Transform, Name);
        bool mainDone = _main == null || !_main.Playing;
        float total = 0f;
        int count = _states.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _states[i];
            if (!s.Playing) continue;
            double prev = s.PlayTime;
            s.PlayTime += dt * s.Speed;
            if (s.Speed > 0f) s.Clip.RunEvents(prev, s.PlayTime, s.Clip.IsLooping, Object);
            if (s.FadeRate > 0f)
            {
                s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
                if (s.Weight == s.TargetWeight) s.FadeRate = 0f;
                if (s.TargetWeight <= 0f && s.Weight <= 0f) { StopState(s); continue; }
            }
            total += s.Weight;
            if (s == _main)
            {
                double len = s.Length;
                bool pastEnd = s.Speed >= 0f ? s.PlayTime >= len : s.PlayTime <= 0.0;
                if (s.Clip.IsLooping) mainDone |= len > 0 && Math.Floor(prev / len) != Math.Floor(s.PlayTime / len);
                else mainDone |= pastEnd;
            }
        }

        float scale = total > 1f ? 1f / total : 1f;
        _mixer.BeginLayer();
        for (int i = 0; i < count; i++)
        {
            var s = _states[i];
            if (!s.Playing || s.Weight <= 0f) continue;
            s.Bound ??= _mixer.Bind(s.Clip);
            _mixer.Add(s.Bound, s.Clip.WrapTime(s.PlayTime), s.Weight * scale);
        }
        _mixer.EndLayer(1f, null);
        _mixer.Apply();

        // A clip that plays once stops after its last pose has been written.
        for (int i = 0; i < count; i++)
        {
            var s = _states[i];
            if (!s.Playing || s.Clip.Wrap != WrapMode.Once) continue;
            if (s.Speed >= 0f ? s.PlayTime >= s.Length : s.PlayTime <= 0.0)
            {
                s.PlayTime = s.Speed >= 0f ? s.Length : 0f;
                s.Playing = false;
            }
        }

        if (mainDone && _queue.Count > 0)
        {
            var next = Lookup(_queue.Dequeue());
            if (next != null) Start(next);
        }
    }

    private bool AnyPlaying()
    {
        foreach (var s in _states)
            if (s.Playing) return true;
        return false;
    }

    private void Start(ClipState s)
    {
        foreach (var o in _states)
            if (o != s) StopState(o);
        s.Playing = true;
        s.PlayTime = s.Speed < 0f ? s.Length : 0f;
        s.Weight = 1f;
        s.TargetWeight = 1f;
        s.FadeRate = 0f;
        _main = s;
        DefaultClip = s.Name;
    }

    private static void StopState(ClipState s)
    {
        if (!s.Playing) return;
        s.Playing = false;
        s.Weight = 0f;
        s.FadeRate = 0f;
        s.PlayTime = 0f;
    }

    private ClipState? Lookup(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        if (_reported.Add(name)) Log.Write($"ClipPlayer on '{(Owner != null ? Owner.Name : "?")}': no clip '{name}'.");
        return null;
    }
}
