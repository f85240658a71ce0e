using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>A clip resolved against one object's bones: for each curve, the bone slot and channel it drives.</summary>
internal sealed class BoundClip
{
    public required AnimationClip Clip;
    public required int[] Slots;
    public required int[] Channels;
    public required Curve[] Curves;
    /// <summary>The curves on the root-motion bone, when the mixer has one.</summary>
    public Curve? RootX, RootZ, RootYaw;
}

/// <summary>Which bones a layer drives: the bones at or below any of its paths (no paths: every bone).</summary>
internal sealed class BoneMask
{
    private readonly string[] _paths;
    private sbyte[] _cache = Array.Empty<sbyte>();

    public BoneMask(IReadOnlyList<string> paths) => _paths = paths.ToArray();

    public bool Includes(string slotPath, int slot)
    {
        if (_paths.Length == 0) return true;
        if (slot >= _cache.Length) Array.Resize(ref _cache, Math.Max(slot + 1, _cache.Length * 2));
        if (_cache[slot] == 0)
        {
            bool inside = false;
            foreach (var p in _paths)
                if (p.Length == 0 || slotPath == p || (slotPath.Length > p.Length && slotPath.StartsWith(p, StringComparison.Ordinal) && slotPath[p.Length] == '/'))
                    inside = true;
            _cache[slot] = inside ? (sbyte)1 : (sbyte)-1;
        }
        return _cache[slot] > 0;
    }
}

/// <summary>
/// Mixes sampled clips into the local transforms of the bones below one object. A frame goes: <see cref="BeginLayer"/>,
/// <see cref="Add"/> for each clip with its weight, <see cref="EndLayer"/> with the layer's weight and mask (repeat
/// per layer), then <see cref="Apply"/>. Within a layer, weights that add up to less than one leave the rest to what
/// lies beneath: the layers below, or the bone's rest pose (its local values when it was first bound). Position,
/// rotation and scale mix separately, so a clip that keys only a bone's rotation leaves its position to others.
/// Bones no clip touched are not written, except those marked to be always written (they go back to rest).
/// Nothing here allocates once every bone and clip has been bound.
/// </summary>
internal sealed class PoseMixer
{
    public const int PositionBits = 0b000_000_111;
    public const int EulerBits = 0b000_111_000;
    public const int ScaleBits = 0b111_000_000;
    private const int HasPos = 1, HasRot = 2, HasScale = 4;

    private readonly Transform _root;
    private readonly Dictionary<string, int> _slotByPath = new();
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new(ReferenceEqualityComparer.Instance);
    private readonly string _owner;
    private int _count;
    private int _rootMotionSlot = -1;

    private Transform[] _bones = new Transform[16];
    private string[] _paths = new string[16];
    private Vector3[] _restPos = new Vector3[16];
    private Vector3[] _restEuler = new Vector3[16];
    private Quaternion[] _restRot = new Quaternion[16];
    private Vector3[] _restScale = new Vector3[16];
    private bool[] _alwaysWrite = new bool[16];

    // One clip's values, channel by channel, before they are mixed in.
    private float[] _chan = new float[16 * 9];
    private int[] _chanMask = new int[16];
    private int[] _touched = new int[16];
    private int _touchedCount;

    // The layer being mixed.
    private Vector3[] _posSum = new Vector3[16];
    private Quaternion[] _rotSum = new Quaternion[16];
    private Vector3[] _scaleSum = new Vector3[16];
    private float[] _posW = new float[16], _rotW = new float[16], _scaleW = new float[16];
    private bool[] _inLayer = new bool[16];
    private int[] _layerSlots = new int[16];
    private int _layerCount;

    // The result so far.
    private Vector3[] _pos = new Vector3[16];
    private Quaternion[] _rot = new Quaternion[16];
    private Vector3[] _scale = new Vector3[16];
    private int[] _final = new int[16];
    private int[] _finalSlots = new int[16];
    private int _finalCount;

    public PoseMixer(Transform root, string ownerName)
    {
        _root = root;
        _owner = ownerName;
    }

