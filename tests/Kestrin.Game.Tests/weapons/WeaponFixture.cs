using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>
/// A player carrying guns on a floor, with the state and ammunition managers and, if asked, the combat HUD.
/// One frame is one physics step unless told otherwise.
/// </summary>
public sealed class WeaponFixture
{
    public WeaponFixture(int[]? guns = null, Action<SceneObject>? addBlocks = null, PreferenceStore? prefs = null, bool hud = false,
        Action<WeaponShooter, WeaponProceduralKestrin>? tune = null, Action<WeaponClassification>? record = null,
        float frameTime = 0.02f, float physicsStep = 0.02f, float pitch = 0f)
    {
        FrameTime = frameTime;
        Runtime = new SceneRuntime(prefs ?? PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.Time.PhysicsStep = physicsStep;
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();

        var world = new SceneObject("World");
        LevelBuilder.AddBlock(world, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(200, 0.5f, 200), Surface.Concrete));
        addBlocks?.Invoke(world);

        Player = PlayerTemplate.Build("Player", guns ?? new[] { 0 });
        Player.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        Handler = Player.GetComponent<WeaponHandler>()!;
        foreach (var w in Handler.Weapons)
        {
            var o = w.WeaponObject!.Owner;
            tune?.Invoke(o.GetComponent<WeaponShooter>()!, o.GetComponent<WeaponProceduralKestrin>()!);
            record?.Invoke(w);
        }
        Player.FindDescendant("MainCamera")!.Transform.LocalRotation = MathUtil.Euler(pitch, 0, 0);

        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        managers.AddComponent<gc_AmmoManager>();
        var roots = new List<SceneObject> { world, Player, managers };
        if (hud) roots.Add(CombatHud.Build(Runtime));
        Runtime.AddAll(roots);

        Controller = Player.GetComponent<KestrinFPSController>()!;
        View = Player.FindDescendant("MainCamera")!.GetComponent<CameraController>()!;
        MainCamera = View.GetComponent<Camera>()!;
        Ammo = gc_AmmoManager.Instance!;
        State = gc_StateManager.Instance!;
    }

    public SceneRuntime Runtime { get; }
    public SceneObject Player { get; }
    public WeaponHandler Handler { get; }
    public KestrinFPSController Controller { get; }
    public CameraController View { get; }
    public Camera MainCamera { get; }
    public gc_AmmoManager Ammo { get; }
    public gc_StateManager State { get; }
    public float FrameTime { get; }
    public List<Exception> Exceptions { get; } = new();
    public KestrinFPSInputs Inputs => Controller.Inputs;

    public void Step(int frames = 1) => Runtime.Run(frames, FrameTime);
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxSeconds"/>); returns whether it did.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) =>
        Runtime.RunUntil(condition, FrameTime, (int)MathF.Ceiling(maxSeconds / FrameTime));

    public void Hold(ButtonType b) => Inputs.SetTouch(b, true);
    public void Release(ButtonType b) => Inputs.SetTouch(b, false);

    public SceneObject Weapon(int i) => Handler.Weapons[i].WeaponObject!.Owner;
    public WeaponShooter Shooter(int i) => Weapon(i).GetComponent<WeaponShooter>()!;
    public WeaponProceduralKestrin Motion(int i) => Weapon(i).GetComponent<WeaponProceduralKestrin>()!;
    public WeaponShooter? Current => Ammo.CurrentShooter;

    /// <summary>Runs until the first weapon has swung in and settled.</summary>
    public WeaponFixture Ready()
    {
        if (!RunUntil(() => Current != null && Current.IsActiveAndEnabled && !Ammo.isEquipping && Runtime.Time.Time > 0.8)) throw new InvalidOperationException("The first weapon never came up.");
        Step(5);
        return this;
    }

    /// <summary>A solid box in the line of fire, straight ahead of the eye.</summary>
    public static Action<SceneObject> WallAhead(string tag = "Untagged", float distance = 5f) => world =>
    {
        var wall = LevelBuilder.AddBlock(world, new Block("Wall", new Vector3(0, PlayerTemplate.EyeHeight, distance + 0.5f), new Vector3(6, 4, 1), Surface.Concrete));
        wall.Tag = tag;
    };

    /// <summary>Holds the trigger for one frame, so exactly one step sees it.</summary>
    public void FireOnce()
    {
        Hold(ButtonType.Shoot);
        Step(); // the input record takes the press in this frame's update
        Release(ButtonType.Shoot);
        Step(); // the next step fires, then the record lets go
    }
}
