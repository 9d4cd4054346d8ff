using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// An app-wide component that lives across scene loads: the first one to wake is registered and
/// kept, any later copy destroys its object, and the registration goes with the registered one.
/// </summary>
public abstract class KeptSingleton<T> : Behaviour where T : KeptSingleton<T>
{
    private static T? s_instance;
    static KeptSingleton() => EngineLoop.RunStarted += static () => s_instance = null;

    /// <summary>The registered one, without searching the scenes.</summary>
    protected static T? Registered => s_instance;

    /// <summary>The registered one, else the first one in the loaded scenes (which is then kept as registered); null when there is none.</summary>
    protected static T? RegisteredOrFound()
    {
        if (s_instance == null) s_instance = GameObject.FindObjectOfType<T>();
        return s_instance;
    }

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = (T)this;
        DontDestroyOnLoad(gameObject);
        OnRegistered();
    }

    /// <summary>Runs at wake-up once this one is the registered one (never for a copy).</summary>
    protected virtual void OnRegistered() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
