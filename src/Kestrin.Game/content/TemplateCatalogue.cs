using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Content;

/// <summary>Makes the object for one placement, from the placement's settings; null when it cannot.</summary>
public delegate SceneObject? TemplateFactory(PlacementContext context);

/// <summary>
/// A template a level can place: its name, how it is made, and the child of the level's root that holds what it
/// makes (null puts it straight under the root).
/// </summary>
public sealed record PlaceableTemplate(string Name, TemplateFactory Make, string? Group = null);

/// <summary>
/// Everything a level can place, by template name. A new kind of thing in the game is a new entry here; the
/// levels name it in their placements and <see cref="LevelBuilder"/> makes it without knowing what it is.
/// </summary>
public sealed class TemplateCatalogue
{
    // The template names the levels write.
    public const string Soldier = "Soldier";
    public const string Companion = "Companion";
    public const string RayTurret = "RayTurret";
    public const string RocketTurret = "RocketTurret";
    public const string SniperTerrain = "SniperTerrain";
    public const string SniperRoads = "SniperRoads";
    public const string House = "House";
    public const string GroundBox = "GroundBox";
    public const string Vantage = "Vantage";
    public const string Boundary = "Boundary";
    public const string WalkerSpawner = "WalkerSpawner";
    public const string Wanderer = "Wanderer";
    public const string SniperSoldier = "SniperSoldier";
    public const string PracticeTarget = "PracticeTarget";
    public const string ThrowablePickup = "ThrowablePickup";
    public const string LooseCrate = "LooseCrate";
    public const string Zombie = "Zombie";
    public const string ZombieFood = "ZombieFood";
    public const string WaveSpawner = "WaveSpawner";
    public const string Barricade = "Barricade";
    public const string OffMeshLink = "OffMeshLink";
    public const string SavePoint = "SavePoint";

    private readonly Dictionary<string, PlaceableTemplate> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _templates.Keys;

    public TemplateCatalogue Add(PlaceableTemplate template)
    {
        _templates[template.Name] = template;
        return this;
    }

    public TemplateCatalogue Add(string name, TemplateFactory make, string? group = null) => Add(new PlaceableTemplate(name, make, group));

