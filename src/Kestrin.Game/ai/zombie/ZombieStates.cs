namespace Vorrak;

/// <summary>What a zombie is doing. <see cref="Hit"/> is declared for completeness: no transition enters it.</summary>
public enum ZombieStates
{
    Idle = 0,
    Patrolling = 1,
    Chasing = 2,
    Hit = 3,
    Attacking = 4,
    Eating = 5,
    Die = 6,
}

/// <summary>How a zombie dies: its death clip, or limp as a ragdoll.</summary>
public enum DeathType
{
    Animation = 0,
    Ragdoll = 1,
}

/// <summary>Whether a piece of food is free or reserved by a zombie on its way to it.</summary>
public enum FoodAvailability
{
    Available = 0,
    UnAvailable = 1,
}
