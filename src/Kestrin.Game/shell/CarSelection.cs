using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The gun selector: its children are the displayed gun models in gun order, and exactly one is shown.
/// Stepping to a gun the player owns stores it as the chosen gun.
/// </summary>
public sealed class CarSelection : Component
{
    public SceneObject? SelectButton;
    public Button? previousButton;
    public Button? nextButton;
    public int currentCar;

    protected override void OnCreate()
    {
        // Open on the gun the player chose last time, if it is still one of ours.
        int stored = Runtime.Preferences.GetInt(ProgressKeys.PlayerNo);
        currentCar = stored >= 0 && stored < Transform.ChildCount && Owns(stored) ? stored : 0;
        SelectCar(currentCar);
        UpdateSelectButton();
    }

    public void SelectCar(int _index)
    {
        if (previousButton != null) previousButton.Interactable = _index != 0;
        if (nextButton != null) nextButton.Interactable = Transform.ChildCount != _index + 1;
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.SetActive(i == _index);
    }

    public void ChangeCar(int _change)
    {
        int next = currentCar + _change;
        if (next < 0 || next >= Transform.ChildCount) return; // the buttons are disabled at the ends; a stray call does nothing
        currentCar = next;
        SelectCar(currentCar);
        Log.Debug(currentCar.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Owns(currentCar)) Runtime.Preferences.SetInt(ProgressKeys.PlayerNo, currentCar);
        UpdateSelectButton();
    }

    /// <summary>Whether gun <paramref name="index"/> may be chosen: guns 0 and 1 are free, 2 and 3 once bought.</summary>
    public bool Owns(int index) => index switch
    {
        0 or 1 => true,
        2 => Runtime.Preferences.GetInt(ProgressKeys.Gunp1) == 1,
        3 => Runtime.Preferences.GetInt(ProgressKeys.Gunp2) == 1,
        _ => false,
    };

    private void UpdateSelectButton()
    {
        if (SelectButton == null) return;
        var prefs = Runtime.Preferences;
        bool show = currentCar switch
        {
            <= 1 => true,
            2 => prefs.GetInt(ProgressKeys.Unlock1) == 1,
            3 => prefs.GetInt(ProgressKeys.Unlock2) == 1,
            _ => SelectButton.ActiveSelf,
        };
        SelectButton.SetActive(show);
    }
}
