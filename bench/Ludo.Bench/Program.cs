using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// Opens a window (no frame limit, no vsync), plays the board preview until its busiest frame (the
/// most quads drawn), then draws that frame many times through the engine (scene walk, sorting,
/// projection) and the same quads straight with raylib, and prints both costs per frame and their ratio.
/// Run under a virtual screen: xvfb-run -a dotnet run -c Release --project bench/Ludo.Bench [frames]
/// </summary>
internal static class Program
{
    private const int RlQuads = 0x0007;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "Ludo bench");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("No window (is there a display? try xvfb-run -a)");
            return 2;
        }
        RL.SetTargetFPS(0);
        Ludo.Engine.Debug.Console = null;
        EngineLoop.Initialize(new EngineOptions { DataDir = Directory.CreateTempSubdirectory("ludo-bench-").FullName, Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() });
        Ludo.Game.GameScenes.RegisterAll();
        EngineLoop.LoadFirstScene(Ludo.Game.Previews.BoardPreviewScene.Name);

        var recorder = new QuadRecorder(new RaylibRenderer());
        var input = new InputState();

        // Find the busiest frame of the first five seconds of play, and stop the clock there.
        int best = 0, bestFrame = 0;
        for (int f = 0; f < 300; f++)
        {
            EngineLoop.Frame(1f / 60f, input);
            RL.BeginDrawing();
            EngineLoop.Render(recorder);
            RL.EndDrawing();
            EngineLoop.EndFrame();
            if (recorder.Quads.Count > best) { best = recorder.Quads.Count; bestFrame = f; }
        }
        // Play again up to that frame (the preview is deterministic on a fixed step).
        EngineLoop.Initialize(new EngineOptions { DataDir = Directory.CreateTempSubdirectory("ludo-bench-").FullName, Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() });
        Ludo.Game.GameScenes.RegisterAll();
        EngineLoop.LoadFirstScene(Ludo.Game.Previews.BoardPreviewScene.Name);
        for (int f = 0; f <= bestFrame; f++)
        {
            EngineLoop.Frame(1f / 60f, input);
            RL.BeginDrawing();
            EngineLoop.Render(recorder);
            RL.EndDrawing();
            EngineLoop.EndFrame();
        }
        var quads = recorder.Quads.ToList();
        recorder.Recording = false;
        int textures = quads.Select(q => q.Texture).Distinct().Count();

        var engine = Time(frames, () => EngineLoop.Render(recorder));
        var raw = Time(frames, () => DrawStraight(quads));

        Console.WriteLine($"Board preview, busiest frame (frame {bestFrame}): {quads.Count} quads, {textures} textures, {frames} frames each, window 540x960");
        Console.WriteLine($"  through the engine : {engine.mean:F3} ms/frame (median {engine.median:F3} ms)");
        Console.WriteLine($"  straight raylib    : {raw.mean:F3} ms/frame (median {raw.median:F3} ms)");
        Console.WriteLine($"  ratio engine/raw   : {engine.mean / raw.mean:F2}x (median {engine.median / raw.median:F2}x)");
        EngineLoop.Shutdown();
        RL.CloseWindow();
        return 0;
    }

    private static (double mean, double median) Time(int frames, Action draw)
    {
        var samples = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames + 50; i++)
        {
            RL.BeginDrawing();
            sw.Restart();
            draw();
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            RL.EndDrawing();
            if (i >= 50) samples[i - 50] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return (samples.Average(), samples[frames / 2]);
    }

    /// <summary>The recorded quads, each straight to raylib's batch with its already uploaded texture.</summary>
    private static void DrawStraight(List<QuadRecorder.Quad> quads)
    {
        RL.ClearBackground(new Raylib_cs.Color(27, 20, 70, 255));
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var q in quads)
        {
            uint id = q.Texture?.NativeHandle is Raylib_cs.Texture2D t ? t.Id : white;
            Rlgl.SetTexture(id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(q.Tint.R8, q.Tint.G8, q.Tint.B8, q.Tint.A8);
            Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
