using System.Globalization;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The shop screen: one weapon at a time with its model, name, level and a row per attribute (the value now and
/// the next level's), the upgrade button with the next level's price, and the currency. Buying a level stores its
/// values under the weapon's name, where the weapons read them in play, and marks the level as bought.
/// </summary>
public sealed class MainMenuShopController : Component
{
    /// <summary>One attribute row (carries <see cref="ShopAttributeInitializer"/>).</summary>
    public Template? AttributePrefab;
    public Text? WeaponNameText;
    public Text? WeaponCurrentLevelText;
    public Text? InGameCurrencyText;
    public Button? NextWeaponBtn;
    public Button? PreviousWeaponBtn;
    /// <summary>Its first text child shows the price.</summary>
    public Button? UpgradeWeaponBtn;
    public Transform? AttributesContainer;
    public Transform? WeaponsMeshContainer;
    public string MainMenuSceneName = "Main Menu";
    public string ButtonClickSFX = "Button Click";
    public string ButtonHoverSFX = "Button Hover";
    public List<AttributesDefinition> attributesDefinitions = new();
    public int currentWpnIndex;
    public List<SceneObject> SpawnedAttributes = new();
    public int InGameCurrency;
    /// <summary>The price on the button; 0 once every level is bought.</summary>
    public int currentSelectedUpgradePrice;
    /// <summary>The level the button buys.</summary>
    public int currentSelectedUpgradeCount;
    public string currentSelectedWeaponName = "";
    /// <summary>The widgets' event system; keyboard navigation starts on the upgrade button.</summary>
    public WidgetSystem? eventSystem;

    private PreferenceStore Prefs => Runtime.Preferences;

    protected override void OnStart()
    {
        FrontEndScreen.Begin(this);
        eventSystem = Runtime.Widgets;
        if (UpgradeWeaponBtn != null) eventSystem.Selected = UpgradeWeaponBtn.Object;
        SetCurrentValueAsDefaultValue();
        SetAttributesTypes();
        SpawnAllWeaponMeshes();
        ShowWeaponForUpgrade(currentWpnIndex);
        NextWeaponBtn?.OnClick(OnNextWeaponBtnClick);
        PreviousWeaponBtn?.OnClick(OnPreviousWeaponBtnClick);
        UpgradeWeaponBtn?.OnClick(OnUpgradeButtonClick);
        InGameCurrency = Prefs.GetInt(WeaponUpgradeKeys.Currency, WeaponUpgradeKeys.DefaultCurrency);
        ShowCurrency();
    }

    /// <summary>
    /// Stores each attribute's own value under the weapon's key where nothing is stored yet, so bought values stay.
    /// Damage is left out: one stored damage sets a weapon's lowest and highest damage alike, so storing the value
    /// shown for its range would narrow the range of a weapon that was never upgraded.
    /// </summary>
    public void SetCurrentValueAsDefaultValue()
    {
        foreach (var offer in attributesDefinitions)
            foreach (var attribute in offer.AllAttributes)
            {
                if (attribute.weaponUpgradesTypes == WeaponUpgradesTypes.Damage) continue;
                if (WeaponUpgradeKeys.Value(offer.WeaponName, attribute.weaponUpgradesTypes) is not { } key || Prefs.HasKey(key)) continue;
                Prefs.SetFloat(key, attribute.CurrentValue);
            }
    }

    /// <summary>Entry k of every level takes the kind of attribute k.</summary>
    public void SetAttributesTypes()
    {
        foreach (var offer in attributesDefinitions)
            foreach (var level in offer.AttributeUpgrades)
                for (int k = 0; k < level.AttributeUpgrade.Count && k < offer.AllAttributes.Count; k++)
                    level.AttributeUpgrade[k].weaponUpgradesTypes = offer.AllAttributes[k].weaponUpgradesTypes;
    }

    /// <summary>Makes each offer's display model under the models' container, hidden until the offer is shown.</summary>
    public void SpawnAllWeaponMeshes()
    {
        foreach (var offer in attributesDefinitions)
        {
            if (offer.WeaponMesh == null) continue;
            var copy = Runtime.Instantiate(offer.WeaponMesh, parent: WeaponsMeshContainer);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = offer.WeaponMeshScale;
            copy.SetActive(false);
            offer.SpawnedMesh = copy;
        }
    }

    /// <summary>Shows offer <paramref name="index"/>: its model, name, level, price and a row per attribute.</summary>
    public void ShowWeaponForUpgrade(int index)
    {
        if (index < 0 || index >= attributesDefinitions.Count)
        {
            Log.Write($"The shop has no weapon {index} to show.");
            return;
        }
        currentWpnIndex = index;
        foreach (var o in attributesDefinitions) o.SpawnedMesh?.SetActive(false);
        var offer = attributesDefinitions[index];
        offer.SpawnedMesh?.SetActive(true);
        currentSelectedWeaponName = offer.WeaponName;
        if (WeaponNameText != null) WeaponNameText.Content = offer.WeaponName;

        // Hidden at once, so the old rows are not drawn over the new ones before they are gone.
        foreach (var row in SpawnedAttributes)
        {
            if (!row.Exists()) continue;
            row.SetActive(false);
            Runtime.Destroy(row);
        }
        SpawnedAttributes.Clear();

        CheckForAcquiredUpgrades();
        bool isMax = SetLevelTextAndUpgradePrice();
        var next = !isMax && currentSelectedUpgradeCount < offer.AttributeUpgrades.Count ? offer.AttributeUpgrades[currentSelectedUpgradeCount] : null;
        for (int k = 0; k < offer.AllAttributes.Count; k++)
        {
            var attribute = offer.AllAttributes[k];
            if (AttributePrefab == null) break;
            var row = Runtime.Instantiate(AttributePrefab, parent: AttributesContainer);
            row.Transform.LocalRotation = Quaternion.Identity;
            row.Transform.LocalPosition = Vector3.Zero;
            row.Transform.LocalScale = Vector3.One;
            SpawnedAttributes.Add(row);
            float upgrade = next != null ? NextValue(next, attribute, k) : 0f;
            row.GetComponent<ShopAttributeInitializer>()?.SetAttributeUI(attribute.AttributeName, attribute.CurrentValue, upgrade,
                attribute.MaxValue, attribute.MinValue, isMax);
        }
    }

    /// <summary>
    /// The value attribute <paramref name="k"/> has at <paramref name="level"/>: the first entry of its name, else the
    /// entry at its place; the value now when the level leaves it as it is.
    /// </summary>
    private static float NextValue(AllAttributesCommonUpgrade level, UnitAttribute attribute, int k)
    {
        foreach (var entry in level.AttributeUpgrade)
            if (entry.AttributeName == attribute.AttributeName) return entry.UpgradeValue;
        return k < level.AttributeUpgrade.Count ? level.AttributeUpgrade[k].UpgradeValue : attribute.CurrentValue;
    }

    /// <summary>Marks the levels the store holds as bought; each attribute shows the value of the last of them.</summary>
    public void CheckForAcquiredUpgrades()
    {
        foreach (var offer in attributesDefinitions)
        {
            if (offer.WeaponName != currentSelectedWeaponName) continue;
            for (int j = 0; j < offer.AttributeUpgrades.Count; j++)
            {
                if (Prefs.GetInt(WeaponUpgradeKeys.Level(offer.WeaponName, j)) != 1) continue;
                var level = offer.AttributeUpgrades[j];
                level.UpgradeAcquired = true;
                for (int k = 0; k < offer.AllAttributes.Count && k < level.AttributeUpgrade.Count; k++)
                    offer.AllAttributes[k].CurrentValue = level.AttributeUpgrade[k].UpgradeValue;
            }
        }
    }

    /// <summary>
    /// The level text ("LV " and the levels bought) and the button: the first level not bought is the one it buys,
    /// at its price, or "Upgrade [MAX]" once every level is bought. Returns whether every level is bought.
    /// </summary>
    public bool SetLevelTextAndUpgradePrice()
    {
        int bought = 0, levels = 0, price = 0, toBuy = -1;
        foreach (var offer in attributesDefinitions)
        {
            if (offer.WeaponName != currentSelectedWeaponName) continue;
            for (int j = 0; j < offer.AttributeUpgrades.Count; j++)
            {
                var level = offer.AttributeUpgrades[j];
                levels++;
                if (level.UpgradeAcquired) bought++;
                else if (toBuy < 0)
                {
                    toBuy = j;
                    price = Math.Max(0, level.price); // a price below nothing would pay the player
                }
            }
        }
        bool isMax = bought == levels || toBuy < 0;
        if (isMax) price = 0;
        currentSelectedUpgradePrice = price;
        currentSelectedUpgradeCount = Math.Max(0, toBuy);
        var label = UpgradeWeaponBtn?.Object.GetComponentInChildren<Text>();
        if (label != null) label.Content = isMax ? "Upgrade [MAX]" : "Upgrade [" + price.ToString(CultureInfo.InvariantCulture) + "]";
        if (WeaponCurrentLevelText != null) WeaponCurrentLevelText.Content = "LV " + bought.ToString(CultureInfo.InvariantCulture);
        return isMax;
    }

    /// <summary>Buys the next level of the weapon shown when the currency covers its price; otherwise nothing happens.</summary>
    public void OnUpgradeButtonClick()
    {
        if (SetLevelTextAndUpgradePrice()) return;
        if (currentSelectedUpgradePrice > InGameCurrency) return;
        SetUpgradeAsAcquired();
        InGameCurrency -= currentSelectedUpgradePrice;
        Prefs.SetInt(WeaponUpgradeKeys.Currency, InGameCurrency);
        ShowCurrency();
        ShowWeaponForUpgrade(currentWpnIndex);
        PlayMenuSound(ButtonClickSFX);
    }

    /// <summary>Stores the values of the level the button buys and marks it as bought.</summary>
    public void SetUpgradeAsAcquired()
    {
        foreach (var offer in attributesDefinitions)
        {
            if (offer.WeaponName != currentSelectedWeaponName) continue;
            if (currentSelectedUpgradeCount < 0 || currentSelectedUpgradeCount >= offer.AttributeUpgrades.Count) continue;
            var level = offer.AttributeUpgrades[currentSelectedUpgradeCount];
            foreach (var entry in level.AttributeUpgrade) SetValueAccordingToType(entry.weaponUpgradesTypes, entry.UpgradeValue);
            level.UpgradeAcquired = true;
            Prefs.SetInt(WeaponUpgradeKeys.Level(offer.WeaponName, currentSelectedUpgradeCount), 1);
        }
    }

    /// <summary>Stores <paramref name="val"/> as the shown weapon's value of <paramref name="_type"/>.</summary>
    public void SetValueAccordingToType(WeaponUpgradesTypes _type, float val)
    {
        if (WeaponUpgradeKeys.Value(currentSelectedWeaponName, _type) is { } key) Prefs.SetFloat(key, val);
    }

    public void OnNextWeaponBtnClick()
    {
        if (attributesDefinitions.Count == 0) return;
        int index = currentWpnIndex + 1;
        if (index >= attributesDefinitions.Count) index = 0;
        ShowWeaponForUpgrade(index);
        PlayMenuSound(ButtonClickSFX);
    }

    public void OnPreviousWeaponBtnClick()
    {
        if (attributesDefinitions.Count == 0) return;
        int index = currentWpnIndex - 1;
        if (index < 0) index = attributesDefinitions.Count - 1;
        ShowWeaponForUpgrade(index);
        PlayMenuSound(ButtonClickSFX);
    }

    public void OnButtonHover() => PlayMenuSound(ButtonHoverSFX);

    /// <summary>Fades out and opens the menu (a menu the game lacks is only logged, and the shop fades back in).</summary>
    public void OpenMainMenu()
    {
        var fader = Runtime.Instances.Get<MainMenuFader>();
        if (fader == null && Content.FrontEndResources.Load(Content.FrontEndResources.Fader) is { } template)
            fader = Runtime.Instantiate(template).GetComponent<MainMenuFader>();
        if (fader != null && fader.Object.ActiveInHierarchy) fader.StartRoutine(fader.FadeToScene(1f, MainMenuSceneName));
        else Runtime.Scenes.Load(MainMenuSceneName);
        PlayMenuSound(ButtonClickSFX);
    }

    private void ShowCurrency()
    {
        if (InGameCurrencyText != null) InGameCurrencyText.Content = InGameCurrency.ToString(CultureInfo.InvariantCulture) + " $";
    }

    private void PlayMenuSound(string clip) => Runtime.Instances.Get<MainMenuAudioManager>()?.PlayAudioClip(clip);
}
