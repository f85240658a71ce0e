using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>
/// Two games in one process, each in its own runtime with the combat scene open: each has its own player and
/// managers, the keys held in one move only its player, the trigger held in one spends only its magazine, and
/// the managers' names (<c>KestrinFPSController.Instance</c> and the rest) read the game being worked.
/// </summary>
public sealed class SideBySideGamesTests
{
    /// <summary>One game: level 1 open, the level's start sequence (guns out and in hand) played through.</summary>
    private sealed class Game
    {
        public Game()
        {
            Harness = new GameHarness(options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
            Harness.Step(90);
            Player = Harness.Runtime.Instances.Get<KestrinFPSController>() ?? throw new InvalidOperationException("no player");
            Ammo = Harness.Runtime.Instances.Get<gc_AmmoManager>() ?? throw new InvalidOperationException("no ammunition manager");
            Start = Feet;
            Magazine = Ammo.currentWeaponCurrentAmmo;
        }

        public GameHarness Harness { get; }
        public KestrinFPSController Player { get; }
        public gc_AmmoManager Ammo { get; }
        public Vector3 Start { get; }
        public int Magazine { get; }
        public Vector3 Feet => Player.Transform.Position with { Y = 0 };
        public float Walked => Vector3.Distance(Start, Feet);
        public InputState Input => Harness.Runtime.Input;

        /// <summary>One frame; after it the static names read this game's managers.</summary>
        public void Step()
        {
            Harness.Step();
            if (!ReferenceEquals(KestrinFPSController.Instance, Player)) throw new InvalidOperationException("KestrinFPSController.Instance is another game's player");
            if (!ReferenceEquals(gc_AmmoManager.Instance, Ammo)) throw new InvalidOperationException("gc_AmmoManager.Instance is another game's");
            if (!ReferenceEquals(gc_StateManager.Instance, Harness.Runtime.Instances.Get<gc_StateManager>())) throw new InvalidOperationException("gc_StateManager.Instance is another game's");
            if (!ReferenceEquals(Uicontrols.Instance, Harness.Runtime.Instances.Get<Uicontrols>())) throw new InvalidOperationException("Uicontrols.Instance is another game's");
        }
    }

    /// <summary>The moving game walks forward and fires for a second; the other is left alone. Frame by frame, by <paramref name="stepBoth"/>.</summary>
    private static void Play(Game moving, Action stepBoth)
    {
        moving.Input.KeyDown(Key.W);
        moving.Input.KeyDown(Key.MouseLeft);
        for (int i = 0; i < 60; i++) stepBoth();
        moving.Input.KeyUp(Key.W);
        moving.Input.KeyUp(Key.MouseLeft);
        for (int i = 0; i < 5; i++) stepBoth();
    }

    private static void AssertApart(Game moving, Game still)
    {
        Assert.NotSame(moving.Player, still.Player);
        Assert.NotSame(moving.Ammo, still.Ammo);
        Assert.Same(moving.Harness.Runtime, moving.Player.Object.Runtime);
        Assert.Same(still.Harness.Runtime, still.Player.Object.Runtime);
        Assert.True(moving.Walked > 1f, $"the moving player walked only {moving.Walked:0.00} m");
        Assert.True(still.Walked < 0.05f, $"the other player walked {still.Walked:0.00} m with no key held");
        Assert.True(moving.Ammo.currentWeaponCurrentAmmo < moving.Magazine, "the moving player never fired");
        Assert.Equal(still.Magazine, still.Ammo.currentWeaponCurrentAmmo);
        Assert.Empty(moving.Harness.Exceptions);
        Assert.Empty(still.Harness.Exceptions);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_stay_apart()
    {
        var moving = new Game();
        var still = new Game();

        Play(moving, () => { moving.Step(); still.Step(); });

        AssertApart(moving, still);
        // The chosen level is each game's own as well.
        moving.Harness.Run.current_leevl = 3;
        Assert.Equal(1, still.Harness.Run.current_leevl);
    }

    [Fact]
    public void Two_games_on_two_threads_stay_apart()
    {
        var games = new Game?[2];
        var failures = new Exception?[2];
        using var inStep = new Barrier(2);
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int me = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    var game = games[me] = new Game();
                    inStep.SignalAndWait(); // both games made before either plays
                    if (me == 0) Play(game, () => { game.Step(); inStep.SignalAndWait(); });
                    else for (int i = 0; i < 65; i++) { game.Step(); inStep.SignalAndWait(); }
                }
                catch (Exception ex)
                {
                    failures[me] = ex;
                    inStep.RemoveParticipant(); // let the other thread finish
                }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();

        Assert.True(failures[0] == null, failures[0]?.ToString());
        Assert.True(failures[1] == null, failures[1]?.ToString());
        AssertApart(games[0]!, games[1]!);
    }
}
