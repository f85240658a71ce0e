using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Animation;

/// <summary>A small skeleton in a headless runtime: Hips, Spine, Chest, Head and a left arm, with exceptions collected.</summary>
internal sealed class AnimationRig
{
    public const float Frame = 1f / 60f;

    public AnimationRig()
    {
        Runtime = new SceneRuntime();
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        var root = new SceneObject("Figure");
        var hips = root.AddChild("Hips", new Vector3(0, 1f, 0));
        var spine = hips.AddChild("Spine", new Vector3(0, 0.2f, 0));
        var chest = spine.AddChild("Chest", new Vector3(0, 0.2f, 0));
        chest.AddChild("Head", new Vector3(0, 0.3f, 0));
        var upper = chest.AddChild("LeftUpperArm", new Vector3(-0.2f, 0.2f, 0));
        var lower = upper.AddChild("LeftLowerArm", new Vector3(0, -0.3f, 0));
        lower.AddChild("LeftHand", new Vector3(0, -0.3f, 0));
        Root = Runtime.Add(root);
    }

    public SceneRuntime Runtime { get; }
    public SceneObject Root { get; }
    public List<Exception> Exceptions { get; } = new();

    public Transform Bone(string path) => Root.Transform.Find(path) ?? throw new InvalidOperationException($"No bone '{path}'.");
    public Transform Hips => Bone("Hips");
    public Transform Spine => Bone("Hips/Spine");

    public void Step(int frames = 1) => Runtime.Run(frames, Frame);
    public void StepSeconds(float seconds) => Runtime.RunFor(seconds, Frame);

    /// <summary>A clip holding one bone property at a constant value.</summary>
    public static AnimationClip Hold(string name, string path, ClipProperty property, float value, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        new AnimationClip(name, length, wrap).SetCurve(path, property, Curve.Flat((0f, value), (length, value)));

    /// <summary>A clip moving one bone property in a straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimationClip Ramp(string name, string path, ClipProperty property, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Once) =>
        new AnimationClip(name, length, wrap).SetCurve(path, property, Curve.Linear(0f, from, length, to));
}
