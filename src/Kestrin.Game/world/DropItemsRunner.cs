using Kestrin.Platform;

namespace Kestrin;

/// <summary>Carries a prop's drop routine on an object of its own, so the drops still grow after the prop is gone.</summary>
public sealed class DropItemsRunner : Component
{
}
