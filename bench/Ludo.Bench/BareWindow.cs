using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// The bench's own child program: a raylib window opened as the game's window host opens it (same
/// size, flags and frame limit; or without multisampling), that draws a clear screen, or a screen file, every frame and prints
/// "frame N N" after each, as the desktop program does with --report-frames. Nothing of the engine is loaded.
/// </summary>
internal static class BareWindow
{
    public const string Mode = "bare-window";

    /// <summary>Without multisampling: the flags a bare raylib program starts with.</summary>
    public const string NoMsaa = "--no-msaa";

    public static int Run(string[] args)
    {
        bool msaa = !args.Contains(NoMsaa);
        string? screenFile = args.FirstOrDefault(a => a != NoMsaa);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "Ludo");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("No window (is there a display? try xvfb-run -a)");
            return 2;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        var clear = new Raylib_cs.Color(27, 20, 70, 255);
        RawOp[] ops = Array.Empty<RawOp>();
        if (screenFile is not null)
        {
            if (ScreenFile.Load(screenFile) is not { } screen) return 1;
            (ops, clear) = screen;
        }
        for (int frame = 1; !RL.WindowShouldClose(); frame++)
        {
            RL.BeginDrawing();
            RawDraw.Draw(ops, clear);
            RL.EndDrawing();
            Console.Out.WriteLine($"frame {frame} {frame}");
        }
        RL.CloseWindow();
        return 0;
    }
}
