using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrin;
using Kestrin.Backend;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;
using Kestrin.Bench.Harness;
using Raylib_cs;
using Camera = Kestrin.Platform.Camera;

// Usage: Kestrin.Bench.Draw WARMUP FRAMES ROUNDS
// Prints "draw game R WALL CPU ALL", "draw noshadow R WALL CPU ALL" (the sun casting no shadow), "draw minimap R WALL CPU ALL"
// (the game's frame with the minimap shown: the level drawn a second time from above into the map's picture, and the
// picture put on the screen) and "draw direct R WALL CPU ALL" (milliseconds per frame of round R: wall clock; this
// thread's CPU clock, which holds the drawing code and the GL driver but not the rasteriser's threads; and the whole
// process's CPU, the rasteriser's threads included), then
// "draw done".
//    or: Kestrin.Bench.Draw menu WARMUP FRAMES, the bare menu loop (see BareMenu).
if (args.Length > 0 && args[0] == "menu")
    return Kestrin.Bench.Draw.BareMenu.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
int warmup = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
const int Width = 1280, Height = 720;

// Level 1's geometry as the game builds it, with its sun and sky, seen from the player's start at eye height.
GameLayers.Define();
var layout = Yard.Layout();
var runtime = new SceneRuntime(PreferenceStore.InMemory());
var sunObject = runtime.Add(LevelBuilder.Lighting(runtime, layout.Mood));
var sun = sunObject.GetComponent<Light>()!;
runtime.Add(LevelBuilder.Build(layout, withPlacements: false));
var eye = new SceneObject("Eye") { Tag = "MainCamera" };
var camera = eye.AddComponent<Camera>(c =>
{
    c.FieldOfView = 70f;
    c.NearClip = 0.05f;
    c.FarClip = 400f;
    c.Clear = CameraClear.Sky;
});
runtime.Add(eye, layout.PlayerStart + new Vector3(0, PlayerTemplate.EyeHeight, 0), MathUtil.Euler(8f, layout.PlayerYaw + 20f, 0));
// The minimap's camera over the player, drawing into its picture; switched on only for the minimap rows.
var mapCamera = WorldHud.BuildMinimapCamera(runtime.CreateObject("HUD")).GetComponent<Camera>()!;
mapCamera.Transform.Position = layout.PlayerStart + new Vector3(0, 40f, 0);
mapCamera.Transform.Rotation = MathUtil.Euler(90f, layout.PlayerYaw + 20f, 0);
mapCamera.Enabled = false;
runtime.Display.Width = Width;
runtime.Display.Height = Height;
runtime.Step(1f / 60f);

// The same window as the game's (multisampled), without vertical sync or a frame cap.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(Width, Height, "Kestrin drawing benchmark");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.SetTargetFPS(0);

var meshes = new MeshCache();
var textures = new TextureCache();
var targets = new CameraTargets();
var world = new WorldRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"), meshes, textures) { Targets = targets };

// The direct path: the same uploaded meshes (uploaded once, by the same cache), each with its world matrix and
// colour, through the library's default material and shader, with the same view and projection.
var items = new List<(Raylib_cs.Mesh[] Parts, Matrix4x4 Transform, Raylib_cs.Color Color)>();
foreach (var r in runtime.FindComponents<MeshRenderer>())
{
    if (r.Mesh == null || r.Mesh.Indices.Length < 3) continue;
    var c = r.Material?.Color ?? new Kestrin.Platform.Color(0.8f, 0.8f, 0.8f);
    items.Add((meshes.Get(r.Mesh), Matrix4x4.Transpose(r.Transform.LocalToWorld),
        new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
}
var material = Raylib.LoadMaterialDefault();
var view = WorldRenderer.ViewMatrix(eye.Transform.Position, eye.Transform.Rotation);
var projection = WorldRenderer.ProjectionMatrix(camera, (float)Width / Height);
int drawn = items.Sum(i => i.Parts.Length);
Console.WriteLine($"draw meshes {items.Count} {drawn}");

void GameFrameNoShadows()
{
    sun.CastShadows = false;
    GameFrame();
    sun.CastShadows = true;
}

void MinimapFrame()
{
    mapCamera.Enabled = true;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)255));
    world.Draw(runtime, Width, Height);
    targets.Show(mapCamera.TargetTexture!, new Kestrin.Platform.Rect(24, 84, WorldHud.MapSize, WorldHud.MapSize), new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
    Raylib.EndDrawing();
    mapCamera.Enabled = false;
}

void GameFrame()
{
    // As the game's window draws it: the renderer clears the window itself.
    Raylib.BeginDrawing();
    world.Draw(runtime, Width, Height);
    Raylib.EndDrawing();
}

void DirectFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color((byte)150, (byte)180, (byte)210, (byte)255));
    Rlgl.DrawRenderBatchActive();
    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    Rlgl.EnableDepthTest();
    Rlgl.EnableBackfaceCulling();
    Rlgl.SetCullFace(0);
    unsafe
    {
        foreach (var (parts, transform, color) in items)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            foreach (var part in parts) Raylib.DrawMesh(part, material, transform);
        }
    }
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableDepthTest();
    Rlgl.DisableBackfaceCulling();
    Rlgl.SetCullFace(1);
    Raylib.EndDrawing();
}

string Time(Action frame, int count)
{
    using var process = Process.GetCurrentProcess();
    var all = process.TotalProcessorTime;
    double cpu = CpuClock.NowMs();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < count; i++) frame();
    double wall = clock.Elapsed.TotalMilliseconds / count;
    double main = (CpuClock.NowMs() - cpu) / count;
    process.Refresh();
    double total = (process.TotalProcessorTime - all).TotalMilliseconds / count;
    return string.Create(CultureInfo.InvariantCulture, $"{wall:0.0000} {main:0.0000} {total:0.0000}");
}

Time(GameFrame, warmup);
Time(GameFrameNoShadows, warmup);
Time(MinimapFrame, warmup);
if (args.Length > 3)
{
    MinimapFrame();
    Raylib.TakeScreenshot(args[3] + "-minimap.png");
}
Time(DirectFrame, warmup);
if (args.Length > 3) Raylib.TakeScreenshot(args[3] + "-direct.png");
GameFrame();
if (args.Length > 3) Raylib.TakeScreenshot(args[3] + "-game.png");
GameFrame();
Console.WriteLine($"draw calls {world.LastFrameDraws.Shadow} {world.LastFrameDraws.Meshes} {world.LastFrameDraws.Batches}");
for (int r = 1; r <= rounds; r++)
{
    // Alternating, so a change in the machine's load falls on both alike.
    Console.WriteLine($"draw game {r} {Time(GameFrame, frames)}");
    Console.WriteLine($"draw noshadow {r} {Time(GameFrameNoShadows, frames)}");
    Console.WriteLine($"draw minimap {r} {Time(MinimapFrame, frames)}");
    Console.WriteLine($"draw direct {r} {Time(DirectFrame, frames)}");
}
Console.WriteLine("draw done");
world.Dispose();
targets.Dispose();
meshes.Dispose();
textures.Dispose();
Raylib.CloseWindow();
return 0;
