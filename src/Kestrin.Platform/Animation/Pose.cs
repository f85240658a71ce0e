using System.Numerics;

namespace Kestrin.Platform;

/// <summary>The values a pose holds for one bone; only the properties flagged in <see cref="Channels"/> are set.</summary>
public struct BonePose
{
    public string Path;
    public Vector3 Position;
    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 Euler;
    public Vector3 Scale;
    /// <summary>One bit per <see cref="ClipProperty"/> that is set.</summary>
    public int Channels;

    public readonly bool Has(ClipProperty property) => (Channels & (1 << (int)property)) != 0;

    public readonly float Get(ClipProperty property) => property switch
    {
        ClipProperty.PositionX => Position.X,
        ClipProperty.PositionY => Position.Y,
        ClipProperty.PositionZ => Position.Z,
        ClipProperty.EulerX => Euler.X,
        ClipProperty.EulerY => Euler.Y,
        ClipProperty.EulerZ => Euler.Z,
        ClipProperty.ScaleX => Scale.X,
        ClipProperty.ScaleY => Scale.Y,
        _ => Scale.Z,
    };

    public void Set(ClipProperty property, float value)
    {
        switch (property)
        {
            case ClipProperty.PositionX: Position.X = value; break;
            case ClipProperty.PositionY: Position.Y = value; break;
            case ClipProperty.PositionZ: Position.Z = value; break;
            case ClipProperty.EulerX: Euler.X = value; break;
            case ClipProperty.EulerY: Euler.Y = value; break;
            case ClipProperty.EulerZ: Euler.Z = value; break;
            case ClipProperty.ScaleX: Scale.X = value; break;
            case ClipProperty.ScaleY: Scale.Y = value; break;
            default: Scale.Z = value; break;
        }
        Channels |= 1 << (int)property;
    }
}

/// <summary>
/// Local values for bones named by path below an animated object ("" is the object itself). What a clip writes
/// when sampled, and what a function clip returns. Clearing keeps the storage, so a pose can be refilled every
/// frame without allocating.
/// </summary>
public sealed class Pose
{
    private BonePose[] _bones = new BonePose[8];
    private readonly Dictionary<string, int> _index = new();
    private int _count;

    /// <summary>Bone entries; after <see cref="Clear"/> an entry may hold no value (its <see cref="BonePose.Channels"/> is 0).</summary>
    public int Count => _count;

    public ref readonly BonePose this[int index] => ref _bones[index];

    public bool TryGet(string path, out BonePose bone)
    {
        if (_index.TryGetValue(path, out int i) && i < _count && _bones[i].Channels != 0) { bone = _bones[i]; return true; }
        bone = default;
        return false;
    }

    public Pose Set(string path, ClipProperty property, float value)
    {
        Slot(path).Set(property, value);
        return this;
    }

    public Pose SetPosition(string path, Vector3 position)
    {
        ref var b = ref Slot(path);
        b.Set(ClipProperty.PositionX, position.X); b.Set(ClipProperty.PositionY, position.Y); b.Set(ClipProperty.PositionZ, position.Z);
        return this;
    }

    /// <summary>Sets a bone's local Euler angles in degrees.</summary>
    public Pose SetEuler(string path, Vector3 degrees)
    {
        ref var b = ref Slot(path);
        b.Set(ClipProperty.EulerX, degrees.X); b.Set(ClipProperty.EulerY, degrees.Y); b.Set(ClipProperty.EulerZ, degrees.Z);
        return this;
    }

    public Pose SetRotation(string path, Quaternion rotation) => SetEuler(path, MathUtil.ToEuler(rotation));

    public Pose SetScale(string path, Vector3 scale)
    {
        ref var b = ref Slot(path);
        b.Set(ClipProperty.ScaleX, scale.X); b.Set(ClipProperty.ScaleY, scale.Y); b.Set(ClipProperty.ScaleZ, scale.Z);
        return this;
    }

    /// <summary>Forgets every value (the bone entries stay for reuse).</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++) _bones[i].Channels = 0;
    }

    public void CopyFrom(Pose other)
    {
        Clear();
        for (int i = 0; i < other._count; i++)
        {
            ref readonly var src = ref other._bones[i];
            if (src.Channels == 0) continue;
            ref var dst = ref Slot(src.Path);
            dst.Position = src.Position; dst.Euler = src.Euler; dst.Scale = src.Scale; dst.Channels = src.Channels;
        }
    }

    /// <summary>
    /// Writes the pose onto the bones below <paramref name="root"/>; a property the pose leaves unset keeps the
    /// bone's current value. Bones that are not found are skipped.
    /// </summary>
    public void ApplyTo(Transform root)
    {
        for (int i = 0; i < _count; i++)
        {
            ref readonly var b = ref _bones[i];
            if (b.Channels == 0) continue;
            var t = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (t == null) continue;
            if ((b.Channels & PoseMixer.PositionBits) != 0)
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(
                    b.Has(ClipProperty.PositionX) ? b.Position.X : p.X,
                    b.Has(ClipProperty.PositionY) ? b.Position.Y : p.Y,
                    b.Has(ClipProperty.PositionZ) ? b.Position.Z : p.Z);
            }
            if ((b.Channels & PoseMixer.EulerBits) != 0)
            {
                var e = (b.Channels & PoseMixer.EulerBits) == PoseMixer.EulerBits ? b.Euler : t.LocalEulerAngles;
                t.LocalRotation = MathUtil.Euler(
                    b.Has(ClipProperty.EulerX) ? b.Euler.X : e.X,
                    b.Has(ClipProperty.EulerY) ? b.Euler.Y : e.Y,
                    b.Has(ClipProperty.EulerZ) ? b.Euler.Z : e.Z);
            }
            if ((b.Channels & PoseMixer.ScaleBits) != 0)
            {
                var s = t.LocalScale;
                t.LocalScale = new Vector3(
                    b.Has(ClipProperty.ScaleX) ? b.Scale.X : s.X,
                    b.Has(ClipProperty.ScaleY) ? b.Scale.Y : s.Y,
                    b.Has(ClipProperty.ScaleZ) ? b.Scale.Z : s.Z);
            }
        }
    }

    private ref BonePose Slot(string path)
    {
        if (!_index.TryGetValue(path, out int i))
        {
            if (_count == _bones.Length) Array.Resize(ref _bones, _bones.Length * 2);
            i = _count++;
            _bones[i] = new BonePose { Path = path, Scale = Vector3.One };
            _index[path] = i;
        }
        return ref _bones[i];
    }
}
