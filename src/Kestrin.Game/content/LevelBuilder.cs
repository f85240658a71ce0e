using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Content;

/// <summary>Turns a <see cref="LevelLayout"/> into the level's root object: textured, lit, solid geometry.</summary>
public static class LevelBuilder
{
    private static readonly Dictionary<Surface, Material> Materials = new();

    public static Material MaterialFor(Surface s, Color? tint = null, Color? glow = null)
    {
        if (glow is { } g) return new Material(s + "_glowing", tint ?? Color.White, TextureFor(s)) { Emission = g };
        if (tint is { } t) return new Material(s + "_tinted", t, TextureFor(s));
        lock (Materials)
        {
            if (!Materials.TryGetValue(s, out var m))
            {
                m = new Material(s.ToString(), s == Surface.Painted ? Color.Hex("#6d7b86") : Color.White, TextureFor(s));
                Materials[s] = m;
            }
            return m;
        }
    }

    private static TextureData? TextureFor(Surface s) => s switch
    {
        Surface.Concrete => Textures.Concrete,
        Surface.Brick => Textures.Brick,
        Surface.Metal => Textures.Metal,
        Surface.Wood => Textures.Wood,
        Surface.Grass => Textures.Grass,
        Surface.Hazard => Textures.Hazard,
        _ => Textures.Concrete,
    };

    /// <summary>Texture repeats per metre, by surface.</summary>
    private static float Tiling(Surface s) => s switch
    {
        Surface.Brick => 0.5f,
        Surface.Wood => 0.8f,
        Surface.Hazard => 1f,
        _ => 0.25f,
    };

    /// <summary>
    /// The level's root with its geometry and, unless left out, what it places: each placement is made by its
    /// template in <paramref name="catalogue"/> (the game's own unless given).
    /// </summary>
    public static SceneObject Build(LevelLayout layout, bool withPlacements = true, TemplateCatalogue? catalogue = null)
    {
        var root = new SceneObject(layout.RootName ?? "Level" + layout.Number);
        foreach (var b in layout.Blocks) AddBlock(root, b);
        foreach (var s in layout.Stairs) AddStairs(root, s);
        foreach (var r in layout.Ramps) AddRamp(root, r);
        var start = root.AddChild("PlayerStart", layout.PlayerStart);
        start.Transform.LocalRotation = MathUtil.Euler(0, layout.PlayerYaw, 0);
        if (withPlacements) AddPlacements(root, layout, catalogue ?? TemplateCatalogue.Game);
        return root;
    }

