using Kestrin.Platform;

namespace Kestrin;

/// <summary>One kind of throwable the player carries: its name, icon and how many are left.</summary>
public readonly record struct ThrowableStack(string ItemName, TextureData? Icon, int Count);

/// <summary>
/// The throwables the player carries, as the inventory's throwables tab sees them. The throwables handler puts
/// itself on the runtime's instances under this type; without one the tab shows that there are none.
/// </summary>
public interface IThrowableStacks
{
    /// <summary>The stacks carried, in the order they were picked up.</summary>
    IReadOnlyList<ThrowableStack> Stacks { get; }

    /// <summary>The kind the throw input throws now, or null.</summary>
    string? SelectedItem { get; }

    /// <summary>Makes <paramref name="itemName"/> the kind the throw input throws.</summary>
    void SelectThisItem(string itemName);
}
