/*
 * Keeps a row of planks that is built up in list order and torn down from the end. OnVolumeStay
 * calls StartContruction every time the player is reported inside; once the look, zombie and
 * cooldown checks pass, it starts AddBarricades for one plank. A hit arrives through TakeDamage
 * and runs DequeBarricade, which cancels the plank in progress or drops the last standing one, and
 * restarts the cooldown. Both routines share BarricadeIndex, isAddingBarricade and _building, so a
 * change to one has to keep the other in step. Initialize must run first, since it fills the
 * cached positions both rely on.
 */
using System.Collections;
using System.Numerics;
using Kestrin.Platform;
using Vorrak;

namespace Kestrin;

/// <summary>
/// Planks across a window or doorway that the player puts up one by one, standing in the zone and looking at the
/// plank target, and that zombies knock off one by one, the newest first. A small HUD panel shows the progress, "Done",
/// "Preparing Barricades!" (with its spinner) while building waits after a hit, and "Under Attack!".
/// </summary>
public sealed class DynamicBarricades : Component, IVolumeEvents, IDamageReceiver
{
    /// <summary>
    /// List order is build order: index 0 goes up first and comes down last. cachePositions and
    /// cacheFX are filled in the same order and read with the same index.
    /// </summary>
    public List<Transform> ChildBarricades = new();
    public float totalContructionLength = 2.0f;
    public int BarricadeLayer = ~0;
    public bool startDisabled = true;
    public Template? AddFx;
    public AudioClip? AddSFX;
    public AudioClip? CompletionSFX;
    public bool allDequed = true;
    /// <summary>
    /// Within this class it is only read and cleared; while it holds a living zombie, no new plank
    /// can be started.
    /// </summary>
    public VorrakZombieStateManager? Zombie;
    public Transform? _cam;
    public List<Vector3> cachePositions = new();
    public List<SceneObject?> cacheFX = new();
    /// <summary>
    /// Seconds for one plank, an equal share of the total: 2 seconds over 4 planks gives 0.5 each.
    /// </summary>
    public float eachBarricadeDuration;
    /// <summary>
    /// True while a plank is going up, and left true once the last one stands, so nothing more
    /// starts until a hit clears it.
    /// </summary>
    public bool isAddingBarricade;
    /// <summary>
    /// Both the number of planks standing and the index of the next one to build: at 2, planks 0
    /// and 1 stand and plank 2 is next.
    /// </summary>
    public int BarricadeIndex;
    /// <summary>
    /// Index of the newest standing plank, which the next hit takes. Building and knocking off both
    /// set it to BarricadeIndex - 1, so it is -1 when the last plank has gone.
    /// </summary>
    public int lastDestroyedBarricade;
    public float cooldown = 10f;
    public float cooldownTimer;
    public AudioSource? _source;
    public CanvasGroup? BarricadesHUD;
    public Slider? BarricadesSlider;
    public Transform? BarricadeRotary;
    public Text? BarricadeText;
    public int SliderAmount;
    public int cacheSliderValue;
    /// <summary>How far the look reaches to the plank target.</summary>
    public float lookDistance = 3f;

    /// <summary>
    /// Non-null only while a plank is half built; DequeBarricade uses it to choose between
    /// cancelling that plank and dropping a standing one.
    /// </summary>
    private TimedRoutine? _building;
    private bool _playerInside;

    /// <summary>Planks in all.</summary>
    public int PlankCount => ChildBarricades.Count;

    /// <summary>Where zombies face to tear at it: the middle of the planks.</summary>
    public Vector3? LookAtPoint => ChildBarricades.Count == 0 ? null : Transform.Position + new Vector3(0f, 1.2f, 0f);

    /// <summary>Progress from the planks standing: 0 to 100.</summary>
    public int Progress => PlankCount == 0 ? 100 : BarricadeIndex >= PlankCount ? 100 : BarricadeIndex * SliderAmount;