    public PlaceableTemplate? Find(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    private static readonly Lazy<TemplateCatalogue> _game = new(CreateGame);

    /// <summary>The game's own templates, for the combat levels and the sniper map.</summary>
    public static TemplateCatalogue Game => _game.Value;

    /// <summary>
    /// A placeable template as a plain <see cref="Template"/> with no settings, for what makes copies at run time
    /// (a spawner); null when the catalogue has no such name.
    /// </summary>
    public Template? TemplateFor(string name)
    {
        var t = Find(name);
        if (t == null) return null;
        var placement = new Placement(name, Vector3.Zero);
        var none = new Dictionary<string, IReadOnlyList<Transform>>();
        return new Template(name, () => t.Make(new PlacementContext(placement, null, none)) ?? new SceneObject(name));
    }

    private static TemplateCatalogue CreateGame()
    {
        var c = new TemplateCatalogue();
        // Soldiers: an enemy walks the patrol route named in "route" unless it is a "guard"; companions follow the player.
        c.Add(Soldier, p => SoldierTemplate.Build(p.Name, AIType.Enemy, PatrolOf(p)), "Soldiers");
        c.Add(Companion, p => SoldierTemplate.Build(p.Name, AIType.Companion, PatrolOf(p)), "Soldiers");
        // Throwables lying about ("item" names the kind) and loose crates ("size", the side in metres).
        c.Add(ThrowablePickup, p => ArmouryTemplates.Pickup(p.Name, p.Settings.Text("item") ?? ArmouryTemplates.Grenade), "Pickups");
        c.Add(LooseCrate, p => ArmouryTemplates.LooseCrate(p.Name, p.Settings.Number("size", 0.6f)), "Props");
        // Turrets: a ray turret or a rocket turret, its view cone ("angle"), how far it sees ("range") and its health.
        c.Add(RayTurret, p => TurretTemplate.Build(p.Name, ShootingType.Raycast, TurretTuningOf(p.Settings, TurretTemplate.RayDefaults)), "Turrets");
        c.Add(RocketTurret, p => TurretTemplate.Build(p.Name, ShootingType.Projectile, TurretTuningOf(p.Settings, TurretTemplate.RocketDefaults)), "Turrets");

        // Zombies and what they meet: their food, the waves, the barricades the player builds and the links they climb and drop by.
        c.Add(Zombie, ZombieWorld.Zombie, "Zombies");
        c.Add(ZombieFood, p => ZombieWorld.Food(p.Name), "Zombies");
        c.Add(WaveSpawner, ZombieWorld.Spawner, "Zombies");
        c.Add(Barricade, ZombieWorld.Barricade);
        c.Add(OffMeshLink, ZombieWorld.Link);

        // Save points: a radio where the player saves, and what a resumed player finds done there.
        c.Add(SavePoint, p => SavePoints.Build(p.Name, p.Settings), "SavePoints");

        // The sniper map: the ground and its roads, houses and cover, the vantage point, the bullet stop at the edge,
        // the walkers and the spawners that keep them coming, and the practice targets.
        c.Add(SniperTerrain, _ => SniperScene.BuildTerrain());
        c.Add(SniperRoads, _ => SniperScene.BuildRoads());
        c.Add(House, p => SniperScene.BuildHouse(p.Name, SizeOf(p.Settings), SurfaceOf(p.Settings), p.Settings.Flag("flatRoof")));
        c.Add(GroundBox, p => LevelBuilder.BlockObject(new Block(p.Name, Vector3.Zero, SizeOf(p.Settings), SurfaceOf(p.Settings))));
        c.Add(Vantage, _ => SniperScene.BuildVantage());
        c.Add(Boundary, p => SniperScene.BuildBoundary(SizeOf(p.Settings)));
        c.Add(Wanderer, _ => SniperScene.BuildWalker(soldier: false));
        c.Add(SniperSoldier, _ => SniperScene.BuildWalker(soldier: true));
        c.Add(WalkerSpawner, p => SniperScene.BuildSpawner(p.Name, SpawnsOf(c, p), p.Settings.Whole("max", 10), p.Settings.Number("every", 3f),
            p.Settings.Number("width", 1f), p.Settings.Number("depth", 1f)));
        c.Add(PracticeTarget, _ => SniperScene.BuildDummy());

        // Pickups: health kits and the timed powerups, and weapons with their ammunition.
        ItemPickups.Register(c);
        // The combat levels' world objects: props that break, pickups, doors and keys.
        WorldTemplates.AddTo(c);
        return c;
    }

    private static TurretTemplate.Tuning TurretTuningOf(PlacementSettings s, TurretTemplate.Tuning defaults) => defaults with
    {
        Angle = s.Number("angle", defaults.Angle),
        SightRange = s.Number("range", defaults.SightRange),
        Health = s.Whole("health", defaults.Health),
    };

    private static IReadOnlyList<Transform>? PatrolOf(PlacementContext p) => p.Settings.Flag("guard") ? null : p.Route(p.Settings.Text("route"));

    /// <summary>The templates a spawner makes copies of, from the catalogue names in its "spawns" setting.</summary>
    private static Template[] SpawnsOf(TemplateCatalogue catalogue, PlacementContext p)
    {
        var spawns = new List<Template>();
        foreach (var name in p.Settings.Names("spawns"))
        {
            if (catalogue.TemplateFor(name) is { } t) spawns.Add(t);
            else Log.Write($"Spawner '{p.Name}' names an unknown template '{name}'; it is left out.");
        }
        return spawns.ToArray();
    }

    /// <summary>A box size from the settings "width", "height" and "depth" (1 m each when absent).</summary>
    public static Vector3 SizeOf(PlacementSettings s) => new(s.Number("width", 1f), s.Number("height", 1f), s.Number("depth", 1f));

    /// <summary>The surface named in "surface"; concrete when absent or unknown.</summary>
    public static Surface SurfaceOf(PlacementSettings s) => Enum.TryParse<Surface>(s.Text("surface"), out var surface) ? surface : Surface.Concrete;
}
