using Kestrin.Platform;

namespace Kestrin;

/// <summary>The SELECT button's text: "IN USE" while the gun shown is the one carried into the levels.</summary>
public sealed class GunInUseLabel : Component
{
    public const string InUse = "IN USE";
    public const string Select = "SELECT";

    public CarSelection? selector;
    public Text? label;

    protected override void OnFrame()
    {
        if (selector == null || label == null) return;
        int gun = selector.currentCar;
        bool inUse = selector.Owns(gun) && Runtime.Preferences.GetInt(ProgressKeys.PlayerNo) == gun;
        string text = inUse ? InUse : Select;
        if (label.Content != text) label.Content = text;
    }
}