    /// <summary>
    /// The level's patrol routes as waypoint markers, then every placement made from its template, standing where
    /// the layout puts it. A placement whose template the catalogue does not know is logged and left out.
    /// </summary>
    public static void AddPlacements(SceneObject root, LevelLayout layout, TemplateCatalogue catalogue)
    {
        if (layout.Placements.Count == 0) return;
        var routes = BuildRoutes(root, layout);
        var groups = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var placement in layout.Placements)
        {
            var template = catalogue.Find(placement.Template);
            if (template == null)
            {
                Log.Write($"Level {layout.Number}: no template '{placement.Template}' for '{placement.ObjectName}'; it is left out.");
                continue;
            }
            var made = template.Make(new PlacementContext(placement, layout, routes));
            if (made == null)
            {
                Log.Write($"Level {layout.Number}: template '{placement.Template}' made nothing for '{placement.ObjectName}'.");
                continue;
            }
            if (placement.Name != null) made.Name = placement.Name;
            var parent = root;
            if (template.Group is { } group && !groups.TryGetValue(group, out parent!))
                groups[group] = parent = root.AddChild(group);
            made.Transform.SetParent(parent.Transform, keepWorld: false);
            made.Transform.LocalPosition = placement.Position;
            made.Transform.LocalRotation = MathUtil.Euler(0, placement.Yaw, 0);
        }
    }

    /// <summary>The waypoint markers of the level's routes, under "Routes"; a back-and-forth route walks out and home again.</summary>
    private static Dictionary<string, IReadOnlyList<Transform>> BuildRoutes(SceneObject root, LevelLayout layout)
    {
        var routes = new Dictionary<string, IReadOnlyList<Transform>>(StringComparer.Ordinal);
        if (layout.Routes.Count == 0) return routes;
        var routeRoot = root.AddChild("Routes");
        foreach (var route in layout.Routes)
        {
            var holder = routeRoot.AddChild("Route_" + route.Name);
            var points = new List<Transform>();
            for (int i = 0; i < route.Waypoints.Count; i++)
            {
                var w = holder.AddChild($"Waypoint{i}", route.Waypoints[i]);
                w.Layer = GameLayers.Markers;
                points.Add(w.Transform);
            }
            if (route.Mode == PatrolMode.BackAndForth)
                for (int i = points.Count - 2; i > 0; i--) points.Add(points[i]);
            routes[route.Name] = points;
        }
        return routes;
    }

    /// <summary>How the soldiers' walkable ground is worked out from the level's geometry.</summary>
    public static readonly NavBakeSettings Navigation = new()
    {
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        MaxStepHeight = 0.35f,
        MaxSlope = 45f,
        CellSize = 0.25f,
    };

    public static SceneObject AddBlock(SceneObject parent, Block b)
    {
        var o = BlockObject(b);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>A detached block, standing where <paramref name="b"/> says in whatever it is put into.</summary>
    public static SceneObject BlockObject(Block b)
    {
        var o = new SceneObject(b.Name);
        o.Transform.LocalPosition = b.Position;
        o.Transform.LocalRotation = MathUtil.Euler(b.Rotation);
        if (b.Surface == Surface.Metal) o.Tag = GameTags.Metal; // bullets strike sparks from it
        var mesh = new MeshBuilder().Box(Vector3.Zero, b.Size, uvPerMetre: Tiling(b.Surface)).Build(b.Name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = MaterialFor(b.Surface, b.Tint, b.Glow); });
        o.AddComponent<BoxCollider>(c => c.Size = b.Size);
        if (!b.Scenery) o.AddComponent<NavigationStatic>();
        return o;
    }

    private static void AddStairs(SceneObject parent, Stairs s)
    {
        var dir = Vector3.Normalize(new Vector3(s.Direction.X, 0, s.Direction.Z));
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        var flight = parent.AddChild(s.Name, s.Foot);
        flight.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        for (int i = 0; i < s.Steps; i++)
        {
            // Each step is a solid block from the ground up, so nothing can slip underneath.
            float h = s.StepHeight * (i + 1);
            AddBlock(flight, new Block($"{s.Name}_Step{i + 1}", new Vector3(0, h / 2f, s.StepDepth * (i + 0.5f)), new Vector3(s.Width, h, s.StepDepth), s.Surface));
        }
    }

    private static void AddRamp(SceneObject parent, Ramp r)
    {
        var run = r.Top - r.Bottom;
        float length = run.Length();
        var flat = new Vector3(run.X, 0, run.Z);
        float yaw = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(run.Y, flat.Length()) * MathUtil.Rad2Deg;
        var rotation = MathUtil.Euler(pitch, yaw, 0);
        // Sink the slab by half its thickness so its top surface runs exactly from edge to edge.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = (r.Bottom + r.Top) / 2f - up * (r.Thickness / 2f);
        AddBlock(parent, new Block(r.Name, centre, new Vector3(r.Width, r.Thickness, length), r.Surface, MathUtil.ToEuler(rotation)));
    }

    /// <summary>Sun, ambient light and fog for a level.</summary>
    public static SceneObject Lighting(SceneRuntime runtime, LevelMood mood)
    {
        var r = runtime.Rendering;
        r.Ambient = mood.Ambient;
        r.Fog = true;
        r.FogColor = mood.FogColor;
        r.FogStart = mood.FogStart;
        r.FogEnd = mood.FogEnd;
        r.SkyTop = mood.Sky;
        r.SkyHorizon = mood.FogColor;
        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(mood.SunEuler);
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = mood.Sun; l.Intensity = mood.SunIntensity; l.CastShadows = true; });
        return sun;
    }
}
