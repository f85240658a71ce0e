using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// How a navigation mesh is baked: the size of the agent it is made for and the grid it is sampled on.
/// The mesh keeps that agent's <see cref="AgentRadius"/> away from walls and edges, leaves out places lower than
/// <see cref="AgentHeight"/>, steps up and down ledges up to <see cref="MaxStepHeight"/>, and walks slopes up to
/// <see cref="MaxSlope"/> degrees.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>Side of one grid cell in metres. Smaller is closer to the geometry and slower to bake.</summary>
    public float CellSize { get; init; } = 0.25f;
    public float AgentRadius { get; init; } = 0.5f;
    public float AgentHeight { get; init; } = 2f;
    /// <summary>The highest ledge or stair step an agent walks up or down.</summary>
    public float MaxStepHeight { get; init; } = 0.35f;
    /// <summary>The steepest walkable surface, in degrees from level.</summary>
    public float MaxSlope { get; init; } = 45f;
    /// <summary>Walkable islands smaller than this (square metres) are dropped; 0 keeps every island.</summary>
    public float MinRegionArea { get; init; }
}

/// <summary>Whether a path reaches its target.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the target (or the nearest point of the mesh to it).</summary>
    Complete,
    /// <summary>The target cannot be reached: the path ends at the nearest point that can.</summary>
    Partial,
    /// <summary>No path: no mesh, or the start is not on it.</summary>
    Invalid,
}

/// <summary>The answer of a navigation query: a point on the mesh and how far it is.</summary>
public struct NavHit
{
    /// <summary>The point found on the mesh (where a ray stopped, or the nearest walkable point).</summary>
    public Vector3 Position;
    /// <summary>For rays, the outward direction of the edge that stopped it; zero otherwise.</summary>
    public Vector3 Normal;
    /// <summary>The distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>A point was found (nearest-point queries) or the ray was stopped by an edge (rays).</summary>
    public bool Hit;

    public override readonly string ToString() => $"NavHit({(Hit ? "hit" : "none")} at {Position}, {Distance:0.###} m)";
}

/// <summary>
/// A path over the mesh: its corner points from the start to the end and whether it reaches the target.
/// Reuse one for repeated queries: filling it again does not allocate once its lists have grown.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();
    internal readonly List<int> CornerLinks = new(); // per corner: the link that starts there, or -1
    internal readonly List<int> Rects = new();       // the corridor of cells' rectangles from start to end
    internal readonly List<int> Vias = new();        // how each rectangle leads to the next: an edge, or ~link
    internal Vector3 End;
    internal NavMesh? Mesh;
    internal int MeshVersion;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>The corners from the start to the end, both included. Empty for an invalid path.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Copies up to <paramref name="into"/>.Length corners and returns how many there are in all.</summary>
    public int GetCorners(Vector3[] into)
    {
        int n = Math.Min(into.Length, CornerList.Count);
        for (int i = 0; i < n; i++) into[i] = CornerList[i];
        return CornerList.Count;
    }

    public void Clear()
    {
        CornerList.Clear();
        CornerLinks.Clear();
        Rects.Clear();
        Vias.Clear();
        Status = NavPathStatus.Invalid;
        Mesh = null;
    }

    internal void CopyFrom(NavPath other)
    {
        Clear();
        CornerList.AddRange(other.CornerList);
        CornerLinks.AddRange(other.CornerLinks);
        Rects.AddRange(other.Rects);
        Vias.AddRange(other.Vias);
        End = other.End;
        Mesh = other.Mesh;
        MeshVersion = other.MeshVersion;
        Status = other.Status;
    }
}

/// <summary>The off-mesh link an agent is on: where it starts and ends on the mesh, and whose it is.</summary>
public readonly struct OffMeshLinkData
{
    internal OffMeshLinkData(Vector3 start, Vector3 end, SceneObject? owner, OffMeshLink? link, bool activated)
    {
        StartPosition = start;
        EndPosition = end;
        Owner = owner;
        Link = link;
        Activated = activated;
        Valid = true;
    }

    /// <summary>False when the agent is on no link.</summary>
    public bool Valid { get; }
    public Vector3 StartPosition { get; }
    public Vector3 EndPosition { get; }
    /// <summary>The object the link component is on; null for links added in code without one.</summary>
    public SceneObject? Owner { get; }
    public OffMeshLink? Link { get; }
    public bool Activated { get; }
}
