using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// The bullet-time camera: cuts away from the player's view to follow a bullet or frame its impact while the game
/// runs slowed, then cuts back. It counts real time, so slow motion does not slow the camera down.
/// </summary>
public sealed class AS_ActionCamera : Component
{
    public AS_ActionPreset[] ActionPresets = Array.Empty<AS_ActionPreset>();
    public float FOVTarget;
    public SceneObject? ObjectLookAt;
    public SceneObject? ObjectFollowing;
    public SceneObject? ObjectLookAtRoot;
    public Vector3 PositionHit;
    public Vector3 PositionLookAt;
    public float Raduis = 5f;
    public float TimeDuration = 2f;
    public float SlowTimeDuration = 2f;
    public int PresetIndex;
    public bool RandomIndex = true;
    /// <summary>An action has just been started: true until the camera's next frame update (the presets' guards read it).</summary>
    public bool InAction;
    /// <summary>
    /// An action is under way: from its start until it is cleared (its time is over, the bullet passed its target or
    /// ended without a hit). The wall check and the early end run all this while, not only in the frame it started.
    /// </summary>
    public bool ActionRunning { get; private set; }
    public bool Detected;
    public bool HitTarget;
    public float TimeChangeSpeed = 10f;
    /// <summary>The physics step at a time scale of 1, taken at start.</summary>
    public float initialFixedTimeStep = 1f;
    public float timeTemp;
    public float slowtimeTemp;
    public bool[] cameraEnabledTemp = Array.Empty<bool>();
    public bool[] audiolistenerEnabledTemp = Array.Empty<bool>();
    public float timeScaleTarget = 1f;
    public bool cameraTemp;
    public bool Follow;
    public float Length = 15f;
    public float LengthMult;
    public float BaseDistance;
    public float lengthCast;
    public float Damping = 10f;
    public int IgnoreCameraLayer = 11;
    public float ColliderOffset = 1f;
    public Light? SpotLight;
    public Camera? MainCamera;
    public bool timeSetByASK;
    public float fovTemp;
    public SceneObject? TargetShouldHit;
    public Vector3 PositionFirstDetect;
    public SceneObject? CurrentBullet;
    public Quaternion initialRotationTmp = Quaternion.Identity;
    public Vector3 initialPositionTmp;
    public Camera[] cams = Array.Empty<Camera>();
    public Vector3 CameraOffset;
    public Vector3 cameraPosition;
    public Vector3 LookAtOffset;
    public Vector3 lookAtPosition;
    public bool CollisionEnabled = true;
    public bool onWallCollision;
    public float FOVspeed;
    public bool HaveAnotherTimeSytem;

