using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// Lock-guarded single instance of a component type, found in the loaded scenes or created on demand
/// and kept across scene loads. Once any instance has been destroyed the app is taken to be quitting,
/// and no instance is handed out again in that run (so a late caller cannot resurrect a manager during shutdown).
/// </summary>
public class Singleton<T> : Behaviour where T : Component
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    // The quitting flag belongs to the run whose objects were destroyed; a new run hands out instances again.
    static Singleton() => EngineLoop.RunStarted += static () =>
    {
        _instance = null;
        applicationIsQuitting = false;
    };

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance == null)
                {
                    var found = GameObject.FindObjectsOfType<T>();
                    _instance = found.Length > 0 ? found[0] : null;

                    if (found.Length > 1)
                    {
                        Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }

                    if (_instance == null)
                    {
                        var singleton = new GameObject("(singleton) " + typeof(T));
                        _instance = (T)singleton.AddComponent(typeof(T));
                        DontDestroyOnLoad(singleton);
                        Debug.Log("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton +
                                  "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Debug.Log("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>The creation step; a derived class that extends it calls this first.</summary>
    protected override void Awake()
    {
        Debug.Log("[Singleton] Awake: kept across scene loads");
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
    }
}
