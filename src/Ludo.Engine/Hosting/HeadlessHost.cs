using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Runs the engine with no window and a manual clock: tests load a scene, press things, step frames
/// or simulated seconds and read the state. Ten simulated seconds take a few milliseconds. Frames are
/// not drawn unless a test asks for it (<see cref="Draw"/>, <see cref="DrawEveryFrame"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private InputState _input = new();
    private Vector2 _pointer;

    private HeadlessHost(string dataDir, bool ownsDataDir, int width, int height, string? streamingDir)
    {
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Width = width;
        Height = height;
        StreamingDir = streamingDir;
        Boot();
    }

    public string DataDir { get; }
    public string? StreamingDir { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Seconds each stepped frame lasts.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>What the last drawn frame asked to draw; see <see cref="Draw"/> and <see cref="DrawEveryFrame"/>.</summary>
    public NullRenderer Renderer { get; } = new();

    /// <summary>
    /// Whether each stepped frame is drawn as well. Off by default: layout and hit testing run in the
    /// frame's logic, so a test that only looks at the game's state skips the drawing (and the
    /// rasterising of texts) that nobody would see.
    /// </summary>
    public bool DrawEveryFrame { get; set; }

    private readonly List<(LogType type, string text)> _log = new();

    /// <summary>
    /// Every line logged since the host started, as it stands now: a copy, since the sockets' threads log while a
    /// test reads it (a list read while another thread adds to it throws).
    /// </summary>
    public IReadOnlyList<(LogType type, string text)> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Web addresses the game asked to open.</summary>
    public List<string> OpenedUrls { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>Starts a host; without a data folder it makes a temporary one and deletes it on dispose.</summary>
    public static HeadlessHost Start(int width = 1080, int height = 1920, string? dataDir = null, string? streamingAssetsDir = null)
    {
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("ludo-test-").FullName;
        return new HeadlessHost(dataDir, owns, width, height, streamingAssetsDir);
    }

    private void Boot()
    {
        LocalizationTable.ForgetParsedAhead();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, StreamingAssetsDir = StreamingDir, Width = Width, Height = Height });
        Screen.RequestResize = (w, h) => Resize(w, h);
        Debug.MessageLogged -= OnLog;
        Debug.MessageLogged += OnLog;
        Application.UrlOpener = url => OpenedUrls.Add(url);
        Application.HasWindow = false;
        Input.Clipboard = Clipboard;
    }

    private void OnLog(LogType t, string s)
    {
        lock (_log) _log.Add((t, s));
    }

    public IEnumerable<string> Errors
    {
        get { lock (_log) return _log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray(); }
    }

    /// <summary>Ends this run and starts the program again on the same data folder, as a player would.</summary>
    public void Restart()
    {
        EngineLoop.Shutdown();
        Boot();
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        EngineLoop.Resize(width, height);
    }

    /// <summary>Builds and activates a scene at once.</summary>
    public void LoadScene(string name)
    {
        EngineLoop.LoadFirstScene(name);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) OneFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxSeconds"/> simulated seconds.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            OneFrame();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, letting real time pass for work on other threads (sockets);
    /// the limit is on the wall clock so a lost reply fails the test instead of hanging it.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            OneFrame();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Draws what the screen shows now, without running a frame, and returns what was drawn.</summary>
    public NullRenderer Draw()
    {
        EngineLoop.Render(Renderer);
        return Renderer;
    }

    private void OneFrame()
    {
        _input.MousePosition = _pointer;
        EngineLoop.Frame(FrameTime, _input);
        if (DrawEveryFrame) EngineLoop.Render(Renderer);
        EngineLoop.TakeFreedNativeHandles();
        EngineLoop.EndFrame();
        _input.ClearEdges();
    }

    // ----- input -----

    public void PointerDown(Vector2 screen)
    {
        _pointer = screen;
        _input.MouseHeld = true;
        _input.MousePressed = true;
        Step();
    }

    public void PointerMove(Vector2 screen)
    {
        _pointer = screen;
        Step();
    }

    /// <param name="placeKnown">False for a release the window could not place (the pointer seen away after it): no click.</param>
    public void PointerUp(Vector2 screen, bool placeKnown = true)
    {
        _pointer = screen;
        _input.MouseHeld = false;
        _input.MouseReleased = true;
        _input.MouseReleaseUnplaced = !placeKnown;
        Step();
    }

    /// <summary>A press and release at a screen point (two frames).</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>A press and release that arrive between two frames (a touchpad tap): one frame.</summary>
    public void QuickTap(Vector2 screen)
    {
        _pointer = screen;
        _input.MousePressed = _input.MouseReleased = true;
        _input.MouseHeld = false;
        Step();
    }

    /// <summary>Taps the object with this name or path where it shows on screen.</summary>
    public void Tap(string nameOrPath)
    {
        var go = Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}' to tap");
        var p = ScreenPoints.Of(go) ?? throw new InvalidOperationException($"'{nameOrPath}' is not on screen");
        Tap(p);
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++) PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        if (release) PointerUp(to);
    }

    public void KeyDown(KeyCode key)
    {
        _input.KeysHeld.Add(key);
        _input.KeysPressed.Add(key);
        Step();
    }

    public void KeyUp(KeyCode key)
    {
        _input.KeysHeld.Remove(key);
        _input.KeysReleased.Add(key);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>A key pressed and released between two frames: pressed, held and released in one frame.</summary>
    public void QuickPressKey(KeyCode key)
    {
        _input.KeysPressed.Add(key);
        _input.KeysReleased.Add(key);
        _input.KeysHeld.Add(key);
        Step();
        _input.KeysHeld.Remove(key);
    }

    /// <summary>The device back key (Escape).</summary>
    public void PressBack() => PressKey(KeyCode.Escape);

    /// <summary>Types text into whatever has the keyboard, one frame.</summary>
    public void Type(string text)
    {
        _input.Typed = text;
        Step();
    }

    public void Pause(bool paused)
    {
        EngineLoop.SetPaused(paused);
        Step();
    }

    // ----- looking -----

    /// <summary>Finds an object by name or path, inactive ones included.</summary>
    public GameObject? Find(string nameOrPath) => GameObject.FindIncludingInactive(nameOrPath);

    public T? FindComponent<T>(string nameOrPath) where T : class => Find(nameOrPath)?.GetComponent<T>();

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Debug.MessageLogged -= OnLog;
        Screen.RequestResize = null;
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
