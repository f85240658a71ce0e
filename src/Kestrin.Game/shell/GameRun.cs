using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// What the game keeps for its whole run, whatever scene is loaded: the options the host started it with and the
/// chosen combat level. One per runtime, in its run state, so two games in one process never share a level.
/// </summary>
public sealed class GameRun
{
    public GameRun(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        if (Options.StartLevel is int level) current_leevl = level;
    }

    /// <summary>The settings the host passed at start.</summary>
    public GameOptions Options { get; }

    /// <summary>The combat level to play, 1 to 10; 0 until a level is chosen. Not saved: it lasts for the run.</summary>
    public int current_leevl;

    /// <summary>The run of <paramref name="runtime"/>: the one it was set up with, or a fresh one (no level chosen).</summary>
    public static GameRun Of(SceneRuntime runtime) => runtime.RunState.GetOrAdd(static () => new GameRun());

    /// <summary>The run of this thread's current runtime (see <see cref="SceneRuntime.Current"/>); null with none.</summary>
    public static GameRun? Current => SceneRuntime.Current is { } runtime ? Of(runtime) : null;
}
