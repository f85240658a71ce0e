using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Levels;

/// <summary>
/// One combat level built into a headless runtime, with the questions the level rules ask of it: where the ground
/// is, whether a body fits, who can see what, and where a player or a soldier can get to on foot.
/// </summary>
public sealed class LevelWorld
{
    public const float Radius = 0.4f;
    public const float StandingHeight = 2f;
    public const float CrouchHeight = 1.1f;
    public const float EnemyEye = 1.6f;
    public const float Cell = 0.5f;

    /// <summary>The highest ledge a jump lands the player on: a 1.15 m jump plus the capsule's step, and some to spare.</summary>
    public const float JumpClimb = 1.6f;

    /// <summary>The highest step walking takes, for soldiers as for the player.</summary>
    public const float WalkClimb = 0.36f;

    private static readonly Dictionary<int, LevelWorld> Built = new();

    private readonly Dictionary<(int, int), Column> _columns = new();
    private readonly List<RayHit> _hits = new();
    private Exploration? _onFoot, _withJumps;

    private LevelWorld(LevelLayout layout)
    {
        Layout = layout;
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Root = LevelBuilder.Build(layout, withPlacements: false); // the rules are about the place itself
        Runtime.Add(Root);
        Runtime.Step(1f / 60f);
        Top = Root.GetComponentsInChildren<BoxCollider>().Max(c => c.Bounds.Max.Y) + 5f;
    }

    /// <summary>A world of its own for a layout changed by a test (a doorway shut, something standing in it).</summary>
    public static LevelWorld Build(LevelLayout layout) => new(layout);

