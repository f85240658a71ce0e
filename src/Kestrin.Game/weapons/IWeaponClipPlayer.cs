namespace Kestrin;

/// <summary>
/// The little the weapon motions need from a clip player: named clips with a playback speed, cross-fades and
/// clip lengths. The clip-based bob, recoil and reload are written against this, so any clip player can drive
/// them through a thin adapter; weapons without one use the procedural motions.
/// </summary>
public interface IWeaponClipPlayer
{
    bool HasClip(string name);

    /// <summary>The clip's length in seconds at speed 1; 0 for an unknown clip.</summary>
    float ClipLength(string name);

    void SetClipSpeed(string name, float speed);

    /// <summary>Fades the clip in over <paramref name="fadeSeconds"/>; a clip already playing carries on.</summary>
    void CrossFade(string name, float fadeSeconds);

    /// <summary>Fades the clip in from its beginning, cutting short a play of it that is still running.</summary>
    void CrossFadeFromStart(string name, float fadeSeconds);
}