    public Transform Root => _root;
    public int SlotCount => _count;
    public Transform Bone(int slot) => _bones[slot];
    public Vector3 RestPosition(int slot) => _restPos[slot];
    public Vector3 RestEuler(int slot) => _restEuler[slot];

    /// <summary>The slot of the bone at <paramref name="path"/> below the root, or -1 (logged once) when there is none.</summary>
    public int SlotFor(string path)
    {
        if (_slotByPath.TryGetValue(path, out int s)) return s;
        var t = path.Length == 0 ? _root : _root.Find(path);
        if (t == null)
        {
            Log.Write($"Animation on '{_owner}': no bone at '{path}'.");
            _slotByPath[path] = -1;
            return -1;
        }
        s = AddSlot(t, path);
        _slotByPath[path] = s;
        return s;
    }

    /// <summary>The slot of a bone found by transform (it must be the root or below it), or -1.</summary>
    public int SlotFor(Transform bone)
    {
        if (!bone.IsChildOf(_root)) return -1;
        var path = PathOf(bone);
        return SlotFor(path);
    }

    /// <summary>Has a bone written every frame, back to rest when no clip moves it (for bones turned after the pose).</summary>
    public void MarkAlwaysWritten(int slot)
    {
        if (slot < 0 || _alwaysWrite[slot]) return;
        _alwaysWrite[slot] = true;
        _alwaysList.Add(slot);
    }

    /// <summary>The bone whose horizontal travel and turn clips report as root motion; bind it before binding clips.</summary>
    public void SetRootMotionSlot(int slot)
    {
        _rootMotionSlot = slot;
        _bound.Clear();
    }

    public int RootMotionSlot => _rootMotionSlot;

