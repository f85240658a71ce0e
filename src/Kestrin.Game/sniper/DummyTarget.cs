/*
 * Remembers the target's starting pose, watches for its rotation to leave that pose, and puts it
 * back after a wait. The hited flag switches OnFrame between watching and waiting.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A practice target that stands itself back up a while after being knocked over.</summary>
public sealed class DummyTarget : Component
{
    public SceneObject? Target;
    public Vector3 positionTemp;
    public Quaternion rotationTemp = Quaternion.Identity;
    public float timeTemp;
    public bool hited;

    protected override void OnStart()
    {
        if (Target != null)
        {
            positionTemp = Target.Transform.Position;
            rotationTemp = Target.Transform.Rotation;
        }
        timeTemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (!Target.Exists()) return;
        float now = (float)Time.Time;
        var t = Target.Transform;
        if (!hited)
        {
            // Only rotation counts as a knock; a target that merely slides is not reset.
            if (MathUtil.Angle(t.Rotation, rotationTemp) > 0.01f)
            {
                hited = true;
                // Starts the wait of 5 * TimeScale, so a scale of 0.2 shortens it to 1.
                timeTemp = now;
            }
        }
        else if (now > timeTemp + 5f * Time.TimeScale)
        {
            t.SetPositionAndRotation(positionTemp, rotationTemp);
            var body = Target.GetComponent<RigidBody>();
            // Clears leftover motion, which would otherwise topple the restored target again.
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            hited = false;
        }
    }
}
