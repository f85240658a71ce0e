using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>A slot of the throwables tab: choosing it makes its kind the one the throw input throws.</summary>
public sealed class ItemIdentifier_Throwables : Component
{
    public string itemName = "";
    public Inventory? _Inventory;
    public Text? nameText;
    public Text? countText;
    /// <summary>Shown while this kind is the one thrown.</summary>
    public SceneObject? selectedMark;

    private Button? _button;
    private CanvasGroup? _group;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>();
        _button?.OnClick(OnItemSelect);
    }

    protected override void OnStart() => _Inventory ??= Runtime.Instances.Get<Inventory>();

    /// <summary>Shows the kind's icon on the slot's child "Icon".</summary>
    public void SetUI(TextureData? icon)
    {
        if (Transform.Find("Icon")?.Owner.GetComponent<Image>() is { } image) image.Picture = icon;
        if (nameText != null) nameText.Content = itemName;
    }

    protected override void OnFrame()
    {
        var stacks = Runtime.Instances.Get<IThrowableStacks>();
        bool throwing = Runtime.Instances.Get<gc_AmmoManager>()?.isThrowing ?? false;
        if (_button != null) _button.Interactable = !throwing;
        if (_group != null) _group.Alpha = throwing ? ItemIdentifier_Weapons.RestingAlpha : 1f;
        if (stacks == null) return;
        selectedMark?.SetActive(stacks.SelectedItem == itemName);
        if (countText != null)
            foreach (var s in stacks.Stacks)
                if (s.ItemName == itemName) countText.Content = s.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnItemSelect() => _Inventory?.OnSelectThrowableItem(itemName);
}
