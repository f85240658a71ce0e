using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The game's named axes and buttons on keyboard and mouse, and on the gamepad beside them: the left stick moves,
/// the right stick looks ("Look X", "Look Y"), the right trigger fires and the left one aims, A jumps, B crouches,
/// X reloads, Y and the D-pad's left and right change weapon, the right bumper throws and the left one picks the next
/// throwable, the D-pad's up uses, Back opens and closes the inventory and Start pauses.
/// </summary>
public static class InputSetup
{
    public static void Bind(InputBindings b)
    {
        b.Clear();
        b.Axis("Horizontal", Key.D, Key.A).Axis("Horizontal", Key.Right, Key.Left);
        b.Axis("Vertical", Key.W, Key.S).Axis("Vertical", Key.Up, Key.Down);
        b.Axis("Mouse X", MouseAxis.X, 0.1f);
        b.Axis("Mouse Y", MouseAxis.Y, 0.1f);
        b.Axis("Mouse ScrollWheel", MouseAxis.ScrollWheel, 0.1f);
        b.Axis("Horizontal", PadAxis.LeftX).Axis("Vertical", PadAxis.LeftY);
        b.Axis("Look X", PadAxis.RightX).Axis("Look Y", PadAxis.RightY);
        b.Button("Jump", Key.Space);
        b.Button("Run", Key.LeftShift);
        b.Button("Crouch", Key.C);
        b.Button("Fire", Key.MouseLeft);
        b.Button("Ironsight", Key.MouseRight);
        b.Button("Reload", Key.R);
        b.Button("NextWeapon", Key.E);
        b.Button("PreviousWeapon", Key.Q);
        b.Button("Inventory", Key.Tab);
        b.Button("Interaction", Key.F);
        b.Button("Pause", Key.Escape, Key.P);
        b.Button("ThrowItem", Key.G);
        b.Button("NextThrowable", Key.T);
        b.Button("Cancel", Key.Escape);
        // The sniper mode.
        b.Button("Fire1", Key.MouseLeft);
        b.Button("Fire2", Key.MouseRight);
        b.Button("HoldBreath", Key.LeftShift);
        b.Button("SwitchGun", Key.Q);
        b.Button("ActionPreset", Key.F);
        b.Button("SniperCrouch", Key.LeftControl);

        // The gamepad.
        b.Button("Jump", PadButton.A);
        b.Button("Crouch", PadButton.B);
        b.Button("Run", PadButton.LeftStick);
        b.Button("Fire", PadButton.RightTrigger);
        b.Button("Ironsight", PadButton.LeftTrigger);
        b.Button("Reload", PadButton.X);
        b.Button("NextWeapon", PadButton.Y, PadButton.DpadRight);
        b.Button("PreviousWeapon", PadButton.DpadLeft);
        b.Button("ThrowItem", PadButton.RightBumper);
        b.Button("NextThrowable", PadButton.LeftBumper);
        b.Button("Interaction", PadButton.DpadUp);
        b.Button("InventoryToggle", PadButton.Back);
        b.Button("Pause", PadButton.Start);
        b.Button("Fire1", PadButton.RightTrigger);
        b.Button("ZoomStep", PadButton.LeftTrigger);
        b.Button("ScopeIn", PadButton.RightBumper);
        b.Button("ScopeOut", PadButton.LeftBumper);
        b.Button("HoldBreath", PadButton.LeftStick);
        b.Button("SwitchGun", PadButton.Y);
        b.Button("ActionPreset", PadButton.DpadUp);
        b.Button("SniperCrouch", PadButton.B);
    }
}
