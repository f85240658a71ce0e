using Kestrin.Platform;

namespace Kestrin.Autoplay;

/// <summary>
/// The bots that can play the game by themselves (for demos, captures and the soak run). Each one is an
/// <see cref="IInputDriver"/>: it only presses keys, moves the mouse and touches the screen, as a player would, and
/// reads the scene to decide what to do next. Chosen by name on the command line (--autoplay NAME --seed N).
/// </summary>
public static class Autoplay
{
    private static readonly Dictionary<string, (string Summary, Func<int, IInputDriver> Create)> Bots = new(StringComparer.Ordinal)
    {
        ["combat"] = ("plays the combat levels from the menu: walks to the soldiers, shoots them, pauses, restarts, goes on", seed => new CombatBot(seed)),
        ["random"] = ("random keys, mouse motion, clicks, touches and wheel in any scene; never presses Quit", seed => new RandomBot(seed)),
        ["sniper-desk"] = ("from the menu into the sniper mode: pauses with Escape, resumes, switches rifles with Q, pauses with P, scopes in, F12, clicks MENU; says in the log what each did", seed => new SniperDeskBot(seed)),
        ["sniper"] = ("from the menu into the sniper mode: scopes in, holds over for drop and wind, shoots targets near 300 m; tries again when shot dead", seed => new SniperBot(seed)),
    };

    /// <summary>The bots' names, sorted.</summary>
    public static IReadOnlyList<string> Names => Bots.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>One line on what the named bot does, or null when there is no such bot.</summary>
    public static string? Summary(string name) => Bots.TryGetValue(name, out var bot) ? bot.Summary : null;

    /// <summary>A new bot by name, its random choices drawn from <paramref name="seed"/>; null when there is no such bot.</summary>
    public static IInputDriver? Create(string name, int seed) => Bots.TryGetValue(name, out var bot) ? bot.Create(seed) : null;
}
