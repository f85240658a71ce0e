using System.Globalization;
using System.Numerics;
using Kestrin.Platform;
using Vorrak;

namespace Kestrin.Content;

/// <summary>
/// What levels place for the zombies: their food, the wave spawner with its spawn points, barricades the player
/// builds, and off-mesh links (a drop down a ledge, a climb up a low wall).
/// </summary>
public static class ZombieWorld
{
    /// <summary>A zombie from its placement's settings: "route", "runner", "ragdoll", "hungry", "look".</summary>
    public static SceneObject Zombie(PlacementContext p) => ZombieTemplate.Build(p.Name, OptionsOf(p));

    public static ZombieTemplate.Options OptionsOf(PlacementContext p) => new(
        p.Route(p.Settings.Text("route")), p.Settings.Flag("runner"), p.Settings.Flag("ragdoll"), p.Settings.Flag("hungry"), p.Settings.Whole("look"));

    /// <summary>Zombie food: a torn carcass on the ground, on the food layer, tagged "Food".</summary>
    public static SceneObject Food(string name)
    {
        var o = new SceneObject(name) { Tag = GameTags.Food, Layer = GameLayers.Food };
        var mesh = new MeshBuilder()
            .WithColor(Color.Hex("#6e1f1a")).Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.7f, 0.24f, 0.4f))
            .WithColor(Color.Hex("#8c2f25")).Sphere(new Vector3(0.25f, 0.2f, 0.05f), 0.16f, 10, 8)
            .WithColor(Color.Hex("#e2d8c0")).Box(new Vector3(-0.2f, 0.26f, 0.05f), new Vector3(0.35f, 0.04f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f))
            .Box(new Vector3(-0.05f, 0.26f, -0.08f), new Vector3(0.3f, 0.04f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f))
            .WithColor(Color.Hex("#3d0d0a")).Box(new Vector3(0f, 0.005f, 0f), new Vector3(1.2f, 0.01f, 0.9f))
            .Build("zombie_food");
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material("Food", Color.White); });
        o.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 0.15f, 0f); c.Size = new Vector3(0.7f, 0.3f, 0.4f); });
        o.AddComponent<VorrakZombieFood>();
        var reach = o.AddChild("FoodReach");
        reach.Layer = GameLayers.Food;
        reach.AddComponent<SphereCollider>(s => { s.Radius = 1.2f; s.IsTrigger = true; });
        return o;
    }

    /// <summary>
    /// The wave spawner: the zombies of each wave ("waves", a number each), the spawn points ("points", x y z
    /// triples in the level's space joined by "|"), each holding "cap" zombies, released within "distance" of the
    /// player after "delay" seconds. Its waves are copies of the zombie template, runners among them.
    /// </summary>
    public static SceneObject Spawner(PlacementContext p)
    {
        var o = new SceneObject(p.Name);
        var s = p.Settings;
        var counts = s.Names("waves").Select(n => int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0).ToList();
        if (counts.Count == 0) counts.Add(5);
        int cap = s.Whole("cap", 2);
        var origin = p.Placement.Position;
        var points = new List<Transform>();
        int i = 0;
        foreach (var text in (s.Text("points") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3) continue;
            var at = new Vector3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2])) - origin;
            points.Add(o.AddChild($"SpawnPoint{i++}", at).Transform);
        }
        var walker = new Template("WaveZombie", () => ZombieTemplate.Build("WaveZombie", new ZombieTemplate.Options(Look: 0)));
        var runner = new Template("WaveRunner", () => ZombieTemplate.Build("WaveRunner", new ZombieTemplate.Options(Runner: true, Ragdoll: true, Look: 2)));
        var other = new Template("WaveShambler", () => ZombieTemplate.Build("WaveShambler", new ZombieTemplate.Options(Ragdoll: true, Look: 1)));
        o.AddComponent<WaveSpawner>(w =>
        {
            w.targetTag = GameTags.Player;
            w.maxSpawnDistance = s.Number("distance", 35f);
            w.WaveStartDelay = s.Number("delay", 5f);
            for (int n = 0; n < counts.Count; n++)
                w._Waves.Add(new Wave { NoOfZombies = counts[n], _ZombieTypes = n == 0 ? new List<Template> { walker, other } : new List<Template> { walker, runner, other } });
            foreach (var point in points) w._SpawnPoints.Add(new WaveSpawnPoint { SpawnPoint = point, maxAllowed = cap });
            w._soundProperties.WaveStartClip = SoundBank.WaveStart;
            w._soundProperties.WaveEndClip = SoundBank.WaveEnd;
            w._soundProperties.WaveFinishClip = SoundBank.WavesFinished;
        });
        return o;
    }

    private static float Parse(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>
    /// A barricade across an opening "width" wide: "planks" planks (4 unless given) laid one above the other, the
    /// plank target the player looks at, and the zone the player stands in on the near side (-Z of its facing).
    /// </summary>
    public static SceneObject Barricade(PlacementContext p)
    {
        float width = p.Settings.Number("width", 1.6f);
        int count = Math.Max(0, p.Settings.Whole("planks", 4));
        var o = new SceneObject(p.Name) { Tag = GameTags.Barricades };
        o.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 1.1f, -1.2f); c.Size = new Vector3(width + 1.4f, 2.2f, 2.6f); c.IsTrigger = true; });
        var wood = LevelBuilder.MaterialFor(Surface.Wood, Color.Hex("#b58a5a"));
        var planks = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            float y = 0.45f + i * 0.42f;
            float tilt = (i % 2 == 0 ? 1f : -1f) * 6f;
            var plank = o.AddChild($"Plank{i}", new Vector3(0f, y, 0.12f));
            plank.Transform.LocalRotation = MathUtil.Euler(0f, 0f, tilt);
            var size = new Vector3(width + 0.4f, 0.22f, 0.06f);
            var mesh = new MeshBuilder().Box(Vector3.Zero, size, uvPerMetre: 0.8f).Build("Plank");
            plank.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = wood; });
            plank.AddComponent<BoxCollider>(c => c.Size = size);
            plank.AddComponent<RigidBody>(b => { b.Mass = 4f; b.IsKinematic = true; });
            planks.Add(plank.Transform);
        }
        // The plank target: a marked board leaning in the opening that the player looks at to build.
        var target = o.AddChild("BarricadesLookAt", new Vector3(0f, 1.0f, -0.05f));
        target.Tag = GameTags.BarricadesLookAt;
        target.Layer = GameLayers.IgnoreRaycast;
        target.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, 1.8f, 0.1f); c.IsTrigger = true; });
        var mark = new MeshBuilder().WithColor(new Color(1f, 0.85f, 0.3f, 0.35f)).Box(new Vector3(0f, -0.85f, 0f), new Vector3(width, 0.04f, 0.6f)).Build("BarricadeMark");
        target.AddComponent<MeshRenderer>(r => { r.Mesh = mark; r.Material = new Material("BarricadeMark", Color.White) { Unlit = true, Transparent = true }; r.CastShadows = false; });
        o.AddComponent<DynamicBarricades>(b =>
        {
            b.ChildBarricades.AddRange(planks);
            b.totalContructionLength = p.Settings.Number("build", 4f);
            b.BarricadeLayer = 1 << GameLayers.IgnoreRaycast;
            b.AddSFX = SoundBank.PlankAdd;
            b.CompletionSFX = SoundBank.BarricadeDone;
        });
        return o;
    }

    /// <summary>An off-mesh link from its place to "to" (x y z in the level's space), crossed with the bools "enter" and "exit".</summary>
    public static SceneObject Link(PlacementContext p)
    {
        var o = new SceneObject(p.Name);
        var parts = (p.Settings.Text("to") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var end = parts.Length == 3 ? new Vector3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2])) : p.Placement.Position;
        var start = o.AddChild("Start", Vector3.Zero).Transform;
        var finish = o.AddChild("End", end - p.Placement.Position).Transform;
        o.AddComponent<OffMeshLinkIdentifier>(i =>
        {
            i.startBoolName = p.Settings.Text("enter") ?? ZombieAnimation.Vault;
            i.endBoolName = p.Settings.Text("exit") ?? i.startBoolName;
        });
        o.AddComponent<OffMeshLink>(l =>
        {
            l.Start = start;
            l.End = finish;
            l.BiDirectional = p.Settings.Flag("both");
        });
        return o;
    }
}
