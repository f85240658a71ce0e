using System.Collections;
using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>
/// A noise that draws zombies and soldiers: a noise sphere that shrinks away in 0.3 s and then stays as the spot
/// they walk to.
/// </summary>
public sealed class AudioTarget : Component
{
    public bool enableAtStart;
    public AudioClip? clipToPlay;
    public float AudioRange = 5f;

    protected override void OnStart() => StartRoutine(EnableLater());

    private IEnumerator EnableLater()
    {
        yield return Wait.Seconds(0.5f);
        if (enableAtStart) EnableAudioTarget();
    }

    /// <summary>Makes the noise: a sphere of <see cref="AudioRange"/> that shrinks away, then stays as a "Destination".</summary>
    public SceneObject EnableAudioTarget()
    {
        var noise = new SceneObject(GameTags.AwarenessTrigger) { Tag = GameTags.AwarenessTrigger, Layer = GameLayers.AwarenessTrigger };
        var sphere = noise.AddComponent<SphereCollider>(s => { s.Radius = AudioRange; s.IsTrigger = true; });
        noise.Transform.SetParent(Transform, keepWorld: false);
        if (clipToPlay != null) Runtime.Audio.PlayAt(clipToPlay, Transform.Position);
        StartRoutine(Shrink(noise, sphere));
        return noise;
    }

    private IEnumerator Shrink(SceneObject noise, SphereCollider sphere)
    {
        for (float elapsed = 0f; elapsed < 0.3f; elapsed += Time.DeltaTime)
        {
            if (sphere.IsDestroyed) yield break;
            sphere.Radius = MathUtil.Lerp(sphere.Radius, 0f, elapsed / 0.3f);
            yield return null;
        }
        if (noise.IsDestroyed) yield break;
        sphere.Radius = 0f;
        noise.Name = GameTags.Destination;
        noise.Tag = GameTags.Destination;
        noise.Layer = GameLayers.Destination;
    }
}
