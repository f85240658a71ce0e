using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The hand that throws: a model on the weapon camera with the item in it and a throw clip. A throw lowers the gun
/// in the hands, plays the clip (the handler lets the item go part-way through), and brings the gun back up once
/// it is fully away and the clip is over.
/// </summary>
public sealed class WeaponThrowable : Component
{
    public string ItemName = "";
    public SceneObject? WeaponObject;
    /// <summary>The item seen in the hand; hidden at the release.</summary>
    public SceneObject? ItemRenderer;
    public ClipPlayer? _Animation;
    public string throwAnimation = "Generic-Throw";
    public float AnimationSpeed = 1.0f;
    /// <summary>Seconds from the throw input to the release of the item.</summary>
    public float AnimationNormalizedTime = 0.5f;
    public bool isThrowing;

    protected override void OnStart()
    {
        _Animation ??= GetComponent<ClipPlayer>();
        int layer = Layers.NameToLayer(GameLayers.Names.Weapon);
        if (ItemRenderer != null && layer >= 0) ThrowableItem.SetLayer(ItemRenderer, layer);
    }

    public void Throw()
    {
        if (isThrowing) return;
        StartRoutine(ThrowRoutine());
    }

    public IEnumerator ThrowRoutine()
    {
        ItemRenderer?.SetActive(true);
        var ammo = gc_AmmoManager.Instance;
        var handler = GetComponentInParent<WeaponHandler>(includeInactive: true);
        var current = ammo?._currentWeapon;
        if (current != null && current.Owner.IsDestroyed) current = null;
        int id = handler != null && current != null ? handler.GetWeaponID(current) : -1;
        TimedRoutine? lowering = id >= 0 ? handler!.UnequipCurrentWeapon(id) : null;
        isThrowing = true;
        if (ammo != null) ammo.isThrowing = true;
        float length = 0f;
        if (_Animation != null && _Animation.HasClip(throwAnimation))
        {
            _Animation[throwAnimation].Speed = AnimationSpeed;
            _Animation.Play(throwAnimation);
            length = _Animation.Length(throwAnimation);
        }
        yield return Wait.Seconds(length);
        // The gun comes back only once it is fully away (or its swing was stopped): a quick throw must not bring it
        // up while it is still going down, which would leave the hands empty.
        while (lowering is { IsRunning: true }) yield return null;
        isThrowing = false;
        if (ammo != null) ammo.isThrowing = false;
        bool alive = handler?.Controller is not { IsDead: true } && handler is { IsActiveAndEnabled: true };
        if (id >= 0 && alive) handler!.EquipCurrentWeapon(id);
        Object.SetActive(false);
    }

    // Switched off mid-throw (the player died), the throw is over: nothing else may stay blocked by it.
    protected override void OnDisable()
    {
        if (!isThrowing) return;
        isThrowing = false;
        if (gc_AmmoManager.Instance is { } ammo) ammo.isThrowing = false;
    }
}
