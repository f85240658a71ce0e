using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The look pad: a finger that comes down on the right-hand part of the screen, away from every on-screen
/// control, turns the view by its movement each frame times the player's sensitivity. Fingers that began on the
/// joystick or a button never turn the view.
/// </summary>
public sealed class TouchCameraInput : Component
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static TouchCameraInput? Instance => SceneRuntime.Current?.Instances.Get<TouchCameraInput>();

    /// <summary>This frame's look: x = vertical finger movement × sen (pitch), y = horizontal × sen (yaw).</summary>
    public Vector3 InputVector;
    public float sen;
    /// <summary>Where the look side begins, as a fraction of the screen width from the left.</summary>
    public float lookAreaStart = 0.35f;

    private readonly List<int> _lookFingers = new();

    protected override void OnCreate() => Runtime.Instances.Set(this);

    protected override void OnStart()
    {
        var controller = Runtime.Instances.Get<KestrinFPSController>();
        if (controller != null) controller.Inputs.usingMobileInputs = true;
        sen = Runtime.Preferences.GetFloat(ProgressKeys.Sensitivity);
        if (sen == 0f) sen = main_menuController.DefaultSensitivity;
        Log.Debug("sen = " + sen.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The look side's left edge in pixels.</summary>
    public float Threshold => Runtime.Display.Width * lookAreaStart;

    protected override void OnFrame()
    {
        InputVector = Vector3.Zero;
        var touches = Input.Touches;
        float threshold = Threshold;
        foreach (var t in touches)
        {
            if (t.Phase == TouchPhase.Began && t.Position.X > threshold && Runtime.Widgets.HitTest(t.Position) == null && !_lookFingers.Contains(t.FingerId))
                _lookFingers.Add(t.FingerId);
        }
        // The first finger that is looking, in the order they came down.
        foreach (var id in _lookFingers)
        {
            foreach (var t in touches)
            {
                if (t.FingerId != id || t.Phase == TouchPhase.Began) continue;
                var d = t.DeltaPosition;
                InputVector = new Vector3(d.Y * sen, d.X * sen, 0f);
                goto done;
            }
        }
    done:
        for (int i = _lookFingers.Count - 1; i >= 0; i--)
        {
            bool live = false;
            foreach (var t in touches)
                if (t.FingerId == _lookFingers[i] && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { live = true; break; }
            if (!live) _lookFingers.RemoveAt(i);
        }
    }

    protected override void OnDisable()
    {
        _lookFingers.Clear();
        InputVector = Vector3.Zero;
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
