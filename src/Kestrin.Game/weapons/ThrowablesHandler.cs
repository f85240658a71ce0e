using System.Globalization;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>One kind of throwable the player carries: its hand model, the item it launches, and the stack.</summary>
public sealed class Throwables
{
    /// <summary>The kind's name: pickups, the selection and the save data find it by this.</summary>
    public string ItemName = "";
    public WeaponThrowable? Throwable;
    /// <summary>The launched item (an object with a <see cref="ThrowableItem"/>).</summary>
    public Template? _ThrowableItem;
    /// <summary>Launch speed along the view, m/s.</summary>
    public float _ThrowForce = 25f;
    public int _ItemQuantity = 10;
    public TextureData? _ItemIcon;
    /// <summary>The kind is carried (can be selected and thrown).</summary>
    public bool AddToInventory = true;
}

/// <summary>
/// The player's throwables: the stacks of each kind, the selected kind and its HUD (icon and count), the throw on
/// the throw input, and the launch of the item from the view at the release moment of the throw. Pickups add to
/// the stacks with a "Picked" message.
/// </summary>
public sealed class ThrowablesHandler : Component, IThrowableStacks
{
    public int _currentEquipped;
    public Template? PickupTextPrefab;
    public List<Throwables> AllThrowables = new();
    public event Action? OnThrowEvent;
    public KestrinFPSController? _Controller;
    public gc_AmmoManager? _ammoManager;
    public Transform? ThrowablesPool;
    public Image? ThrowablesIcon;
    public Text? ThrowableItemQuantityText;
    public SceneObject? ThrowablesHUD;
    public SceneObject? PickupMessagesContainer;
    /// <summary>The named button that picks the next carried kind.</summary>
    public string NextThrowableButton = "NextThrowable";

    /// <summary>Seconds a pickup message stays.</summary>
    public const float PickupMessageSeconds = 1f;

    private int _releasing = -1;

    /// <summary>The level's throwables handler, or null.</summary>
    public static ThrowablesHandler? Of(SceneRuntime? runtime) => runtime?.Instances.Get<ThrowablesHandler>() is { IsDestroyed: false } h ? h : null;

    /// <summary>The kind selected, or null when none is.</summary>
    public Throwables? Selected => _currentEquipped >= 0 && _currentEquipped < AllThrowables.Count ? AllThrowables[_currentEquipped] : null;

    /// <summary>Items launched so far.</summary>
    public int Thrown { get; private set; }

    protected override void OnCreate()
    {
        _currentEquipped = 0;
        Register();
        // An item in flight never meets the body of the player who threw it.
        Runtime.Physics.IgnoreLayerCollision(GameLayers.Thrown, GameLayers.Player);
        ThrowablesPool = new SceneObject("ThrowablesPool").Transform;
        Runtime.Add(ThrowablesPool.Owner);
        FindHud();
    }

    protected override void OnEnable() => Register();

    /// <summary>On the runtime's instances as itself and as the stacks the inventory's throwables tab shows.</summary>
    private void Register()
    {
        Runtime.Instances.Set(this);
        Runtime.Instances.Set<IThrowableStacks>(this);
    }

    /// <summary>The carried kinds, in list order, with their counts.</summary>
    public IReadOnlyList<ThrowableStack> Stacks =>
        AllThrowables.Where(t => t.AddToInventory).Select(t => new ThrowableStack(t.ItemName, t._ItemIcon, t._ItemQuantity)).ToList();

    /// <summary>The carried kind the throw input throws now, or null.</summary>
    public string? SelectedItem => Selected is { AddToInventory: true } t ? t.ItemName : null;

    private void FindHud()
    {
        PickupMessagesContainer ??= Runtime.Find("PickupMessagesContainer");
        ThrowablesHUD ??= Runtime.Find("ThrowablesHUD");
        ThrowablesIcon ??= Runtime.Find("ThrowablesIcon")?.GetComponent<Image>();
        ThrowableItemQuantityText ??= Runtime.Find("ThrowableItemQuantityText")?.GetComponent<Text>();
    }

    protected override void OnDestroyed()
    {
        if (Object.Runtime?.Instances.Get<ThrowablesHandler>() == this) Object.Runtime.Instances.Remove(this);
        Object.Runtime?.Instances.Remove<IThrowableStacks>(this);
    }

    protected override void OnStart()
    {
        _Controller = GetComponent<KestrinFPSController>();
        _ammoManager = gc_AmmoManager.Instance;
        FindHud(); // the HUD may have been made after the player
        foreach (var t in AllThrowables)
            if (t.Throwable.Exists()) t.Throwable!.Object.SetActive(false);
        InitializeInventory();
    }

