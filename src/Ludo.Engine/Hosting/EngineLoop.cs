namespace Ludo.Engine;

/// <summary>
/// The frame. Both hosts run it: the window with real time and devices, the headless host with a
/// manual clock and scripted input. Order within a frame: main-thread posts, scene loading, starts,
/// fixed steps, input, update, routines and delayed calls, tweens, late update, destruction, drawing,
/// end-of-frame routines, preference saving.
/// </summary>
public static class EngineLoop
{
    private static readonly List<IScreenLayer> s_layers = new();

    /// <summary>Layers above the world (the UI), drawn in list order; the last sees the pointer first.</summary>
    public static IList<IScreenLayer> Layers => s_layers;

    public static bool IsInitialized { get; private set; }

    public static bool Paused { get; private set; }

    /// <summary>True from the start of a frame's logic to the end of its drawing.</summary>
    internal static bool InFrame { get; private set; }

    /// <summary>
    /// Raised at the end of every <see cref="Initialize"/>: a new run of the program begins. Static
    /// state of the game that belongs to one run resets itself here (tests start many runs in one process).
    /// </summary>
    public static event Action? RunStarted;

    /// <summary>Starts the engine afresh: every object, scene, routine, tween and preference of an earlier run is forgotten.</summary>
    public static void Initialize(EngineOptions options)
    {
        // Whatever an earlier run left (a host that was never shut down) counts as destroyed, so
        // static instances held by game code do not carry over into this run.
        foreach (var go in SceneManager.AllObjects(includeInactive: true).ToArray())
        {
            foreach (var c in go.Components) c.IsDestroyed = true;
            go.IsDestroyed = true;
        }
        Lifecycle.Reset();
        Routines.Reset();
        Invokes.Reset();
        Tween.Reset();
        SceneManager.Reset();
        Camera.ResetAll();
        Renderer.ResetAll();
        BoxCollider.ResetAll();
        WorldPointer.Reset();
        TextureRegistry.Reset();
        TextTextures.Reset();
        AssetBundle.ResetAll();
        Time.SteadyClock = options.SteadyClock;
        Time.Reset();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Application.Reset();
        s_layers.Clear();
        Input.State = new InputState();
        Input.TextFieldFocused = false;
        Input.ResetBackKey();
        Audio.Backend = new SilentAudioBackend();
        Audio.MasterVolume = 1f;
        if (options.DataDir is not null) Application.persistentDataPath = options.DataDir;
        if (options.StreamingAssetsDir is not null) Application.streamingAssetsPath = options.StreamingAssetsDir;
        PlayerPrefs.Reset();
        SystemInfo.Reset();
        Caching.Reset();
        Screen.SetSize(options.Width, options.Height);
        Screen.openedWide = options.Width > options.Height;
        Screen.SimulateSafeArea(null);
        Application.isPlaying = true;
        IsInitialized = true;
        Paused = false;
        try { RunStarted?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Runs one frame of logic with <paramref name="dt"/> seconds passed and the given input.</summary>
    public static void Frame(float dt, InputState input)
    {
        InFrame = true;
        Input.State = input;
        Input.BeginFrame();
        Time.BeginFrame(dt);
        MainThread.Drain();
        SceneManager.Tick();
        Lifecycle.RunStarts();
        Time.RunFixedSteps(static () =>
        {
            Lifecycle.RunFixedUpdate();
            Routines.RunAfterFixedStep();
        });

        bool taken = false;
        for (int i = s_layers.Count - 1; i >= 0; i--)
        {
            try
            {
                if (s_layers[i].ProcessInput(input)) { taken = true; break; }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        WorldPointer.Process(input, taken);

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Lifecycle.ProcessDestroyQueue();
        Routines.RunFrame();
        Invokes.RunFrame();
        Tween.Update();
        Lifecycle.RunLateUpdate();
        using (var layers = new Snapshot<IScreenLayer>(s_layers))
        {
            foreach (var l in layers.Items)
            {
                try { l.LateUpdate(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        Lifecycle.ProcessDestroyQueue();
        Audio.Update(Time.unscaledDeltaTime);
    }

    /// <summary>Draws the world and the layers.</summary>
    public static void Render(IRenderer renderer)
    {
        renderer.BeginFrame(WorldRenderPass.ClearColor());
        WorldRenderPass.Draw(renderer);
        using (var layers = new Snapshot<IScreenLayer>(s_layers))
        {
            foreach (var l in layers.Items)
            {
                try { l.Draw(renderer); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        renderer.EndFrame();
    }

    /// <summary>Finishes the frame after drawing: end-of-frame routines, destruction, saving.</summary>
    public static void EndFrame()
    {
        Routines.RunEndOfFrame();
        Lifecycle.ProcessDestroyQueue();
        PlayerPrefs.SaveAtEndOfFrame();
        Time.EndFrame();
        InFrame = false;
    }

    /// <summary>Back-end handles of freed textures, for the renderer to release.</summary>
    public static object[] TakeFreedNativeHandles() => TextureRegistry.TakeNativeToFree();

    /// <summary>The application was paused (minimised, lost focus) or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Application.isFocused = !paused;
        Lifecycle.Broadcast(b => b.OnApplicationFocus(!paused));
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused));
        if (paused) PlayerPrefs.Save();
    }

    /// <summary>The application is ending: quit call-backs, then everything is destroyed and the preferences saved.</summary>
    public static void Shutdown()
    {
        if (!IsInitialized) return;
        Lifecycle.Broadcast(static b => b.OnApplicationQuit());
        Application.RaiseQuitting();
        PlayerPrefs.Save();
        foreach (var go in SceneManager.AllObjects(true).Where(g => g.transform.parent is null).ToArray())
            EngineObject.DestroyImmediate(go);
        Application.isPlaying = false;
        IsInitialized = false;
    }

    public static bool QuitRequested => Application.QuitRequested;

    /// <summary>Loads the first scene at once (no frames of loading), as a program does at start.</summary>
    public static void LoadFirstScene(string name)
    {
        if (!SceneManager.IsRegistered(name)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        SceneManager.Activate(name);
    }

    /// <summary>Tells the engine the window changed size.</summary>
    public static void Resize(int width, int height) => Screen.SetSize(width, height);
}
