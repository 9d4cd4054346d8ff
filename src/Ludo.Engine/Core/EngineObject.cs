namespace Ludo.Engine;

/// <summary>
/// Base of everything that lives in the object tree or the asset store. Like a game engine's
/// objects, a destroyed one compares equal to null, so game code can keep "is it still there"
/// checks short.
/// </summary>
public abstract class EngineObject
{
    private static long s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public long InstanceId { get; private set; }

    internal void NewIdentity() => InstanceId = Interlocked.Increment(ref s_nextId);

    internal EngineObject ShallowCopy() => (EngineObject)MemberwiseClone();

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been really destroyed (at the end of the frame it was asked).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a);
        bool bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId.GetHashCode();

    /// <summary>Destroys an object, component or asset at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Lifecycle.Destroy(obj, delay);

    /// <summary>Destroys at once; for tools and tests, game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps an object (the root of its tree) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => SceneManager.Keep(obj);

    /// <summary>Asset hook: frees what the object holds outside the managed heap.</summary>
    internal virtual void OnDestroyedAsset() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
