using System.Numerics;

namespace Kestrin.Platform.Hosting;

/// <summary>
/// What only a host does: run the frames, write the devices' input, collect what the canvases draw and plug in the
/// sound output. The game's own code never runs a frame or writes input (a bot writes its input through the
/// <see cref="InputWriter"/> its feed is handed), so these live apart: a window, a headless loop, a test, the
/// benchmarks and the soak run take them with <c>using Kestrin.Platform.Hosting;</c>.
/// </summary>
public static class HostCalls
{
    extension(SceneRuntime runtime)
    {
        /// <summary>Runs everything up to and including the after-frame updates for one frame of <paramref name="realDeltaSeconds"/>.</summary>
        public void RunFrame(float realDeltaSeconds) => runtime.RunFrame(realDeltaSeconds);
        /// <summary>The immediate-mode GUI pass; the host draws what it records.</summary>
        public void RunGui() => runtime.RunGui();
        /// <summary>Ends the frame: end-of-frame routines, a pending scene load, clean-up and the preference flush.</summary>
        public void EndFrame() => runtime.EndFrame();
        /// <summary>One whole frame with nothing drawn: the headless host's tick.</summary>
        public void Step(float realDeltaSeconds) => runtime.Step(realDeltaSeconds);
        /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDeltaSeconds"/> each.</summary>
        public void Run(int frames, float realDeltaSeconds = 1f / 60f) => runtime.Run(frames, realDeltaSeconds);
        /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
        public void RunFor(float seconds, float realDeltaSeconds = 1f / 60f) => runtime.RunFor(seconds, realDeltaSeconds);
    }

    extension(InputState input)
    {
        public void KeyDown(Key key) => input.KeyDown(key);
        public void KeyUp(Key key) => input.KeyUp(key);
        /// <summary>A press and release that both happened since the last frame.</summary>
        public void KeyTapped(Key key) => input.KeyTapped(key);
        public void SetMousePosition(Vector2 position) => input.SetMousePosition(position);
        /// <summary>Adds raw motion without moving the pointer (a captured cursor).</summary>
        public void AddMouseMotion(Vector2 delta) => input.AddMouseMotion(delta);
        public void AddWheel(float amount) => input.AddWheel(amount);
        /// <summary>Replaces the device's touches for this frame.</summary>
        public void SetTouches(IEnumerable<Touch> touches) => input.SetTouches(touches);
        /// <summary>Releases everything held (the window lost focus).</summary>
        public void ReleaseAll() => input.ReleaseAll();
        /// <summary>A gamepad came or went; one that goes lets go of all it held on this frame.</summary>
        public void SetGamepadConnected(bool connected, string name = "") => input.Gamepad.SetConnected(connected, name);
        /// <summary>A gamepad button is down or up now (ignored while no pad is connected).</summary>
        public void SetGamepadButton(PadButton button, bool down) => input.Gamepad.SetButton(button, down);
        /// <summary>A gamepad axis now: sticks -1 to 1 with Y up, triggers 0 (released) to 1 (ignored while no pad is connected).</summary>
        public void SetGamepadAxis(PadAxis axis, float value) => input.Gamepad.SetAxis(axis, value);
    }

    extension(WidgetSystem widgets)
    {
        /// <summary>Everything the canvases draw this frame, bottom first.</summary>
        public void CollectDrawItems(List<WidgetDrawItem> into) => widgets.CollectDrawItems(into);
    }

    extension(Display display)
    {
        /// <summary>The size request waiting to be carried out (see <see cref="Display.RequestSize"/>), cleared as it is taken.</summary>
        public (int Width, int Height)? TakeSizeRequest() => display.TakeSizeRequest();
        /// <summary>Tells the game which sizes the monitor offers (see <see cref="Display.Modes"/>).</summary>
        public void ReportModes(IEnumerable<DisplayMode> modes) => display.ReportModes(modes);
    }

    extension(AudioService audio)
    {
        /// <summary>Where the sounds go; null plays nothing.</summary>
        public IAudioOutput? Output
        {
            get => audio.Output;
            set => audio.Output = value;
        }
    }
}
