using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>A spent cartridge case: it falls a moment after it is thrown out and comes free of the gun when it lands on anything but another case.</summary>
public sealed class ShellCollision : Component, IContactEvents
{
    protected override void OnStart() => StartRoutine(Release());

    private IEnumerator Release()
    {
        yield return Wait.Seconds(0.2f);
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
    }

    void IContactEvents.OnContactEnter(Contact contact)
    {
        if (contact.Other.IsDestroyed || contact.Other.Object.GetComponent<ShellCollision>() != null) return;
        if (Transform.Parent != null) Transform.SetParent(null, keepWorld: true);
    }
}
