using System.Numerics;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>What a look scene is set on: a floor, daylight, a camera aimed at the piece, and replays for effects that pass in a moment.</summary>
public sealed class LookStage
{
    public LookStage(SceneBuild build)
    {
        Build = build;
        GameLayers.Define();
    }

    public SceneBuild Build { get; }
    public SceneRuntime Runtime => Build.Runtime;

    public SceneObject Add(SceneObject piece, Vector3 position = default, float yaw = 0f)
    {
        Build.Add(piece);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        return piece;
    }

    /// <summary>The first level's daylight, sky and fog.</summary>
    public SceneObject Daylight() => Build.Add(LevelBuilder.Lighting(Runtime, Yard.Layout().Mood));

    /// <summary>A square of concrete with its top at height 0, <paramref name="size"/> metres across.</summary>
    public SceneObject Floor(float size = 24f) =>
        LevelBuilder.AddBlock(Build.Add("LookFloor"), new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(size, 0.5f, size), Surface.Concrete));

    /// <summary>A wall facing -Z (towards a camera in front of it), its face at depth <paramref name="z"/>.</summary>
    public SceneObject Wall(float z, Surface surface = Surface.Concrete, float width = 8f, float height = 4f) =>
        LevelBuilder.AddBlock(Build.Add("LookWall"), new Block("Wall", new Vector3(0, height / 2f, z + 0.25f), new Vector3(width, height, 0.5f), surface));

    /// <summary>The main camera at <paramref name="eye"/>, looking at <paramref name="target"/>.</summary>
    public Camera Camera(Vector3 eye, Vector3 target, float fieldOfView = 45f)
    {
        var o = Build.Add("LookCamera");
        o.Tag = "MainCamera";
        o.Transform.LocalPosition = eye;
        o.Transform.LocalRotation = MathUtil.LookRotation(target - eye);
        return o.AddComponent<Camera>(c => { c.FieldOfView = fieldOfView; c.NearClip = 0.02f; c.FarClip = 200f; c.Clear = CameraClear.Sky; });
    }

    /// <summary>
    /// Runs the scene's clock <paramref name="speed"/> times faster until <paramref name="seconds"/> of game time have
    /// passed, so what takes a moment at the start (a gun swinging into the hands) has settled by the first frames.
    /// </summary>
    public void Settle(float seconds, float speed = 8f) =>
        Build.Add("LookSettle").AddComponent<LookSettle>(l => { l.seconds = seconds; l.speed = speed; });

    /// <summary>Makes <paramref name="effect"/> again every <paramref name="everyFrames"/> frames at a place and facing, each copy kept <paramref name="keepSeconds"/>.</summary>
    public SceneObject Repeat(Template effect, Vector3 position, Quaternion rotation, int everyFrames, float keepSeconds = 1.5f)
    {
        var o = Build.Add("Repeat_" + effect.Name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<LookRepeat>(r => { r.effect = effect; r.everyFrames = everyFrames; r.keepSeconds = keepSeconds; });
        return o;
    }
}

/// <summary>Makes an effect again and again where it stands, so an effect of a moment can be looked at.</summary>
public sealed class LookRepeat : Component
{
    public Template? effect;
    public int everyFrames = 30;
    public float keepSeconds = 1.5f;
    private int _frames;

    protected override void OnFrame()
    {
        if (effect == null || _frames++ % Math.Max(1, everyFrames) != 0) return;
        var copy = Runtime.Instantiate(effect, Transform.Position, Transform.Rotation);
        // Effects that wait to be fired (a muzzle flash) are fired as their weapon would.
        foreach (var e in copy.GetComponentsInChildren<ParticleEmitter>())
            if (!e.PlayOnCreate) e.Play();
        Destroy(copy, keepSeconds);
    }
}

/// <summary>Hurries the clock through the first moments of a look scene (see <see cref="LookStage.Settle"/>).</summary>
public sealed class LookSettle : Component
{
    /// <summary>The most game time one frame may take while hurrying, so nothing sees a jump (a fall timer, a capped physics step count).</summary>
    public const float MaxFrameStep = 1f / 15f;

    public float seconds = 1.5f;
    public float speed = 8f;
    private float _passed;

    // The first frame often runs long (the window opening); the hurry starts after it, from the last frame's length.
    protected override void OnFrame()
    {
        _passed += Time.DeltaTime;
        if (_passed >= seconds)
        {
            Time.TimeScale = 1f;
            Enabled = false;
            return;
        }
        float real = Time.UnscaledDeltaTime;
        Time.TimeScale = real > 0f ? Math.Clamp(MaxFrameStep / real, 1f, speed) : 1f;
    }
}

/// <summary>Destroys a turret in the look's first moments, so its wreck can be looked at.</summary>
public sealed class LookWreck : Component
{
    public Turret? turret;

    protected override void OnFrame()
    {
        if (!turret.Exists() || Time.Time < 0.3) return;
        turret!._turretHealth.onDamage(turret._turretHealth.Health, null);
        turret = null;
    }
}
