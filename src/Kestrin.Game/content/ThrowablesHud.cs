using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The throwables' part of the combat HUD: the selected kind's icon and count under the weapon panel (hidden until
/// a kind is selected), the keys that throw and pick the next kind, and the place the "Picked …" lines appear.
/// </summary>
public static class ThrowablesHud
{
    public static void Build(SceneObject hud)
    {
        var panel = Node(hud, "ThrowablesHUD", TopRight, new Vector2(-24, -296), new Vector2(250, 64));
        panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        panel.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.06f, 0.09f, 0.55f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var icon = Node(panel, "ThrowablesIcon", new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(120, 52), new Vector2(0f, 0.5f));
        icon.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var count = Label(panel, "ThrowableItemQuantityText", "0", new Vector2(0f, 0.5f), new Vector2(132, 0), new Vector2(50, 44), 34,
            TextAnchor.MiddleLeft, TextColor, new Vector2(0f, 0.5f));
        count.Bold = true;
        count.Shadow = true;
        var keys = Label(panel, "ThrowablesKeys", "G throw\nT next", new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(70, 48), 14,
            TextAnchor.MiddleRight, MutedText, new Vector2(1f, 0.5f));
        keys.Shadow = true;
        Node(hud, "PickupMessagesContainer", Center, new Vector2(0, -120), new Vector2(500, 40));
    }
}
