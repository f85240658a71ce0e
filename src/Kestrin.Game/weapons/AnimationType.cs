namespace Kestrin;

/// <summary>Whether a weapon motion (bob, recoil, reload) is computed in code or played from a clip.</summary>
public enum AnimationType
{
    Procedural = 0,
    Animation = 1,
}
