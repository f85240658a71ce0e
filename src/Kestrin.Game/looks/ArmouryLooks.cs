/*
 * Stages the knife, launcher, rocket, throwables and blast as separate small scenes. Reading
 * Scenes only pairs a name and caption with a setup function; the objects are made when that
 * function is called with a LookStage. ModelLook serves the turning models and InHandLook the two
 * held weapons, while ExplosionLook repeats one effect. No state is kept between them.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The knife, the launcher and its rocket, the three throwables and the blast, each alone.</summary>
public static class ArmouryLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("knife", "the combat knife on a crate, turning", s => ModelLook(s, ArmouryTemplates.KnifeMesh, 0.32f, MathUtil.Euler(0f, 0f, 90f)));
            yield return new LookScene("knife-in-hand", "the combat knife held ready", s => InHandLook(s, launcher: false));
            yield return new LookScene("launcher-in-hand", "the rocket launcher on the shoulder", s => InHandLook(s, launcher: true));
            yield return new LookScene("launcher-rocket", "a launcher rocket on a crate, turning", s => ModelLook(s, ArmouryTemplates.RocketMesh, 0.6f, Quaternion.Identity));
            yield return new LookScene("grenade", "a fragmentation grenade on a crate, turning", s => ModelLook(s, ArmouryTemplates.ItemMesh(0), 0.16f, Quaternion.Identity));
            yield return new LookScene("sticky-grenade", "a sticky grenade on a crate, turning", s => ModelLook(s, ArmouryTemplates.ItemMesh(1), 0.2f, Quaternion.Identity));
            yield return new LookScene("sound-attractor", "a sound attractor on a crate, turning", s => ModelLook(s, ArmouryTemplates.ItemMesh(2), 0.18f, Quaternion.Identity));
            yield return new LookScene("explosion", "a grenade's blast, again and again", ExplosionLook);
        }
    }

    /// <summary>A model on a crate in daylight, turning slowly, framed to fill the view across <paramref name="span"/> metres.</summary>
    private static void ModelLook(LookStage s, Mesh mesh, float span, Quaternion lie)
    {
        s.Daylight();
        s.Floor();
        // Kinematic, so physics cannot shift the crate under the model; the template must carry a
        // RigidBody or this throws.
        s.Add(ArmouryTemplates.LooseCrate("Stand", 0.6f), new Vector3(0f, 0.3f, 0f)).GetComponent<RigidBody>()!.IsKinematic = true;
        // The height grows with the span: the knife at 0.32 sits at 0.62 + 0.08 = 0.70, the rocket
        // at 0.6 at 0.77.
        var turn = s.Add(new SceneObject("Turn"), new Vector3(0f, 0.62f + span * 0.25f, 0f));
        turn.AddComponent<Spin>(t => t.degreesPerSecond = 30f);
        // The resting rotation goes on a child, so the spin on the parent cannot overwrite it.
        var model = turn.AddChild("Model");
        model.Transform.LocalRotation = lie;
        model.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(mesh.Name, Color.White, Textures.Metal); });
        var target = turn.Transform.LocalPosition;
        // Offset scales with the span, so small and large models fill the view alike: for 0.32 the
        // camera stands about 0.61 back, for 0.6 about 1.14.
        s.Camera(target + new Vector3(0.35f, 0.28f, -1f) * span * 1.9f, target, fieldOfView: 40f);
    }

    /// <summary>The player with only the knife, or only the launcher, as it comes into the hands.</summary>
    private static void InHandLook(LookStage s, bool launcher)
    {
        s.Daylight();
        s.Floor();
        s.Wall(6f, Surface.Brick, width: 12f);
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        s.Settle(1.6f);
        // No guns are given, and the one flag drives both options, so exactly one of knife and
        // launcher is present.
        s.Add(PlayerTemplate.Build("PlayerDefault", Array.Empty<int>(), withLauncher: launcher, withKnife: !launcher, withThrowables: false));
    }

    private static void ExplosionLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var at = new Vector3(0f, 0.2f, 0f);
        // At 60 frames a second a blast starts every 1.5 seconds and is kept for 2, so neighbours
        // overlap by half a second.
        s.Repeat(ArmouryTemplates.Explosion, at, Quaternion.Identity, everyFrames: 90, keepSeconds: 2f);
        s.Camera(new Vector3(2.5f, 1.8f, -6f), at + new Vector3(0, 0.8f, 0), fieldOfView: 45f);
    }
}