    /// <summary>Random source for the preset draw; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    private float Now => (float)Time.RealTime;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        initialPositionTmp = Transform.Position;
        initialRotationTmp = Transform.Rotation;
    }

    protected override void OnStart()
    {
        foreach (var p in ActionPresets) p?.Initialize();
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            fovTemp = cam.FieldOfView;
            MainCamera = cam;
        }
        initialFixedTimeStep = Time.PhysicsStep;
        cameraPosition = Transform.Position;
    }

    protected override void OnDestroyed()
    {
        // Leaving the scene mid-action must not leave the game slowed down.
        if (Object.Runtime != null)
        {
            Time.TimeScale = 1f;
            if (initialFixedTimeStep < 1f) Time.PhysicsStep = initialFixedTimeStep;
        }
        Object.Runtime?.Instances.Remove(this);
    }

    public AS_ActionPreset? GetPresets()
    {
        if (ActionPresets.Length == 0) return null;
        int i = random.Next(ActionPresets.Length);
        if (!RandomIndex && PresetIndex >= 0 && PresetIndex < ActionPresets.Length) i = PresetIndex;
        return ActionPresets[i];
    }

    public void ActionBullet(float actionduration)
    {
        TimeDuration = actionduration;
        timeTemp = Now;
        CollisionEnabled = true;
        setTarget();
    }

    public void setTarget()
    {
        InAction = true;
        ActionRunning = true;
        CameraActive();
        if (MainCamera != null) MainCamera.Enabled = true;
    }

    public void SetLookAtPosition(Vector3 pos)
    {
        lookAtPosition = pos;
        ObjectLookAt = null;
    }

    public void Slowmotion(float timescale, float slowduration)
    {
        timeScaleTarget = timescale;
        timeSetByASK = true;
        SlowTimeDuration = slowduration;
        slowtimeTemp = Now;
    }

    public void SlowmotionNow(float timescale, float slowduration)
    {
        Slowmotion(timescale, slowduration);
        Time.TimeScale = timescale;
    }

    public void SlowmotionOnce(float timescale, float slowduration)
    {
        if (timeScaleTarget != timescale) Slowmotion(timescale, slowduration);
    }

    public void TimeSet(float scale) { timeScaleTarget = scale; timeSetByASK = true; }
    public void TimeSetNow(float scale) { TimeSet(scale); Time.TimeScale = scale; }
    public void ClearTime() { Time.TimeScale = 1f; timeScaleTarget = 1f; }

    public void SetFOV(float target, bool blend, float speed)
    {
        FOVTarget = target;
        FOVspeed = speed;
        if (!blend && MainCamera != null) MainCamera.FieldOfView = target;
    }

    public void ResetFOV() { FOVspeed = 1f; FOVTarget = fovTemp; }

    public void SetPosition(Vector3 position, bool blend)
    {
        cameraPosition = position;
        if (!blend) Transform.Position = position;
    }

    public void SetPositionDistance(Vector3 position, bool blend)
    {
        cameraPosition = position + (-Transform.Forward + CameraOffset) * lengthCast;
        if (!blend) Transform.Position = cameraPosition;
    }

    public void ClearTarget()
    {
        Follow = HitTarget = InAction = Detected = ActionRunning = false;
        ObjectLookAt = ObjectFollowing = ObjectLookAtRoot = null;
        lengthCast = 0f;
        LengthMult = 1f;
        LookAtOffset = CameraOffset = Vector3.Zero;
        FOVTarget = fovTemp;
        FOVspeed = 1f;
        CameraRestore();
    }

    public void TimeUpdate()
    {
        if (!timeSetByASK && HaveAnotherTimeSytem) return;
        Time.TimeScale = MathUtil.Lerp(Time.TimeScale, timeScaleTarget, 30f * Time.UnscaledDeltaTime);
        Time.PhysicsStep = initialFixedTimeStep * Time.TimeScale;
        if (Now >= slowtimeTemp + SlowTimeDuration)
        {
            timeSetByASK = false;
            timeScaleTarget = 1f;
        }
    }

    protected override void OnFrame()
    {
        TimeUpdate();
        if (Now >= timeTemp + TimeDuration) ClearTarget();
        else InAction = false;
        if (cameraTemp)
            foreach (var c in cams)
                if (c.Exists() && c != MainCamera && c.Object.Layer != Layers.UI) c.Enabled = false;
        if (MainCamera != null && SpotLight != null) SpotLight.Enabled = MainCamera.Enabled;
    }

    protected override void OnAfterFrame()
    {
        // Riding with a bullet: sit where the follow puts the camera relative to where the bullet is now, after
        // this frame's physics. Eased, the camera would trail a round that covers metres per step far behind it.
        if (Riding)
        {
            lookAtPosition = ObjectLookAt!.Transform.Position;
            var along = ObjectLookAt.Transform.Forward;
            cameraPosition = lookAtPosition - along * lengthCast + CameraOffset;
            if (!onWallCollision) Transform.Position = cameraPosition - along * BaseDistance;
            var look = lookAtPosition + LookAtOffset - Transform.Position;
            if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(look);
        }
        if (!TargetShouldHit.Exists() || !CurrentBullet.Exists() || HitTarget || !ActionRunning) return;
        var a = MathUtil.NormalizeOrZero(TargetShouldHit!.Transform.Position - CurrentBullet!.Transform.Position);
        var b = MathUtil.NormalizeOrZero(PositionFirstDetect - TargetShouldHit.Transform.Position);
        if (Vector3.Dot(a, b) > 0f)
        {
            ClearTarget();
            Time.TimeScale = 1f;
            timeScaleTarget = 1f;
        }
    }

    protected override void OnPhysicsStep()
    {
        cameraUpdate();
        cameraCollision();
    }

    /// <summary>The physics step in real seconds, so easing keeps its pace in slow motion.</summary>
    private float UnscaledStep => Time.TimeScale > 1e-6f ? Time.PhysicsStep / Time.TimeScale : initialFixedTimeStep;

    /// <summary>Following a bullet in flight (not easing towards a still point).</summary>
    private bool Riding => Follow && MainCamera is { Enabled: true } && ObjectLookAt.Exists() && ObjectLookAt == CurrentBullet;

    public void cameraUpdate()
    {
        float k = MathUtil.Clamp01(30f * UnscaledStep);
        if (ObjectLookAt.Exists()) lookAtPosition = ObjectLookAt!.Transform.Position;
        // Riding, the camera sits behind the bullet along its flight, so what it flies at is in view too.
        var behind = Riding ? ObjectLookAt!.Transform.Forward : Transform.Forward;
        if (Riding) cameraPosition = lookAtPosition - behind * lengthCast + CameraOffset;
        float kMove = Riding ? 1f : k;
        if (!onWallCollision)
            Transform.Position = MathUtil.Lerp(Transform.Position, cameraPosition - behind * BaseDistance, kMove);
        else
        {
            Transform.Position = lookAtPosition - Transform.Forward * lengthCast;
            cameraPosition = Transform.Position;
        }
        if (MainCamera != null) MainCamera.FieldOfView = MathUtil.Lerp(MainCamera.FieldOfView, FOVTarget, k * FOVspeed);
        var look = lookAtPosition + LookAtOffset - Transform.Position;
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(look);
        if (Follow) cameraPosition = lookAtPosition - Transform.Forward * lengthCast + CameraOffset;
        lengthCast = Length * LengthMult;
    }

    public void cameraCollision()
    {
        onWallCollision = false;
        var t = lookAtPosition + LookAtOffset;
        var toCam = Transform.Position - t;
        float d = toCam.Length();
        if (ActionRunning && d > 1e-4f)
        {
            if (Runtime.Physics.Raycast(t, toCam, out var hit, d + ColliderOffset)
                && hit.Object != Object && hit.Object.Layer != IgnoreCameraLayer && hit.Collider.GetComponent<AS_BulletHiter>() == null)
            {
                lengthCast = hit.Distance;
                onWallCollision = true;
            }
        }
        if (!CollisionEnabled) onWallCollision = false;
    }

    public void CameraActive()
    {
        if (cameraTemp) return;
        cams = Runtime.FindComponents<Camera>().ToArray();
        cameraEnabledTemp = new bool[cams.Length];
        audiolistenerEnabledTemp = new bool[cams.Length];
        for (int i = 0; i < cams.Length; i++)
        {
            var c = cams[i];
            if (c.Object.Layer == Layers.UI || c == MainCamera) continue;
            cameraEnabledTemp[i] = c.Enabled;
            c.Enabled = false;
        }
        cameraTemp = true;
    }

    public void CameraRestore()
    {
        if (cameraTemp)
        {
            cameraTemp = false;
            // Each saved camera that still exists gets its state back, even if cameras came or went meanwhile.
            for (int i = 0; i < cams.Length; i++)
            {
                var c = cams[i];
                if (!c.Exists() || c.Object.Layer == Layers.UI || c == MainCamera) continue;
                c.Enabled = cameraEnabledTemp[i];
            }
            if (MainCamera != null) MainCamera.Enabled = false;
        }
        Transform.SetPositionAndRotation(initialPositionTmp, initialRotationTmp);
    }
}
