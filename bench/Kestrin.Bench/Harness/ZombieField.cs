using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Vorrak;

namespace Kestrin.Bench.Harness;

/// <summary>
/// The soldiers' arena (<see cref="SoldierField"/>) with a number of zombies instead, every one hunting a decoy that
/// runs a wide loop round the floor faster than they can catch it, so they all chase for the whole run: paths
/// refreshed as it moves, sharp bends turned on the spot, looks and reach searches four times a second.
/// </summary>
public sealed class ZombieField
{
    public const float Frame = 1f / 60f;
    private readonly Transform _decoy;
    private float _time;

    public ZombieField(int zombies, int seed = 42)
    {
        var random = new Random(seed);
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(seed) };
        Runtime.ExceptionReported += _ => Exceptions++;
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();
        SoldierField.BuildArena(Runtime, random);
        Runtime.Add(PlayerTemplate.Build("Player", 0), SoldierField.Pen, MathUtil.Euler(0, 45f, 0));
        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        Runtime.Add(managers);
        _decoy = Runtime.CreateObject("Decoy", new Vector3(30f, 0, 0)).Transform;

        var mesh = Runtime.Navigation.Mesh!;
        for (int i = 0; i < zombies; i++)
        {
            var figure = ZombieTemplate.Build($"Zombie{i}", new ZombieTemplate.Options(Runner: i % 3 == 0, Look: i % 3));
            figure.AddComponent<SpawnHelper>(h => h.Target = _decoy);
            Runtime.Add(figure, SoldierField.RandomPoint(mesh, random), MathUtil.Euler(0, 360f * (float)random.NextDouble(), 0));
            Zombies.Add(figure.GetComponent<VorrakZombieStateManager>()!);
        }
    }

    public SceneRuntime Runtime { get; }
    public List<VorrakZombieStateManager> Zombies { get; } = new();
    public int Exceptions { get; private set; }

    /// <summary>One frame: the decoy moves on round its loop (30 m across, once a minute), then the runtime steps.</summary>
    public void Step()
    {
        _time += Frame;
        float a = _time / 60f * MathF.Tau;
        _decoy.Position = new Vector3(30f * MathF.Cos(a), 0, 30f * MathF.Sin(a));
        Runtime.Step(Frame);
    }

    /// <summary>How many zombies are in each state now.</summary>
    public string States() => string.Join(", ", Zombies.GroupBy(z => z.currentZombieState).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"));
}
