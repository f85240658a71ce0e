using System.Numerics;
using Kestrin;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Vorrak;

/// <summary>
/// Hunger: a zombie stays full for a while, then grows hungry, reserves food it sees, walks to it and eats until
/// full again.
/// </summary>
public sealed class ZombieEatingBehaviour : ZombieBehaviour
{
    public string FoodTag = GameTags.Food;
    public Template? EatingPfx;
    public Transform? currentFoodSource;
    public float Hunger = 100f;
    public float currentHunger = 100f;
    public float depletionRate = 3f;
    public float replenishRate = 6f;
    public float bellyFilledDuration = 15f;
    public float _timer;
    public bool isEating;
    public bool canEat;
    public ParticleEmitter? Pfx;
    public bool cacheHeadTrack;
    /// <summary>How near its food a zombie starts to eat.</summary>
    public float eatingReach = 1.3f;

    protected override void OnInitialize()
    {
        var m = _stateManager!;
        currentHunger = Hunger;
        cacheHeadTrack = m.chaseBehaviour.useHeadTrack;
        var head = m.Transform.Find(Kestrin.Content.Humanoid.Head);
        if (EatingPfx != null && head != null)
        {
            var fx = m.Runtime.Instantiate(EatingPfx, head.Position, head.Rotation, head);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
            Pfx = fx.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
            Pfx?.Stop(clear: true);
        }
    }

    /// <summary>The hunger routine: every frame, the full period first, then satiety drains.</summary>
    public System.Collections.IEnumerator DepleteHunger()
    {
        while (true)
        {
            Deplete(_stateManager?.Time.DeltaTime ?? 0f);
            yield return null;
        }
    }

    public void Deplete(float dt)
    {
        if (isEating) return;
        if (_timer < bellyFilledDuration) _timer += dt;
        else
        {
            canEat = true;
            currentHunger -= depletionRate * dt;
            if (currentHunger <= 1f) currentHunger = 0f;
        }
        currentHunger = Math.Clamp(currentHunger, 0f, Hunger);
    }

    /// <summary>The physics step in <see cref="ZombieStates.Eating"/>: eat while hungry, stop when full.</summary>
    public void Eat()
    {
        if (currentHunger < Hunger && canEat)
        {
            StartEatBehaviour();
            if (currentHunger >= Hunger - 1f) ExitEatBehaviour();
        }
        currentHunger = Math.Clamp(currentHunger, 0f, Hunger);
    }

    public void StartEatBehaviour()
    {
        var m = _stateManager;
        if (m == null) return;
        isEating = true;
        currentHunger += replenishRate * m.Time.DeltaTime;
        _animator?.SetBool(ZombieAnimation.Eating, true);
        if (HasAgent) _VorrakAgent!.IsStopped = true;
        if (cacheHeadTrack) m.chaseBehaviour.useHeadTrack = false;
        if (Pfx != null && !Pfx.IsDestroyed && _animator != null && _animator.GetCurrentStateInfo(0).Name == ZombieAnimation.BitingLoop && !Pfx.IsPlaying) Pfx.Play();
    }

    /// <summary>
    /// The meal ends (full, interrupted or dead): the food is free again and the zombie full. A dead zombie only lets
    /// go of its food; its state and agent are left alone.
    /// </summary>
    public void ExitEatBehaviour()
    {
        var m = _stateManager;
        if (m == null) return;
        _animator?.SetBool(ZombieAnimation.Eating, false);
        isEating = false;
        ReleaseFood();
        if (Pfx != null && !Pfx.IsDestroyed) Pfx.Stop();
        if (m.IsDead) return;
        currentHunger = Hunger;
        if (HasAgent) _VorrakAgent!.IsStopped = false;
        canEat = false;
        _timer = 0f;
        m.chaseBehaviour.currentChasingTargetTag = "";
        m.chaseBehaviour.targetPosition = null;
        m.currentZombieState = ZombieStates.Patrolling;
        if (cacheHeadTrack) m.chaseBehaviour.useHeadTrack = true;
        Log.Debug("Belly Full");
    }

    /// <summary>Gives up the reserved food, if any: it is free for other zombies again.</summary>
    public void ReleaseFood()
    {
        var food = currentFoodSource;
        currentFoodSource = null;
        if (food == null || food.Owner.IsDestroyed) return;
        var f = food.Owner.GetComponent<VorrakZombieFood>();
        if (f == null) return;
        f.ToggleFoodAvailability(FoodAvailability.Available);
        if (f._Zombie == _stateManager) f._Zombie = null;
    }
}
