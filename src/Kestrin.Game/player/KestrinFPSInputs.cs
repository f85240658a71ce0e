using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The player's input record: plain flags and values that the rest of the game polls. Keyboard and mouse, the
/// gamepad (through the named bindings), the on-screen controls and a touch screen all feed it at once: a flag is
/// on while any source holds it, and the movement vector adds the joystick to the keys (never longer than 1).
/// </summary>
public sealed class KestrinFPSInputs
{
    public string Horizontal = "Horizontal";
    public string Vertical = "Vertical";
    public string mouseScrollWheel = "Mouse ScrollWheel";
    public float horizontal;
    public float vertical;
    public Vector2 inputVector;
    public bool runInput;

    public string jumpButton = "";
    public Key jumpKey = Key.None;
    public bool jumpInput;

    public string crouchButton = "";
    public Key crouchKey = Key.None;
    public bool crouchInput;

    public string runButton = "";
    public Key runKey = Key.None;

    public Key shootKey = Key.MouseLeft;
    public string shootButton = "";
    public bool shootInput;

    public string ironSightButton = "Ironsight";
    public Key ironSightInputKey = Key.MouseRight;
    public bool ironsightInput;

    public string ReloadButton = "Reload";
    public Key ReloadKey = Key.None;
    public bool reloadInput;

    public string NextWeaponButton = "NextWeapon";
    public Key NextWeaponKey = Key.None;
    public bool nextWeaponInput;

    public string PreviousWeaponButton = "PreviousWeapon";
    public Key PreviousWeaponKey = Key.None;
    public bool previousWeaponInput;

    public Key InventoryKey = Key.None;
    public string InventoryButton = "Inventory";
    /// <summary>
    /// Opens the inventory with one press and closes it with the next: the gamepad's, on which a button cannot be
    /// held while the D-pad works the slots.
    /// </summary>
    public string InventoryToggleButton = "InventoryToggle";
    public bool inventoryInput;

    public Key InteractionKey = Key.None;
    public string InteractionButton = "Interaction";
    public bool interactionInput;

    public Key PauseKey = Key.None;
    public string PauseButton = "Pause";
    public bool pauseInput;

    public Key ThrowItemKey = Key.None;
    public string ThrowItemButton = "ThrowItem";
    public bool throwItemInput;

    public Key ZoomOutKey = Key.KeypadMinus;
    public string ZoomOutButton = "";
    public bool zoomOutInput;

    public Key ZoomInKey = Key.KeypadPlus;
    public string ZoomInButton = "";
    public bool zoomInInput;

    /// <summary>Set by any on-screen control at start; the look then also reads the look pad.</summary>
    public bool usingMobileInputs;
    public CameraController? camController;

    /// <summary>What the on-screen buttons hold, by <see cref="ButtonType"/>: held for hold buttons, on for toggles.</summary>
    private readonly bool[] _touch = new bool[Enum.GetValues<ButtonType>().Length];

    /// <summary>True while the mouse pointer is over an on-screen control (mouse buttons then work the control, not the gun).</summary>
    public Func<bool>? pointerOnWidget;

    /// <summary>The input state the record reads the keyboard and mouse from; the controller sets it at start.</summary>
    public InputState? source;

    /// <summary>Whether an on-screen button holds (or has toggled on) an action.</summary>
    public bool TouchHeld(ButtonType t) => _touch[(int)t];

    /// <summary>Called by on-screen buttons.</summary>
    public void SetTouch(ButtonType t, bool on)
    {
        _touch[(int)t] = on;
        if (t == ButtonType.Jump) jumpInput = on; // releasing the jump button drops a jump not yet taken
    }

