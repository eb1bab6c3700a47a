using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Profiling;

// The floor: what a frame costs with nothing of the game in it. The same window flags as the game
// (resizable, vsync, no multisampling: keep them in step with GameWindow),
// a full-screen texture and 100 textured quads a frame, premultiplied blending, 60 frames a second,
// and the game's profiler writing the same CSV (scene "Floor").
//   PerfFloor [--size WxH] [--frames N] [--perf FILE]
int width = 1280, height = 720, frames = 600;
string? perf = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--size":
            var p = args[i + 1].Split('x');
            width = int.Parse(p[0], CultureInfo.InvariantCulture);
            height = int.Parse(p[1], CultureInfo.InvariantCulture);
            break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--perf": perf = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

using var profiler = new FrameProfiler(perf);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
long windowAsked = System.Diagnostics.Stopwatch.GetTimestamp(), mainCpuAtAsk = ThreadClock.NowNs();
Raylib.InitWindow(width, height, "ScoopKitchen floor");
profiler.WindowOpened(windowAsked, System.Diagnostics.Stopwatch.GetTimestamp(), mainCpuAtAsk);
Raylib.SetTargetFPS(perf != null ? 0 : 60);
var backdrop = Raylib.GenImageGradientLinear(width, height, 45, new Color(255, 214, 231, 255), new Color(201, 242, 225, 255));
var full = Raylib.LoadTextureFromImage(backdrop);
Raylib.UnloadImage(backdrop);
var dot = Raylib.GenImageGradientRadial(64, 64, 0.2f, new Color(255, 122, 162, 255), new Color(0, 0, 0, 0));
var quad = Raylib.LoadTextureFromImage(dot);
Raylib.UnloadImage(dot);
var pacer = new FramePacer();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    profiler.BeginFrame();
    float t = f / 60f;
    profiler.UpdateDone();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(255, 244, 236, 255));
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    Raylib.DrawTexturePro(full, new Rectangle(0, 0, full.Width, full.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
    for (int i = 0; i < 100; i++)
    {
        float x = (i % 10 + 0.5f) * w / 10f + MathF.Sin(t + i) * 20, y = (i / 10 + 0.5f) * h / 10f + MathF.Cos(t * 1.3f + i) * 20;
        Raylib.DrawTexturePro(quad, new Rectangle(0, 0, 64, 64), new Rectangle(x, y, 64, 64), new Vector2(32, 32), t * 40 + i, Color.White);
    }
    Raylib.EndBlendMode();
    profiler.DrawDone();
    Raylib.EndDrawing();
    profiler.EndFrame("Floor", "", 2, 2, ((long)full.Width * full.Height + 64 * 64) * 4);
    if (perf != null) pacer.Wait(60);
}
Raylib.UnloadTexture(full);
Raylib.UnloadTexture(quad);
Raylib.CloseWindow();
return 0;
