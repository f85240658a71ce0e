/*
 * Builds the sniper level, from the shape of the land to the score's managers, the rifle and the
 * people walking about. The ground is one formula, Height: the terrain mesh, the road mesh and the
 * placing of blocks sample it, so a change there moves them together. Build assembles the scene in
 * an order that later steps rely on: layers and physics, lighting and wind, player, action camera,
 * managers, the map's contents, and finally the HUD and touch controls, which need the player. The
 * other public builders each return one object, such as a house, a spawner, a walker or a practice
 * target. Things that appear during play, like bullets, shells and dead bodies, are handed over as
 * templates that run their builder later.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Content;

/// <summary>
/// Scene 2, the sniper mode: hills and a small town seen from a ridge, walkers and soldiers at 50 to 500 metres,
/// the scoped rifle, the bullet-time camera and the score.
/// </summary>
public static class SniperScene
{
    /// <summary>
    /// The map is a square from -700 to 700 on x and z. With 140 cells a side, that makes terrain
    /// cells of 10 m.
    /// </summary>
    public const float MapHalf = 700f;
    /// <summary>
    /// Height reads only x and z of this point, as the middle of the ridge; moving it moves the
    /// ridge too.
    /// </summary>
    public static readonly Vector3 Vantage = new(0f, 0f, -250f);
    public static readonly Vector3 Wind = new(1.6f, 0f, 0.4f);

    // ---- the ground --------------------------------------------------------------------------

    /// <summary>Height of the ground at a point: a flat-bottomed valley holding the town, hills around it and the ridge the player shoots from.</summary>
    public static float Height(float x, float z)
    {
        // Two overlapping waves that together stay within 1.8 m up or down.
        float rolling = 1.2f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 0.6f * MathF.Sin(x * 0.05f + z * 0.043f);
        // Distance to the valley's middle at (0, -30) measured as the larger of the two axes, so
        // the valley and its rim are square, not round. The rim is 0 up to 230 m, one half at 330
        // m and 1 from 430 m on.
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z + 30f));
        float rim = MathUtil.SmoothStep(0f, 1f, (edge - 230f) / 200f);
        // At full rim the hills stand between 20 and 56 m, 38 give or take 18.
        float hills = rim * (38f + 18f * MathF.Sin(x * 0.011f + 1.3f) * MathF.Cos(z * 0.009f));
        float dx = x - Vantage.X, dz = z - Vantage.Z;
        // A bell-shaped mound, 24 m at its top and wider along x than along z. It falls to about
        // 14.6 m at 70 m to the side, or at 38 m forward or back.
        float ridge = 24f * MathF.Exp(-(dx * dx / (2f * 70f * 70f) + dz * dz / (2f * 38f * 38f)));
        float h = rolling + hills + ridge;
        // The roads run flat.
        float road = MathF.Max(RoadMask(x, z), 0f);
        // Where the mask is 1, hills and ridge drop out and only 0.3 of the rolling is left, at
        // most 0.54 m. Between 0 and 1 the ground blends from its natural height to the road's.
        return MathUtil.Lerp(h, 0.3f * rolling, road);
    }

    /// <summary>The roads: one running north from the foot of the ridge through the town, two crossing it.</summary>
    private static readonly (Vector2 From, Vector2 To)[] Roads =
    [
        (new(0f, -190f), new(0f, 260f)),
        (new(-240f, 60f), new(240f, 60f)),
        (new(-240f, -90f), new(240f, -90f)),
    ];
    /// <summary>
    /// Half of an 8 m road. The mask and the road mesh both use it, so the flattened strip and the
    /// tarmac keep the same width.
    /// </summary>
    private const float RoadHalfWidth = 4f;

    /// <summary>
    /// How much a point belongs to a road: 1 on the tarmac, falling to 0 over the 3 m beside it. At
    /// x = 5.5, for instance, (5.5 - 4) / 3 gives 0.5. The positions 0, 60 and -90 and the outer
    /// limits repeat the Roads table, so a road moved there must be moved here too, or its tarmac
    /// lies on ground that was never flattened.
    /// </summary>
    private static float RoadMask(float x, float z)
    {
        if (z < -190f || z > 260f || MathF.Abs(x) > 240f) return 0f;
        float a = 1f - MathUtil.Clamp01((MathF.Abs(x) - RoadHalfWidth) / 3f);
        float b = 1f - MathUtil.Clamp01((MathF.Abs(z - 60f) - RoadHalfWidth) / 3f);
        float c = 1f - MathUtil.Clamp01((MathF.Abs(z + 90f) - RoadHalfWidth) / 3f);
        // The strongest road wins, so a crossing counts as 1 and not as a sum.
        return MathF.Max(a, MathF.Max(b, c));
    }

    /// <summary>
    /// Default for the terrain mesh, the road mesh and SurfaceHeight alike. They agree only while
    /// they use the same count, because both the corner points and the triangles follow from it.
    /// </summary>
    private const int TerrainCells = 140;

    /// <summary>
    /// Height of the terrain mesh itself at a point: the grid's triangles between the sampled heights, which is
    /// what the eye and the colliders see (it differs from <see cref="Height"/> between grid points).
    /// </summary>
    public static float SurfaceHeight(float x, float z, int cells = TerrainCells)
    {
        float step = MapHalf * 2f / cells;
        // Position counted in cells. The upper limit lies just under the cell count, so a point on
        // the far edge still falls into the last cell, and a point outside the map takes the
        // height at its nearest edge.
        float fx = Math.Clamp((x + MapHalf) / step, 0f, cells - 1e-3f), fz = Math.Clamp((z + MapHalf) / step, 0f, cells - 1e-3f);
        int i = (int)fx, j = (int)fz;
        // Fractions across the cell, from 0 to 1. The two formulas below each describe one flat
        // triangle; on the diagonal, where u + w is 1, both reduce to hb * u + hc * w, so the
        // surface has no step there.
        float u = fx - i, w = fz - j;
        float x0 = -MapHalf + i * step, z0 = -MapHalf + j * step;
        // The corners bear the letters used in TerrainMesh and RoadMesh: a at the cell's origin, b
        // one step along x, c one step along z, d both.
        float ha = Height(x0, z0), hb = Height(x0 + step, z0), hc = Height(x0, z0 + step), hd = Height(x0 + step, z0 + step);
        // The cell is split along its b-c diagonal, as the mesh's triangles are.
        return u + w <= 1f ? ha + (hb - ha) * u + (hc - ha) * w : hd + (hc - hd) * (1f - u) + (hb - hd) * (1f - w);
    }

    /// <summary>
    /// The roads as tarmac laid a few centimetres over the terrain: the terrain mesh's own triangles cut to each
    /// road's rectangle and lifted, so the road follows every fold of the ground and none shows through.
    /// Crossing roads sit at slightly different heights so they never flicker.
    /// </summary>
    public static Mesh RoadMesh(int cells = TerrainCells)
    {
        // Triangles share no vertices here. Each adds its own three, which is why the index list
        // at the end simply counts upwards.
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        float step = MapHalf * 2f / cells;
        // Both lists are reused for every triangle. A triangle cut by four edges can gain one
        // corner per cut, seven at most, so a capacity of 8 holds it without growing.
        var polygon = new List<Vector3>(8);
        var scratch = new List<Vector3>(8);
        for (int r = 0; r < Roads.Length; r++)
        {
            var (from, to) = Roads[r];
            // The table stores z in the vectors' Y. The first road spans 450 along z and nothing
            // along x, so this is true for it and false for the two that cross it.
            bool alongZ = MathF.Abs(to.Y - from.Y) > MathF.Abs(to.X - from.X);
            // The half width is added only across the road, not at its ends: the first road covers
            // x from -4 to 4 and z from -190 to 260.
            float xMin = MathF.Min(from.X, to.X) - (alongZ ? RoadHalfWidth : 0f), xMax = MathF.Max(from.X, to.X) + (alongZ ? RoadHalfWidth : 0f);
            float zMin = MathF.Min(from.Y, to.Y) - (alongZ ? 0f : RoadHalfWidth), zMax = MathF.Max(from.Y, to.Y) + (alongZ ? 0f : RoadHalfWidth);
            // Gives 5, 7 and 9 cm for the three roads, in table order.
            float lift = 0.05f + 0.02f * r;
            // Only cells the road's rectangle can touch are visited, held to the grid. For the
            // first road, i runs from floor(69.6) = 69 to floor(70.4) = 70.
            int i0 = Math.Max(0, (int)MathF.Floor((xMin + MapHalf) / step)), i1 = Math.Min(cells - 1, (int)MathF.Floor((xMax + MapHalf) / step));
            int j0 = Math.Max(0, (int)MathF.Floor((zMin + MapHalf) / step)), j1 = Math.Min(cells - 1, (int)MathF.Floor((zMax + MapHalf) / step));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    float x0 = -MapHalf + i * step, z0 = -MapHalf + j * step;
                    // The corners are sampled just as TerrainMesh samples them. Sampling Height at
                    // the road's own corners instead would give other planes, and the ground could
                    // poke through.
                    var a = new Vector3(x0, Height(x0, z0), z0);
                    var b = new Vector3(x0 + step, Height(x0 + step, z0), z0);
                    var c = new Vector3(x0, Height(x0, z0 + step), z0 + step);
                    var d = new Vector3(x0 + step, Height(x0 + step, z0 + step), z0 + step);
                    // Same split along b-c and same winding as the terrain's triangles; both need
                    // to change together.
                    foreach (var (p, q, t) in new[] { (a, c, b), (b, c, d) })
                    {
                        polygon.Clear();
                        polygon.Add(p); polygon.Add(q); polygon.Add(t);
                        // Four cuts, one per side of the rectangle. Each function is the distance
                        // inward from its side, so a point on the edge gives 0 and is kept.
                        Clip(polygon, scratch, v => v.X - xMin);
                        Clip(polygon, scratch, v => xMax - v.X);
                        Clip(polygon, scratch, v => v.Z - zMin);
                        Clip(polygon, scratch, v => zMax - v.Z);
                        // Fans the remaining polygon out from its first corner: five corners give
                        // three triangles, and a polygon cut away entirely gives none. This works
                        // because a convex shape stays convex under such cuts.
                        for (int k = 1; k + 1 < polygon.Count; k++)
                            foreach (var v in new[] { polygon[0], polygon[k], polygon[k + 1] })
                            {
                                vertices.Add(v + new Vector3(0f, lift, 0f));
                                // Across the road 0..1, along it one picture every road width.
                                uvs.Add(alongZ
                                    ? new Vector2((v.X - xMin) / (xMax - xMin), (v.Z - zMin) / (RoadHalfWidth * 2f))
                                    : new Vector2((v.Z - zMin) / (zMax - zMin), (v.X - xMin) / (RoadHalfWidth * 2f)));
                            }
                    }
                }
        }
        // Normals point straight up even on a slope, so the road is lit as if it were level.
        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        var indices = Enumerable.Range(0, vertices.Count).ToArray();
        return new Mesh("Roads", vertices.ToArray(), normals, uvs.ToArray(), indices);
    }

    /// <summary>Keeps the part of a convex polygon where <paramref name="inside"/> is not negative (points on the cut are interpolated).</summary>
    private static void Clip(List<Vector3> polygon, List<Vector3> scratch, Func<Vector3, float> inside)
    {
        // The result is gathered in scratch and copied back at the end, since the polygon is still
        // being read while it is cut. An empty polygon stays empty.
        scratch.Clear();
        for (int k = 0; k < polygon.Count; k++)
        {
            var p = polygon[k];
            // The index wraps round, so the edge from the last corner back to the first is cut as
            // well.
            var q = polygon[(k + 1) % polygon.Count];
            float dp = inside(p), dq = inside(q);
            if (dp >= 0f) scratch.Add(p);
            // Only an edge whose ends lie on different sides gets a new point, so dp - dq cannot
            // be zero. With dp = 2 and dq = -6 the cut lies at 2 / 8, a quarter of the way from p
            // to q.
            if ((dp >= 0f) != (dq >= 0f)) scratch.Add(Vector3.Lerp(p, q, dp / (dp - dq)));
        }
        polygon.Clear();
        polygon.AddRange(scratch);
    }

    /// <summary>
    /// Samples Height on a regular grid and joins the points into two triangles per cell. Normals
    /// and tint are worked out per vertex from the same formula, and vertices are shared between
    /// neighbouring cells, so the shading runs smoothly across them.
    /// </summary>
    public static Mesh TerrainMesh(int cells = TerrainCells)
    {
        // A row of cells needs one more point than it has cells, so 140 cells take 141 points a
        // side.
        int n = cells + 1;
        float step = MapHalf * 2f / cells;
        var v = new Vector3[n * n];
        var nr = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var col = new Color[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = -MapHalf + i * step, z = -MapHalf + j * step;
                float h = Height(x, z);
                int k = j * n + i;
                v[k] = new Vector3(x, h, z);
                float e = 1f;
                // Slope of the formula measured 1 m to each side, not over the 10 m cells. Ground
                // climbing 0.5 m per metre along x gives (-1, 2, 0) before normalising, a normal
                // that leans downhill.
                var grad = new Vector3(Height(x - e, z) - Height(x + e, z), 2f * e, Height(x, z - e) - Height(x, z + e));
                nr[k] = Vector3.Normalize(grad);
                // The texture repeats every 12.5 m, since 12.5 * 0.08 is 1.
                uv[k] = new Vector2(x, z) * 0.08f;
                // Tint by height: green up to 12 m, dry yellow from 42 m on, an even mix at 27 m.
                float dry = MathUtil.Clamp01((h - 12f) / 30f);
                col[k] = Color.Lerp(new Color(0.82f, 1f, 0.78f), new Color(1.05f, 0.98f, 0.72f), dry);
            }
        var idx = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Vertices are stored row by row along x, so the next one is a step in x and
                // adding n is a step in z. The two triangles share the edge b-c, the diagonal that
                // SurfaceHeight and RoadMesh rely on.
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above, so the faces look up.
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }
        return new Mesh("Terrain", v, nr, uv, idx, col);
    }

    // ---- textures ----------------------------------------------------------------------------

    private static readonly Lazy<TextureData> _crosshair = new(() => TextureData.Generate("crosshair", 64, 64, (x, y) =>
    {
        int dx = x - 32, dy = y - 32;
        // Each arm is 3 pixels thick and covers 6 to 21 pixels from the middle, leaving a gap
        // around the dot, which is a block of 3 by 3.
        bool arm = (Math.Abs(dx) <= 1 && Math.Abs(dy) is > 5 and < 22) || (Math.Abs(dy) <= 1 && Math.Abs(dx) is > 5 and < 22);
        bool dot = dx * dx + dy * dy <= 2;
        return arm || dot ? new Color(0.1f, 1f, 0.2f, 1f) : new Color(0, 0, 0, 0);
    }));

    /// <summary>
    /// Drawn pixel by pixel on first use and then kept. The tests run from the outside in, so an
    /// earlier return settles what lies beyond the lens before the reticle is looked at.
    /// </summary>
    private static readonly Lazy<TextureData> _scope = new(() => TextureData.Generate("scope", 1024, 1024, (x, y) =>
    {
        // The middle lies between pixels 511 and 512, so both halves come out alike and a line
        // thinner than a pixel on each side is drawn two pixels thick.
        float cx = x - 511.5f, cy = y - 511.5f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        const float lens = 300f;
        if (r > lens + 6f) return Color.Black;
        if (r > lens) return new Color(0.05f, 0.05f, 0.05f, 1f);
        // Darkening starts at 240 pixels from the middle and reaches an opacity of 0.55 at the
        // lens's edge, 300; at 270 it is half that.
        float vignette = MathUtil.Clamp01((r - lens * 0.8f) / (lens * 0.2f)) * 0.55f;
        var shade = new Color(0, 0, 0, vignette);
        float ax = MathF.Abs(cx), ay = MathF.Abs(cy);
        // Thick posts outside, a fine cross in the middle, mil dots along the fine lines.
        bool post = (ay < 4f && ax > lens * 0.55f) || (ax < 4f && cy > lens * 0.55f);
        // The fine lines end at 165 pixels, where the thick posts begin. Posts stand at left, at
        // right and on the side of growing y only, so the fourth arm stays open beyond its fine
        // line.
        bool fine = (ay < 0.9f && ax < lens * 0.55f) || (ax < 0.9f && ay < lens * 0.55f);
        bool dotH = ay < 3f && ax > 8f && MathF.Abs(ax % 30f - 15f) < 0.1f + 0 || (ay < 2.5f && ax > 8f && (ax % 30f) < 2.5f && ax < lens * 0.55f);
        // A dot begins at every 30 pixels from the middle, 30, 60, 90, 120 and 150, on both sides.
        // The test against 8 keeps one from forming in the centre, where the remainder is small
        // too.
        bool dotV = ax < 2.5f && ay > 8f && (ay % 30f) < 2.5f && ay < lens * 0.55f;
        if (post || fine || dotH || dotV) return new Color(0.02f, 0.02f, 0.02f, 1f);
        return shade;
    }));

    public static TextureData CrosshairTexture => _crosshair.Value;
    public static TextureData ScopeTexture => _scope.Value;

    // ---- the scene ---------------------------------------------------------------------------

    public static void Build(SceneBuild build)
    {
        var runtime = build.Runtime;
        // Comes before the builders below, which put objects on these layers and make camera masks
        // from them.
        GameLayers.Define();
        // Time scale belongs to the runtime and not to this scene, so it is set here to start at
        // normal speed whatever was in force before.
        runtime.Time.TimeScale = 1f;
        runtime.Physics.Gravity = new Vector3(0f, -9.81f, 0f);

        // One layout supplies the lighting's mood, the player's start and, further down, the
        // objects that are placed.
        var map = Levels.SniperMap.Layout();
        build.Add(LevelBuilder.Lighting(runtime, map.Mood));

        var env = build.Add("Environment");
        env.AddComponent<AS_Environment>(e => e.WindSpeed = Wind);
        env.AddComponent<AS_SniperManager>();

        var player = BuildPlayer();
        player.Transform.LocalPosition = map.PlayerStart;
        build.Add(player);

        build.Add(BuildActionCamera());
        // After the player, so the score is drawn over the scope.
        var managers = build.Add("Managers");
        managers.AddComponent<AIManager>();
        managers.AddComponent<ScoreManager>();

        // The map with what it places: the town, the vantage point, the walkers and their spawners, the practice
        // targets. After the managers, so the walkers find their target lists in place.
        build.Add(LevelBuilder.Build(map));

        // The HUD and the touch controls are given the player, so they follow once it has been
        // built.
        BuildHud(build, player);
        SniperTouchControls.Build(build, player);
    }

    // ---- what the map places -------------------------------------------------------------------

    public static SceneObject BuildTerrain()
    {
        var terrain = new SceneObject("Terrain");
        // One mesh is both drawn and collided with, so what stops a shot or a foot is the surface
        // that is seen.
        var mesh = TerrainMesh();
        var grass = new Material("Terrain", Color.White, Textures.Grass);
        terrain.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = grass; });
        terrain.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        return terrain;
    }

    public static SceneObject BuildRoads()
    {
        var roads = new SceneObject("Roads");
        var roadMesh = RoadMesh();
        // Only a skin to look at: it gets no collider, so feet and bullets meet the terrain a few
        // centimetres below it.
        roads.AddComponent<MeshRenderer>(r => { r.Mesh = roadMesh; r.Material = new Material("Road", Color.White, Textures.Road); r.CastShadows = false; });
        return roads;
    }

    /// <summary>A house of a size: a solid block with windows on every floor and, unless flat, a pitched roof.</summary>
    public static SceneObject BuildHouse(string name, Vector3 size, Surface surface, bool flatRoof)
    {
        var body = LevelBuilder.BlockObject(new Block(name, Vector3.Zero, size, surface));
        Dress(body, size, flatRoof);
        return body;
    }

    /// <summary>The vantage point: a timber platform with a sandbag rim, standing on the ground at its origin.</summary>
    public static SceneObject BuildVantage()
    {
        // The blocks are given by their centres. The deck's top lies 3.2 m above the origin, and
        // the platform stretches mostly towards positive z, the way to the town.
        var post = new SceneObject("Vantage");
        LevelBuilder.AddBlock(post, new Block("Deck", new Vector3(0f, 3f, 3f), new Vector3(8f, 0.4f, 8f), Surface.Wood));
        // Centred at the origin's height and 6 m long, the legs reach 3 m up to the deck and 3 m
        // down, so they still meet the ground where it falls away.
        foreach (var (px, pz) in new[] { (-3.6f, -0.6f), (3.6f, -0.6f), (-3.6f, 6.6f), (3.6f, 6.6f) })
            LevelBuilder.AddBlock(post, new Block("Leg", new Vector3(px, 0f, pz), new Vector3(0.4f, 6f, 0.4f), Surface.Wood));
        // The front row rises from 3.2 to 3.7 m and the side rows to 4 m. The player's eyes are
        // 1.4 m above its feet, about 4.6 m here, and so look over the rim; the back stays open
        // for the ladder.
        LevelBuilder.AddBlock(post, new Block("Sandbags", new Vector3(0f, 3.45f, 6.6f), new Vector3(8f, 0.5f, 0.8f), Surface.Concrete, default, new Color(0.66f, 0.6f, 0.45f)));
        LevelBuilder.AddBlock(post, new Block("SandbagsL", new Vector3(-3.6f, 3.6f, 3f), new Vector3(0.8f, 0.8f, 6.4f), Surface.Concrete, default, new Color(0.66f, 0.6f, 0.45f)));
        LevelBuilder.AddBlock(post, new Block("SandbagsR", new Vector3(3.6f, 3.6f, 3f), new Vector3(0.8f, 0.8f, 6.4f), Surface.Concrete, default, new Color(0.66f, 0.6f, 0.45f)));
        LevelBuilder.AddBlock(post, new Block("Ladder", new Vector3(0f, 1.5f, -1.6f), new Vector3(1.2f, 3f, 0.3f), Surface.Wood, new Vector3(-30f, 0f, 0f)));
        return post;
    }

    /// <summary>An invisible wall at the edge of the world that always stops a bullet.</summary>
    public static SceneObject BuildBoundary(Vector3 size)
    {
        var wall = new SceneObject("Boundary") { Tag = GameTags.Finish };
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        return wall;
    }

    /// <summary>
    /// A spawner that keeps up to <paramref name="max"/> walkers in an area <paramref name="width"/> by
    /// <paramref name="depth"/> metres about it, one every <paramref name="every"/> seconds, player or no player.
    /// </summary>
    public static SceneObject BuildSpawner(string name, Template[] spawns, int max, float every, float width, float depth)
    {
        var spawner = new SceneObject(name);
        // The area travels as the object's scale, so anything hung under the spawner would be
        // stretched with it.
        spawner.Transform.LocalScale = new Vector3(width, 1f, depth);
        spawner.AddComponent<EnemySpawner>(s => { s.Objectman = spawns; s.MaxObject = max; s.TimeSpawn = every; s.PlayerEnter = false; });
        return spawner;
    }

    private static readonly Material Glass = new("Window", new Color(0.16f, 0.2f, 0.26f)) { Emission = new Color(0.03f, 0.04f, 0.06f) };
    private static readonly Material RoofTiles = new("Roof", new Color(0.45f, 0.2f, 0.16f), Textures.Concrete);

    /// <summary>Windows on every floor of each wall and a pitched roof.</summary>
    private static void Dress(SceneObject house, Vector3 size, bool flatRoof)
    {
        var windows = new MeshBuilder();
        // One floor per 3 m after taking off 1 m, and at least one: a house 7 m high gets two.
        // Positions are measured from the block's centre, so its top is half its height.
        float floors = MathF.Max(1, MathF.Floor((size.Y - 1f) / 3f));
        float top = size.Y / 2f;
        for (int fl = 0; fl < floors; fl++)
        {
            // The first row sits 2.2 m above the block's foot: 0.6 m for the depth OnGround sinks
            // a block, then 1.6 m above the soil. Each further floor is 3 m higher.
            float y = top - size.Y + 0.6f + 1.6f + fl * 3f;
            // Matters for low blocks, which are still granted one floor: at under 3.2 m high the
            // row would come within 1 m of the top, so such a block gets no windows.
            if (y > top - 1f) break;
            // Starts 2 m from one corner and stops at least 1.5 m before the other. A wall 10 m
            // long gets windows at -3, 0 and 3.
            for (float u = -size.X / 2f + 2f; u <= size.X / 2f - 1.5f; u += 3f)
            {
                // The pane is 6 cm thick and its centre lies 3 cm outside the wall, so its back
                // touches the wall and its front stands clear of it.
                windows.Box(new Vector3(u, y, size.Z / 2f + 0.03f), new Vector3(1.2f, 1.4f, 0.06f));
                windows.Box(new Vector3(u, y, -size.Z / 2f - 0.03f), new Vector3(1.2f, 1.4f, 0.06f));
            }
            for (float u = -size.Z / 2f + 2f; u <= size.Z / 2f - 1.5f; u += 3f)
            {
                windows.Box(new Vector3(size.X / 2f + 0.03f, y, u), new Vector3(0.06f, 1.4f, 1.2f));
                windows.Box(new Vector3(-size.X / 2f - 0.03f, y, u), new Vector3(0.06f, 1.4f, 1.2f));
            }
        }
        var win = house.AddChild("Windows");
        var winMesh = windows.Build("Windows");
        win.AddComponent<MeshRenderer>(r => { r.Mesh = winMesh; r.Material = Glass; r.CastShadows = false; });

        if (flatRoof) return;
        // Two tilted slabs meet in a ridge along x. For a house 8 m deep, half is 4.4 m with the
        // overhang, the slab is 4.4 / cos 28° = 4.98 m long and the ridge rises 2.34 m. Each slab
        // is centred halfway out and halfway up, and the opposite signs of the pitch make both
        // fall outwards.
        float pitch = 28f;
        float half = size.Z / 2f + 0.4f;
        float slab = half / MathF.Cos(pitch * MathUtil.Deg2Rad);
        float rise = half * MathF.Tan(pitch * MathUtil.Deg2Rad);
        var roof = new MeshBuilder()
            .Box(new Vector3(0f, top + rise / 2f, -half / 2f), new Vector3(size.X + 0.6f, 0.2f, slab), MathUtil.Euler(-pitch, 0f, 0f))
            .Box(new Vector3(0f, top + rise / 2f, half / 2f), new Vector3(size.X + 0.6f, 0.2f, slab), MathUtil.Euler(pitch, 0f, 0f))
            .Build("Roof");
        var r = house.AddChild("Roof");
        r.AddComponent<MeshRenderer>(m => { m.Mesh = roof; m.Material = RoofTiles; });
        // The roof needs a collider of its own, as it stands above the body; the windows get none.
        r.AddComponent<MeshCollider>(c => c.Mesh = roof);
    }

    /// <summary>
    /// Where a block of a size stands on the slope at (x, z): sunk 0.6 m below the lowest ground under it so no
    /// gap shows, or lifted clear by <paramref name="lift"/>; its centre and its size with the sunk part.
    /// </summary>
    public static (Vector3 Centre, Vector3 Size) OnGround(float x, float z, Vector3 size, float lift = 0f)
    {
        // Nine samples, at the corners, the middles of the sides and the centre. The lowest
        // decides, so that the block's foot is in the ground on its downhill side as well.
        float low = float.MaxValue;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                low = MathF.Min(low, Height(x + i * size.X / 2f, z + j * size.Z / 2f));
        float sink = 0.6f;
        // With the lowest ground at 10 m and a block 6 m high, the centre is 12.7 and the size
        // 6.6, so it runs from 9.4 to 16. Lifted by 2 m it keeps its size of 6 and runs from 11.7
        // to 17.7.
        var centre = new Vector3(x, low - sink + (size.Y + sink) / 2f + lift, z);
        return (centre, size + new Vector3(0f, lift > 0 ? 0f : sink, 0f));
    }

    // ---- the player and the rifle -------------------------------------------------------------

    public static SceneObject BuildPlayer()
    {
        var player = new SceneObject("Player") { Tag = GameTags.Player, Layer = GameLayers.Player };
        // The capsule reaches from 1.4 m below the origin to 0.4 m above it: the origin is at eye
        // height, and the camera can sit at zero. A start position is therefore one for the eyes,
        // not the feet.
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.4f; c.Center = new Vector3(0f, -0.5f, 0f); c.StepOffset = 0.4f; });
        player.AddComponent<CharacterMotor>();
        // Ahead of the look, so the look turns by this frame's mouse and not the last frame's.
        player.AddComponent<FPSInputController>();
        player.AddComponent<FPSInputControllerMobile>();
        var look = player.AddComponent<FPSController>();
        player.AddComponent<DamageManager>(d => { d.IsPlayer = true; d.hp = 100; });

        var camObj = player.AddChild("FPSCamera", new Vector3(0f, 0f, 0f));
        camObj.Tag = GameTags.MainCamera;
        // The world and the rifle are drawn by separate cameras. This one leaves out the weapon
        // layer; the gun camera draws nothing else, later and with a fresh depth buffer, so the
        // rifle is not cut by a nearby wall and keeps its own field of view when this one zooms.
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 1600f; c.NearClip = 0.1f; c.CullingMask = ~(1 << GameLayers.Weapon); });
        var gunCamObj = camObj.AddChild("GunCamera");
        var gunCam = gunCamObj.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.NearClip = 0.02f; c.FarClip = 10f; c.Depth = 1f; c.Clear = CameraClear.DepthOnly; c.CullingMask = 1 << GameLayers.Weapon; });
        look.FPSCamera = cam;
        look.GunView = gunCam;

        var handle = player.AddComponent<GunHanddle>();
        handle.FPScamera = cam;
        BuildRifle(gunCamObj);
        player.AddComponent<HowTo>();
        return player;
    }

    /// <summary>
    /// Overwrites the layer of the object and of everything below it, so a child that needs a
    /// different layer must receive it after this call.
    /// </summary>
    private static void SetLayerRecursive(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayerRecursive(c.Owner, layer);
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var p = parent.AddChild(name, at);
        p.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; });
        return p;
    }

    /// <summary>
    /// Builds the rifle from separately named parts, then adds its clips, sound and Gun component.
    /// The gun camera must already hang under the player, because the laser dot is attached to the
    /// topmost object above it.
    /// </summary>
    public static SceneObject BuildRifle(SceneObject gunCamera)
    {
        // Low on the right, pointing into the view: the scope and the barrel lead the eye to the middle and the
        // stock runs off the bottom corner.
        var rifle = gunCamera.AddChild("Rifle", new Vector3(0.19f, -0.2f, 0.5f));
        // The clips move this child, so the offset that holds the rifle at the lower right stays
        // untouched. The names Model, Bolt and Magazine are the paths the clips look up; a rename
        // must be made in RifleClips too.
        var model = rifle.AddChild("Model");
        var steel = new Material("Rifle steel", new Color(0.4f, 0.41f, 0.43f), Textures.Metal);
        var blued = new Material("Scope", new Color(0.22f, 0.23f, 0.25f), Textures.Metal);
        var stock = new Material("Rifle stock", new Color(0.5f, 0.36f, 0.22f), Textures.Wood);
        var rubber = new Material("Butt pad", new Color(0.07f, 0.07f, 0.07f));
        var glass = new Material("Scope glass", new Color(0.12f, 0.22f, 0.3f)) { Emission = new Color(0.06f, 0.1f, 0.16f) };
        // Cylinders stand along y; these two rotations lay them along the bore and across it.
        var along = MathUtil.Euler(90f, 0f, 0f);
        var across = MathUtil.Euler(0f, 0f, 90f);

        // The bore runs along z through the model's origin; the scope sits 6 cm above it.
        var metal = new RifleShapes()
            // Receiver, rounded, with the bolt shroud at its back.
            .Lathe(Vector3.Zero, new[] { (-0.165f, 0f), (-0.165f, 0.011f), (-0.15f, 0.014f), (-0.135f, 0.014f), (-0.135f, 0.0165f), (0.115f, 0.0165f), (0.125f, 0.014f), (0.125f, 0f) })
            // Barrel tapering to the muzzle, and the brake at its end.
            .Lathe(Vector3.Zero, new[] { (0.12f, 0f), (0.12f, 0.0125f), (0.2f, 0.0115f), (0.71f, 0.0082f), (0.71f, 0.0105f), (0.785f, 0.0105f), (0.79f, 0.009f), (0.79f, 0f) })
            .Build("RifleMetal");
        // The turned shapes above are profiles of position along the bore and radius. They begin
        // and end with radius 0, which closes their ends. Together with the boxes they become one
        // mesh, as nothing in it moves by itself.
        Part(model, "Action", new MeshBuilder()
            .Add(metal, Matrix4x4.Identity)
            // The ports in the muzzle brake, the ejection port and the scope bases.
            .Box(new Vector3(0f, 0f, 0.735f), new Vector3(0.023f, 0.006f, 0.012f))
            .Box(new Vector3(0f, 0f, 0.76f), new Vector3(0.023f, 0.006f, 0.012f))
            .Box(new Vector3(0.012f, 0.008f, -0.02f), new Vector3(0.012f, 0.012f, 0.07f))
            .Box(new Vector3(0f, 0.03f, -0.04f), new Vector3(0.014f, 0.026f, 0.022f))
            .Box(new Vector3(0f, 0.03f, 0.07f), new Vector3(0.014f, 0.026f, 0.022f))
            // Trigger guard and trigger.
            .Box(new Vector3(0f, -0.072f, -0.07f), new Vector3(0.008f, 0.005f, 0.085f))
            .Box(new Vector3(0f, -0.055f, -0.026f), new Vector3(0.008f, 0.035f, 0.005f), MathUtil.Euler(-12f, 0f, 0f))
            .Box(new Vector3(0f, -0.055f, -0.083f), new Vector3(0.005f, 0.02f, 0.004f), MathUtil.Euler(18f, 0f, 0f))
            .Build("Action"), steel, Vector3.Zero);

        // The scope: eyepiece, a 30 mm tube with its turrets, the objective bell; two rings hold it.
        var scope = new RifleShapes()
            .Lathe(new Vector3(0f, 0.06f, 0f), new[] { (-0.175f, 0f), (-0.175f, 0.02f), (-0.168f, 0.021f), (-0.11f, 0.021f), (-0.07f, 0.015f), (0.09f, 0.015f), (0.15f, 0.0245f), (0.19f, 0.0245f), (0.195f, 0.023f), (0.195f, 0f) })
            .Lathe(new Vector3(0f, 0.06f, 0f), new[] { (-0.052f, 0f), (-0.052f, 0.0185f), (-0.028f, 0.0185f), (-0.028f, 0f) })
            .Lathe(new Vector3(0f, 0.06f, 0f), new[] { (0.058f, 0f), (0.058f, 0.0185f), (0.082f, 0.0185f), (0.082f, 0f) })
            .Build("ScopeBody");
        Part(model, "Scope", new MeshBuilder()
            .Add(scope, Matrix4x4.Identity)
            .Cylinder(new Vector3(0f, 0.06f + 0.021f, 0.015f), 0.0105f, 0.018f, 16)
            .Cylinder(new Vector3(0.021f, 0.06f, 0.015f), 0.0095f, 0.014f, 16, across)
            .Cylinder(new Vector3(0f, 0.06f, -0.145f), 0.0215f, 0.012f, 20, along)
            .Build("Scope"), blued, Vector3.Zero);
        // The glass sits exactly at the ends of the scope's profile, 0.195 in front and -0.175
        // behind; a longer or shorter scope needs both moved.
        Part(model, "Lens", new MeshBuilder().Cylinder(Vector3.Zero, 0.021f, 0.003f, 20, along).Build("Lens"), glass, new Vector3(0f, 0.06f, 0.195f));
        Part(model, "Eyepiece", new MeshBuilder().Cylinder(Vector3.Zero, 0.017f, 0.003f, 20, along).Build("Eyepiece"), glass, new Vector3(0f, 0.06f, -0.175f));
        // Flip-up lens caps, swung open to the side: the front one to the right of the objective, the rear one to
        // the left of the eyepiece, each on a little hinge.
        var cap = new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (-0.004f, 0f), (-0.004f, 0.025f), (0.004f, 0.025f), (0.004f, 0f) })
            .Build("LensCap");
        var hinge = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.01f, 0.008f, 0.012f)).Build("Hinge");
        Part(model, "LensCapFront", new MeshBuilder()
            .Add(cap, Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, 70f, 0f)) * Matrix4x4.CreateTranslation(0.05f, 0.06f, 0.212f))
            .Add(hinge, Matrix4x4.CreateTranslation(0.027f, 0.06f, 0.196f))
            .Build("LensCapFront"), rubber, Vector3.Zero);
        // The matrices apply from left to right: shrink, swing open, then carry into place.
        // Translating first would swing the cap about the rifle's origin instead. The scale brings
        // the cap's radius from 0.025 to 0.022, close to the eyepiece's 0.021.
        Part(model, "LensCapRear", new MeshBuilder()
            .Add(cap, Matrix4x4.CreateScale(0.88f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, -70f, 0f)) * Matrix4x4.CreateTranslation(-0.043f, 0.06f, -0.19f))
            .Add(hinge, Matrix4x4.CreateTranslation(-0.023f, 0.06f, -0.172f))
            .Build("LensCapRear"), rubber, Vector3.Zero);

        // The stock: fore-end under the barrel, the action's bedding, a pistol grip, and the butt with a raised comb.
        var wood = new RifleShapes()
            .Slab(Vector3.Zero, new Vector2[] { new(0.115f, -0.004f), new(0.46f, -0.004f), new(0.475f, -0.014f), new(0.46f, -0.03f), new(0.115f, -0.046f) }, 0.042f, 0.011f)
            .Slab(Vector3.Zero, new Vector2[] { new(-0.135f, -0.006f), new(0.125f, -0.006f), new(0.125f, -0.046f), new(-0.135f, -0.052f) }, 0.046f, 0.01f)
            .Slab(Vector3.Zero, new Vector2[] { new(-0.115f, -0.04f), new(-0.145f, -0.14f), new(-0.19f, -0.15f), new(-0.2f, -0.135f), new(-0.175f, -0.035f) }, 0.034f, 0.01f)
            .Slab(Vector3.Zero, new Vector2[] { new(-0.13f, 0.002f), new(-0.27f, 0.004f), new(-0.27f, -0.072f), new(-0.13f, -0.05f) }, 0.036f, 0.01f)
            .Slab(Vector3.Zero, new Vector2[] { new(-0.26f, 0.004f), new(-0.33f, 0.024f), new(-0.6f, 0.024f), new(-0.615f, 0.014f), new(-0.615f, -0.15f), new(-0.585f, -0.155f), new(-0.26f, -0.075f) }, 0.04f, 0.012f)
            .Build("Stock");
        // The stock's outlines are points of position along the bore and height, seen from the
        // side. Neighbouring slabs overlap lengthwise, so no gap opens between them.
        Part(model, "Stock", wood, stock, Vector3.Zero);
        Part(model, "ButtPad", new RifleShapes()
            .Slab(Vector3.Zero, new Vector2[] { new(-0.615f, 0.016f), new(-0.635f, 0.014f), new(-0.635f, -0.15f), new(-0.615f, -0.152f) }, 0.04f, 0.006f)
            .Build("ButtPad"), rubber, Vector3.Zero);

        // Modelled about its own origin and then set at height -0.07, the value the Reload clip
        // starts from and returns to. The bolt's -0.06 along the bore has the same tie to its
        // clips.
        Part(model, "Magazine", new MeshBuilder().Box(Vector3.Zero, new Vector3(0.03f, 0.05f, 0.075f)).Box(new Vector3(0f, -0.027f, 0f), new Vector3(0.034f, 0.006f, 0.079f)).Build("Magazine"), steel, new Vector3(0f, -0.07f, 0.05f));
        // The bolt turns about the bore: a stem bent down and back to the right, with a round knob.
        Part(model, "Bolt", new MeshBuilder()
            .Cylinder(new Vector3(0.028f, -0.006f, 0f), 0.0045f, 0.04f, 10, MathUtil.Euler(0f, 0f, 70f))
            .Sphere(new Vector3(0.046f, -0.014f, -0.004f), 0.0105f, 14, 10)
            .Cylinder(Vector3.Zero, 0.009f, 0.03f, 14, along)
            .Build("Bolt"), steel, new Vector3(0f, 0f, -0.06f));

        // Just ahead of the brake, which ends at 0.79, so the flash and the round start outside
        // the metal.
        var muzzle = model.AddChild("Muzzle", new Vector3(0f, 0f, 0.8f));
        var shellSpawn = model.AddChild("ShellSpawn", new Vector3(0.03f, 0.01f, -0.02f));

        // Laser under the fore-end's tip: a thin beam and a red dot where it lands.
        var laser = model.AddChild("Laser", new Vector3(0f, -0.025f, 0.5f));
        Part(laser, "LaserBody", new MeshBuilder().Cylinder(Vector3.Zero, 0.008f, 0.05f, 10, along).Box(new Vector3(0f, 0.009f, 0f), new Vector3(0.006f, 0.01f, 0.03f)).Build("LaserBody"), steel, Vector3.Zero);
        var beam = laser.AddComponent<LineRenderer>(l => { l.Color = new Color(1f, 0.1f, 0.1f, 0.35f); l.Width = 0.004f; });
        var laserPointer = laser.AddComponent<LaserPointer>(l => { l.Beam = beam; l.Length = 1500f; });
        // The dot is placed in world space every frame; it hangs under the player root so it comes and goes with the player.
        var pointer = gunCamera.Transform.Root.Owner.AddChild("LaserDot");
        // The dot hangs under the player and not under the rifle, so the layer pass over the rifle
        // below does not reach it.
        pointer.Layer = GameLayers.Effects;
        pointer.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.CreateSphere("LaserDot", 0.06f); r.Material = new Material("Laser dot", new Color(1f, 0.1f, 0.1f)) { Unlit = true, Emission = new Color(1f, 0.1f, 0.1f) }; r.CastShadows = false; });
        laserPointer.PointerObject = pointer;

        // The clip named here must be among those added next.
        var clips = rifle.AddComponent<ClipPlayer>(p => p.PlayOnStart = "Idle");
        foreach (var clip in RifleClips()) clips.AddClip(clip);
        rifle.AddComponent<AudioSource>();

        var gun = rifle.AddComponent<Gun>(g =>
        {
            g.Bullets = new Template("Bullet", BuildBullet);
            g.Shell = new Template("Shell", BuildShell);
            g.ShellSpawn = shellSpawn.Transform;
            g.MuzzlePoint = muzzle.Transform;
            g.MuzzleFX = ImpactEffects.MuzzleFlash(MuzzleFlashLook.SniperRifle);
            // Each zoom step halves the angle of view of the one before it.
            g.ZoomFOVLists = new[] { 20f, 10f, 5f, 2.5f };
            g.DropMarkRanges = new[] { 200f, 300f, 400f, 500f, 600f };
            g.CrosshairImg = CrosshairTexture;
            g.CrosshairZoom = ScopeTexture;
            // The rifle starts full. The HUD's first text, 5 / 5, repeats these two numbers by
            // hand.
            g.Clip = 5;
            g.ClipSize = 5;
            g.FireRate = 0.3f;
            g.KickPower = 4f;
            g.SoundGunFire = SoundBank.Sniper.Shot;
            g.SoundBoltStart = SoundBank.Sniper.BoltStart;
            g.SoundBoltEnd = SoundBank.Sniper.BoltEnd;
            g.SoundReloadStart = SoundBank.Sniper.ReloadStart;
            g.SoundReloadEnd = SoundBank.Sniper.ReloadEnd;
        });
        _ = gun;
        // Comes after the parts are in place, so that the gun camera sees them and the view camera
        // does not. The laser object is then taken out again; its body, a child, stays on the
        // weapon layer.
        SetLayerRecursive(rifle, GameLayers.Weapon);
        // The beam reaches out into the world, so the view camera draws it.
        laser.Layer = GameLayers.Effects;
        return rifle;
    }

    public static IEnumerable<AnimationClip> RifleClips()
    {
        // Holds the rest pose with constant curves, so the model and the bolt are put back when it
        // plays. The roll and the magazine have no curve here; the clips that move them bring them
        // back to rest by their last key.
        yield return new AnimationClip("Idle", 1f, WrapMode.Loop)
            .SetCurve("Model", ClipProperty.PositionZ, Curve.Flat((0f, 0f), (1f, 0f)))
            .SetCurve("Model", ClipProperty.EulerX, Curve.Flat((0f, 0f), (1f, 0f)))
            .SetCurve("Model/Bolt", ClipProperty.PositionZ, Curve.Flat((0f, -0.06f), (1f, -0.06f)))
            .SetCurve("Model/Bolt", ClipProperty.EulerZ, Curve.Flat((0f, 0f), (1f, 0f)));
        // Kicks back 7 cm within 0.04 s with the muzzle rising 8 degrees, then settles over the
        // remaining time.
        yield return new AnimationClip("Shoot", 0.35f, WrapMode.Once)
            .SetCurve("Model", ClipProperty.PositionZ, Curve.Flat((0f, 0f), (0.04f, -0.07f), (0.35f, 0f)))
            .SetCurve("Model", ClipProperty.EulerX, Curve.Flat((0f, 0f), (0.05f, -8f), (0.35f, 0f)));
        // The order follows a real bolt: the handle is up by 0.15 s, the bolt slides 8 cm back
        // between 0.2 and 0.35 s and is home at 0.55 s, and the handle goes down only from 0.65 s.
        // The rifle is rolled 12 degrees meanwhile.
        yield return new AnimationClip("Bolt", 0.9f, WrapMode.ClampForever)
            .SetCurve("Model", ClipProperty.EulerZ, Curve.Flat((0f, 0f), (0.2f, 12f), (0.75f, 12f), (0.9f, 0f)))
            .SetCurve("Model/Bolt", ClipProperty.EulerZ, Curve.Flat((0f, 0f), (0.15f, 70f), (0.65f, 70f), (0.8f, 0f)))
            .SetCurve("Model/Bolt", ClipProperty.PositionZ, Curve.Flat((0f, -0.06f), (0.2f, -0.06f), (0.35f, -0.14f), (0.55f, -0.06f), (0.9f, -0.06f)));
        // The rifle tilts first, then the magazine drops out of view by 0.8 s, stays away until
        // 1.3 s and is seated at 1.6 s, before the rifle levels again from 1.9 s.
        yield return new AnimationClip("Reload", 2.2f, WrapMode.ClampForever)
            .SetCurve("Model", ClipProperty.EulerX, Curve.Flat((0f, 0f), (0.3f, 25f), (1.9f, 25f), (2.2f, 0f)))
            .SetCurve("Model", ClipProperty.EulerZ, Curve.Flat((0f, 0f), (0.3f, 30f), (1.9f, 30f), (2.2f, 0f)))
            .SetCurve("Model/Magazine", ClipProperty.PositionY, Curve.Flat((0f, -0.07f), (0.5f, -0.07f), (0.8f, -0.4f), (1.3f, -0.4f), (1.6f, -0.07f), (2.2f, -0.07f)));
    }

    public static SceneObject BuildBullet()
    {
        var b = new SceneObject("Bullet") { Layer = GameLayers.Bullet };
        // Gravity stays on so that the shot has to be held over: under the scene's 9.81 a round
        // falls about 4.9 m in its first second of flight. Without drag the body itself loses no
        // speed.
        b.AddComponent<RigidBody>(r => { r.UseGravity = true; r.Drag = 0f; });
        // One good hit on the body or head is a kill; limbs take two.
        b.AddComponent<AS_Bullet>(x => x.Damage = 100);
        // A streak trailing the round, thick enough to read from the bullet camera riding just behind it.
        var tracer = b.AddChild("Tracer");
        tracer.Layer = GameLayers.Bullet;
        // The box runs from 0.95 m behind the origin to 5 cm ahead of it, so the streak trails the
        // round's position.
        tracer.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(new Vector3(0f, 0f, -0.45f), new Vector3(0.035f, 0.035f, 1f)).Build("Tracer"); r.Material = new Material("Tracer", new Color(1f, 0.85f, 0.4f)) { Unlit = true, Emission = new Color(1f, 0.8f, 0.3f) }; r.CastShadows = false; });
        return b;
    }

    private static SceneObject BuildShell()
    {
        // On the effects layer, which the gun camera does not draw, so spent brass is seen by the
        // view camera as part of the world.
        var s = new SceneObject("Shell") { Layer = GameLayers.Effects };
        s.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.006f, 0.05f, 8, MathUtil.Euler(90f, 0f, 0f)).Build("Shell"); r.Material = new Material("Brass", new Color(0.85f, 0.65f, 0.25f)); r.CastShadows = false; });
        s.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.012f, 0.012f, 0.05f));
        s.AddComponent<RigidBody>(r => r.Mass = 0.02f);
        s.AddComponent<AudioSource>();
        s.AddComponent<ShellDrop>(d => d.Sounds = new[] { SoundBank.Sniper.Clink });
        return s;
    }

    // ---- the action camera --------------------------------------------------------------------

    public static SceneObject BuildActionCamera()
    {
        var o = new SceneObject("ActionCamera");
        var cam = o.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.FarClip = 1600f; c.NearClip = 0.05f; c.Depth = 2f; });
        // Camera and light start switched off, so the player's view is what shows at first. Once
        // enabled, depth 2 draws this camera over the view and gun cameras.
        cam.Enabled = false;
        var light = o.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 0.8f; l.Range = 30f; l.CastShadows = false; });
        light.Enabled = false;
        // The presets are components on the camera's own object, and the array is how the action
        // camera gets them; a new preset has to be listed here.
        var presets = new AS_ActionPreset[]
        {
            o.AddComponent<AP_BulletFollowPreset>(),
            o.AddComponent<AP_FastHit>(),
            o.AddComponent<AP_HitSlowPreset>(),
            o.AddComponent<AP_SlowHitPreset>(),
            o.AddComponent<AP_Slowmotion>(),
        };
        o.AddComponent<AS_ActionCamera>(a => { a.ActionPresets = presets; a.SpotLight = light; });
        return o;
    }

    // ---- targets ------------------------------------------------------------------------------

    private static readonly Lazy<Humanoid.SoldierClips> Clips = new(Humanoid.SoldierClips.Create);
    /// <summary>
    /// Made when the first soldier is built and then shared by the soldiers, so a change to the
    /// machine affects them together. Wanderers use plain clips and do not need it.
    /// </summary>
    private static readonly Lazy<StateMachine> SoldierMachine = new(BuildSoldierMachine);

    /// <summary>The sniper soldier's machine: "State" 0 wandering or 1 engaged, triggers "Shoot" and "Hit", and "MoveVelocity".</summary>
    private static StateMachine BuildSoldierMachine()
    {
        var c = Clips.Value;
        var m = new StateMachine().AddInt("State").AddTrigger("Shoot").AddTrigger("Hit").AddFloat("MoveVelocity");
        var body = m.AddLayer("Base");
        // Blends by speed: 0 stands, 0.5 walks, 1 runs, and 0.25 is an even mix of standing and
        // walking.
        body.AddState("Locomotion", new BlendTree1D("Locomotion", "MoveVelocity").Add(0f, c.Idle).Add(0.5f, c.Walk).Add(1f, c.Run));
        body.AddState("Hit", c.HitFront);
        // A hit interrupts whatever the base layer is doing, and ToSelf lets a second hit restart
        // the reaction while the first still plays.
        body.AddAnyStateTransition("Hit").When("Hit", ConditionMode.Trigger).Over(0.06f).ToSelf();
        body.AddTransition("Hit", "Locomotion").AfterExitTime(0.9f).Over(0.15f);
        var upper = m.AddLayer("UpperBody");
        // Limits the layer to the spine's branch, so the legs go on walking while the arms aim.
        // The empty state has no clip and leaves the base layer visible.
        upper.Mask.Add(Humanoid.Spine);
        upper.AddState("Empty");
        upper.AddState("Aiming", c.Aim);
        upper.AddState("Firing", c.Fire);
        upper.AddTransition("Empty", "Aiming").When("State", ConditionMode.Equals, 1f).Over(0.2f);
        upper.AddTransition("Aiming", "Empty").When("State", ConditionMode.Equals, 0f).Over(0.25f);
        // Firing is reached only from aiming and returns there once its clip has run out, so a
        // soldier who disengages in mid-shot finishes the shot before lowering the rifle.
        upper.AddTransition("Aiming", "Firing").When("Shoot", ConditionMode.Trigger).Over(0.03f);
        upper.AddTransition("Firing", "Aiming").AfterExitTime(1f).Over(0.08f);
        return m;
    }

    /// <summary>A wanderer or a soldier, with hit zones on its bones and a dead body to leave behind.</summary>
    public static SceneObject BuildWalker(bool soldier)
    {
        var fig = Humanoid.Build(soldier ? "Soldier" : "Wanderer", soldier ? HumanoidColors.Enemy : HumanoidColors.Companion, withRifle: true);
        fig.Tag = GameTags.Enemy;
        fig.Layer = GameLayers.BulletThrough;
        // The capsule spans 0 to 1.8 m, so a walker's origin is at its feet, unlike the player's.
        fig.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vector3(0f, 0.9f, 0f); });
        AddZones(fig);
        // The builder captures the soldier flag, so the body left behind has the colours of the
        // one that fell.
        var dead = new Template(fig.Name + "Dead", () => BuildDeadBody(soldier));
        fig.AddComponent<DamageManager>(d => { d.hp = 100; d.GiveScore = soldier ? 20 : 10; d.deadbody = new[] { dead }; d.DeadBodyLifeTime = 30f; });
        fig.AddComponent<AudioSource>(a => a.Spatial = true);
        if (soldier)
        {
            var animator = fig.AddComponent<Animator>();
            animator.Machine = SoldierMachine.Value;
            // Either grip may be missing from the figure; that hand then simply follows its clip.
            var grip = fig.Transform.Find(Humanoid.RifleGrip);
            var support = fig.Transform.Find(Humanoid.RifleSupportHand);
            if (grip != null) animator.SetHandGoal(Hand.Right, grip, 1f);
            if (support != null) animator.SetHandGoal(Hand.Left, support, 1f);
            fig.AddComponent<EnemyAdvanced>(e =>
            {
                e.animator = animator;
                e.MuzzlePoint = fig.Transform.Find(Humanoid.RifleMuzzle);
                e.Projectile = new Template("EnemyBullet", BuildEnemyBullet);
                // A soldier notices the player from 150 m but attacks only within 120 m.
                e.DetectDistance = 150f;
                e.MoveToDistance = 150f;
                e.AttackDistance = 120f;
                e.ShootDelay = 2f;
                e.ShootRate = 0.05f;
                // 40 cm of aim error per 100 m of range: most shots hit inside 80 m, few past 200 m.
                e.ShootSpread = 40f;
                e.ReactionTime = 1.5f;
                // The player's eyes are its origin; from below only the head and shoulders show over the sandbags.
                e.AimOffset = new Vector3(0f, -0.3f, 0f);
                e.Speed = 2.5f;
                e.SoundShoot = SoundBank.Sniper.EnemyShot;
            });
        }
        else
        {
            var clips = fig.AddComponent<ClipPlayer>();
            // Wanderers have no state machine; their clips are registered under explicit names to
            // be played by name.
            clips.AddClip(Clips.Value.Run, "Run");
            clips.AddClip(Clips.Value.Idle, "Idle");
            fig.AddComponent<Enemy>(e => e.Speed = 3f);
        }
        return fig;
    }

    private static void AddZones(SceneObject fig)
    {
        var t = fig.Transform;
        // Arms and legs, suffix 2 and 3, take 0.55 of the damage: a bullet's 100 becomes 55, so
        // two hits make 110 against 100 hit points. The -1 for other zones means that the
        // component keeps the multiplier it has by default.
        void Zone<T>(string path, int suffix, Action<SceneObject> collider) where T : DamageZone, new()
            => LimbZone<T>(path, suffix, suffix is 2 or 3 ? 0.55f : -1f, collider);
        void LimbZone<T>(string path, int suffix, float mult, Action<SceneObject> collider) where T : DamageZone, new()
        {
            // A path that finds no bone is passed over, so a figure without it just lacks that
            // zone.
            var bone = t.Find(path)?.Owner;
            if (bone == null) return;
            collider(bone);
            bone.AddComponent<T>(z =>
            {
                z.Suffix = suffix; z.BaseActionDistance = 2f; z.Sounds = new[] { SoundBank.Sniper.Impact }; z.ParticleHit = BloodFx;
                if (mult > 0f) z.DamageMult = mult;
            });
        }
        Zone<Hit_Head>(Humanoid.Head, 1, b => b.AddComponent<SphereCollider>(c => { c.Radius = 0.13f; c.Center = new Vector3(0f, 0.1f, 0f); }));
        Zone<Hit_Body>(Humanoid.Chest, 0, b => b.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.4f, 0.3f, 0.26f); c.Center = new Vector3(0f, 0.1f, 0f); }));
        Zone<Hit_Body>(Humanoid.Spine, 0, b => b.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.34f, 0.2f, 0.22f); c.Center = new Vector3(0f, 0.1f, 0f); }));
        Zone<Hit_Body>(Humanoid.Hips, 4, b => b.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.34f, 0.18f, 0.24f); }));
        foreach (var side in new[] { "Left", "Right" })
        {
            // Limb bones hang down from their joints, so these colliders are centred at negative
            // y; those of the head, chest and spine sit above their bones.
            Zone<Hit_Body>($"{Humanoid.Chest}/{side}Shoulder/{side}UpperArm", 2, b => b.AddComponent<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.32f; c.Center = new Vector3(0f, -0.15f, 0f); }));
            Zone<Hit_Body>($"{Humanoid.Chest}/{side}Shoulder/{side}UpperArm/{side}LowerArm", 2, b => b.AddComponent<CapsuleCollider>(c => { c.Radius = 0.05f; c.Height = 0.3f; c.Center = new Vector3(0f, -0.14f, 0f); }));
            Zone<Hit_Body>($"{Humanoid.Hips}/{side}UpperLeg", 3, b => b.AddComponent<CapsuleCollider>(c => { c.Radius = 0.08f; c.Height = 0.46f; c.Center = new Vector3(0f, -0.22f, 0f); }));
            Zone<Hit_Body>($"{Humanoid.Hips}/{side}UpperLeg/{side}LowerLeg", 3, b => b.AddComponent<CapsuleCollider>(c => { c.Radius = 0.07f; c.Height = 0.42f; c.Center = new Vector3(0f, -0.2f, 0f); }));
        }
    }

    private static readonly Template BloodFx = ImpactEffects.Blood(BloodLook.SniperHit);

    private static SceneObject BuildDeadBody(bool soldier)
    {
        // Built by the same call as the living walker, so the bones and colours match when one
        // takes the place of the other. No hit zones or health are added.
        var fig = Humanoid.Build(soldier ? "Soldier" : "Wanderer", soldier ? HumanoidColors.Enemy : HumanoidColors.Companion, withRifle: true);
        fig.Layer = GameLayers.BulletThrough;
        HumanoidRagdoll.Add(fig);
        fig.AddComponent<RagdollForce>();
        fig.AddComponent<AS_RagdollReplace>();
        return fig;
    }

    private static SceneObject BuildEnemyBullet()
    {
        // Given no mesh, collider or rigid body here; its behaviour comes from the EnemyBullet
        // component.
        var o = new SceneObject("EnemyBullet") { Layer = GameLayers.Effects };
        o.AddComponent<EnemyBullet>();
        return o;
    }

    /// <summary>A practice target on a post, standing on the ground at its origin; knocked over, it stands back up.</summary>
    public static SceneObject BuildDummy()
    {
        var root = new SceneObject("PracticeTarget");
        LevelBuilder.AddBlock(root, new Block("Post", new Vector3(0f, 0.8f, 0f), new Vector3(0.12f, 1.6f, 0.12f), Surface.Wood));
        // The pivot is at 1.1 m and the board's centre 0.5 m above it, equal to the board's
        // radius. The hinge therefore lies at the lower rim, and turning the pivot tips the board
        // over its foot.
        var pivot = root.AddChild("Pivot", new Vector3(0f, 1.1f, 0f));
        var board = pivot.AddChild("Board", new Vector3(0f, 0.5f, 0f));
        var red = new Material("Target red", new Color(0.8f, 0.1f, 0.1f));
        var white = new Material("Target white", new Color(0.95f, 0.95f, 0.92f));
        board.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.05f, 24, MathUtil.Euler(90f, 0f, 0f)).Build("Board"); r.Material = white; });
        // Set towards negative z, the side the vantage is on, and far enough out that the red disc
        // stands 1.5 cm proud of the white one.
        var bull = board.AddChild("Bull", new Vector3(0f, 0f, -0.03f));
        bull.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.2f, 0.02f, 24, MathUtil.Euler(90f, 0f, 0f)).Build("Bull"); r.Material = red; });
        board.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 0.06f));
        board.AddComponent<Hit_Normal>(h => { h.Sounds = new[] { SoundBank.Sniper.Clink }; h.BaseActionDistance = 3f; });
        board.AddComponent<DummyKnock>();
        root.AddComponent<DummyTarget>(d => d.Target = pivot);
        return root;
    }

    // ---- the HUD -----------------------------------------------------------------------------

    private static void BuildHud(SceneBuild build, SceneObject player)
    {
        var canvas = build.Add(UiKit.Canvas("SniperHUD", 5));
        var stats = UiKit.Panel(canvas, "Stats", UiKit.BottomRight, new Vector2(-24, 24), new Vector2(300, 110), UiKit.PanelColor, pivot: UiKit.BottomRight).Object;
        UiKit.Label(stats, "HPLabel", "HEALTH", UiKit.TopLeft, new Vector2(18, -12), new Vector2(140, 36), 20, TextAnchor.MiddleLeft, UiKit.MutedText, UiKit.TopLeft);
        // The first texts match the player's 100 hit points and the rifle's full magazine;
        // PlayerHUD holds the references to update them.
        var hp = UiKit.Label(stats, "HPText", "100", UiKit.TopRight, new Vector2(-18, -10), new Vector2(140, 40), 32, TextAnchor.MiddleRight, UiKit.TextColor, UiKit.TopRight);
        UiKit.Label(stats, "AmmoLabel", "MAGAZINE", UiKit.BottomLeft, new Vector2(18, 12), new Vector2(140, 36), 20, TextAnchor.MiddleLeft, UiKit.MutedText, UiKit.BottomLeft);
        var ammo = UiKit.Label(stats, "AmmoText", "5 / 5", UiKit.BottomRight, new Vector2(-18, 10), new Vector2(140, 40), 32, TextAnchor.MiddleRight, UiKit.Gold, UiKit.BottomRight);

        var over = UiKit.Stretched(canvas, "GameOver");
        over.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var box = UiKit.Panel(over, "GameOverPanel", UiKit.Center, Vector2.Zero, new Vector2(520, 300), UiKit.PanelColor).Object;
        UiKit.Label(box, "GameOverTitle", "GAME OVER", UiKit.Center, new Vector2(0, 80), new Vector2(480, 70), 56, TextAnchor.MiddleCenter, UiKit.Primary);

        // Sits on the canvas and not on the game-over overlay, so it stays active while that is
        // hidden. It is made before the buttons because their actions call it.
        var hud = canvas.AddComponent<PlayerHUD>(h => { h.Player = player; h.GameOver = over; h.HPtext = hp; h.AmmoText = ammo; h.MenuScene = GameScenes.Menu; });
        UiKit.MakeButton(box, "TryAgain", "Try again", UiKit.Center, new Vector2(-120, -60), new Vector2(210, 64), () => hud.Tryagain(), UiKit.Primary);
        UiKit.MakeButton(box, "Quit", "Quit", UiKit.Center, new Vector2(120, -60), new Vector2(210, 64), () => hud.Quit());
        // Hidden once its contents are built; PlayerHUD has the reference with which to show it.
        over.SetActive(false);
        // The way back to the menu while alive: Escape frees the pointer for it.
        UiKit.MakeButton(canvas, "SniperMenuButton", "MENU", UiKit.TopRight, new Vector2(-24, -20), new Vector2(110, 52), () => hud.Quit(), UiKit.Secondary, 24);
    }
}
