/*
 * Assembles a running scene in its constructor and then lets a test drive it by keys and frames.
 * Bindings and layers are set up first, then the world, the player and the state manager are
 * added, and ten frames run before the test gets control. Time advances only through the Runtime,
 * normally by Step in slices of FrameTime; RunFor converts seconds to a rounded frame count.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Player;

/// <summary>The smallest world a player can stand in: a floor, optional extra blocks, the player and the state manager.</summary>
public sealed class PlayerFixture
{
    public PlayerFixture(float frameRate = 60f, Action<SceneObject>? addBlocks = null, Vector3? start = null, PreferenceStore? prefs = null, float yaw = 0f)
    {
        FrameTime = 1f / frameRate;
        Runtime = new SceneRuntime(prefs ?? PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        // Subscribed before any object is added, so exceptions reported during setup are collected
        // too.
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();

        var world = new SceneObject("World");
        LevelBuilder.AddBlock(world, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(200, 0.5f, 200), Surface.Concrete));
        addBlocks?.Invoke(world);
        Runtime.Add(world);

        Player = PlayerTemplate.Build("Player"); // no guns: the body, the input and the view alone
        // The floor block is centred at -0.25 and 0.5 thick, so its top is at 0 and the default
        // start hangs just above it.
        Player.Transform.LocalPosition = start ?? new Vector3(0, 0.02f, 0);
        Player.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        Runtime.Add(Player);
        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        Runtime.Add(managers);
        Controller = Player.GetComponent<KestrinFPSController>()!;
        Camera = Player.FindDescendant("MainCamera")!.GetComponent<CameraController>()!;
        Step(10); // settle on the floor
    }

    public SceneRuntime Runtime { get; }
    public SceneObject Player { get; }
    public KestrinFPSController Controller { get; }
    public CameraController Camera { get; }
    public float FrameTime { get; }
    public List<Exception> Exceptions { get; } = new();
    public InputState Input => Runtime.Input;
    public Vector3 Position => Player.Transform.Position;
    public PlayerStates State => Controller.Locomotion.CurrentPlayerState;

    public void Step(int frames = 1) => Runtime.Run(frames, FrameTime);

    /// <summary>Runs frames for a span of real time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>
    /// The key stays down across frames until Release is called.
    /// </summary>
    public void Hold(Key key) => Input.KeyDown(key);
    public void Release(Key key) => Input.KeyUp(key);
}
