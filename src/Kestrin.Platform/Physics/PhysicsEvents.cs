using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// Trigger-volume callbacks. A component implements this interface and overrides only the methods it needs (each
/// has an empty default). They reach the components on both objects of an overlapping pair where at least one
/// collider is a trigger, and the components on the object of each collider's rigid body.
/// <para>Calls come after the integration of a physics step: enter on the first step a pair overlaps, stay on every
/// later step it still does, exit on the first step it no longer does, or after either collider was disabled,
/// destroyed, deactivated, shrunk away, or changed so the pair no longer interacts (trigger flag or layer).
/// A change of tag alone keeps the pair: stays go on and read the new tag.</para>
/// </summary>
public interface IVolumeEvents
{
    void OnVolumeEnter(Collider other) { }
    void OnVolumeStay(Collider other) { }
    void OnVolumeExit(Collider other) { }

    /// <summary>
    /// When not null, only colliders whose object (or whose rigid body's object) carries one of these tags reach
    /// this component's callbacks; everything else overlapping goes unreported to it. Null (the default) hears all.
    /// </summary>
    IReadOnlyList<string>? VolumeTags => null;
}

/// <summary>
/// Solid-contact callbacks between colliders of which at least one moves with a non-kinematic rigid body. They reach
/// the components on both objects (and on each rigid body's object) after the integration of a physics step.
/// Each method has an empty default.
/// </summary>
public interface IContactEvents
{
    void OnContactEnter(Contact contact) { }
    void OnContactStay(Contact contact) { }
    void OnContactExit(Contact contact) { }
}

/// <summary>Called on components of a <see cref="CharacterCapsule"/>'s object for each thing the capsule runs into during a move.</summary>
public interface ICharacterHit
{
    void OnCharacterHit(CharacterHit hit);
}

/// <summary>One solid contact as seen from one side of the pair.</summary>
public readonly struct Contact
{
    public Contact(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The collider touched.</summary>
    public Collider Other { get; }
    /// <summary>A world point of the contact (on the other collider's surface).</summary>
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one: the way the contact pushes this side.</summary>
    public Vector3 Normal { get; }
    /// <summary>This side's velocity at the point minus the other's, going into the step (on enter: the impact).</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => Other.Object;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;
}

/// <summary>Something a <see cref="CharacterCapsule"/> ran into during <see cref="CharacterCapsule.Move"/>.</summary>
public readonly struct CharacterHit
{
    public CharacterHit(CharacterCapsule capsule, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Capsule = capsule;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterCapsule Capsule { get; }
    /// <summary>The collider struck.</summary>
    public Collider Collider { get; }
    /// <summary>Where on that collider's surface.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface normal there, facing the capsule.</summary>
    public Vector3 Normal { get; }
    /// <summary>The unit direction of the movement that struck it.</summary>
    public Vector3 MoveDirection { get; }
    /// <summary>How far that movement still had to go when it struck.</summary>
    public float MoveLength { get; }
    public SceneObject Object => Collider.Object;
    public RigidBody? Body => Collider.AttachedBody;
}