    public void InitializeInventory()
    {
        foreach (var t in AllThrowables)
            if (!t.AddToInventory) t._ItemQuantity = 0;
        foreach (var t in AllThrowables)
            if (t.AddToInventory)
            {
                SelectThisItem(t.ItemName);
                break;
            }
    }

    /// <summary>Selects the kind named <paramref name="_itemName"/> (the last of that name) and shows it on the HUD.</summary>
    public void SelectThisItem(string _itemName)
    {
        for (int i = 0; i < AllThrowables.Count; i++)
        {
            if (AllThrowables[i].ItemName != _itemName) continue;
            if (ThrowablesHUD?.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
            _currentEquipped = i;
            UpdateCurrentSelectedThrowableUI();
        }
    }

    /// <summary>Selects the next carried kind after the selected one, round the list.</summary>
    public void SelectNextItem()
    {
        for (int k = 1; k <= AllThrowables.Count; k++)
        {
            var t = AllThrowables[(_currentEquipped + k) % AllThrowables.Count];
            if (t.AddToInventory)
            {
                SelectThisItem(t.ItemName);
                return;
            }
        }
    }

    public void UpdateCurrentSelectedThrowableUI()
    {
        var t = Selected;
        if (t == null) return;
        if (ThrowablesIcon.Exists()) ThrowablesIcon!.Picture = t._ItemIcon;
        if (ThrowableItemQuantityText.Exists()) ThrowableItemQuantityText!.Content = t._ItemQuantity.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (AllThrowables.Count == 0 || _Controller == null || _Controller.IsDead) return;
        var inputs = _Controller.Inputs;
        if (NextThrowableButton.Length > 0 && Input.GetButtonDown(NextThrowableButton)) SelectNextItem();
        var ammo = _ammoManager.Exists() ? _ammoManager : (_ammoManager = gc_AmmoManager.Instance);
        if (Selected is not { AddToInventory: true } || inputs.inventoryInput) return;
        if (ammo != null && (ammo.isReloading || ammo.isEquipping || ammo.isThrowing)) return;
        if (_releasing >= 0) return; // the last throw has not let go yet
        if (inputs.throwItemInput) ThrowCurrentEquippedThrowable();
    }

    public void ThrowCurrentEquippedThrowable()
    {
        var t = Selected;
        if (t == null || t._ItemQuantity < 1) return;
        t._ItemQuantity--;
        float release = 0f;
        if (t.Throwable.Exists())
        {
            t.Throwable!.Object.SetActive(true);
            t.Throwable.Throw();
            release = t.Throwable.AnimationNormalizedTime;
        }
        _releasing = _currentEquipped;
        CallAfter(nameof(SpawnItemInWorldSpace), release);
        UpdateCurrentSelectedThrowableUI();
        OnThrowEvent?.Invoke();
    }

    /// <summary>The release: the item leaves the hand and flies from the view, away from the thrower.</summary>
    public void SpawnItemInWorldSpace()
    {
        int index = _releasing >= 0 ? _releasing : _currentEquipped;
        _releasing = -1;
        if (index < 0 || index >= AllThrowables.Count) return;
        var t = AllThrowables[index];
        if (t.Throwable.Exists() && t.Throwable!.ItemRenderer.Exists()) t.Throwable.ItemRenderer!.SetActive(false);
        if (t._ThrowableItem == null) return;
        var view = Camera.Main(Runtime)?.Transform ?? Transform;
        var copy = Instantiate(t._ThrowableItem, view.Position, view.Rotation, ThrowablesPool);
        Thrown++;
        var item = copy.GetComponent<ThrowableItem>();
        if (item != null) item._myController = GetComponent<KestrinFPSController>();
        ThrowableItem.SetLayer(copy, GameLayers.Thrown);
        copy.GetComponent<RigidBody>()?.AddForce(view.Forward * t._ThrowForce, ForceMode.VelocityChange);
    }

    /// <summary>A pickup of the kind named <paramref name="_itemName"/>: one more in its stack, and the message.</summary>
    public void AddItemOnPickup(string _itemName)
    {
        var t = AllThrowables.FirstOrDefault(x => x.ItemName == _itemName);
        if (t == null) return;
        t._ItemQuantity++;
        ShowPickupMessage(_itemName);
        UpdateCurrentSelectedThrowableUI();
        if (!t.AddToInventory) t.AddToInventory = true;
    }

    public void ShowPickupMessage(string ItemName)
    {
        Log.Debug("Picked " + ItemName);
        if (PickupTextPrefab == null || !PickupMessagesContainer.Exists()) return;
        var copy = Instantiate(PickupTextPrefab, parent: PickupMessagesContainer!.Transform);
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Content = "Picked " + ItemName;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalEulerAngles = Vector3.Zero;
        Destroy(copy, PickupMessageSeconds);
    }
}
