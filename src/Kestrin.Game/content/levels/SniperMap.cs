using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// The sniper mode's map: a valley with a town along its roads, a hall and a water tower for landmarks, crates
/// and low walls for cover, and the timber vantage point on the ridge to the south. Walkers are about the town
/// when it opens; one spawner keeps the town busy and another sends soldiers up the near slope. Two practice
/// targets stand on the slope below the vantage point. Not won by kills: it is played for the score.
/// </summary>
public static class SniperMap
{
    public static LevelLayout Layout()
    {
        float vantageGround = SniperScene.Height(SniperScene.Vantage.X, SniperScene.Vantage.Z);
        var l = new LevelLayout
        {
            Number = 0,
            Title = "The Valley",
            RootName = "World",
            PlayerStart = new Vector3(SniperScene.Vantage.X, vantageGround + 3.2f + 1.45f, SniperScene.Vantage.Z + 5.4f),
            Area = new PlayArea(-SniperScene.MapHalf, -SniperScene.MapHalf, SniperScene.MapHalf, SniperScene.MapHalf),
            KillTarget = null,
            Mood = new LevelMood(new Vector3(42f, -35f, 0f), new Color(1f, 0.95f, 0.85f), 1.15f, new Color(0.42f, 0.44f, 0.48f),
                new Color(0.36f, 0.55f, 0.82f), new Color(0.74f, 0.8f, 0.86f), 450f, 2200f),
        };
        l.Place(TemplateCatalogue.SniperTerrain, Vector3.Zero, name: "Terrain");
        l.Place(TemplateCatalogue.SniperRoads, Vector3.Zero, name: "Roads");

        // The town: houses along the roads. One dice lays out the houses, their roofs and the cover, in that order.
        var rng = new Random(11);
        var surfaces = new[] { Surface.Brick, Surface.Concrete, Surface.Painted, Surface.Brick };
        int house = 0;
        foreach (var (rx, rz, along) in new[] { (0f, 60f, true), (0f, -90f, true), (0f, 60f, false) })
        {
            for (int k = -5; k <= 5; k++)
            {
                if (k == 0) continue;
                foreach (int side in new[] { -1, 1 })
                {
                    if (rng.NextDouble() < 0.3) continue;
                    float w = 8f + rng.Next(0, 8), d = 8f + rng.Next(0, 6), h = 5f + rng.Next(0, 10);
                    float offset = 7f + d / 2f + rng.Next(0, 4);
                    float x = along ? rx + k * 34f : rx + side * offset;
                    float z = along ? rz + side * offset : rz + k * 34f + 20f;
                    if (!along && (MathF.Abs(z - 60f) < 14f || MathF.Abs(z + 90f) < 14f)) continue;
                    if (z < -180f) continue;
                    var surface = surfaces[rng.Next(surfaces.Length)];
                    var (centre, size) = SniperScene.OnGround(x, z, new Vector3(w, h, d));
                    bool flat = rng.NextDouble() < 0.25;
                    l.Place(TemplateCatalogue.House, centre, 0f, $"House{house++}", Box(size, surface, flat));
                }
            }
        }
        // A water tower and a church-like hall as landmarks.
        OnGround(l, "Hall", 60f, 150f, new Vector3(18f, 14f, 30f), Surface.Concrete);
        OnGround(l, "HallTower", 60f, 130f, new Vector3(6f, 26f, 6f), Surface.Concrete);
        OnGround(l, "TowerLegs", -120f, 180f, new Vector3(2f, 18f, 2f), Surface.Metal);
        OnGround(l, "TowerTank", -120f, 180f, new Vector3(8f, 5f, 8f), Surface.Metal, lift: 18f);

        // Cover in the streets and on the slope.
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Next(-200, 200), z = rng.Next(-170, 250);
            bool crate = i % 2 == 0;
            var size = crate ? new Vector3(1.5f, 1.5f, 1.5f) : new Vector3(4f + rng.Next(0, 4), 1.1f, 0.6f);
            OnGround(l, (crate ? "Crate" : "Wall") + i, x, z, size, crate ? Surface.Wood : Surface.Concrete, yaw: rng.Next(0, 180));
        }

        l.Place(TemplateCatalogue.Vantage, new Vector3(SniperScene.Vantage.X, vantageGround, SniperScene.Vantage.Z), name: "Vantage");

        // The edge of the world stops bullets.
        float half = SniperScene.MapHalf;
        foreach (var (x, z, sx, sz) in new[] { (0f, half, 2f * half, 2f), (0f, -half, 2f * half, 2f), (half, 0f, 2f, 2f * half), (-half, 0f, 2f, 2f * half) })
            l.Place(TemplateCatalogue.Boundary, new Vector3(x, 60f, z), name: "Boundary", settings: Box(new Vector3(sx, 200f, sz)));

        // Walkers about the town, and soldiers on the near slope who shoot back.
        l.Place(TemplateCatalogue.WalkerSpawner, new Vector3(0f, 40f, 60f), name: "TownSpawner", settings: new PlacementSettings
        {
            { "spawns", $"{TemplateCatalogue.Wanderer},{TemplateCatalogue.Wanderer},{TemplateCatalogue.SniperSoldier}" },
            { "max", 14 }, { "every", 2f }, { "width", 380f }, { "depth", 300f },
        });
        l.Place(TemplateCatalogue.WalkerSpawner, new Vector3(0f, 40f, -120f), name: "SlopeSpawner", settings: new PlacementSettings
        {
            { "spawns", $"{TemplateCatalogue.SniperSoldier},{TemplateCatalogue.Wanderer}" },
            { "max", 4 }, { "every", 6f }, { "width", 260f }, { "depth", 80f },
        });

        // Walkers already about when the scene opens.
        var about = new Random(7);
        for (int i = 0; i < 8; i++)
        {
            float x = about.Next(-180, 180), z = about.Next(-120, 240);
            l.Place(i % 3 == 0 ? TemplateCatalogue.SniperSoldier : TemplateCatalogue.Wanderer, new Vector3(x, SniperScene.Height(x, z) + 0.05f, z),
                name: i % 3 == 0 ? "Soldier" : "Wanderer");
        }

        foreach (var (x, z) in new[] { (6f, -185f), (-12f, -100f) })
            l.Place(TemplateCatalogue.PracticeTarget, new Vector3(x, SniperScene.Height(x, z), z), name: "PracticeTarget");
        return l;
    }

    /// <summary>A block of a size on the slope, sunk into the ground or lifted clear of it.</summary>
    private static void OnGround(LevelLayout l, string name, float x, float z, Vector3 size, Surface surface, float yaw = 0f, float lift = 0f)
    {
        var (centre, sunk) = SniperScene.OnGround(x, z, size, lift);
        l.Place(TemplateCatalogue.GroundBox, centre, yaw, name, Box(sunk, surface));
    }

    private static PlacementSettings Box(Vector3 size, Surface? surface = null, bool flatRoof = false)
    {
        var s = new PlacementSettings { { "width", size.X }, { "height", size.Y }, { "depth", size.Z } };
        if (surface is { } kind) s.Add("surface", kind.ToString());
        if (flatRoof) s.Add("flatRoof", true);
        return s;
    }
}
