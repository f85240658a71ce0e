using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>The held weapon follows the look input a little and eases back to its rest position.</summary>
public sealed class WeaponSway
{
    /// <summary>Look axes read while the mouse steers the view.</summary>
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";
    /// <summary>Sway strength; a negative amount makes the weapon trail the look instead of leading it.</summary>
    public float moveAmount = 3f;
    /// <summary>Rate of easing towards the swayed position, per second.</summary>
    public float moveSpeed = 2f;
    public float moveX;
    public float moveY;
    /// <summary>Rest local position.</summary>
    public Vector3 defPos;
    public Vector3 newPos;

    /// <summary>Moves the weapon one step of sway and returns its new local position.</summary>
    public Vector3 Sway(Transform weaponTransform)
    {
        var runtime = weaponTransform.Owner.Runtime;
        float dt = runtime?.Time.DeltaTime ?? 0f;
        moveX = 0f;
        moveY = 0f;
        if (runtime != null)
        {
            // The look pad and the mouse both turn the view; the sway follows whichever moves.
            if (TouchCameraInput.Instance is { } pad)
            {
                moveX += dt * pad.InputVector.Y * moveAmount / 10f;
                moveY += dt * pad.InputVector.X * moveAmount / 10f;
            }
            if (runtime.Display.CursorLocked)
            {
                moveX += runtime.Input.GetAxis(MouseX) * moveAmount * dt;
                moveY += runtime.Input.GetAxis(MouseY) * moveAmount * dt;
            }
        }
        newPos = new Vector3(defPos.X + moveX, defPos.Y + moveY, defPos.Z);
        var p = MathUtil.Lerp(weaponTransform.LocalPosition, newPos, dt * moveSpeed);
        weaponTransform.LocalPosition = p;
        return p;
    }
}
