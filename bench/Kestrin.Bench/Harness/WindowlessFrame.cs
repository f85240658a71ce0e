using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>One frame as the game window runs it, without the drawing calls: the frame, the widget draw list, the GUI pass, the end of frame.</summary>
public static class WindowlessFrame
{
    public static void Run(SceneRuntime runtime, List<WidgetDrawItem> drawItems)
    {
        runtime.RunFrame(MenuSession.FrameSeconds);
        drawItems.Clear();
        runtime.Widgets.CollectDrawItems(drawItems);
        runtime.RunGui();
        runtime.EndFrame();
    }
}
