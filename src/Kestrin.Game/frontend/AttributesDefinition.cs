using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>One weapon on offer in the shop: its name, its display model, its attributes and its upgrade levels in buying order.</summary>
public sealed class AttributesDefinition
{
    /// <summary>Must equal the weapon's own name in play: the bought values are kept under it.</summary>
    public string WeaponName = "";
    /// <summary>The display model's template.</summary>
    public Template? WeaponMesh;
    /// <summary>The copy of <see cref="WeaponMesh"/> the shop shows, made when it opens.</summary>
    public SceneObject? SpawnedMesh;
    public Vector3 WeaponMeshScale = Vector3.One;
    public List<UnitAttribute> AllAttributes = new();
    /// <summary>The levels; a level's place in the list is its number in the store.</summary>
    public List<AllAttributesCommonUpgrade> AttributeUpgrades = new();
}
