using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;

namespace Kestrin.Tests.World;

/// <summary>
/// Doors and keys as the player meets them: look at a door and press F; locked ones say so and stay shut until
/// the key is taken; linked ones move together; the one prompt is shared fairly between a door and a key.
/// </summary>
public sealed class DoorTests
{
    /// <summary>The player at the origin facing +Z, a door 1.7 m ahead in a wall along X, the HUD's prompt and crosshair.</summary>
    private sealed class Hall
    {
        public Hall(string kind, bool locked, bool linked, DoorActionType? type = null, Action<SceneObject>? dressPlayer = null, float playerYaw = 0f)
        {
            Arena = new SoldierArena(playerAt: new Vector3(0, 0.05f, 0), playerYaw: playerYaw);
            if (dressPlayer != null) dressPlayer(Arena.Player!);
            var hud = UiKit.Canvas("HUD");
            hud.AddChild("Crosshair").AddComponent<CrosshairProceduralKestrin>();
            var icon = hud.AddChild(InteractionPrompt.IconName);
            icon.AddComponent<CanvasGroup>();
            icon.AddChild(InteractionPrompt.TextName).AddComponent<Text>();
            icon.AddComponent<InteractionPrompt>();
            Arena.Runtime.Add(hud);
            Door = Place("Door", kind, locked, new Vector3(0, 0, 1.7f));
            if (type is { } t) foreach (var d in Door.GetComponentsInChildren<DoorAction>()) { d._DoorActionType = t; d.openYaw = 80f; d.openOffset = new Vector3(1.4f, 0, 0); }
            if (linked)
            {
                Other = Place("OtherDoor", "slide", false, new Vector3(8f, 0, 1.7f), add: false);
                Door.GetComponentsInChildren<DoorAction>()[0].CorrespondingSwitches.Add(Other.GetComponentInChildren<DoorAction>()!);
                Arena.Runtime.Add(Other);
            }
            Arena.Runtime.Add(Door);
            Arena.Step(5);
        }

        public SoldierArena Arena { get; }
        public SceneObject Door { get; }
        public SceneObject? Other { get; }
        /// <summary>The switch the player looks at (of a pair, the leaf the look lands on).</summary>
        public DoorAction Action => Door.GetComponentsInChildren<DoorAction>().FirstOrDefault(d => d.canInteract) ?? Door.GetComponentsInChildren<DoorAction>()[0];
        public DoorAction? OtherAction => Other?.GetComponentInChildren<DoorAction>();
        public InteractionPrompt Prompt => InteractionPrompt.Of(Arena.Runtime)!;
        public CrosshairProceduralKestrin Crosshair => Arena.Runtime.FindComponent<CrosshairProceduralKestrin>()!;

        private SceneObject Place(string name, string kind, bool locked, Vector3 at, bool add = true)
        {
            var s = new PlacementSettings { { "kind", kind } };
            if (locked) s.Add("locked", true);
            var door = WorldTemplates.BuildDoor(name, s);
            door.Transform.LocalPosition = at;
            return door;
        }

        public void Hold(Key key, float seconds, Action? each = null)
        {
            Arena.Runtime.Input.KeyDown(key);
            Arena.Watch(seconds, () => each?.Invoke());
            Arena.Runtime.Input.KeyUp(key);
            Arena.Step(2);
        }

        /// <summary>The moving part's pose: where a door's leaf is and which way it faces.</summary>
        public static (Vector3, Quaternion) Pose(DoorAction d)
        {
            var leaf = d.Transform.GetChild(d.Transform.ChildCount - 1);
            return (leaf.Position, leaf.Rotation);
        }
    }

    private static bool Moved((Vector3 P, Quaternion R) a, (Vector3 P, Quaternion R) b) =>
        Vector3.Distance(a.P, b.P) > 0.2f || MathF.Abs(Quaternion.Dot(a.R, b.R)) < 0.99f;