    /// <summary>Called by the player controller first thing every frame.</summary>
    public void HandleInputs()
    {
        var input = source;
        // 1. Movement: the keys plus the joystick, at most length 1.
        horizontal = input?.GetAxis(Horizontal) ?? 0f;
        vertical = input?.GetAxis(Vertical) ?? 0f;
        var move = new Vector2(horizontal, vertical);
        var joystick = JoystickInput.Instance;
        if (joystick != null) move += new Vector2(joystick.InputVector.X, joystick.InputVector.Z);
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        inputVector = move;

        // 2. Jump: a press raises a request that stays until the controller takes it.
        if (!jumpInput && input != null)
            jumpInput = jumpButton.Length > 0 ? input.GetButtonDown(jumpButton) : jumpKey != Key.None && input.GetKeyDown(jumpKey);

        // A click of the run button on the gamepad (the left stick pressed in) runs until the stick comes back.
        if (input != null && runButton.Length > 0 && input.GetButtonDown(runButton) && input.Gamepad.LeftStick != Vector2.Zero) _stickRun = true;
        if (input == null || input.Gamepad.LeftStick.LengthSquared() < 0.09f || (crouchButton.Length > 0 && input.GetButtonDown(crouchButton))) _stickRun = false;
        runInput = Held(runButton, runKey) || TouchHeld(ButtonType.Run) || _stickRun;
        crouchInput = Held(crouchButton, crouchKey) || TouchHeld(ButtonType.Crouch);
        bool onControl = pointerOnWidget?.Invoke() ?? false;
        ironsightInput = (!onControl && Held(ironSightButton, ironSightInputKey)) || TouchHeld(ButtonType.Ironsight);
        shootInput = (!onControl && Held(shootButton, shootKey)) || TouchHeld(ButtonType.Shoot);
        reloadInput = Held(ReloadButton, ReloadKey) || TouchHeld(ButtonType.Reload);

        bool next = Held(NextWeaponButton, NextWeaponKey) || TouchHeld(ButtonType.NextWeapon);
        if (!next && !previousWeaponInput && input != null && NextWeaponButton.Length > 0) next = input.GetAxis(NextWeaponButton) != 0f;
        nextWeaponInput = next;
        bool previous = Held(PreviousWeaponButton, PreviousWeaponKey) || TouchHeld(ButtonType.PreviousWeapon);
        if (!previous && !nextWeaponInput && input != null && PreviousWeaponButton.Length > 0) previous = input.GetAxis(PreviousWeaponButton) != 0f;
        previousWeaponInput = previous;

        if (input != null && InventoryToggleButton.Length > 0 && input.GetButtonDown(InventoryToggleButton)) _inventoryToggled = !_inventoryToggled;
        inventoryInput = Held(InventoryButton, InventoryKey) || TouchHeld(ButtonType.Inventory) || _inventoryToggled;
        camController?.ToggleCursor(inventoryInput ? false : camController.hideCursor);

        interactionInput = Held(InteractionButton, InteractionKey) || TouchHeld(ButtonType.Interaction);
        pauseInput = Held(PauseButton, PauseKey) || TouchHeld(ButtonType.Pause);
        throwItemInput = Held(ThrowItemButton, ThrowItemKey) || TouchHeld(ButtonType.ThrowItem);
        zoomOutInput = Held(ZoomOutButton, ZoomOutKey) || TouchHeld(ButtonType.ZoomOut);
        zoomInInput = Held(ZoomInButton, ZoomInKey) || TouchHeld(ButtonType.ZoomIn);
    }

    /// <summary>Lets go of everything: every flag off, no movement, no pending jump, no on-screen button held.</summary>
    public void Clear()
    {
        Array.Clear(_touch);
        inputVector = Vector2.Zero;
        horizontal = vertical = 0f;
        _stickRun = _inventoryToggled = false;
        jumpInput = runInput = crouchInput = shootInput = ironsightInput = reloadInput = false;
        nextWeaponInput = previousWeaponInput = inventoryInput = interactionInput = pauseInput = false;
        throwItemInput = zoomInInput = zoomOutInput = false;
    }

    private bool _stickRun;
    private bool _inventoryToggled;

    private bool Held(string button, Key key)
    {
        var input = source;
        if (input == null) return false;
        if (button.Length > 0) return input.GetButton(button);
        return key != Key.None && input.GetKey(key);
    }
}
