using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A door, gate, hatch or drawer the player opens by looking at it and pressing the interaction input. The object
/// carrying it holds a trigger volume around the door; its parts below it are what the player looks at. It moves by
/// a named clip or by easing between two poses; a locked one says so until a key unlocks it. Linked switches
/// (<see cref="CorrespondingSwitches"/>) share one open state and move together. Soldiers open an unlocked door as
/// they walk into its volume, so a closed door never stands in their path.
/// </summary>
public sealed class DoorAction : Component, IVolumeEvents
{
    public DoorActionType _DoorActionType = DoorActionType.Animation;
    public bool needsKey;
    public string InteractionText_Open = "Open Door";
    public string InteractionText_Close = "Close Door";
    public string InteractionText_Locked = "Locked !!!";
    public ClipPlayer? DoorAnimation;
    public string OpenAnimation = "Door_Open";
    public string CloseAnimation = "Door_Close";
    public float LerpDuration = 2f;
    public Vector3 FromRotation, ToRotation;
    public Vector3 FromPosition, ToPosition;
    public AudioClip? OpenSound, CloseSound, LockedSound;
    public List<DoorAction> CorrespondingSwitches = new();
    public Action? OnOpen, OnClose, OnLocked;
    /// <summary>How far the player's look reaches a door.</summary>
    public float lookDistance = 10f;
    /// <summary>A soldier walking into the volume opens the door (never a locked one).</summary>
    public bool opensForSoldiers = true;
    /// <summary>
    /// Set, the closed pose is the one the door starts in and the open pose is this far from it (its own axes) and
    /// turned this far about the vertical: a level places a door without knowing its world poses.
    /// </summary>
    public bool posesFromStart;
    public Vector3 openOffset;
    public float openYaw;
    /// <summary>A locked door's way through for the soldiers' ground, open exactly while the door needs no key.</summary>
    public OffMeshLink? Passage;

    public AudioSource? _source;
    public Transform? cam;
    public bool isOpen;
    public bool canInteract;
    public RayHit hitInfo;
    public List<Transform> allTransforms = new();
    public bool inCorutine;

    private Transform? _player;
    private KestrinFPSController? _controller;
    private bool _interactHeld;
    // Where the door stands closed: looking through the open doorway reaches the door, so a leaf that has slid
    // into the wall or swung flat against it is as easy to close as it was to open.
    private Bounds _opening;
    private bool _hasOpening, _openingMeasured;
    private TimedRoutine? _positionMove, _rotationMove;

    protected override void OnCreate() => Initialize();

    protected override void OnStart()
    {
        if (!posesFromStart) return;
        FromPosition = Transform.Position;
        ToPosition = Transform.Position + Vector3.Transform(openOffset, Transform.Rotation);
        FromRotation = Transform.EulerAngles;
        ToRotation = FromRotation + new Vector3(0f, openYaw, 0f);
    }

    public void Initialize()
    {
        _source = Object.AddComponent<AudioSource>(s => s.Spatial = true);
        allTransforms.Clear();
        CollectBelow(Transform, allTransforms);
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
        DoorAnimation ??= GetComponent<ClipPlayer>();
        UpdateCorrespondingSwitches();
    }

    /// <summary>Measured once, closed, on the first frame the colliders have their places (a door with no solid part has no opening to look through).</summary>
    private void MeasureOpening()
    {
        _openingMeasured = true;
        _hasOpening = false;
        foreach (var t in allTransforms)
            foreach (var c in t.Owner.GetComponents<Collider>())
            {
                if (c.IsTrigger) continue;
                var b = c.Bounds;
                if (b.Extents == Vector3.Zero) continue;
                if (!_hasOpening) { _opening = b; _hasOpening = true; }
                else { _opening.Encapsulate(b.Min); _opening.Encapsulate(b.Max); }
            }
    }

    private static void CollectBelow(Transform t, List<Transform> into)
    {
        foreach (var c in t.Children)
        {
            into.Add(c);
            CollectBelow(c, into);
        }
    }

    /// <summary>Every linked switch ends up holding one shared list of them all, and the open state is copied to each.</summary>
    public void UpdateCorrespondingSwitches()
    {
        var shared = CorrespondingSwitches;
        for (int i = 0; i < shared.Count; i++)
        {
            var other = shared[i];
            if (other == null || other == this) continue;
            foreach (var theirs in other.CorrespondingSwitches)
                if (!shared.Contains(theirs)) shared.Add(theirs);
            other.CorrespondingSwitches = shared;
        }
        if (shared.Count > 0 && !shared.Contains(this)) shared.Add(this);
        // Only the open state is shared: each switch's own move clears its own "moving" flag, so copying that
        // flag would leave a linked switch that never moved waiting for ever.
        foreach (var other in shared)
            if (other.Exists()) other.isOpen = isOpen;
    }

    void IVolumeEvents.OnVolumeEnter(Collider other)
    {
        if (other.IsDestroyed) return;
        if (other.CompareTag(GameTags.Player))
        {
            _player = other.Transform.Root;
            _controller = other.Object.GetComponentInParent<KestrinFPSController>() ?? other.Object.GetComponentInChildren<KestrinFPSController>();
            cam = other.Object.GetComponentInChildren<CameraController>()?.Transform ?? Camera.Main(Runtime)?.Transform;
        }
        else if (opensForSoldiers && !other.IsTrigger && other.CompareTag(GameTags.ShooterAI) && !needsKey && !isOpen && !Moving()) OpenDoor();
    }

