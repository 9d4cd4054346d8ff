using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>
/// The window host: a native window, real time, the mouse as touch, Escape (and Backspace outside a
/// text field) as the back key. Every press counts, however short: the mouse's presses come from the
/// X server's own events where there are any, the keys from raylib's queue. Closing the window (or
/// <see cref="RequestClose"/>) is the application's quit; losing focus or minimising is its pause.
/// Every frame runs; a frame whose picture is the one on screen is not drawn again, which leaves a
/// still screen costing next to nothing.
/// </summary>
public sealed class RaylibHost
{
    private const TraceLogLevel LogLevel = TraceLogLevel.Warning;

    private readonly WindowOptions _options;
    private readonly InputState _input = new();
    private readonly RaylibRenderer _renderer = new();
    private readonly PointerQueue _pointer = new();
    private readonly KeyQueue _keys = new();
    private readonly List<KeyCode> _queuedKeys = new();
    private XRawButtons? _rawButtons;
    private bool _paused;
    private volatile bool _closeRequested;
    private string? _shownNext;

    public RaylibHost(WindowOptions options) => _options = options;

    /// <summary>What <see cref="Run"/> returns when no window can be opened.</summary>
    public const int NoWindowExitCode = 5;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames drawn to the screen so far; a frame that would show what is already there is not drawn again.</summary>
    public int Repaints { get; private set; }

    /// <summary>Seconds after which a still picture is drawn again all the same, in case the window system lost it.</summary>
    private const double RepaintAtLeastEvery = 1.0;