    /// <summary>The built world of a combat level, made once and shared by the tests that read it.</summary>
    public static LevelWorld Of(int level)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(level, out var w)) Built[level] = w = new LevelWorld(CombatScene.LayoutFor(level));
            return w;
        }
    }

    public LevelLayout Layout { get; }
    public SceneRuntime Runtime { get; }
    public SceneObject Root { get; }
    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>A height above everything in the level.</summary>
    public float Top { get; }

    /// <summary>Whether a body of a height fits standing with its feet at a point (lifted a hair off the floor).</summary>
    public bool Fits(Vector3 feet, float height = StandingHeight) =>
        !Physics.CheckCapsule(feet + new Vector3(0, Radius + 0.05f, 0), feet + new Vector3(0, height - Radius + 0.05f, 0), Radius);

    /// <summary>How far below a point 1 m above <paramref name="p"/> the ground is, within 1.5 m; null if there is none.</summary>
    public float? GroundDrop(Vector3 p) =>
        Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f) ? hit.Distance : null;

    public bool LineOfSight(Vector3 from, Vector3 to) => !Physics.Linecast(from, to, out _);

    /// <summary>Everywhere the player can get to from the start, running and jumping (falls included).</summary>
    public Exploration WithJumps => _withJumps ??= Explore(JumpClimb, jumps: true);

    /// <summary>Everywhere walking takes a soldier or the player from the start without a jump or a drop.</summary>
    public Exploration OnFoot => _onFoot ??= Explore(WalkClimb, jumps: false);

    /// <summary>The points on a grid where a body stands, and the problems found while walking it.</summary>
    public sealed class Exploration
    {
        public HashSet<(int X, int Z, int Cm)> Nodes { get; } = new();
        public List<string> Problems { get; } = new();
        public Func<(int X, int Z, int Cm), Vector3> ToWorld { get; init; } = _ => default;

        /// <summary>Whether some reached point lies within a cell and a step of <paramref name="p"/>.</summary>
        public bool Reaches(Vector3 p) => Nodes.Any(n =>
        {
            var w = ToWorld(n);
            return MathF.Abs(w.Y - p.Y) <= 0.4f && Vector2.Distance(new Vector2(w.X, w.Z), new Vector2(p.X, p.Z)) <= Cell * 1.5f;
        });
    }

    private sealed class Column
    {
        public bool Empty;
        // Walkable tops, highest first, and whether a standing or a crouching body fits on each.
        public readonly List<(float Y, bool Fits)> Tops = new();
    }

    private Vector3 ColumnPoint(int ix, int iz) =>
        new(Layout.PlayerStart.X + 0.013f + ix * Cell, 0, Layout.PlayerStart.Z + 0.017f + iz * Cell);

    private Column ColumnAt(int ix, int iz)
    {
        if (_columns.TryGetValue((ix, iz), out var c)) return c;
        c = new Column();
        var p = ColumnPoint(ix, iz);
        Physics.RaycastAll(new Vector3(p.X, Top, p.Z), -Vector3.UnitY, _hits, Top + 50f);
        c.Empty = _hits.Count == 0;
        foreach (var h in _hits)
        {
            if (h.Normal.Y < 0.69f) continue; // steeper than the capsule's slope limit: nothing to stand on
            var feet = new Vector3(p.X, h.Point.Y, p.Z);
            // Against the foot of a step the capsule's round bottom rides up onto the edge, so a body lifted by a
            // step's height counts as fitting there too.
            c.Tops.Add((h.Point.Y, Fits(feet) || Fits(feet, CrouchHeight) || Fits(feet + new Vector3(0, WalkClimb, 0))));
        }
        _columns[(ix, iz)] = c;
        return c;
    }

    private Exploration Explore(float climb, bool jumps)
    {
        var e = new Exploration { ToWorld = n => ColumnPoint(n.X, n.Z) with { Y = n.Cm / 100f } };
        var start = ColumnAt(0, 0);
        var first = start.Tops.FirstOrDefault(t => t.Y <= Layout.PlayerStart.Y + 0.3f && t.Fits);
        if (start.Tops.Count == 0 || !first.Fits)
        {
            e.Problems.Add("nothing to stand on at the start");
            return e;
        }
        var queue = new Queue<(int X, int Z, float Y)>();
        queue.Enqueue((0, 0, first.Y));
        e.Nodes.Add((0, 0, Cm(first.Y)));
        // Walking goes cell to cell. Jumping also reaches two cells over, which is where a body standing against a
        // ledge lands on top of it, provided it clears everything on the way at the higher of the two heights.
        var steps = jumps
            ? (from dx in Enumerable.Range(-2, 5) from dz in Enumerable.Range(-2, 5) where dx != 0 || dz != 0 select (dx, dz)).ToArray()
            : new[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        var area = Layout.Area;
        while (queue.Count > 0 && e.Nodes.Count < 400_000)
        {
            var (x, z, y) = queue.Dequeue();
            foreach (var (dx, dz) in steps)
            {
                var col = ColumnAt(x + dx, z + dz);
                var at = ColumnPoint(x + dx, z + dz);
                if (col.Empty)
                {
                    if (Fits(at with { Y = y }) && e.Problems.Count < 10) e.Problems.Add($"walks off the world at ({at.X:0.0}, {y:0.0}, {at.Z:0.0})");
                    continue;
                }
                // The body meets the highest top it can step or climb onto; anything lower is underneath it.
                int i = col.Tops.FindIndex(t => t.Y <= y + climb);
                if (i < 0) continue;
                var (ty, fits) = col.Tops[i];
                if (!fits || (!jumps && y - ty > climb)) continue;
                if ((Math.Abs(dx) == 2 || Math.Abs(dz) == 2) && !Fits(((ColumnPoint(x, z) + at) / 2f) with { Y = MathF.Max(y, ty) + 0.02f })) continue;
                if (!e.Nodes.Add((x + dx, z + dz, Cm(ty)))) continue;
                if (!area.Contains(at) && e.Problems.Count < 10) e.Problems.Add($"gets outside the walls at ({at.X:0.0}, {ty:0.0}, {at.Z:0.0})");
                queue.Enqueue((x + dx, z + dz, ty));
            }
        }
        if (queue.Count > 0) e.Problems.Add("the reachable ground never ends");
        return e;
    }

    private static int Cm(float y) => (int)MathF.Round(y * 100f);
}
