/*
 * Turns touches into movement, aim, fire and zoom for a sniper player, alongside self-contained
 * components for scope display, effects and cameras. FPSInputControllerMobile binds its
 * TouchScreenVal areas to the runtime on creation, since an unbound area sees no touches and a
 * zero-sized screen. Each frame it polls the areas and passes the results to FPSController and
 * GunHanddle; in the GUI pass it draws some of them, which also recomputes their rectangles.
 * Polling sets the pressed flag and knob position that drawing later shows. The remaining
 * components keep their own state and act through frame, physics or GUI callbacks.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Screen anchor of a touch area.</summary>
public enum TouchPosition { Top = 0, Middle = 1, Bottom = 2, TopLeft = 3, TopRight = 4, MiddleLeft = 5, MiddleRight = 6, BottomLeft = 7, BottomRight = 8 }

/// <summary>
/// One on-screen touch area (GUI pixels, origin top left): a virtual stick, a drag pad or a button.
/// The mouse counts as a touch, so the areas work with it too.
/// </summary>
public sealed class TouchScreenVal
{
    public TouchPosition Position = TouchPosition.Middle;
    /// <summary>
    /// Size plus an offset from the anchor, not a screen position; Initial combines it with
    /// Position and the display size to produce AreaTouch, which hit tests and drawing use.
    /// </summary>
    public Rect ButtonArea;
    public Rect AreaTouch;
    /// <summary>
    /// Anchor that drags are measured from. It is set when a touch begins on the area and is shared
    /// by all touches there, so a later Began replaces it.
    /// </summary>
    public Vector2 controllerPositionTemp;
    public Vector2 controllerPositionNext;
    public TextureData? ImgBG;
    public TextureData? ImgButton;
    public bool IsPressed;
    public Vector2 buttonPosition;
    public Vector2 buttonPositionInitial;

    private SceneRuntime? _runtime;

    public TouchScreenVal() { }

    public TouchScreenVal(Rect area, TouchPosition position)
    {
        ButtonArea = area;
        Position = position;
    }

    /// <summary>Ties the area to a runtime (its screen and touches) and resolves it.</summary>
    public TouchScreenVal Bind(SceneRuntime runtime)
    {
        _runtime = runtime;
        Initial();
        return this;
    }

    private float W => _runtime?.Display.Width ?? 0;
    private float H => _runtime?.Display.Height ?? 0;
    private IReadOnlyList<Touch> Touches => _runtime != null ? _runtime.Input.Touches : Array.Empty<Touch>();

    /// <summary>
    /// Resolves ButtonArea against the display. With BottomLeft, offset (20, -20) and size 260x260
    /// on a 1280x720 screen, x is 20 and y is 720 - 260 - 20 = 440. Negative offsets thus move
    /// inward from the right and bottom edges.
    /// </summary>
    public void Initial()
    {
        int w = (int)W, h = (int)H;
        float bx = ButtonArea.X, by = ButtonArea.Y, bw = ButtonArea.Width, bh = ButtonArea.Height;
        (float x, float y)? at = Position switch
        {
            TouchPosition.Top => (w / 2 - bw / 2 + bx, by),
            TouchPosition.Middle => (w / 2 - bw / 2 + bx, h / 2 - bh / 2 + by),
            TouchPosition.Bottom => (w / 2 - bw / 2 + bx, h - bh + by),
            TouchPosition.TopLeft => (bx, by),
            TouchPosition.TopRight => (w - bw + bx, by),
            TouchPosition.MiddleLeft => (bx, h / 2 - bh / 2 + by),
            TouchPosition.MiddleRight => (w - bw + bx, h / 2 - bh / 2 + by),
            TouchPosition.BottomLeft => (bx, h - bh + by),
            TouchPosition.BottomRight => (w - bw + bx, h - bh + by),
            _ => null,
        };
        // A Position outside the enum gives null and leaves the previous AreaTouch in place.
        if (at is { } a) AreaTouch = new Rect(a.x, a.y, bw, bh);
        buttonPositionInitial = new Vector2(AreaTouch.X + AreaTouch.Width / 2, AreaTouch.Y + AreaTouch.Height / 2);
    }

    /// <summary>
    /// Touch positions have y pointing up while areas have y pointing down, so y is flipped before
    /// any hit test.
    /// </summary>
    private Vector2 GuiPoint(Touch t) => new(t.Position.X, H - t.Position.Y);

    private bool OnArea(Vector2 p) =>
        p.X >= AreaTouch.X && p.X <= AreaTouch.X + AreaTouch.Width && p.Y >= AreaTouch.Y && p.Y <= AreaTouch.Y + AreaTouch.Height;

    /// <summary>
    /// Resolving again here lets the area follow a change of display size or of ButtonArea.
    /// </summary>
    public void Update()
    {
        foreach (var t in Touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) IsPressed = false;
        Initial();
    }

    /// <summary>
    /// Stationary is included, so this stays true on each poll while a finger rests on the area,
    /// not just on first contact.
    /// </summary>
    public bool OnTouchPress() => Poll(TouchPhase.Began, TouchPhase.Stationary);
    public bool OnTouchRelease() => Poll(TouchPhase.Ended, TouchPhase.Canceled);

    private bool Poll(TouchPhase a, TouchPhase b)
    {
        buttonPosition = buttonPositionInitial;
        bool result = false;
        foreach (var t in Touches)
        {
            if ((t.Phase == a || t.Phase == b))
            {
                if (OnArea(GuiPoint(t))) { result = true; IsPressed = true; }
            }
            else IsPressed = false;
        }
        return result;
    }

    /// <summary>
    /// Returns a unit direction with y up, or zero. A touch that began at (150, 570) and is now at
    /// (180, 530) differs by (30, -40); flipping y gives (30, 40), normalized to (0.6, 0.8).
    /// Offsets of several touches on the area are summed first.
    /// </summary>
    public Vector2 OnTouchDirection(bool fixdrag)
    {
        buttonPosition = buttonPositionInitial;
        var sum = Vector2.Zero;
        foreach (var t in Touches)
        {
            var p = GuiPoint(t);
            if (!OnArea(p)) continue;
            if (t.Phase == TouchPhase.Began) controllerPositionNext = controllerPositionTemp = p;
            else
            {
                controllerPositionNext = p;
                var d = controllerPositionNext - controllerPositionTemp;
                sum.X += d.X;
                sum.Y -= d.Y;
                // Moves the anchor halfway to the finger, so a held offset shrinks on each call;
                // without fixdrag the anchor stays where the touch began, as on a stick.
                if (fixdrag) controllerPositionTemp = Vector2.Lerp(controllerPositionTemp, controllerPositionNext, 0.5f);
            }
            buttonPosition = controllerPositionNext;
            IsPressed = true;
        }
        // Normalizing a zero vector would give NaN, so no movement is returned as plain zero.
        return sum == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(sum);
    }

    /// <summary>
    /// Returns the raw pixel offset with y down, taken from the last non-beginning touch on the
    /// area. With fixdrag, a finger that moves from x 100 to 140 and stops yields 40, then 20, then
    /// 10 on successive calls, so the motion eases out.
    /// </summary>
    public Vector2 OnDragDirection(bool fixdrag)
    {
        buttonPosition = buttonPositionInitial;
        var result = Vector2.Zero;
        foreach (var t in Touches)
        {
            var p = GuiPoint(t);
            if (!OnArea(p)) continue;
            if (t.Phase == TouchPhase.Began) controllerPositionNext = controllerPositionTemp = p;
            else
            {
                controllerPositionNext = p;
                result = controllerPositionNext - controllerPositionTemp;
                if (fixdrag) controllerPositionTemp = Vector2.Lerp(controllerPositionTemp, controllerPositionNext, 0.5f);
            }
            buttonPosition = controllerPositionNext;
            IsPressed = true;
        }
        return result;
    }

    /// <summary>
    /// Uses the buttonPosition left by the latest poll. The knob is half the area's width, growing
    /// by half when pressed: 130 pixels, or 195, for a 260-pixel area.
    /// </summary>
    public void Draw(ImmediateGui gui, float frameTime)
    {
        Update();
        var centre = new Vector2(AreaTouch.X + AreaTouch.Width / 2, AreaTouch.Y + AreaTouch.Height / 2);
        buttonPositionInitial = Vector2.Lerp(buttonPositionInitial, centre, MathUtil.Clamp01(3f * frameTime));
        if (ImgBG != null) gui.DrawTexture(AreaTouch, ImgBG);
        if (ImgButton != null)
        {
            float side = 0.5f * AreaTouch.Width * (IsPressed ? 1.5f : 1f);
            gui.DrawTexture(new Rect(buttonPosition.X - side / 2, buttonPosition.Y - side / 2, side, side), ImgButton);
        }
    }
}

/// <summary>Touch controls for the sniper player: move stick, look pad, fire and zoom areas, and widget button handlers.</summary>
public sealed class FPSInputControllerMobile : Component
{
    public Slider? slide;
    public GunHanddle? gunHanddle;
    public FPSController? FPSmotor;
    public TouchScreenVal touchMove = new(new Rect(20, -20, 260, 260), TouchPosition.BottomLeft);
    /// <summary>
    /// On a 1280x720 screen this covers the whole right half, including the fire and zoom areas.
    /// Each area tests every touch itself, so a finger on the fire area can also aim.
    /// </summary>
    public TouchScreenVal touchAim = new(new Rect(0, 0, 640, 720), TouchPosition.MiddleRight);
    public TouchScreenVal touchShoot = new(new Rect(-40, -60, 160, 160), TouchPosition.BottomRight);
    public TouchScreenVal touchZoom = new(new Rect(-40, -240, 140, 140), TouchPosition.BottomRight);
    public TouchScreenVal touchJump = new();
    public SceneObject? zoomimg;
    public TextureData? ImgButton;
    /// <summary>
    /// Scales drag pixels to look input: a 40-pixel drag becomes 2.
    /// </summary>
    public float TouchSensMult = 0.05f;
    public bool zoom, locking, crouch;

    protected override void OnCreate()
    {
        FPSmotor = GetComponent<FPSController>();
        gunHanddle = GetComponent<GunHanddle>();
        foreach (var a in new[] { touchMove, touchAim, touchShoot, touchZoom, touchJump }) a.Bind(Runtime);
    }

    protected override void OnStart() => Time.TargetFrameRate = 60;

    /// <summary>
    /// Does nothing unless both the motor and the gun handler were found in OnCreate.
    /// </summary>
    protected override void OnFrame()
    {
        if (FPSmotor == null || gunHanddle == null) return;
        var a = touchAim.OnDragDirection(true);
        // Drag offsets have y down, so y is negated here; OnTouchDirection has already flipped its
        // own, and its y goes to the z axis of Move.
        FPSmotor.mouseDirection = new Vector2(a.X, -a.Y) * TouchSensMult;
        var m = touchMove.OnTouchDirection(false);
        FPSmotor.Move(new Vector3(m.X, 0f, m.Y));
        if (FPSmotor.motor != null) FPSmotor.motor.inputJump = Input.GetButton("Jump");
        // Firing repeats while the finger rests, whereas zoom reacts to the end of a touch, so
        // holding it does not keep toggling.
        if (touchShoot.OnTouchPress()) gunHanddle.Shoot();
        if (touchZoom.OnTouchRelease()) gunHanddle.ZoomToggle();
    }

    protected override void OnGui(ImmediateGui gui)
    {
        touchMove.Draw(gui, Time.DeltaTime);
        touchAim.Draw(gui, Time.DeltaTime);
        touchShoot.Draw(gui, Time.DeltaTime);
    }

    public void shot()
    {
        Log.Debug("here");
        gunHanddle?.Shoot();
    }

    /// <summary>
    /// Toggles only while the zoom flag is false, so later calls just step the zoom instead of
    /// toggling it again.
    /// </summary>
    public void zoomin()
    {
        if (!zoom)
        {
            gunHanddle?.ZoomToggle();
            zoom = true;
        }
        gunHanddle?.ZoomAdjust(1);
    }

    public void zoomout() { if (zoom) gunHanddle?.ZoomAdjust(-1); }

    /// <summary>
    /// Sets the breath target to 0 while locking is on and 1 when it is off; the flag flips even
    /// without a motor.
    /// </summary>
    public void Lock()
    {
        locking = !locking;
        if (FPSmotor != null) FPSmotor.breathHolderValtarget = locking ? 0f : 1f;
    }

    /// <summary>
    /// A positive slider value steps the zoom in, exactly 0 toggles it and steps it out, and a
    /// negative value does nothing.
    /// </summary>
    public void sliderzoon()
    {
        if (slide == null || gunHanddle == null) return;
        if (slide.Value > 0f) gunHanddle.ZoomAdjust(1);
        else if (slide.Value == 0f) { gunHanddle.ZoomToggle(); gunHanddle.ZoomAdjust(-1); }
    }

    public void jump() { }

    public void Run() { if (FPSmotor?.motor != null) FPSmotor.motor.boostMults = 1.7f; }

    /// <summary>
    /// Switches the capsule height between 1 and 1.8; the flag flips even if there is no capsule.
    /// </summary>
    public void Crouch()
    {
        crouch = !crouch;
        var capsule = GetComponent<CharacterCapsule>();
        if (capsule != null) capsule.Height = crouch ? 1f : 1.8f;
    }
}

/// <summary>Hides a weapon model while its camera is zoomed in, and draws the crosshair or the scope.</summary>
public sealed class WeaponZoom : Component
{
    public TextureData? CrosshairImg, CrosshairZoom;
    public Camera? FPSCamera;
    public float ThresholdFOV = 45f;
    public bool IsZoom;
    /// <summary>
    /// Objects that Hiding switches on and off, captured by SaveScale, which must run first.
    /// </summary>
    public SceneObject[] objectTemp = Array.Empty<SceneObject>();
    public bool saved;

    protected override void OnStart()
    {
        SaveScale();
        if (FPSCamera == null && Transform.Parent != null) FPSCamera = Runtime.Find("FPSCamera")?.GetComponent<Camera>();
    }

    /// <summary>
    /// Records only objects whose renderer is enabled at this moment, so Hiding(true) does not
    /// reveal ones that were hidden by their renderer. Distinct drops repeats from objects with
    /// several renderers.
    /// </summary>
    public void SaveScale()
    {
        objectTemp = GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Select(r => r.Object).Distinct().ToArray();
        saved = true;
    }

    public void Hiding(bool show)
    {
        // Recorded objects may have been destroyed since the snapshot, hence the existence check.
        foreach (var o in objectTemp) if (o.Exists()) o.SetActive(show);
    }

    protected override void OnFrame()
    {
        if (FPSCamera == null) return;
        // The threshold is inclusive: with the default 45, a field of view of 45 counts as zoomed
        // and 60 does not. A disabled camera never does.
        IsZoom = FPSCamera.FieldOfView <= ThresholdFOV && FPSCamera.Enabled;
        if (!saved) SaveScale();
        Hiding(!IsZoom);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (!IsZoom && CrosshairImg != null)
        {
            gui.Color = new Color(1, 1, 1, 0.8f);
            gui.DrawTexture(new Rect(w / 2 - CrosshairImg.Width / 2f, h / 2 - CrosshairImg.Height / 2f, CrosshairImg.Width, CrosshairImg.Height), CrosshairImg);
            // Restores the tint so that the crosshair's 0.8 opacity does not carry over to later
            // drawing.
            gui.Color = Color.White;
        }
        else if (IsZoom && CrosshairZoom != null)
        {
            // The scope is a centred square taller than the screen: at 1280x720 its side is 1296,
            // which spans the full width and runs off the top and bottom.
            float s = 1.8f * h;
            gui.DrawTexture(new Rect(w / 2 - s / 2, h / 2 - s / 2, s, s), CrosshairZoom);
        }
    }
}

/// <summary>Turns its object by a fixed angle each frame.</summary>
public sealed class AS_rotation : Component
{
    /// <summary>
    /// Passed to Rotate unscaled, so it is an angle per frame rather than per second.
    /// </summary>
    public Vector3 Speed;
    protected override void OnFrame() => Transform.Rotate(Speed);
}

/// <summary>Settles a spawned effect: offset, optional random turn, a fading light and a lifetime.</summary>
public sealed class ParticleSetting : Component
{
    /// <summary>
    /// Added to the intensity over time, not multiplied: at -0.5, a light of intensity 1 reaches
    /// 0.5 after one second. Positive values brighten it.
    /// </summary>
    public float LightIntensityMult = -0.5f;
    public float LifeTime = 1f;
    public bool RandomRotation;
    public Vector3 PositionOffset;

    protected override void OnStart()
    {
        Transform.Position += PositionOffset;
        if (RandomRotation)
        {
            var dice = Runtime.Random;
            // Replaces the spawn rotation instead of adding to it, with each angle from 0 up to
            // but not including 360.
            Transform.Rotation = MathUtil.Euler(dice.NextSingle() * 360f, dice.NextSingle() * 360f, dice.NextSingle() * 360f);
        }
        Destroy(Object, LifeTime);
    }

    protected override void OnFrame()
    {
        var l = GetComponent<Light>();
        // Clamped at zero so that a fading light does not go negative.
        if (l != null) l.Intensity = MathF.Max(0f, l.Intensity + LightIntensityMult * Time.DeltaTime);
    }
}

/// <summary>A free-flying debug camera.</summary>
public sealed class FreeCamera : Component
{
    public float Speed = 10f;

    protected override void OnFrame()
    {
        float boost = Input.GetKey(Key.LeftShift) ? 2f : 1f;
        // Frame time makes the speed independent of frame rate: 10 units per second along one axis
        // at full input, 20 with shift held.
        Transform.Position += (Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal")) * Speed * boost * Time.DeltaTime;
    }
}

/// <summary>A second camera that follows another.</summary>
public sealed class CameraClone : Component
{
    public Camera? Source;
    public bool CopyFOV;

    /// <summary>
    /// Copies on the physics step, not per frame. Mask and pose are copied each time, the field of
    /// view only on request.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var own = GetComponent<Camera>();
        if (Source == null || own == null) return;
        if (CopyFOV) own.FieldOfView = Source.FieldOfView;
        own.CullingMask = Source.CullingMask;
        Transform.SetPositionAndRotation(Source.Transform.Position, Source.Transform.Rotation);
    }
}

/// <summary>Plays whatever another clip player plays: same clip, and playing whenever the source is.</summary>
public sealed class AnimationClone : Component
{
    public ClipPlayer? Source;

    protected override void OnStart() => CopyClip();

    protected override void OnFrame()
    {
        // Copied again each frame, so a change of the source's clip is picked up.
        var own = CopyClip();
        if (own == null || Source == null || !Source.IsPlaying()) return;
        // Play is called only when the clip is not already running, which avoids restarting it
        // every frame.
        if (own.DefaultClip.Length > 0 && !own.IsPlaying(own.DefaultClip)) own.Play(own.DefaultClip);
    }

    private ClipPlayer? CopyClip()
    {
        var own = GetComponent<ClipPlayer>();
        if (own != null && Source != null) own.DefaultClip = Source.DefaultClip;
        // Returned even when Source is null, so callers check both.
        return own;
    }
}
