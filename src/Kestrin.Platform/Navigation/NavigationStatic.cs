namespace Kestrin.Platform;

/// <summary>
/// Marks an object (and everything under it) as fixed level geometry: its meshes are baked into the navigation mesh
/// by <see cref="NavMesh.BakeFromScene"/>. Disable it to leave the object out of the next bake.
/// </summary>
public sealed class NavigationStatic : Component
{
}
