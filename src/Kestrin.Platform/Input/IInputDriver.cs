namespace Kestrin.Platform;

/// <summary>
/// Feeds input from something other than the devices: an autoplay bot, a scripted demo, a replay. The runtime calls
/// <see cref="Feed"/> at the start of every frame, after the host has read the devices and before anything of the
/// frame runs, so a driver's keys, mouse motion and touches are seen exactly like a player's.
/// </summary>
public interface IInputDriver
{
    /// <summary>Writes this frame's input with <paramref name="input"/>; <paramref name="realDeltaSeconds"/> is the frame's real length.</summary>
    void Feed(SceneRuntime runtime, InputWriter input, float realDeltaSeconds);
}
