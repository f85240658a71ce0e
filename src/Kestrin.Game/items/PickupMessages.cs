using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>The short "Picked …" lines a pickup shows under "PickupMessagesContainer", each gone after a second.</summary>
public static class PickupMessages
{
    public const string ContainerName = "PickupMessagesContainer";
    public const float Seconds = 1f;

    /// <summary>Shows <paramref name="text"/> as one message; null when there is no template or container.</summary>
    public static SceneObject? Show(SceneRuntime runtime, Template? prefab, SceneObject? container, string text)
    {
        container ??= runtime.Find(ContainerName);
        if (prefab == null || container == null || container.IsDestroyed) return null;
        var message = runtime.Instantiate(prefab, parent: container.Transform);
        if (message.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = text;
        message.Transform.LocalPosition = Vector3.Zero;
        message.Transform.LocalScale = Vector3.One;
        message.Transform.LocalEulerAngles = Vector3.Zero;
        runtime.Destroy(message, Seconds);
        return message;
    }
}
