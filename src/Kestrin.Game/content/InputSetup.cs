using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>The game's named axes and buttons on keyboard and mouse.</summary>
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
        b.Button("Cancel", Key.Escape);
        // The sniper mode.
        b.Button("Fire1", Key.MouseLeft);
        b.Button("Fire2", Key.MouseRight);
        b.Button("HoldBreath", Key.LeftShift);
        b.Button("SwitchGun", Key.Q);
        b.Button("ActionPreset", Key.F);
        b.Button("SniperCrouch", Key.LeftControl);
    }
}
