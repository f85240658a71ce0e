using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The minimap: a camera high above the player looking straight down (orthographic), turning with the player's
/// heading, and coloured icons hung over the things the level's rules name, seen only by that camera. Two inputs
/// step its zoom, each step eased over <see cref="ZoomDuration"/> within [<see cref="minZoom"/>, <see cref="maxZoom"/>].
/// One per scene, found through <see cref="Of"/>.
/// </summary>
public sealed class gc_Minimap : Component
{
    /// <summary>The name of the icon objects, by which a dying soldier finds its own.</summary>
    public const string IconName = "MinimapIcon";
    /// <summary>The name of the scene object that carries the minimap's camera.</summary>
    public const string CameraName = "MinimapCamera";

    public Template? minimapIconPrefab;
    public float maxZoom = 20f;
    public float minZoom = 8f;
    public float zoomAmount = 2f;
    public float ZoomDuration = 2f;
    public List<MinimapIcon> MinimapIcons = new();
    public List<SceneObject> AllIcons = new();
    /// <summary>How high above the player the camera hangs.</summary>
    public float cameraHeight = 40f;

    private Transform? mainCamera;
    private Camera? minimapCamera;
    private bool _zoomOutHeld, _zoomInHeld;
    private KestrinFPSController? _player;
    private readonly List<SceneObject> _found = new();

    /// <summary>The scene's minimap, or null when it has none.</summary>
    public static gc_Minimap? Of(SceneRuntime? runtime) => runtime?.Instances.Get<gc_Minimap>();

    public Camera? MinimapCamera => minimapCamera;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        mainCamera = Camera.Main(Runtime)?.Transform;
        minimapCamera = Runtime.Find(CameraName)?.GetComponent<Camera>();
    }

    protected override void OnDestroyed() => Object.Runtime?.Instances.Remove(this);

    protected override void OnStart()
    {
        minimapCamera ??= Runtime.Find(CameraName)?.GetComponent<Camera>();
        AttachMinimapIcon();
    }

    /// <summary>Hangs icons on everything the rules name, rule by rule; an object gets one icon however many rules name it.</summary>
    public void AttachMinimapIcon()
    {
        foreach (var rule in MinimapIcons)
        {
            if (rule.Tag is MinimapIcon.CompanionTag or MinimapIcon.EnemyTag)
            {
                var kind = rule.Tag == MinimapIcon.CompanionTag ? AIType.Companion : AIType.Enemy;
                Runtime.FindAllWithTag(GameTags.ShooterAI, _found);
                foreach (var o in _found)
                {
                    if (o.GetComponent<ShooterAIStateManager>() is not { } soldier || soldier._AIType != kind) continue;
                    var icon = MakeIcon(o);
                    if (icon == null) continue;
                    // The last rule of this kind sets the look.
                    foreach (var r in MinimapIcons)
                        if (r.Tag == rule.Tag) Style(icon, r);
                }
            }
            else
            {
                Runtime.FindAllWithTag(rule.Tag, _found);
                foreach (var o in _found)
                    if (MakeIcon(o) is { } icon) Style(icon, rule);
            }
        }
    }

    /// <summary>Hangs an icon on one object that came later (a zombie of a wave, a dropped pickup), by its tag.</summary>
    public void AttachMinimapIconManually(Transform Tag)
    {
        if (Tag.Owner.IsDestroyed) return;
        foreach (var rule in MinimapIcons)
        {
            if (rule.Tag != Tag.Owner.Tag) continue;
            if (MakeIcon(Tag.Owner) is { } icon) Style(icon, rule);
        }
    }

    /// <summary>Takes one icon off the map (a soldier's death); an icon the map did not make is ignored.</summary>
    public void RemoveMinimapIcon(SceneObject icon)
    {
        int i = AllIcons.IndexOf(icon);
        if (i < 0) return;
        AllIcons.RemoveAt(i);
        Destroy(icon);
    }

    /// <summary>The icon this map hangs on <paramref name="owner"/>, or null when it has none.</summary>
    public SceneObject? IconOf(SceneObject owner)
    {
        foreach (var c in owner.Transform.Children)
            if (c.Owner.Name == IconName && !c.Owner.IsDestroyed && AllIcons.Contains(c.Owner)) return c.Owner;
        return null;
    }

    /// <summary>A new icon two units above <paramref name="owner"/>, facing up; null when it already has one or there is no template.</summary>
    private SceneObject? MakeIcon(SceneObject owner)
    {
        if (minimapIconPrefab == null || owner.IsDestroyed || IconOf(owner) != null) return null;
        AllIcons.RemoveAll(static o => o.IsDestroyed);
        var icon = Instantiate(minimapIconPrefab);
        icon.Name = IconName;
        icon.Transform.SetParent(owner.Transform, keepWorld: false);
        icon.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        icon.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        AllIcons.Add(icon);
        return icon;
    }

    private static void Style(SceneObject icon, MinimapIcon rule)
    {
        icon.Transform.LocalScale = new Vector3(rule.iconScale, rule.iconScale, rule.iconScale);
        foreach (var r in icon.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material == null) continue;
            // The template's material is shared by every icon: each gets its own copy to colour.
            r.Material = r.Material.Clone();
            r.Material.Color = rule.minimapIconColor;
        }
    }

    // The camera follows in the frame update, after the player has turned: following on the physics step would
    // jump between steps and stand still in frames without one.
    protected override void OnAfterFrame()
    {
        if (mainCamera == null || mainCamera.Owner.IsDestroyed || !mainCamera.Owner.ActiveInHierarchy) mainCamera = Camera.Main(Runtime)?.Transform;
        if (minimapCamera.Exists() && mainCamera != null)
        {
            var map = minimapCamera.Transform;
            var eye = mainCamera.Position;
            map.Position = new Vector3(eye.X, eye.Y + cameraHeight, eye.Z);
            map.EulerAngles = new Vector3(map.EulerAngles.X, mainCamera.EulerAngles.Y, 0f);
        }
    }

    protected override void OnFrame()
    {
        // The inputs are held states: a step starts on the press, not again every frame the key is down.
        if (!_player.Exists()) _player = Runtime.FindComponent<KestrinFPSController>();
        var inputs = _player?.Inputs;
        if (inputs == null) return;
        bool outPressed = inputs.zoomOutInput && !_zoomOutHeld;
        bool inPressed = inputs.zoomInInput && !_zoomInHeld;
        _zoomOutHeld = inputs.zoomOutInput;
        _zoomInHeld = inputs.zoomInInput;
        if (outPressed) Zoom(true);
        if (inPressed) Zoom(false);
    }

    /// <summary>One zoom step (out: a wider view); a step under way stops where it is and the new one starts from there.</summary>
    public void Zoom(bool zoomOut)
    {
        StopAllRoutines();
        StartRoutine(ZoomMinimap(zoomOut));
    }

    public IEnumerator ZoomMinimap(bool zoomOut)
    {
        if (!minimapCamera.Exists()) yield break;
        float t = 0f;
        float currentSize = minimapCamera.OrthographicSize;
        float toSize = zoomOut ? currentSize + zoomAmount : currentSize - zoomAmount;
        while (t < ZoomDuration)
        {
            if (!minimapCamera.Exists()) yield break;
            float size = MathUtil.Lerp(currentSize, toSize, MathUtil.Clamp01(t / ZoomDuration));
            minimapCamera.OrthographicSize = Math.Clamp(size, minZoom, maxZoom);
            t += Time.DeltaTime;
            yield return null;
        }
    }
}
