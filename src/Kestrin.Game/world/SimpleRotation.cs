using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Spins its object about the world's vertical by <see cref="rotationSpeed"/> degrees every frame while enabled.</summary>
public sealed class SimpleRotation : Component
{
    public float rotationSpeed = 3f;

    private TimedRoutine? _spin;

    protected override void OnEnable() => _spin = StartRoutine(Spin());

    protected override void OnDisable()
    {
        StopRoutine(_spin);
        _spin = null;
    }

    private IEnumerator Spin()
    {
        while (true)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = e with { Y = e.Y + rotationSpeed };
            yield return null;
        }
    }
}
