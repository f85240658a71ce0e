/*
 * Gives the physics tests a runtime without a display, short builders for common objects, and
 * components that record callbacks. A test builds objects, which join the runtime at once, queries
 * World directly or calls Step to advance, then reads a log. Exceptions the runtime reports are
 * gathered in a list, so a test has to assert that it is empty to notice them.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

/// <summary>A headless runtime with one physics step per frame of 1/60 s, and builders for test levels.</summary>
internal sealed class PhysicsScene
{
    public const float Frame = 1f / 60f;

    public PhysicsScene(float frame = Frame)
    {
        Runtime = new SceneRuntime();
        // Step passes this same value as the frame length, which is what keeps it at one physics
        // step per frame whatever length is chosen.
        Runtime.Time.PhysicsStep = frame;
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
    }

    public SceneRuntime Runtime { get; }
    public PhysicsWorld World => Runtime.Physics;
    public List<Exception> Exceptions { get; } = new();

    public void Step(int frames = 1) => Runtime.Run(frames, Runtime.Time.PhysicsStep);

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        // Layer, size and trigger flag are set before Runtime.Add, so the object enters the world
        // already in its final form. The other builders follow the same order.
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return Runtime.Add(o, position, rotation);
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return Runtime.Add(o, position);
    }

    /// <summary>A floor whose top face is at height <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, float size = 40f, int layer = 0) =>
        Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size), layer);

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<BoxCollider>(c => c.Size = size);
        o.AddComponent<RigidBody>(b => b.Mass = mass);
        return Runtime.Add(o, position);
    }

    public SceneObject DynamicSphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        o.AddComponent<RigidBody>(b => b.Mass = mass);
        return Runtime.Add(o, position);
    }

    public CharacterCapsule Character(Vector3 feet, string name = "Player", int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        // Returned in place of the object, since tests drive the capsule; feet is passed as the
        // object's position.
        var c = o.AddComponent<CharacterCapsule>();
        Runtime.Add(o, feet);
        return c;
    }
}

/// <summary>Writes down the volume callbacks an object hears, as "enter Other", "stay Other", "exit Other".</summary>
internal sealed class VolumeLog : Component, IVolumeEvents
{
    public readonly List<string> Events = new();

    public void OnVolumeEnter(Collider other) => Events.Add("enter " + other.Name);
    public void OnVolumeStay(Collider other) => Events.Add("stay " + other.Name);
    public void OnVolumeExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>The tags it listens to; null for every collider.</summary>
    public string[]? Tags;
    /// <summary>
    /// Reads the field on each call, so a test can set Tags after adding the component.
    /// </summary>
    public IReadOnlyList<string>? VolumeTags => Tags;

    /// <summary>
    /// Matches the whole text, such as "enter Near0", not just the kind of event.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>The events since the last call.</summary>
    public List<string> Take()
    {
        // Copies before clearing, because the caller keeps the returned list while Events is
        // emptied and filled again.
        var a = Events.ToList();
        Events.Clear();
        return a;
    }
}

/// <summary>Writes down solid contacts.</summary>
internal sealed class ContactLog : Component, IContactEvents
{
    /// <summary>
    /// Holds the Contact itself beside its kind, so a test can look into its details later.
    /// </summary>
    public readonly List<(string Kind, Contact Contact)> Events = new();

    public void OnContactEnter(Contact contact) => Events.Add(("enter", contact));
    public void OnContactStay(Contact contact) => Events.Add(("stay", contact));
    public void OnContactExit(Contact contact) => Events.Add(("exit", contact));
}