    public static TheoryData<string, DoorActionType?, bool, bool> Kinds()
    {
        var data = new TheoryData<string, DoorActionType?, bool, bool>();
        foreach (var (kind, type) in new (string, DoorActionType?)[] { ("swing", null), ("slide", null), ("shutter", null), ("slide", DoorActionType.LerpPositionRotation), ("double", null) })
            foreach (bool locked in new[] { false, true })
                foreach (bool linked in new[] { false, true })
                    data.Add(kind, type, locked, linked);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Looking_at_a_door_and_pressing_F_opens_it_or_says_it_is_locked(string kind, DoorActionType? type, bool locked, bool linked)
    {
        var h = new Hall(kind, locked, linked, type);
        var door = h.Action;
        Assert.True(door.canInteract);
        Assert.Equal(locked ? "Locked !!!" : "Open Door", h.Prompt.Showing);
        Assert.True(h.Crosshair.disableCrosshair);
        var closed = Hall.Pose(door);
        var otherClosed = h.OtherAction is { } o0 ? Hall.Pose(o0) : default;

        // Held for three seconds: one press, whatever the move's length.
        var lockedVoices = new HashSet<Voice>();
        h.Hold(Key.F, 3f, () =>
        {
            foreach (var v in h.Arena.Runtime.Audio.Voices)
                if (v.Clip == WorldSounds.Locked) lockedVoices.Add(v);
        });

        if (locked)
        {
            Assert.False(door.isOpen);
            Assert.Single(lockedVoices);
            Assert.False(Moved(closed, Hall.Pose(door)));
            Assert.Equal("Locked !!!", h.Prompt.Showing);
            if (h.OtherAction is { } o) Assert.False(o.isOpen);
            return;
        }
        Assert.Empty(lockedVoices);
        Assert.True(door.isOpen);
        Assert.True(Moved(closed, Hall.Pose(door)));
        // Open, the player looking through the doorway is offered to close it, however little of the leaf still
        // shows (a sliding leaf is nearly all in the wall, a swung one flat beside the opening).
        h.Arena.Step(2);
        Assert.Contains(h.Door.GetComponentsInChildren<DoorAction>(), d => d.canInteract);
        Assert.Equal("Close Door", h.Prompt.Showing);
        // Every switch of a pair opened at once and has finished its own move: none is left waiting.
        foreach (var d in h.Door.GetComponentsInChildren<DoorAction>().Concat(h.OtherAction is { } x ? [x] : []))
        {
            Assert.True(d.isOpen);
            Assert.False(d.inCorutine);
        }
        if (h.OtherAction is { } other)
        {
            Assert.True(Moved(otherClosed, Hall.Pose(other)));
            // The linked switch works on its own: used, it closes both.
            other.CheckDoorStatus();
            h.Arena.RunFor(3f);
            Assert.False(other.isOpen);
            Assert.False(door.isOpen);
            return;
        }
        // F again shuts it, back where it was, and the player looking at it is offered to open it.
        h.Hold(Key.F, 2.5f);
        Assert.False(door.isOpen);
        Assert.False(Moved(closed, Hall.Pose(door)));
        Assert.Equal("Open Door", h.Prompt.Showing);
        Assert.Empty(h.Arena.Exceptions);
    }

    [Fact]
    public void Looking_away_hides_the_prompt_and_F_does_nothing()
    {
        var h = new Hall("swing", false, false, playerYaw: 120f);
        Assert.False(h.Action.canInteract);
        Assert.Equal("", h.Prompt.Showing);
        Assert.False(h.Crosshair.disableCrosshair);
        h.Hold(Key.F, 1f);
        Assert.False(h.Action.isOpen);
    }

    [Fact]
    public void The_look_ray_passes_through_what_the_player_carries()
    {
        // Something solid on the player right in front of the eyes (a held shield, a stock): the ray must see past it.
        var h = new Hall("swing", false, false, dressPlayer: p =>
        {
            var camera = p.GetComponentInChildren<CameraController>()!.Object;
            var shield = camera.AddChild("Shield", new Vector3(0, 0, 0.6f));
            shield.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.05f));
        });
        Assert.True(h.Action.canInteract);
        h.Hold(Key.F, 0.2f);
        Assert.True(h.Action.isOpen);
    }

    [Fact]
    public void A_door_that_needs_a_key_opens_once_the_key_is_taken()
    {
        var h = new Hall("swing", locked: true, linked: false);
        var key = WorldTemplates.BuildKey("Key", ["Door"], autoPickup: false);
        h.Arena.Runtime.Add(key, new Vector3(-0.5f, 0, 0.3f));
        h.Arena.Step(3);
        // A key and a door both in reach: the key's prompt is the newest claim.
        Assert.Equal("Pickup Key", h.Prompt.Showing);
        h.Arena.Runtime.Input.KeyDown(Key.F);
        h.Arena.Step(3);
        h.Arena.Runtime.Input.KeyUp(Key.F);
        h.Arena.Step(2);
        Assert.True(key.IsDestroyed);
        Assert.False(h.Action.needsKey);
        Assert.Equal("Open Door", h.Prompt.Showing);
        h.Hold(Key.F, 2f);
        Assert.True(h.Action.isOpen);
    }

    [Fact]
    public void A_key_leaving_reach_does_not_take_the_doors_prompt_with_it()
    {
        var h = new Hall("swing", false, false);
        var key = WorldTemplates.BuildKey("Key", ["Door"], autoPickup: false);
        h.Arena.Runtime.Add(key, new Vector3(-0.5f, 0, 0.3f));
        h.Arena.Step(3);
        Assert.Equal("Pickup Key", h.Prompt.Showing);
        key.Transform.Position = new Vector3(-10f, 0, 0);
        h.Arena.Step(3);
        Assert.Equal("Open Door", h.Prompt.Showing);
        Assert.True(h.Crosshair.disableCrosshair);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void A_key_is_taken_by_walking_into_it_when_automatic_else_by_pressing_F(bool auto, bool pressF, bool taken)
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0.05f, 0));
        var door = WorldTemplates.BuildDoor("Vault", new PlacementSettings { { "kind", "slide" }, { "locked", true } });
        a.Runtime.Add(door, new Vector3(0, 0, 9f));
        var key = WorldTemplates.BuildKey("Key", ["Vault"], auto);
        a.Runtime.Add(key, new Vector3(0, 0, 3f));
        a.Step(3);
        Assert.False(key.IsDestroyed);
        a.Player!.Transform.Position = new Vector3(0, 0.05f, 2.6f);
        if (pressF) a.Runtime.Input.KeyDown(Key.F);
        a.Step(6);
        a.Runtime.Input.KeyUp(Key.F);
        a.Step(2);
        Assert.Equal(taken, key.IsDestroyed);
        Assert.Equal(!taken, door.GetComponentInChildren<DoorAction>()!.needsKey);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_soldier_walking_into_an_unlocked_door_opens_it_and_never_a_locked_one()
    {
        var a = new SoldierArena(playerAt: new Vector3(15f, 0.05f, 15f));
        var open = WorldTemplates.BuildDoor("Open", new PlacementSettings { { "kind", "swing" } });
        var shut = WorldTemplates.BuildDoor("Shut", new PlacementSettings { { "kind", "swing" }, { "locked", true } });
        a.Runtime.Add(open, new Vector3(-4f, 0, 0));
        a.Runtime.Add(shut, new Vector3(4f, 0, 0));
        a.Step(2);
        a.Spawn(AIType.Enemy, new Vector3(-4f, 0, -1f), 0f);
        a.Spawn(AIType.Enemy, new Vector3(4f, 0, -1f), 0f);
        a.Step(5);
        Assert.True(open.GetComponentInChildren<DoorAction>()!.isOpen);
        Assert.False(shut.GetComponentInChildren<DoorAction>()!.isOpen);
    }
}
