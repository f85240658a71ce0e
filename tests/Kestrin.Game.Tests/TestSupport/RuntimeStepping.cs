using Kestrin.Platform;

namespace Kestrin.Tests.Support;

/// <summary>Running a test's runtime at a fixed frame time until something holds.</summary>
public static class RuntimeStepping
{
    /// <summary>Runs frames of <paramref name="frameTime"/> until the condition holds, for at most <paramref name="frames"/> frames; returns whether it did.</summary>
    public static bool RunUntil(this SceneRuntime runtime, Func<bool> condition, float frameTime, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            runtime.Run(1, frameTime);
        }
        return condition();
    }
}
