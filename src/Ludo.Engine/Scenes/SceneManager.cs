namespace Ludo.Engine;

/// <summary>
/// Named scenes, each built by code registered under its name. Loading replaces the loaded scenes:
/// every object not kept across loads is destroyed and the new scene's builder runs.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> s_loaded = new();
    private static Scene? s_kept;
    private static Scene? s_active;
    private static Scene? s_building;
    private static SceneLoadOperation? s_pending;

    /// <summary>
    /// Frames a load takes to reach 0.9; real loads take a moment, and callers must cope with that. One:
    /// the builder runs on the activation frame anyway, and every frame of the climb is drawn, which costs
    /// the start-up road a picture each.
    /// </summary>
    public static int LoadFrames { get; set; } = 1;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene?, Scene>? activeSceneChanged;

    public static int sceneCount => s_loaded.Count;

    /// <summary>
    /// True while a load moves on by itself each frame: it climbs to 0.9, or its scene may activate. A
    /// load held at 0.9 (activation not allowed) waits for its caller, not for frames.
    /// </summary>
    public static bool IsLoading => s_pending is { } op && (op.FramesLoading < LoadFrames || op.allowSceneActivation);

    public static IReadOnlyCollection<string> RegisteredScenes => s_builders.Keys;

    /// <summary>Registers the code that builds the scene <paramref name="name"/>. A later registration replaces it.</summary>
    public static void Register(string name, Action builder) => s_builders[name] = builder;

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    public static Scene GetActiveScene() => s_active ??= CreateEmpty("Untitled");

    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.name == name);

    internal static Scene CreationScene => s_building ?? GetActiveScene();

    internal static Scene KeptScene => s_kept ??= new Scene("DontDestroyOnLoad", kept: true);

    internal static void Reset()
    {
        s_loaded.Clear();
        s_kept = null;
        s_active = null;
        s_building = null;
        s_pending = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    /// <summary>Forgets the registered scene builders too (tests that register their own).</summary>
    internal static void ClearRegistrations() => s_builders.Clear();

    private static Scene CreateEmpty(string name)
    {
        var s = new Scene(name);
        s_loaded.Add(s);
        return s;
    }

    /// <summary>Every object of the loaded scenes and the kept scene, in tree order.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var scenes = new List<Scene>(s_loaded);
        if (s_kept is not null) scenes.Add(s_kept);
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToArray())
            {
                if (root.IsDestroyed) continue;
                foreach (var g in GameObject.Walk(root, includeInactive))
                    if (!g.IsDestroyed) yield return g;
            }
    }

    internal static void Keep(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || !go.IsLive) return;
        var root = go.transform.root.gameObject;
        if (root.IsKept) return;
        root.scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
        root.MoveToScene(KeptScene);
    }

    /// <summary>Loads a scene on the next frame, without a progress report.</summary>
    public static void LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        op.FramesLoading = LoadFrames; // skip the climb
    }

    /// <summary>Starts loading a scene. A newer request replaces one that has not activated yet.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!s_builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            var failed = new SceneLoadOperation(name);
            failed.Complete();
            return failed;
        }
        if (s_pending is not null)
        {
            s_pending.Superseded = true;
            s_pending.Complete();
        }
        s_pending = new SceneLoadOperation(name);
        return s_pending;
    }

    /// <summary>Advances the pending load; called by the engine once per frame.</summary>
    internal static void Tick()
    {
        var op = s_pending;
        if (op is null) return;
        if (op.FramesLoading < LoadFrames)
        {
            op.FramesLoading++;
            // The last frame of the climb reports 0.9 itself (0.9f * 3 / 3 is just under it in floats), so a
            // caller that waits for 0.9 lets the scene in on that frame, not one later.
            op.progress = op.FramesLoading >= LoadFrames ? 0.9f : 0.9f * op.FramesLoading / LoadFrames;
            return;
        }
        op.progress = 0.9f;
        if (!op.allowSceneActivation) return;
        s_pending = null;
        Activate(op.SceneName);
        op.progress = 1f;
        op.Complete();
    }

    /// <summary>Builds and activates a scene at once; tests and the hosts' first scene use it.</summary>
    internal static void Activate(string name)
    {
        var old = s_active;
        foreach (var s in s_loaded.ToArray())
        {
            foreach (var root in s.Roots.ToArray()) Lifecycle.DestroyNow(root);
            s.isLoaded = false;
            s_loaded.Remove(s);
            try { sceneUnloaded?.Invoke(s); }
            catch (Exception e) { Debug.LogException(e); }
        }
        var scene = new Scene(name);
        s_loaded.Add(scene);
        s_active = scene;
        s_building = scene;
        try { s_builders[name](); }
        catch (Exception e) { Debug.LogException(e); }
        finally { s_building = null; }
        try
        {
            activeSceneChanged?.Invoke(old, scene);
            sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        }
        catch (Exception e) { Debug.LogException(e); }
    }
}