    void IVolumeEvents.OnVolumeStay(Collider other)
    {
        if (other.IsDestroyed || !other.CompareTag(GameTags.Player) || cam == null || cam.Owner.IsDestroyed) return;
        bool looking = Runtime.Physics.Raycast(cam.Position, cam.Forward, out var hit, lookDistance, -1, QueryTriggers.Ignore, _player);
        if (looking) hitInfo = hit;
        canInteract = looking && allTransforms.Contains(hit.Collider.Transform)
            || isOpen && _hasOpening && _opening.IntersectRay(cam.Position, cam.Forward, lookDistance, out float through) && (!looking || through <= hit.Distance);
        ToggleInteractionText(canInteract);
    }

    void IVolumeEvents.OnVolumeExit(Collider other)
    {
        if (other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        canInteract = false;
        ToggleInteractionText(false);
    }

    protected override void OnDestroyed() => InteractionPrompt.Of(Object.Runtime)?.Hide(this);

    public void ToggleInteractionText(bool showText)
    {
        var prompt = InteractionPrompt.Of(Runtime);
        if (prompt == null) return;
        if (!showText) prompt.Hide(this);
        else prompt.Show(this, isOpen ? InteractionText_Close : needsKey ? InteractionText_Locked : InteractionText_Open);
    }

    protected override void OnFrame()
    {
        if (Passage.Exists()) Passage.Activated = !needsKey;
        // The input is a held state; the door acts on the press, so holding it does not swing the door back
        // and forth or repeat the locked sound.
        // The input of the player who came into reach: the look and the press are theirs.
        bool held = _controller.Exists() && _controller.Inputs.interactionInput;
        bool pressed = held && !_interactHeld;
        _interactHeld = held;
        // The move's flag is kept true to the clip every frame, looked at or not.
        bool moving = Moving();
        if (!_openingMeasured && !isOpen && !moving) MeasureOpening();
        if (!canInteract || moving) return;
        if (pressed) CheckDoorStatus();
    }

    /// <summary>A move is under way: a clip playing, or a position or rotation routine.</summary>
    private bool Moving()
    {
        if (_DoorActionType == DoorActionType.Animation && DoorAnimation.Exists())
            inCorutine = DoorAnimation.IsPlaying(OpenAnimation) || DoorAnimation.IsPlaying(CloseAnimation);
        return inCorutine;
    }

    public void CheckDoorStatus()
    {
        if (!isOpen && needsKey)
        {
            if (_source != null && LockedSound != null && !_source.IsPlaying)
            {
                _source.Clip = LockedSound;
                _source.Play();
            }
            OnLocked?.Invoke();
        }
        else if (!isOpen) OpenDoor();
        else CloseDoor();
        if (canInteract) ToggleInteractionText(true);
    }

    public void OpenDoor()
    {
        if (isOpen) return;
        Move(true);
        foreach (var other in CorrespondingSwitches)
            if (other != this && other.Exists() && !other.isOpen) other.Move(true);
        UpdateCorrespondingSwitches();
        OnOpen?.Invoke();
    }

    public void CloseDoor()
    {
        if (!isOpen) return;
        Move(false);
        foreach (var other in CorrespondingSwitches)
            if (other != this && other.Exists() && other.isOpen) other.Move(false);
        UpdateCorrespondingSwitches();
        OnClose?.Invoke();
    }

    /// <summary>This switch's own move and sound, without its links.</summary>
    private void Move(bool open)
    {
        isOpen = open;
        var sound = open ? OpenSound : CloseSound;
        if (_source != null && sound != null) _source.PlayOneShot(sound);
        switch (_DoorActionType)
        {
            case DoorActionType.Animation:
                if (DoorAnimation.Exists()) DoorAnimation.Play(open ? OpenAnimation : CloseAnimation);
                break;
            case DoorActionType.LerpPosition:
                Restart(ref _positionMove, LerpPositionRoutine(open));
                break;
            case DoorActionType.LerpRotation:
                Restart(ref _rotationMove, LerpRotationRoutine(open));
                break;
            case DoorActionType.LerpPositionRotation:
                Restart(ref _positionMove, LerpPositionRoutine(open));
                Restart(ref _rotationMove, LerpRotationRoutine(open));
                break;
        }
    }

    private void Restart(ref TimedRoutine? routine, IEnumerator body)
    {
        StopRoutine(routine);
        routine = StartRoutine(body);
    }

    public IEnumerator LerpPositionRoutine(bool shouldOpen)
    {
        var from = shouldOpen ? FromPosition : ToPosition;
        var to = shouldOpen ? ToPosition : FromPosition;
        for (float t = 0f; t < LerpDuration; t += Time.DeltaTime)
        {
            inCorutine = true;
            Transform.Position = Vector3.Lerp(from, to, t / LerpDuration);
            yield return null;
        }
        // The end pose itself, so a closed door leaves no gap.
        Transform.Position = to;
        inCorutine = false;
    }

    public IEnumerator LerpRotationRoutine(bool shouldOpen)
    {
        var from = MathUtil.Euler(shouldOpen ? FromRotation : ToRotation);
        var to = MathUtil.Euler(shouldOpen ? ToRotation : FromRotation);
        for (float t = 0f; t < LerpDuration; t += Time.DeltaTime)
        {
            inCorutine = true;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(from, to, t / LerpDuration));
            yield return null;
        }
        Transform.Rotation = to;
        inCorutine = false;
    }

    /// <summary>For events bound in scene data: sets whether the door needs a key.</summary>
    public void ToogleDoorFromMethod(bool val) => needsKey = val;
}
