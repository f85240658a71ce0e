using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// A way across a gap in the navigation mesh that agents cannot walk (a jump down, a climb, a barricade), from
/// <see cref="Start"/> to <see cref="End"/>. It is joined to the mesh whenever it is enabled and whenever a new mesh
/// is baked; each end is taken to the nearest point of the mesh. Agents cross it on their own, or stop at its start
/// and wait for a component to carry them over (see <see cref="NavAgent.AutoTraverseOffMeshLink"/>).
/// </summary>
public sealed class OffMeshLink : Component
{
    public Transform? Start;
    public Transform? End;
    /// <summary>Agents may cross from end to start too.</summary>
    public bool BiDirectional = true;
    /// <summary>When zero or more, crossing counts as the link's length times this; negative counts the length as it is.</summary>
    public float CostOverride = -1f;

    private bool _activated = true;

    internal int Handle = -1;
    internal NavMesh? HandleMesh;

    /// <summary>Whether paths may use the link. Switching it makes paths over the mesh stale.</summary>
    public bool Activated
    {
        get => _activated;
        set
        {
            if (_activated == value) return;
            _activated = value;
            if (Handle >= 0) HandleMesh?.SetLinkActivated(Handle, value);
        }
    }

    /// <summary>Whether the link is joined to the current mesh (both ends near enough to it).</summary>
    public bool IsConnected => Handle >= 0 && HandleMesh != null && HandleMesh == Owner?.Runtime?.Navigation.Mesh;

    /// <summary>Joins the link again after its ends have moved.</summary>
    public void UpdatePositions() => Owner?.Runtime?.Navigation.Connect(this);

    internal Vector3? StartPoint => Start?.Position;
    internal Vector3? EndPoint => End?.Position;

    protected internal override void OnEnable() => Runtime.Navigation.Register(this);
    protected internal override void OnDisable() => Owner?.Runtime?.Navigation.Unregister(this);
}
