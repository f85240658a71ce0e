namespace Kestrin;

/// <summary>How a door moves: by a named clip, or by easing its position, its rotation or both between two poses.</summary>
public enum DoorActionType
{
    Animation = 0,
    LerpPosition = 1,
    LerpRotation = 2,
    LerpPositionRotation = 3,
}
