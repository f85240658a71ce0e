using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A small health bar floating in the world above its owner, always turned to the view camera: a dark back and a
/// coloured fill that shrinks from the right. The owner asks it to ease to the new health after each hit
/// (<see cref="StartLerp"/>); once the owner's health is gone the bar goes too.
/// </summary>
public sealed class Healthbar : Component
{
    public float lerpDuration = 0.2f;
    public float width = 0.7f;
    public float height = 0.07f;
    public Color backColor = new(0.05f, 0.05f, 0.05f, 0.85f);
    public Color fullColor = new(0.2f, 0.85f, 0.25f);
    public Color emptyColor = new(0.9f, 0.15f, 0.1f);
    /// <summary>The turret whose health it shows, found among its parents at start (before a soldier).</summary>
    public TurretHealth? _th_health;
    /// <summary>The soldier whose health it shows, found among its parents at start.</summary>
    public ShooterAIStateManager? _sAI_health;
    /// <summary>The destructible prop whose health it shows, found among its parents at start.</summary>
    public DestructibleProps? _dp_health;
    /// <summary>The zombie whose health it shows, when it rides on a zombie instead.</summary>
    public Vorrak.VorrakZombieStateManager? _zombie;
    public SceneObject? mainCamera;
    /// <summary>The health the bar is full at, and the value it shows now.</summary>
    public float maxValue = 100f;
    public float value = 100f;
    /// <summary>Closer to the camera than this the bar hides: a friend at your shoulder should not wear a banner across the view.</summary>
    public float hideWithin = 2.5f;
    /// <summary>Hidden until the owner is first hit (a prop's bar: an untouched crate wears none).</summary>
    public bool hiddenUntilHit;

    private bool _hit;

    private Transform? _fill;
    private readonly List<MeshRenderer> _renderers = new(2);
    private Material? _fillMaterial;
    private TimedRoutine? _lerp;

    protected override void OnCreate()
    {
        var back = BuildQuad("Back", backColor, 0f);
        _ = back;
        var fill = BuildQuad("Fill", fullColor, 0.004f);
        _fill = fill.Transform;
        _fillMaterial = fill.GetComponent<MeshRenderer>()!.Material;
    }

    protected override void OnStart()
    {
        if (GetComponentInParent<Turret>() is { } turret)
        {
            _th_health = turret._turretHealth;
            _th_health.healthBar = this;
            maxValue = MathF.Max(1f, _th_health.Health);
            value = _th_health.Health;
        }
        _dp_health = _th_health == null ? GetComponentInParent<DestructibleProps>() : null;
        if (_dp_health != null)
        {
            _dp_health.healthBar = this;
            maxValue = MathF.Max(1f, _dp_health.Health);
            value = _dp_health.Health;
        }
        if (_th_health == null && _dp_health == null) _sAI_health = GetComponentInParent<ShooterAIStateManager>();
        if (_sAI_health != null)
        {
            _sAI_health.Health.healthBar = this;
            maxValue = MathF.Max(1f, _sAI_health.Health.Health);
            value = _sAI_health.Health.Health;
        }
        else if ((_zombie = GetComponentInParent<Vorrak.VorrakZombieStateManager>()) != null)
        {
            _zombie.ZombieHealthStats.healthBar = this;
            maxValue = MathF.Max(1f, _zombie.ZombieHealthStats.Health);
            value = _zombie.ZombieHealthStats.CurrentHealth;
        }
        mainCamera = Runtime.FindWithTag(GameTags.MainCamera);
        Apply();
    }

    protected override void OnAfterFrame()
    {
        if (!mainCamera.Exists() || !mainCamera.ActiveInHierarchy) mainCamera = Runtime.FindWithTag(GameTags.MainCamera);
        if (mainCamera == null) return;
        // The bar's front (+Z) faces the camera, upright.
        var to = mainCamera.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        bool shown = to.LengthSquared() >= hideWithin * hideWithin && (!hiddenUntilHit || _hit);
        foreach (var r in _renderers)
            if (r.Enabled != shown) r.Enabled = shown;
    }

    /// <summary>Eases the bar to the owner's current health.</summary>
    public void StartLerp()
    {
        _hit = true;
        if (_lerp != null) StopRoutine(_lerp);
        if (Object.ActiveInHierarchy) _lerp = StartRoutine(LerpValue(null));
    }

    /// <summary>The owner died without its health reaching zero (an instant kill): the bar empties and goes.</summary>
    public void OwnerDied()
    {
        if (_lerp != null) StopRoutine(_lerp);
        if (Object.ActiveInHierarchy) _lerp = StartRoutine(LerpValue(0f));
    }

    private float OwnerHealth => _th_health != null ? _th_health.Health : _dp_health.Exists() ? _dp_health.Health : _sAI_health.Exists() ? _sAI_health.Health.Health : _zombie.Exists() ? MathF.Max(0f, _zombie.ZombieHealthStats.CurrentHealth) : value;

    /// <summary>Eases towards <paramref name="fixedTarget"/>, or (null) towards the owner's health as it is each frame.</summary>
    private IEnumerator LerpValue(float? fixedTarget)
    {
        float target = fixedTarget ?? OwnerHealth;
        for (float t = 0f; t < lerpDuration; t += Time.DeltaTime)
        {
            target = fixedTarget ?? OwnerHealth;
            value = MathUtil.Lerp(value, target, t / lerpDuration);
            Apply();
            yield return null;
        }
        value = target;
        Apply();
        if (value <= 0f) Destroy(Object);
    }

    private void Apply()
    {
        float f = MathUtil.Clamp01(value / MathF.Max(1f, maxValue));
        if (_fill != null)
        {
            _fill.LocalScale = new Vector3(MathF.Max(f, 1e-4f), 1f, 1f);
            // Anchored at the left edge (the bar's -X, seen from the front).
            _fill.LocalPosition = new Vector3(-width * 0.5f * (1f - f), 0f, 0.004f);
        }
        if (_fillMaterial != null) _fillMaterial.Color = Color.Lerp(emptyColor, fullColor, f);
    }

    private SceneObject BuildQuad(string name, Color color, float forward)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var a = new Vector3(-w, -h, 0f);
        var b = new Vector3(-w, h, 0f);
        var c = new Vector3(w, h, 0f);
        var d = new Vector3(w, -h, 0f);
        // Both faces, so the bar shows whichever way the culling runs.
        var mesh = new MeshBuilder().Quad(a, b, c, d).Quad(d, c, b, a).Build("HealthBar" + name);
        var o = new SceneObject(name);
        _renderers.Add(o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("HealthBar" + name, color) { Unlit = true, Transparent = color.A < 1f };
            r.CastShadows = false;
        }));
        o.Transform.SetParent(Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, forward);
        return o;
    }
}
