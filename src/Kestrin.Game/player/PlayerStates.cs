namespace Kestrin;

/// <summary>What the player's body is doing, classified every frame.</summary>
public enum PlayerStates
{
    Idle = 0,
    Walking = 1,
    Running = 2,
    Jumping = 3,
    Landing = 4,
    Crouching = 5,
}
