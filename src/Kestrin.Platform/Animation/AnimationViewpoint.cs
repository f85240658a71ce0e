using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// Where a runtime's figures are seen from this frame, for animators that sample their pose less often far away:
/// the main camera, or with none the object tagged "Player". Looked up again every half second (or when the one
/// found goes away), its position read once a frame.
/// </summary>
internal sealed class AnimationViewpoint
{
    private const int RefindFrames = 30;
    private readonly SceneRuntime _runtime;
    private long _frame = -1, _foundAt = long.MinValue;
    private Transform? _viewer;
    private Vector3 _position;
    private int _nextPhase;

    public AnimationViewpoint(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>The viewer's position this frame; false when there is none (every figure is then animated in full).</summary>
    public bool TryGet(out Vector3 position)
    {
        long frame = _runtime.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            if (_viewer == null || _viewer.Owner.IsDestroyed || !_viewer.Owner.ActiveInHierarchy || frame - _foundAt >= RefindFrames)
            {
                _foundAt = frame;
                _viewer = Camera.Main(_runtime)?.Transform ?? _runtime.FindWithTag("Player")?.Transform;
            }
            if (_viewer != null) _position = _viewer.Position;
        }
        position = _position;
        return _viewer != null;
    }

    /// <summary>A figure's place in the rotation of skipped frames, so the figures' poses are spread evenly over the frames.</summary>
    public int NextPhase() => _nextPhase++ & 3;
}
