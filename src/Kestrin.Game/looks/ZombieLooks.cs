/*
 * Builds the staged looks of zombies and a barricade that a look stage can show. Scenes pairs a
 * name and description with a callback, so nothing is built until that callback runs with a stage.
 * The zombie looks share Pose, which lights the stage, adds three zombies and gives each a
 * ZombiePose that drives its animator frame by frame.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Vorrak;

namespace Kestrin.Looks;

/// <summary>The zombies and what they meet: the three looks at rest, the run, the swipe, and a built barricade.</summary>
public static class ZombieLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            // The second argument of Pose is the locomotion blend: 0 rests, 1 shuffles, 2 runs.
            yield return new LookScene("zombies", "three zombies, one of each look, hunched at rest", s => Pose(s, 0f, attack: false));
            yield return new LookScene("zombie-run", "three zombies in their lurching run, arms out", s => Pose(s, 2f, attack: false));
            yield return new LookScene("zombie-shuffle", "three zombies in their dragging shuffle", s => Pose(s, 1f, attack: false));
            yield return new LookScene("zombie-attack", "three zombies swiping, again and again", s => Pose(s, 0f, attack: true));
            yield return new LookScene("barricade", "a barricade of planks across a doorway, fully built", BarricadeLook);
        }
    }

    /// <summary>The three zombies with their brains off, the animator held on one blend (or swiping every second).</summary>
    private static void Pose(LookStage s, float blend, bool attack)
    {
        s.Daylight();
        s.Floor();
        for (int i = 0; i < 3; i++)
        {
            // The index picks the look and the place: x is -1.3, 0 and 1.3, yaw 220, 200 and 180,
            // with the middle zombie 0.6 further along z.
            var z = s.Add(ZombieTemplate.Build("Zombie" + i, new ZombieTemplate.Options(Look: i)), new Vector3((i - 1) * 1.3f, 0f, i == 1 ? 0.6f : 0f), yaw: 200f - (i - 1) * 20f);
            z.GetComponent<VorrakZombieStateManager>()!.Enabled = false;
            z.AddComponent<ZombiePose>(p => { p.blend = blend; p.attack = attack; p.phase = i * 0.33f; });
        }
        s.Camera(new Vector3(0.4f, 1.4f, -4.6f), new Vector3(0f, 0.95f, 0f), fieldOfView: 42f);
    }

    private static void BarricadeLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        s.Wall(0.3f, Surface.Brick, width: 1.2f, height: 3f);
        var settings = new PlacementSettings { { "width", 1.6f }, { "planks", 5 } };
        var placement = new Placement(TemplateCatalogue.Barricade, Vector3.Zero, 0f, "Barricade", settings);
        var made = ZombieWorld.Barricade(new PlacementContext(placement, null, new Dictionary<string, IReadOnlyList<Transform>>()));
        made.GetComponent<DynamicBarricades>()!.startDisabled = false;
        s.Add(made, Vector3.Zero, 180f);
        s.Camera(new Vector3(1.2f, 1.5f, -3.6f), new Vector3(0f, 1.1f, 0f), fieldOfView: 45f);
    }
}

/// <summary>Holds a look scene's zombie on one locomotion blend, or sets it swiping every second.</summary>
public sealed class ZombiePose : Component
{
    public float blend;
    public bool attack;
    /// <summary>
    /// Seconds by which this zombie's swipes lag; Pose hands out 0, 0.33 and 0.66 so the three
    /// don't strike together.
    /// </summary>
    public float phase;
    private float _t;

    protected override void OnFrame()
    {
        var a = GetComponent<Animator>();
        if (a == null) return;
        a.SetFloat(ZombieAnimation.Vertical, blend);
        if (!attack) return;
        _t += Time.DeltaTime;
        if (_t < 1.3f + phase) return;
        // Restarting from phase rather than zero keeps the gap at 1.3 seconds: phase 0.33 swipes
        // at about 1.63, then 2.93.
        _t = phase;
        // Set before the trigger so the swipe starts with the right mirroring; of Pose's phases
        // just 0.66 mirrors.
        a.SetBool(ZombieAnimation.AttackMirror, phase > 0.5f);
        a.SetTrigger(ZombieAnimation.Attack);
    }
}
