using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// Plays a scene in the open window on a fixed 60 Hz step and, frame by frame, times the engine's
/// update (logic, routines, tweens, UI layout, end-of-frame work), its drawing (scene walk, sorting,
/// projection, text and texture uploads, submission to raylib; every frame drawn, changed or not) and
/// the same frame's quads drawn again straight with raylib. All three on the main thread; rasterising (at the buffer swap) is outside the clock.
/// </summary>
internal static class FrameBench
{
    public sealed record Result(string Scene, int Frames, int Changed, double Quads, int Textures, Stats Update, Stats Draw, Stats Raw,
        double UpdateBytes, double DrawBytes, int Gen0, int Gen1, int Gen2);

    public static Result Run(string scene, int frames, int warmup = 120) => Run(scene, scene, frames, warmup, null, null, null);

    /// <summary>
    /// As above, with <paramref name="beforeLoad"/> run once the engine is up, <paramref name="eachFrame"/> before every frame (outside the clock) and the
    /// measuring ending early, after at most <paramref name="frames"/> frames, once <paramref name="done"/> holds.
    /// </summary>
    public static Result Run(string name, string scene, int frames, int warmup, Action? beforeLoad, Action? eachFrame, Func<bool>? done)
    {
        StartEngine();
        beforeLoad?.Invoke();
        EngineLoop.LoadFirstScene(scene);
        var renderer = new RaylibRenderer();
        var recorder = new QuadRecorder(renderer);
        var input = new InputState();
        int changed = 0;
        var update = new double[frames];
        var draw = new double[frames];
        var raw = new double[frames];
        long quads = 0, updateBytes = 0, drawBytes = 0;
        var textures = new HashSet<Ludo.Engine.Texture2D>(ReferenceEqualityComparer.Instance);
        int gen0 = 0, gen1 = 0, gen2 = 0;

        for (int f = -warmup; f < frames; f++)
        {
            eachFrame?.Invoke();
            if (f >= 0 && done?.Invoke() == true)
            {
                frames = f;
                Array.Resize(ref update, f);
                Array.Resize(ref draw, f);
                Array.Resize(ref raw, f);
                break;
            }
            if (f == 0)
            {
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(1f / 60f, input);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();

            // Which side draws first alternates, so that neither always follows the other's buffer swap
            // (or the update): on odd frames the straight side draws the frame before's quads first.
            bool rawFirst = (f & 1) != 0 && recorder.Frame.Ops.Count > 0;
            double rawMs = rawFirst ? DrawStraight(recorder.Frame) : 0;
            // What the straight side allocated counts for neither the update nor the drawing.
            long rawBytes = GC.GetAllocatedBytesForCurrentThread() - b1;

            RL.BeginDrawing();
            long t2 = Stopwatch.GetTimestamp();
            EngineLoop.Render(recorder);
            bool frameChanged = renderer.FrameChanged;
            renderer.Submit();
            Rlgl.DrawRenderBatchActive();
            long t3 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            RL.EndDrawing();

            long t4 = Stopwatch.GetTimestamp();
            EngineLoop.EndFrame();
            long t5 = Stopwatch.GetTimestamp();
            long b3 = GC.GetAllocatedBytesForCurrentThread();

            // The same quads, straight, in a frame of their own.
            if (!rawFirst) rawMs = DrawStraight(recorder.Frame);

            if (f < 0) continue;
            update[f] = Ms(t1 - t0 + t5 - t4);
            draw[f] = Ms(t3 - t2);
            raw[f] = rawMs;
            updateBytes += (b1 - b0) + (b3 - b2);
            drawBytes += b2 - b1 - rawBytes;
            quads += recorder.Frame.Quads;
            if (frameChanged) changed++;
            foreach (var o in recorder.Frame.Ops)
                if (o.Texture is { } t) textures.Add(t);
        }
        var result = new Result(name, frames, changed, (double)quads / frames, textures.Count, Stats.Of(update), Stats.Of(draw), Stats.Of(raw),
            (double)updateBytes / frames, (double)drawBytes / frames,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        EngineLoop.Shutdown();
        return result;
    }

    /// <summary>Draws a recorded frame's quads straight with raylib in a frame of its own; the milliseconds up to the batch's flush.</summary>
    private static double DrawStraight(RecordedFrame frame)
    {
        var ops = RawDraw.Resolve(frame);
        var clear = new Raylib_cs.Color(frame.Clear.R8, frame.Clear.G8, frame.Clear.B8, (byte)255);
        RL.BeginDrawing();
        long t0 = Stopwatch.GetTimestamp();
        RawDraw.Draw(ops, clear);
        Rlgl.DrawRenderBatchActive();
        long t1 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        return Ms(t1 - t0);
    }

    /// <summary>The engine as the program starts it, with the game's scenes and its words, but no server.</summary>
    public static void StartEngine()
    {
        EngineLoop.Initialize(new EngineOptions { DataDir = Program.NewScratchDir("engine"), Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() });
        Ludo.Game.GameScenes.RegisterAll();
        Ludo.Game.GameStartup.ConnectLocalization();
    }

    /// <summary>Plays <paramref name="scene"/> for <paramref name="frames"/> frames and keeps the last one, with its textures.</summary>
    public static RecordedFrame Record(string scene, int frames)
    {
        StartEngine();
        EngineLoop.LoadFirstScene(scene);
        var renderer = new RaylibRenderer();
        var recorder = new QuadRecorder(renderer);
        var input = new InputState();
        for (int f = 0; f < frames; f++)
        {
            EngineLoop.Frame(1f / 60f, input);
            RL.BeginDrawing();
            EngineLoop.Render(recorder);
            renderer.Submit();
            RL.EndDrawing();
            EngineLoop.EndFrame();
        }
        return recorder.Frame;
    }

    public static void Print(Result r)
    {
        double whole = r.Update.Mean + r.Draw.Mean;
        Console.WriteLine($"{r.Scene}: {r.Frames} frames at a 60 Hz step, {r.Quads:F0} quads a frame, {r.Textures} textures, {r.Changed} frames that differ from the one before");
        Console.WriteLine($"  engine update       : {r.Update}   ({r.UpdateBytes / 1024:F1} KB allocated a frame)");
        Console.WriteLine($"  engine drawing      : {r.Draw}   ({r.DrawBytes / 1024:F1} KB allocated a frame)");
        Console.WriteLine($"  straight raylib     : {r.Raw}");
        Console.WriteLine($"  drawing / raylib    : {r.Draw.Mean / r.Raw.Mean:F2}x (median {r.Draw.Median / r.Raw.Median:F2}x)");
        Console.WriteLine($"  whole frame / raylib: {whole / r.Raw.Mean:F2}x (update + drawing {whole:F3} ms)");
        Console.WriteLine($"  collections         : {r.Gen0} gen0, {r.Gen1} gen1, {r.Gen2} gen2");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