    public string PathOf(Transform bone)
    {
        if (bone == _root) return "";
        var parts = new List<string>();
        for (var t = bone; t != null && t != _root; t = t.Parent) parts.Add(t.Owner.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public string SlotPath(int slot) => _paths[slot];

    public BoundClip Bind(AnimationClip clip)
    {
        if (_bound.TryGetValue(clip, out var b)) return b;
        var slots = new List<int>();
        var channels = new List<int>();
        var curves = new List<Curve>();
        Curve? rx = null, rz = null, ryaw = null;
        foreach (var c in clip.Curves)
        {
            int s = SlotFor(c.Path);
            if (s < 0) continue;
            slots.Add(s);
            channels.Add((int)c.Property);
            curves.Add(c.Curve);
            if (s == _rootMotionSlot)
            {
                if (c.Property == ClipProperty.PositionX) rx = c.Curve;
                else if (c.Property == ClipProperty.PositionZ) rz = c.Curve;
                else if (c.Property == ClipProperty.EulerY) ryaw = c.Curve;
            }
        }
        b = new BoundClip { Clip = clip, Slots = slots.ToArray(), Channels = channels.ToArray(), Curves = curves.ToArray(), RootX = rx, RootZ = rz, RootYaw = ryaw };
        _bound[clip] = b;
        return b;
    }

    public void BeginLayer() => _layerCount = 0;

    /// <summary>Samples a bound clip at a local time (already wrapped) and mixes it into the layer with <paramref name="weight"/>.</summary>
    public void Add(BoundClip clip, float localTime, float weight)
    {
        if (!(weight > 0f)) return;
        if (clip.Clip.IsFunction)
        {
            var pose = clip.Clip.SampleFunction(localTime);
            if (pose != null)
            {
                for (int i = 0; i < pose.Count; i++)
                {
                    ref readonly var bp = ref pose[i];
                    if (bp.Channels == 0) continue;
                    int s = SlotFor(bp.Path);
                    if (s < 0) continue;
                    for (int ch = 0; ch < 9; ch++)
                        if ((bp.Channels & (1 << ch)) != 0) Put(s, ch, bp.Get((ClipProperty)ch));
                }
            }
        }
        else
        {
            var slots = clip.Slots;
            var channels = clip.Channels;
            var curves = clip.Curves;
            for (int i = 0; i < slots.Length; i++) Put(slots[i], channels[i], curves[i].Evaluate(localTime));
        }
        Flush(weight);
    }

    private void Put(int s, int ch, float v)
    {
        if (_chanMask[s] == 0) _touched[_touchedCount++] = s;
        _chanMask[s] |= 1 << ch;
        _chan[s * 9 + ch] = v;
    }

    private void Flush(float w)
    {
        for (int i = 0; i < _touchedCount; i++)
        {
            int s = _touched[i];
            int m = _chanMask[s];
            _chanMask[s] = 0;
            if (!_inLayer[s])
            {
                _inLayer[s] = true;
                _layerSlots[_layerCount++] = s;
                _posSum[s] = Vector3.Zero; _rotSum[s] = default; _scaleSum[s] = Vector3.Zero;
                _posW[s] = _rotW[s] = _scaleW[s] = 0f;
            }
            int o = s * 9;
            if ((m & PositionBits) != 0)
            {
                var r = _restPos[s];
                var p = new Vector3((m & 1) != 0 ? _chan[o] : r.X, (m & 2) != 0 ? _chan[o + 1] : r.Y, (m & 4) != 0 ? _chan[o + 2] : r.Z);
                _posSum[s] += p * w;
                _posW[s] += w;
            }
            if ((m & EulerBits) != 0)
            {
                var r = _restEuler[s];
                var q = MathUtil.Euler((m & 8) != 0 ? _chan[o + 3] : r.X, (m & 16) != 0 ? _chan[o + 4] : r.Y, (m & 32) != 0 ? _chan[o + 5] : r.Z);
                var reference = _rotW[s] > 0f ? _rotSum[s] : _restRot[s];
                if (Quaternion.Dot(q, reference) < 0f) q = Quaternion.Negate(q);
                _rotSum[s] += q * w;
                _rotW[s] += w;
            }
            if ((m & ScaleBits) != 0)
            {
                var r = _restScale[s];
                var sc = new Vector3((m & 64) != 0 ? _chan[o + 6] : r.X, (m & 128) != 0 ? _chan[o + 7] : r.Y, (m & 256) != 0 ? _chan[o + 8] : r.Z);
                _scaleSum[s] += sc * w;
                _scaleW[s] += w;
            }
        }
        _touchedCount = 0;
    }

    /// <summary>Lays the mixed layer over what is beneath it with <paramref name="layerWeight"/>, on the bones the mask allows.</summary>
    public void EndLayer(float layerWeight, BoneMask? mask)
    {
        float lw = MathUtil.Clamp01(layerWeight);
        for (int i = 0; i < _layerCount; i++)
        {
            int s = _layerSlots[i];
            _inLayer[s] = false;
            if (lw <= 0f || (mask != null && !mask.Includes(_paths[s], s))) continue;
            int bits = _final[s];
            if (bits == 0) _finalSlots[_finalCount++] = s;

            if (_posW[s] > 0f)
            {
                var below = (bits & HasPos) != 0 ? _pos[s] : _restPos[s];
                float w = _posW[s];
                var layer = w >= 1f ? _posSum[s] / w : _posSum[s] + below * (1f - w);
                _pos[s] = lw >= 1f ? layer : Vector3.Lerp(below, layer, lw);
                bits |= HasPos;
            }
            if (_rotW[s] > 0f)
            {
                var below = (bits & HasRot) != 0 ? _rot[s] : _restRot[s];
                var sum = _rotSum[s];
                float w = _rotW[s];
                if (w < 1f)
                {
                    var b = Quaternion.Dot(below, sum) < 0f ? Quaternion.Negate(below) : below;
                    sum += b * (1f - w);
                }
                var layer = Quaternion.Normalize(sum);
                _rot[s] = lw >= 1f ? layer : Quaternion.Slerp(below, layer, lw);
                bits |= HasRot;
            }
            if (_scaleW[s] > 0f)
            {
                var below = (bits & HasScale) != 0 ? _scale[s] : _restScale[s];
                float w = _scaleW[s];
                var layer = w >= 1f ? _scaleSum[s] / w : _scaleSum[s] + below * (1f - w);
                _scale[s] = lw >= 1f ? layer : Vector3.Lerp(below, layer, lw);
                bits |= HasScale;
            }
            _final[s] = bits;
        }
        _layerCount = 0;
    }

    public bool TryGetMixed(int slot, out Vector3 position, out Quaternion rotation)
    {
        position = (_final[slot] & HasPos) != 0 ? _pos[slot] : _restPos[slot];
        rotation = (_final[slot] & HasRot) != 0 ? _rot[slot] : _restRot[slot];
        return (_final[slot] & (HasPos | HasRot)) != 0;
    }

    /// <summary>Replaces the mixed position of a bone that the layers wrote (no effect otherwise).</summary>
    public void OverridePosition(int slot, Vector3 position)
    {
        if ((_final[slot] & HasPos) != 0) _pos[slot] = position;
    }

    public void OverrideRotation(int slot, Quaternion rotation)
    {
        if ((_final[slot] & HasRot) != 0) _rot[slot] = rotation;
    }

    /// <summary>Writes the mixed result onto the bones and starts afresh.</summary>
    public void Apply()
    {
        for (int i = 0; i < _finalCount; i++)
        {
            int s = _finalSlots[i];
            int bits = _final[s];
            _final[s] = 0;
            var t = _bones[s];
            if (_alwaysWrite[s])
            {
                _written[s] = true;
                t.LocalPosition = (bits & HasPos) != 0 ? _pos[s] : _restPos[s];
                t.LocalRotation = (bits & HasRot) != 0 ? _rot[s] : _restRot[s];
                t.LocalScale = (bits & HasScale) != 0 ? _scale[s] : _restScale[s];
                continue;
            }
            if ((bits & HasPos) != 0) t.LocalPosition = _pos[s];
            if ((bits & HasRot) != 0) t.LocalRotation = _rot[s];
            if ((bits & HasScale) != 0) t.LocalScale = _scale[s];
        }
        _finalCount = 0;
        foreach (int s in _alwaysList)
        {
            if (_written[s]) { _written[s] = false; continue; }
            var t = _bones[s];
            t.LocalPosition = _restPos[s];
            t.LocalRotation = _restRot[s];
            t.LocalScale = _restScale[s];
        }
    }

    private bool[] _written = new bool[16];
    private readonly List<int> _alwaysList = new();

    private int AddSlot(Transform t, string path)
    {
        if (_count == _bones.Length) Grow(_bones.Length * 2);
        int s = _count++;
        _bones[s] = t;
        _paths[s] = path;
        _restPos[s] = t.LocalPosition;
        _restRot[s] = t.LocalRotation;
        _restEuler[s] = MathUtil.ToEuler(t.LocalRotation);
        _restScale[s] = t.LocalScale;
        return s;
    }

    private void Grow(int n)
    {
        Array.Resize(ref _bones, n); Array.Resize(ref _paths, n);
        Array.Resize(ref _restPos, n); Array.Resize(ref _restEuler, n); Array.Resize(ref _restRot, n); Array.Resize(ref _restScale, n);
        Array.Resize(ref _alwaysWrite, n); Array.Resize(ref _written, n);
        Array.Resize(ref _chan, n * 9); Array.Resize(ref _chanMask, n); Array.Resize(ref _touched, n);
        Array.Resize(ref _posSum, n); Array.Resize(ref _rotSum, n); Array.Resize(ref _scaleSum, n);
        Array.Resize(ref _posW, n); Array.Resize(ref _rotW, n); Array.Resize(ref _scaleW, n);
        Array.Resize(ref _inLayer, n); Array.Resize(ref _layerSlots, n);
        Array.Resize(ref _pos, n); Array.Resize(ref _rot, n); Array.Resize(ref _scale, n);
        Array.Resize(ref _final, n); Array.Resize(ref _finalSlots, n);
    }
}
