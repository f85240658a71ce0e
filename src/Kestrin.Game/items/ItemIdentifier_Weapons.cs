using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A slot of the weapons tab: the weapon's icon, name, number key and ammunition. Choosing the weapon in hand
/// puts it away (and again draws it); choosing another switches to it. The slot rests, dimmed, while a reload,
/// a swing or a throw runs.
/// </summary>
public sealed class ItemIdentifier_Weapons : Component
{
    public int Weapon_ID;
    public string WeaponName = "";
    public Image? Icon;
    public Text? nameText;
    public Text? ammoText;
    public Text? keyText;
    /// <summary>Shown while this slot's weapon is the one in hand.</summary>
    public SceneObject? inHandMark;
    public WeaponHandler? _WeaponHandler;
    public Inventory? _Inventory;

    public const float RestingAlpha = 0.2f;

    private Button? _button;
    private CanvasGroup? _group;

    /// <summary>Whether this weapon was put away through its slot (kept by the inventory, so a rebuilt row keeps it).</summary>
    public bool _isHolestered
    {
        get => _Inventory?.IsHolstered(WeaponObject) ?? false;
        set => _Inventory?.SetHolstered(WeaponObject, value);
    }

    private Transform? WeaponObject => _WeaponHandler is { } h && Weapon_ID >= 0 && Weapon_ID < h.Weapons.Count ? h.Weapons[Weapon_ID].WeaponObject : null;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>();
        _button?.OnClick(OnItemSelect);
    }

    protected override void OnStart()
    {
        _WeaponHandler ??= Runtime.FindComponent<WeaponHandler>();
        _Inventory ??= Runtime.Instances.Get<Inventory>();
    }

    public void SetUI(TextureData? UIIcon)
    {
        if (Icon != null) Icon.Picture = UIIcon;
        if (nameText != null) nameText.Content = WeaponName;
        if (keyText != null) keyText.Content = Weapon_ID < 9 ? (Weapon_ID + 1).ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>No reload, swing or throw runs: the slot answers.</summary>
    public bool CanSelect => Runtime.Instances.Get<gc_AmmoManager>() is not { } a || !(a.isReloading || a.isEquipping || a.isThrowing);

    protected override void OnFrame()
    {
        bool free = CanSelect;
        if (_button != null) _button.Interactable = free;
        if (_group != null) _group.Alpha = free ? 1f : RestingAlpha;
        var weapon = WeaponObject;
        bool inHand = weapon != null && Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon == weapon;
        inHandMark?.SetActive(inHand && !_isHolestered);
        if (ammoText != null)
        {
            var shooter = weapon?.Owner.GetComponent<WeaponShooter>();
            ammoText.Content = shooter == null ? "" : _isHolestered && inHand ? "AWAY"
                : $"{shooter.shooterProperties.currentAmmo} / {shooter.shooterProperties.totalAmmo}";
        }
    }

    /// <summary>The identity of the weapon in hand: its firearm's or melee weapon's number; -1 when there is none.</summary>
    public static int CurrentWeaponId(WeaponHandler? handler)
    {
        var current = handler?.Object.Runtime?.Instances.Get<gc_AmmoManager>()?._currentWeapon;
        if (handler == null || current == null || current.Owner.IsDestroyed) return -1;
        for (int i = 0; i < handler.Weapons.Count; i++)
            if (handler.Weapons[i].WeaponObject == current) return i;
        return -1;
    }

    public void OnItemSelect()
    {
        var handler = _WeaponHandler;
        if (handler == null || !CanSelect) return;
        if (Weapon_ID < 0 || Weapon_ID >= handler.Weapons.Count) return;
        int id = CurrentWeaponId(handler);
        if (_isHolestered && id == Weapon_ID)
        {
            handler.EquipCurrentWeapon(id);
            _isHolestered = false;
        }
        else if (id == Weapon_ID)
        {
            handler.UnequipCurrentWeapon(id);
            _isHolestered = true;
            if (Runtime.Instances.Get<gc_AmmoManager>()?.WeaponHUD is { } hud) hud.Alpha = 0f;
        }
        else if (id < 0 || (_Inventory?.IsHolstered(handler.Weapons[id].WeaponObject) ?? false))
        {
            // Nothing in hand (or it is put away): this weapon is simply drawn.
            if (id >= 0) _Inventory?.SetHolstered(handler.Weapons[id].WeaponObject, false);
            handler.EquipCurrentWeapon(Weapon_ID);
        }
        else if (handler.Weapons.Count > 1) handler.EquipWeapon(id, Weapon_ID);
        else handler.StartRoutine(handler.StartSequence());
    }
}
