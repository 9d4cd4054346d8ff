using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// Single instance of a component type with one-time life-cycle hooks, a duplicate policy and optional
/// trace lines. The first instance registers itself and survives scene loads; later copies are ignored
/// (by default their component is destroyed). After the registered instance is destroyed, none is made
/// again in that run.
/// </summary>
public abstract class TracedSingleton<T> : Behaviour where T : TracedSingleton<T>
{
    private static T? _instance;

    public static bool IsCreated { get; private set; }
    public static bool IsStarted { get; private set; }
    // Hides the engine's per-object flag on purpose: this one is per type and lasts for the run.
    public static new bool IsDestroyed { get; private set; }

    static TracedSingleton() => EngineLoop.RunStarted += static () =>
    {
        _instance = null;
        IsCreated = IsStarted = IsDestroyed = false;
    };

    /// <summary>Whether information and warning lines are written for this object.</summary>
    public bool PrintTrace;

    public static T? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            if (IsDestroyed) return null;
            _instance = FindExistingInstance() ?? CreateNewInstance();
            return _instance;
        }
    }

    public static T? FindExistingInstance() => GameObject.FindObjectOfType<T>();

    public static T CreateNewInstance()
    {
        var go = new GameObject("__" + typeof(T).Name + " (Singleton)");
        return (T)go.AddComponent(typeof(T));
    }

    protected virtual void SingletonCreated() { }

    protected virtual void SingletonStarted() { }

    protected virtual void SingletonDestroyed() { }

    /// <summary>Called on a duplicate; by default removes its component so the registered one stays alone.</summary>
    protected virtual void NotifyInstanceRepeated()
    {
        Destroy(GetComponent<T>());
    }

    protected override void Awake()
    {
        var own = GetComponent<T>();
        if (_instance == null)
        {
            _instance = own;
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(own, _instance))
        {
            PrintWarn("Duplicated instance of a singleton of type {0} on the object {1} will be ignored", GetType(), gameObject.name);
            NotifyInstanceRepeated();
            return;
        }

        if (IsCreated) return;
        PrintLog("Singleton {0} created on {1}", GetType(), gameObject.name);
        SingletonCreated();
        IsCreated = true;
    }

    protected override void Start()
    {
        if (IsStarted) return;
        PrintLog("Singleton {0} started on {1}", GetType(), gameObject.name);
        SingletonStarted();
        IsStarted = true;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(this, _instance)) return;
        IsDestroyed = true;
        PrintLog("Singleton {0} destroyed on {1}", GetType(), gameObject.name);
        SingletonDestroyed();
    }

    public void PrintLog(string format, params object?[] args) => Print(Debug.Log, PrintTrace, format, args);

    public void PrintWarn(string format, params object?[] args) => Print(Debug.LogWarning, PrintTrace, format, args);

    public void PrintError(string format, params object?[] args) => Print(Debug.LogError, true, format, args);

    public void Print(Action<object?> printFunc, bool doPrint, string format, params object?[] args)
    {
        if (!doPrint) return;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        printFunc(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<b>[{0}][{1}] {2} </b>",
            Time.frameCount, GetType().Name.ToUpperInvariant(), text));
    }
}
