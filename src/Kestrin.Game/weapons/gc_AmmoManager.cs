using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The level's ammunition manager and ammunition HUD. It holds the current weapon and mirrors its magazine,
/// capacity and reserve, refills the magazine from the reserve (on the reload input, or when the trigger is held
/// on an empty magazine), and carries the three flags that keep switching, firing, reloading and throwing apart.
/// </summary>
public sealed class gc_AmmoManager : Component
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static gc_AmmoManager? Instance => SceneRuntime.Current?.Instances.Get<gc_AmmoManager>();

    public Shoot? currentWeaponShooterProperties;
    public Image? currentWeaponImage;
    public Text? currentWeaponCurrentAmmoText;
    public Text? currentWeaponTotalAmmoText;
    public CanvasGroup? WeaponHUD;
    public Transform? _currentWeapon;
    public int currentWeaponCurrentAmmo;
    public int currentWeaponCapacity;
    public int currentWeaponTotalAmmo;
    /// <summary>A reload motion runs.</summary>
    public bool isReloading;
    /// <summary>A weapon swings in or out.</summary>
    public bool isEquipping;
    /// <summary>A throw runs.</summary>
    public bool isThrowing;

    private WeaponShooter? _currentShooter;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        currentWeaponImage = Runtime.Find("CurrentWeaponImage")?.GetComponent<Image>();
        currentWeaponCurrentAmmoText = Runtime.Find("currentWeaponCurrentAmmoText")?.GetComponent<Text>();
        currentWeaponTotalAmmoText = Runtime.Find("currentWeaponTotalAmmoText")?.GetComponent<Text>();
        WeaponHUD = Runtime.Find("WeaponHUD")?.GetComponent<CanvasGroup>();
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }

    /// <summary>The firearm of the current weapon, if it is one.</summary>
    public WeaponShooter? CurrentShooter => _currentShooter.Exists() ? _currentShooter : null;

    /// <summary>Makes a weapon current: the HUD shows its icon and, for a firearm, its counts.</summary>
    public void Initialize(Transform? currentWeapon, TextureData? UIIcon)
    {
        _currentWeapon = currentWeapon;
        _currentShooter = null;
        if (currentWeaponImage != null) currentWeaponImage.Picture = UIIcon;
        if (WeaponHUD != null) WeaponHUD.Alpha = 1f;
        var kind = currentWeapon?.Owner.GetComponent<WeaponProceduralKestrin>()?.weaponType ?? WeaponType.Shooter;
        if (kind == WeaponType.Melee)
        {
            SetTextAlpha(0f);
            return;
        }
        var shooter = currentWeapon?.Owner.GetComponent<WeaponShooter>();
        if (kind != WeaponType.Shooter || shooter == null) return;
        _currentShooter = shooter;
        var s = shooter.shooterProperties;
        currentWeaponShooterProperties = s;
        // Shots are heard as far as the gun in the hands carries, upgrades included.
        if (Runtime.Instances.Get<gc_StateManager>() is { } state) state.radiusWhileShooting = s.HearRange;
        currentWeaponTotalAmmo = s.totalAmmo;
        currentWeaponCapacity = s.ammoCapacity;
        currentWeaponCurrentAmmo = s.currentAmmo;
        SetAmmoUI();
        SetTextAlpha(1f);
    }

    private void SetTextAlpha(float alpha)
    {
        if (currentWeaponCurrentAmmoText != null) currentWeaponCurrentAmmoText.Color = currentWeaponCurrentAmmoText.Color.WithAlpha(alpha);
        if (currentWeaponTotalAmmoText != null) currentWeaponTotalAmmoText.Color = currentWeaponTotalAmmoText.Color.WithAlpha(alpha);
    }

    public void SetAmmoUI()
    {
        if (currentWeaponCurrentAmmoText != null) currentWeaponCurrentAmmoText.Content = currentWeaponCurrentAmmo.ToString(CultureInfo.InvariantCulture);
        if (currentWeaponTotalAmmoText != null) currentWeaponTotalAmmoText.Content = currentWeaponTotalAmmo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes one cartridge from the magazine (none while the infinite-ammunition powerup runs); returns what is left in it.</summary>
    public int ReduceAmmo()
    {
        if (currentWeaponCurrentAmmo < 1)
        {
            SetAmmoUI();
            return 0;
        }
        if (!PowerupEffects.Of(Object.Runtime).InfiniteAmmo) currentWeaponCurrentAmmo--;
        if (CurrentShooter is { } shooter) shooter.shooterProperties.currentAmmo = currentWeaponCurrentAmmo;
        SetAmmoUI();
        return currentWeaponCurrentAmmo;
    }

    protected override void OnFrame()
    {
        // No reload starts during a swing or a throw; a request still held afterwards is served then.
        if (_currentWeapon == null || _currentWeapon.Owner.IsDestroyed || isEquipping || isThrowing) return;
        if (currentWeaponTotalAmmo == 0) return;
        var shooter = CurrentShooter;
        if (shooter == null) return;
        var inputs = shooter.Inputs ?? Runtime.Instances.Get<KestrinFPSController>()?.Inputs;

        if (inputs is { reloadInput: true } && !isReloading && currentWeaponCurrentAmmo < currentWeaponCapacity)
            ReloadCurrentWeapon();

        var state = Runtime.Instances.Get<gc_StateManager>();
        if (state != null && state.currentWeaponState == WeaponState.Firing && currentWeaponCurrentAmmo == 0)
        {
            state.currentWeaponState = WeaponState.Reloading;
            if (!isReloading) ReloadCurrentWeapon();
        }
    }

    /// <summary>Refills the magazine from the reserve and starts the weapon's reload motion.</summary>
    public void ReloadCurrentWeapon()
    {
        var shooter = CurrentShooter;
        var inputs = shooter?.Inputs ?? Runtime.Instances.Get<KestrinFPSController>()?.Inputs;
        if (inputs != null) inputs.reloadInput = false;
        if (isEquipping || shooter == null || _currentWeapon == null) return;
        if (shooter.weaponSoundProperties.reloadSound is { } clip) Runtime.Audio.PlayAt(clip, _currentWeapon.Position);
        ReloadAmmo();
        _currentWeapon.Owner.GetComponent<WeaponProceduralKestrin>()?.StartProceduralReloadKestrin(_currentWeapon);
    }

    /// <summary>Fills the magazine from the reserve; returns the new magazine count.</summary>
    public int ReloadAmmo()
    {
        currentWeaponCurrentAmmo = GetCurrentAmmo();
        if (CurrentShooter is { } shooter) shooter.shooterProperties.currentAmmo = currentWeaponCurrentAmmo;
        SetAmmoUI();
        return currentWeaponCurrentAmmo;
    }

    /// <summary>
    /// The magazine count after a refill from the reserve; the reserve left is written back to the manager and to
    /// the firearm. A magazine holding more than its capacity (a capacity lowered after it was filled) keeps a full
    /// magazine and hands the rest back to the reserve; a negative count reads as empty.
    /// </summary>
    public int GetCurrentAmmo()
    {
        int m = Math.Max(0, currentWeaponCurrentAmmo);
        int c = Math.Max(0, currentWeaponCapacity);
        int r = Math.Max(0, currentWeaponTotalAmmo);
        int result;
        if (m >= c)
        {
            result = c;
            r += m - c;
        }
        else
        {
            int wanted = c - m;
            int taken = Math.Min(wanted, r);
            result = m + taken;
            r -= taken;
        }
        currentWeaponTotalAmmo = r;
        if (CurrentShooter is { } shooter) shooter.shooterProperties.totalAmmo = r;
        return result;
    }
}