    /// <summary>A window turned in place grows past the monitor's edge: it is moved back so that all of it shows.</summary>
    private static void KeepOnMonitor(int w, int h)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var origin = RL.GetMonitorPosition(monitor);
        int mx = (int)origin.X, my = (int)origin.Y;
        var pos = RL.GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y;
        int nx = Math.Max(mx, Math.Min(x, mx + mw - w)), ny = Math.Max(my, Math.Min(y, my + mh - h));
        if (nx != x || ny != y) RL.SetWindowPosition(nx, ny);
    }

    /// <summary>Ends the run after the current frame, as the window's close button does; callable from any thread (a signal handler).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window, calls <paramref name="setup"/> (register scenes, load the first), and runs until quit.</summary>
    public int Run(Action setup)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(LogLevel);
        // The sound device opens beside the window (the two share nothing in raylib); sound is not used before setup.
        // raylib does not survive a window system it cannot reach: it is asked before anything native starts.
        if (WindowSystem.WhyNoWindow() is { } why)
        {
            Debug.LogError(why);
            return NoWindowExitCode;
        }
        var audio = RaylibAudio.StartOpening(LogLevel);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        WindowSystem.WindowOpened();
        if (!RL.IsWindowReady())
        {
            Debug.LogError("The window could not be opened (is there a display? try xvfb-run -a)");
            RaylibAudio.Finish(audio);
            RaylibAudio.Stop();
            return NoWindowExitCode;
        }
        RL.SetExitKey(KeyboardKey.Null); // Escape is the back key, never "close"
        _rawButtons = XRawButtons.TryOpen();

        EngineLoop.Initialize(new EngineOptions
        {
            DataDir = _options.DataDir,
            Width = RL.GetScreenWidth(),
            Height = RL.GetScreenHeight(),
            SteadyClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency,
        });
        Application.HasWindow = true;
        // One line per screen, once it is on the window: what a window test (or a player's log) follows.
        SceneManager.sceneLoaded += (scene, _) => _shownNext = scene.name;
        Input.Clipboard = new RaylibClipboard();
        Screen.RequestResize = (w, h) =>
        {
            RL.SetWindowSize(w, h);
            KeepOnMonitor(w, h);
            EngineLoop.Resize(w, h);
        };
        RaylibAudio.Finish(audio);
        try
        {
            setup();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Close();
            return 1;
        }

        // raylib's own frame control (EndDrawing: swap, wait, poll) is done here step by step, so
        // that a frame that shows what the last one showed is not drawn again.
        var limiter = new FrameLimiter(_options.TargetFps);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double frameStart = 0, lastRepaint = double.NegativeInfinity;
        // Pictures a little closer than the pace, so that a frame on time is never held back by jitter.
        double minPictureGap = limiter.PeriodSeconds * 0.9;
        while (!RL.WindowShouldClose() && !EngineLoop.QuitRequested && !_closeRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = Frames == 0 ? 0f : (float)(now - frameStart);
            frameStart = now;
            ReadInput();
            bool resized = RL.IsWindowResized();
            if (resized) EngineLoop.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            // Minimised or in the background counts as the application pause, as on a phone.
            bool minimised = RL.IsWindowMinimized();
            bool pause = minimised || !RL.IsWindowFocused();
            bool pauseChanged = pause != _paused;
            if (pauseChanged)
            {
                _paused = pause;
                EngineLoop.SetPaused(pause);
            }
            if (Application.IsSuspended(minimised))
            {
                // The game's time stands still while it is minimised: the time away is not a step of the next frame.
                limiter.Wait();
                RL.PollInputEvents();
                frameStart = clock.Elapsed.TotalSeconds;
                continue;
            }

            EngineLoop.Frame(dt, _input);

            EngineLoop.Render(_renderer);
            Frames++;
            bool wantShot = _options.ScreenshotPath is not null && Frames >= _options.ScreenshotFrames;
            bool keyShot = _input.KeysPressed.Contains(KeyCode.F12);
            // A frame that came early (a scene load's, or one an answer woke) updates but is drawn only when the
            // pace's time for a picture has come: no screen shows more, and a drawing costs the most of a frame.
            // A scene's first frame is always drawn.
            bool pictureDue = now - lastRepaint >= minPictureGap || _shownNext is not null;
            if ((_renderer.FrameChanged && pictureDue) || resized || pauseChanged || wantShot || keyShot || now - lastRepaint >= RepaintAtLeastEvery)
            {
                RL.BeginDrawing();
                _renderer.Submit();
                Rlgl.DrawRenderBatchActive();
                if (wantShot || keyShot)
                {
                    var path = wantShot ? _options.ScreenshotPath! : Path.Combine(Application.persistentDataPath,
                        "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
                    WriteScreenshot(path);
                }
                RL.SwapScreenBuffer();
                Repaints++;
                lastRepaint = now;
            }
            _options.FrameEnded?.Invoke(Frames, Repaints);
            if (_shownNext is { } shown)
            {
                _shownNext = null;
                Debug.Log($"Scene {shown} opened");
            }
            EngineLoop.EndFrame();
            _input.ClearEdges();
            if (wantShot) break;
            limiter.Wait(busy: SceneManager.IsLoading);
            RL.PollInputEvents();
        }
        Close();
        return 0;
    }

    private static void WriteScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (ok) Debug.Log($"Screenshot written to {path}");
        else Debug.LogError($"Screenshot could not be written to {path}");
    }

    private void Close()
    {
        EngineLoop.Shutdown();
        RaylibAudio.Stop();
        _rawButtons?.Dispose();
        _rawButtons = null;
        RL.CloseWindow();
    }

    private void ReadInput()
    {
        var m = RL.GetMousePosition();
        _rawButtons?.Drain(_pointer);
        _pointer.Frame(_input, new System.Numerics.Vector2(m.X, m.Y), RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left));
        _input.Scroll = RL.GetMouseWheelMove();
        foreach (var (ours, theirs) in KeyMap.Keys)
        {
            if (RL.IsKeyDown(theirs)) _input.KeysHeld.Add(ours);
            else _input.KeysHeld.Remove(ours);
            if (RL.IsKeyPressed(theirs) || RL.IsKeyPressedRepeat(theirs)) _input.KeysPressed.Add(ours);
            if (RL.IsKeyReleased(theirs)) _input.KeysReleased.Add(ours);
        }
        // The polled keys miss a press and release between two frames; raylib's queue of presses does not.
        _queuedKeys.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (KeyMap.Ours.TryGetValue((KeyboardKey)k, out var key)) _queuedKeys.Add(key);
        _keys.Frame(_input, _queuedKeys, static key => RL.IsKeyDown(KeyMap.Theirs[key]));
        var sb = new System.Text.StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) sb.Append(char.ConvertFromUtf32(c));
        _input.Typed = sb.ToString();
    }
}