    protected override void OnCreate()
    {
        Object.Tag = GameTags.Barricades;
        _source = Object.AddComponent<AudioSource>();
    }

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        _cam = Runtime.FindWithTag(GameTags.MainCamera)?.Transform;
        // Starts full, so the first plank needs no wait; only a hit sets it back to zero.
        cooldownTimer = cooldown;
        int count = PlankCount;
        lastDestroyedBarricade = count - 1;
        var hud = Runtime.Find("BarricadesHUD");
        if (hud != null)
        {
            BarricadesHUD = hud.GetComponent<CanvasGroup>();
            BarricadesSlider = Runtime.Find("BarricadesSlider")?.GetComponent<Slider>();
            BarricadeRotary = Runtime.Find("BarricadeRotary")?.Transform;
            BarricadeText = Runtime.Find("BarricadeText")?.GetComponent<Text>();
            if (BarricadesHUD != null) BarricadesHUD.Alpha = 0f;
            if (BarricadesSlider != null) { BarricadesSlider.MinValue = 0f; BarricadesSlider.MaxValue = 100f; }
        }
        // Whole-number division: 3 planks give 33, so progress runs 0, 33, 66, and Progress then
        // returns 100 for the full count instead of 99.
        SliderAmount = count > 0 ? 100 / count : 0;
        eachBarricadeDuration = count > 0 ? totalContructionLength / count : 0f;
        cachePositions.Clear();
        cacheFX.Clear();
        foreach (var plank in ChildBarricades)
        {
            plank.Owner.SetActive(!startDisabled);
            if (plank.Owner.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
            if (plank.Owner.GetComponent<Collider>() is { } c) c.IsTrigger = true;
            // The built place has to be recorded before the plank is moved to its start pose
            // below, as both routines compute their poses from this value.
            cachePositions.Add(plank.LocalPosition);
            SceneObject? fx = null;
            if (AddFx != null)
            {
                // The effect is a child of its plank, so it moves with it and is hidden with it.
                fx = Runtime.Instantiate(AddFx, plank.Position, plank.Rotation, plank);
                fx.Transform.LocalPosition = Vector3.Zero;
                fx.SetActive(false);
            }
            cacheFX.Add(fx);
            if (!startDisabled)
            {
                if (plank.Owner.GetComponent<Collider>() is { } solid) solid.IsTrigger = false;
            }
            else plank.LocalPosition = StartPose(cachePositions[^1]);
        }
        if (!startDisabled && count > 0)
        {
            // A barricade that starts complete gets the same state as one just finished, including
            // this flag, so building stays blocked until a plank is lost.
            isAddingBarricade = true;
            BarricadeIndex = count;
            lastDestroyedBarricade = count - 1;
            allDequed = false;
            SetText("Done");
            if (BarricadesSlider != null) BarricadesSlider.Value = 100f;
            cacheSliderValue = 100;
        }
        else
        {
            BarricadeIndex = 0;
            allDequed = true;
        }
    }

    /// <summary>A plank's pose before it slides in: its built place pushed out along its local z.</summary>
    public static Vector3 StartPose(Vector3 built) => new(built.X, built.Y, built.Z * 3.5f);

    protected override void OnFrame()
    {
        // Counts up only as far as the cooldown and then rests, so the wait passes whether or not
        // the player is near.
        if (cooldownTimer < cooldown) cooldownTimer += Time.DeltaTime;
        // A zombie that died at the barricade no longer holds it.
        if (Zombie != null && (Zombie.IsDestroyed || Zombie.IsDead)) Zombie = null;
    }

