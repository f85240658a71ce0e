using System.Globalization;
using System.Numerics;
using Kestrin.Backend;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Bench.Harness;
using Raylib_cs;
using Camera = Kestrin.Platform.Camera;

namespace Kestrin.Bench.Draw;

/// <summary>
/// The yardstick for the game's idle menu frame: a bare loop of the window library drawing what the menu draws,
/// as plain calls. The menu is built headless once to learn what it shows (its widgets' rectangles and texts, and
/// the meshes its cameras see); the loop then draws as many filled rectangles and texts, in the same order, places
/// and sizes with the game's font, and the same meshes with the library's default material, in a window opened as the
/// game opens its own and paced at 60 frames a second as the game is.
/// </summary>
internal static class BareMenu
{
    /// <summary>Prints "menu counts RECTS TEXTS MESHES", then "menu bare FRAMES CPU FPS" (main-thread CPU ms per frame, frames per second), then "menu done".</summary>
    public static int Run(int warmup, int frames)
    {
        GameLayers.Define();
        var runtime = new SceneRuntime(PreferenceStore.InMemory());
        GameSetup.Configure(runtime, new GameOptions());
        runtime.Display.Width = 1280;
        runtime.Display.Height = 720;
        runtime.Scenes.LoadNow(GameScenes.Menu);
        var items = new List<WidgetDrawItem>();
        for (int i = 0; i < 30; i++)
        {
            runtime.RunFrame(1f / 60f);
            items.Clear();
            runtime.Widgets.CollectDrawItems(items);
            runtime.RunGui();
            runtime.EndFrame();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Kestrin bare menu");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var regular = Raylib.LoadFontEx(Path.Combine(fonts, "DejaVuSans.ttf"), 32, null, 0);
        var bold = Raylib.LoadFontEx(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), 32, null, 0);

        const int height = 720;
        // In the menu's order (a button, then its label over it), as the picture needs them.
        var shown = new List<(bool IsText, Rectangle Rect, string Text, float Size, bool Bold, Raylib_cs.Color Color)>();
        int rects = 0, texts = 0;
        foreach (var item in items)
        {
            var r = item.ScreenRect;
            var rect = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
            var color = Device(item.Color);
            if (item.Kind == WidgetDrawKind.Image) { shown.Add((false, rect, "", 0f, false, color)); rects++; }
            else if (item.Text is { } text) { shown.Add((true, rect, text.Content, text.FontSize * item.Scale, text.Bold, color)); texts++; }
        }

        // The meshes the menu's cameras see, each camera's view in its own viewport.
        var meshes = new MeshCache();
        var material = Raylib.LoadMaterialDefault();
        var views = new List<(int X, int Y, int W, int H, Matrix4x4 View, Matrix4x4 Projection, List<(Raylib_cs.Mesh[] Parts, Matrix4x4 World)> Items)>();
        int meshCount = 0;
        foreach (var camera in runtime.FindComponents<Camera>())
        {
            if (!camera.IsActiveAndEnabled) continue;
            var v = camera.Viewport;
            int x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * 1280), y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * 720);
            int w = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * 1280) - x0, h = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * 720) - y0;
            if (w <= 0 || h <= 0) continue;
            var seen = new List<(Raylib_cs.Mesh[] Parts, Matrix4x4 World)>();
            foreach (var r in runtime.FindComponents<MeshRenderer>())
            {
                if (r.Mesh == null || r.Mesh.Indices.Length < 3 || !r.IsActiveAndEnabled || !camera.SeesLayer(r.Object.Layer)) continue;
                seen.Add((meshes.Get(r.Mesh), Matrix4x4.Transpose(r.Transform.LocalToWorld)));
                meshCount++;
            }
            if (seen.Count == 0) continue;
            views.Add((x0, y0, w, h, WorldRenderer.ViewMatrix(camera.Transform.Position, camera.Transform.Rotation),
                WorldRenderer.ProjectionMatrix(camera, (float)w / h), seen));
        }
        Console.WriteLine($"menu counts {rects} {texts} {meshCount}");

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color((byte)18, (byte)26, (byte)36, (byte)255));
            foreach (var (x, y, w, h, view, projection, seen) in views)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(x, y, w, h);
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                Rlgl.EnableDepthTest();
                foreach (var (parts, world) in seen)
                    foreach (var part in parts) Raylib.DrawMesh(part, material, world);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.SetMatrixProjection(Matrix4x4.CreateOrthographicOffCenter(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, 0, 1));
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            }
            foreach (var (isText, rect, text, size, isBold, color) in shown)
            {
                if (isText) Raylib.DrawTextEx(isBold ? bold : regular, text, new Vector2(rect.X, rect.Y), size, 1f, color);
                else Raylib.DrawRectangleRec(rect, color);
            }
            Raylib.EndDrawing();
        }

        for (int i = 0; i < warmup; i++) Frame();
        double cpu = CpuClock.NowMs();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        double perFrame = (CpuClock.NowMs() - cpu) / frames;
        double fps = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu bare {frames} {perFrame:0.0000} {fps:0.00}"));
        Console.WriteLine("menu done");
        meshes.Dispose();
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        Raylib.CloseWindow();
        return 0;
    }

    private static Raylib_cs.Color Device(Kestrin.Platform.Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f), 0, 255));
}
