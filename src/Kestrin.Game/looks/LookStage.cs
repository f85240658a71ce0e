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

    /// <summary>
    /// Makes <paramref name="effect"/> again every <paramref name="everyFrames"/> frames at a place and facing, each copy kept
    /// <paramref name="keepSeconds"/> and riding on <paramref name="on"/> if given (as a bullet's impact rides on what it struck).
    /// </summary>
    public SceneObject Repeat(Template effect, Vector3 position, Quaternion rotation, int everyFrames, float keepSeconds = 1.5f, SceneObject? on = null)
    {
        var o = Build.Add("Repeat_" + effect.Name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<LookRepeat>(r => { r.effect = effect; r.everyFrames = everyFrames; r.keepSeconds = keepSeconds; r.parent = on?.Transform; });
        return o;
    }
}