    public void OnVolumeEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        _playerInside = true;
        cacheSliderValue = Progress;
        // Only the values are refreshed here; the panel becomes visible in LookingAtBarricade,
        // once the player faces the target.
        if (BarricadesSlider != null) BarricadesSlider.Value = cacheSliderValue;
        SetText(cacheSliderValue + " %");
        if (BarricadeIndex >= PlankCount && PlankCount > 0)
        {
            if (BarricadesSlider != null) BarricadesSlider.Value = 100f;
            SetText("Done");
        }
    }

    public void OnVolumeExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        _playerInside = false;
        if (BarricadesHUD != null) BarricadesHUD.Alpha = 0f;
    }

    public void OnVolumeStay(Collider other)
    {
        if (IsPlayer(other)) StartContruction();
    }

    private static bool IsPlayer(Collider other) => !other.IsDestroyed && !other.Object.IsDestroyed && other.Object.Tag == GameTags.Player;

    public bool PlayerInside => _playerInside;

    public void StartContruction()
    {
        // The look test comes first because it also shows or hides the panel, which the messages
        // below are written to.
        if (!LookingAtBarricade()) return;
        if (Zombie != null)
        {
            SetText("Under Attack!");
            return;
        }
        if (cooldownTimer < cooldown)
        {
            if (BarricadesHUD != null) BarricadesHUD.Alpha = 1f;
            SetText("Preparing Barricades!");
            Spin();
            return;
        }
        if (!isAddingBarricade && BarricadeIndex < PlankCount) _building = StartRoutine(AddBarricades());
    }

    public bool LookingAtBarricade()
    {
        // The camera is looked up again when the one held is missing, destroyed or inactive, so a
        // switch of main camera is followed.
        if (_cam == null || _cam.Owner.IsDestroyed || !_cam.Owner.ActiveInHierarchy) _cam = Runtime.FindWithTag(GameTags.MainCamera)?.Transform;
        // Triggers are included in the ray, so the look target may itself be a trigger. The hit
        // returned must carry the look-at tag.
        bool looking = _cam != null && Runtime.Physics.Raycast(_cam.Position, _cam.Forward, out var hit, lookDistance, BarricadeLayer, QueryTriggers.Collide)
            && (hit.Object.Tag == GameTags.BarricadesLookAt);
        if (BarricadesHUD != null) BarricadesHUD.Alpha = looking ? 1f : 0f;
        return looking;
    }

    /// <summary>Builds the plank at <see cref="BarricadeIndex"/>: it slides in while the progress rises to the next step.</summary>
    public IEnumerator AddBarricades()
    {
        // The index is fixed for the whole routine, and BarricadeIndex rises only after the plank
        // is in place. Looking away or leaving the zone does not stop the slide; only a hit does.
        int index = BarricadeIndex;
        if (index < 0 || index >= PlankCount) yield break;
        isAddingBarricade = true;
        var plank = ChildBarricades[index];
        if (plank.Owner.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        var from = StartPose(cachePositions[index]);
        var to = cachePositions[index];
        plank.LocalPosition = from;
        plank.Owner.SetActive(true);
        float start = Progress;
        // With 4 planks, plank 1 runs the bar from 25 to 50. The last plank aims at 100 directly,
        // so with 3 planks it runs from 66 to 100.
        float target = index + 1 >= PlankCount ? 100f : (index + 1) * SliderAmount;
        for (float t = 0f; t < eachBarricadeDuration; t += Time.DeltaTime)
        {
            float k = t / eachBarricadeDuration;
            plank.LocalPosition = Vector3.Lerp(from, to, k);
            float value = MathUtil.Lerp(start, target, k);
            if (BarricadesSlider != null) BarricadesSlider.Value = value;
            cacheSliderValue = (int)value;
            SetText(value >= 100f ? "Done" : cacheSliderValue + " %");
            Spin();
            yield return null;
        }
        // The loop ends before k reaches 1, so the exact built place is set here.
        plank.LocalPosition = to;
        allDequed = false;
        if (index < cacheFX.Count && cacheFX[index] is { } fx && !fx.IsDestroyed) fx.SetActive(true);
        if (AddSFX != null && _source != null) { _source.Pitch = 1f + Runtime.Random.NextSingle() * 0.2f; _source.PlayOneShot(AddSFX, 1f); }
        // The plank turns solid only now, at rest, and blocks nothing while it slides in.
        if (plank.Owner.GetComponent<Collider>() is { } c) c.IsTrigger = false;
        BarricadeIndex = index + 1;
        lastDestroyedBarricade = BarricadeIndex - 1;
        cacheSliderValue = Progress;
        if (BarricadesSlider != null) BarricadesSlider.Value = cacheSliderValue;
        // From here the plank counts as standing, so the next hit drops it instead of cancelling
        // it.
        _building = null;
        if (BarricadeIndex < PlankCount)
        {
            isAddingBarricade = false;
            SetText(cacheSliderValue + " %");
        }
        else
        {
            SetText("Done");
            if (BarricadesSlider != null) BarricadesSlider.Value = 100f;
            if (CompletionSFX != null && _source != null) _source.PlayOneShot(CompletionSFX, 1f);
        }
    }

    HitKind IDamageReceiver.Kind => HitKind.Barricade;

    void IDamageReceiver.TakeDamage(in DamageHit hit) => OnDamage();

    /// <summary>A zombie's blow: the plank being built goes back, else the newest standing plank falls.</summary>
    public void OnDamage() => StartRoutine(DequeBarricade());

    public IEnumerator DequeBarricade()
    {
        // Reset before any early exit, so even a hit with no plank standing makes the player wait
        // the full cooldown again.
        cooldownTimer = 0f;
        isAddingBarricade = false;
        if (_building != null)
        {
            // The plank in progress was not standing yet: it goes back, and the count stays as it was.
            StopRoutine(_building);
            _building = null;
            int building = BarricadeIndex;
            if (building >= 0 && building < PlankCount)
            {
                var half = ChildBarricades[building];
                half.LocalPosition = StartPose(cachePositions[building]);
                half.Owner.SetActive(false);
            }
            cacheSliderValue = Progress;
            if (BarricadesSlider != null) BarricadesSlider.Value = cacheSliderValue;
            yield break;
        }
        if (BarricadeIndex <= 0 || PlankCount == 0) yield break;
        int index = Math.Clamp(lastDestroyedBarricade, 0, PlankCount - 1);
        var plank = ChildBarricades[index];
        if (plank.Owner.GetComponent<RigidBody>() is { } body)
        {
            // Physics takes over the plank: it is pushed against its own forward direction, and
            // the collider becomes a trigger so that it no longer blocks the way.
            body.IsKinematic = false;
            body.AddForce(-plank.Forward * 1.2f, ForceMode.Impulse);
        }
        if (plank.Owner.GetComponent<Collider>() is { } c) c.IsTrigger = true;
        if (index < cacheFX.Count && cacheFX[index] is { } fx && !fx.IsDestroyed) fx.SetActive(false);
        // The count drops at once, before the plank has finished falling: with 4 standing, index
        // is 3, the count becomes 3, the next to fall is 2 and Progress reads 75.
        BarricadeIndex = index;
        lastDestroyedBarricade = BarricadeIndex - 1;
        if (BarricadeIndex == 0) allDequed = true;
        cacheSliderValue = Progress;
        if (BarricadesSlider != null) BarricadesSlider.Value = cacheSliderValue;
        // Leaves the plank visible for a moment as it falls; it is then frozen, hidden and put
        // back at its start position, ready to be built again.
        yield return Wait.Seconds(1.5f);
        if (plank.Owner.IsDestroyed) yield break;
        // A plank rebuilt in the meantime stays up.
        if (index < BarricadeIndex) yield break;
        if (plank.Owner.GetComponent<RigidBody>() is { } b) b.IsKinematic = true;
        plank.Owner.SetActive(false);
        plank.LocalPosition = StartPose(cachePositions[index]);
    }

    private void SetText(string text)
    {
        if (BarricadeText != null) BarricadeText.Content = text;
    }

    private void Spin()
    {
        if (BarricadeRotary != null) BarricadeRotary.LocalRotation *= MathUtil.Euler(0f, 0f, 10f);
    }
}
