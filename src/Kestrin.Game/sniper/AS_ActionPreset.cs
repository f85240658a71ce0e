/*
 * Records each bullet event on the scene's action camera; derived presets add framing and slow
 * motion, then call these base methods. The camera reads the records to tell which bullet it
 * rides, whether that bullet hit and when it has passed its target.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A behaviour for the action camera, answering the events a bullet raises.</summary>
public class AS_ActionPreset : Component
{
    public AS_ActionCamera? ActionCam;
    public float BaseDistance;

    protected override void OnStart() => Initialize();

    public void Initialize() => ActionCam = Object.Runtime?.FindComponent<AS_ActionCamera>();

    public virtual void Shoot(SceneObject bullet)
    {
        if (ActionCam == null) return;
        ActionCam.BaseDistance = BaseDistance;
        ActionCam.CurrentBullet = bullet;
    }

    public virtual void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point) => Detect(bullet, target);
    public virtual void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point) => Detect(bullet, target);

    private void Detect(AS_Bullet bullet, AS_BulletHiter target)
    {
        if (ActionCam == null) return;
        ActionCam.BaseDistance = BaseDistance;
        ActionCam.Detected = true;
        ActionCam.ObjectLookAtRoot = target.RootObject;
        ActionCam.TargetShouldHit = target.Object;
        // The camera detects a miss from this point: detected at 0 with the target at 10, a bullet
        // at 8 gives a dot product of -1, and at 12 it gives 1, which clears the action.
        ActionCam.PositionFirstDetect = bullet.Transform.Position;
    }

    public virtual void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        ActionCam.BaseDistance = BaseDistance;
        ActionCam.HitTarget = true;
        ActionCam.PositionHit = point;
    }

    public virtual void OnBulletDestroy()
    {
        if (!ActionCam.Exists()) return;
        ActionCam.BaseDistance = BaseDistance;
        // After a hit the action runs out its own time. Otherwise it ends now, and timeSetByASK
        // lets time ease back to 1 even when HaveAnotherTimeSytem is set.
        if (!ActionCam.HitTarget)
        {
            ActionCam.ClearTarget();
            ActionCam.timeScaleTarget = 1f;
            ActionCam.timeSetByASK = true;
        }
    }

    public RayHit PositionOnTerrain(Vector3 position)
    {
        Runtime.Physics.Raycast(position, -Vector3.UnitY, out var hit);
        return hit;
    }

    public Vector3 TerrainFloor(Vector3 position)
    {
        // At height 2, ground at 5 gives 6, while ground at 1 leaves the position unchanged.
        if (Runtime.Physics.Raycast(position + Vector3.UnitY * 100f, -Vector3.UnitY, out var hit) && hit.Point.Y > position.Y)
            return new Vector3(position.X, hit.Point.Y + 1f, position.Z);
        return position;
    }

    public Vector3 GetRandomArea(Vector3 position, float size) =>
        position + new Vector3((Runtime.Random.NextSingle() * 2 - 1) * size, 0f, (Runtime.Random.NextSingle() * 2 - 1) * size);
}
