using Kestrin.Platform;

namespace Vorrak;

/// <summary>On an off-mesh link: which animator bool a zombie plays entering at the link's start, and at its end.</summary>
public sealed class OffMeshLinkIdentifier : Component
{
    public string startBoolName = ZombieAnimation.Vault;
    public string endBoolName = ZombieAnimation.Vault;
}
