using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>
/// A component with a life cycle. The engine calls, in this order: Awake (once, when the object is
/// first active), OnEnable, Start (before its first update), then every frame FixedUpdate (per
/// 0.02 s step), Update and LateUpdate; OnDisable when it or its object goes inactive; OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledState; // OnEnable ran and OnDisable has not

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull is { IsLive: true }) Lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull is { } g && g.activeInHierarchy;

    /// <summary>Engine bookkeeping when the behaviour starts or stops counting as enabled (before OnEnable, after OnDisable).</summary>
    internal virtual void EngineEnabled() { }

    internal virtual void EngineDisabled() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A press began on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }

    /// <summary>The press that began on this object's collider ended (anywhere).</summary>
    protected internal virtual void OnMouseUp() { }

    /// <summary>The press that began here ended over the same collider: a tap.</summary>
    protected internal virtual void OnMouseUpAsButton() { }

    // ----- routines -----

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first yield,
    /// and stops when this object goes inactive or is destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled && OwnerOrNull is { IsLive: true } && !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Routine.Finished(this);
        }
        return Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Routines.StopAll(this);

    // ----- named delayed calls -----

    /// <summary>Calls the method named <paramref name="methodName"/> on this component after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => Invokes.Add(this, methodName, FindMethod(methodName), time, -1);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Invokes.Add(this, methodName, FindMethod(methodName), time, repeatRate);

    /// <summary>A delayed call to a delegate, under a name by which it can be asked about and cancelled.</summary>
    public void Invoke(string name, Action action, float time) => Invokes.Add(this, name, action, time, -1);

    public void CancelInvoke() => Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);

    private Action FindMethod(string methodName)
    {
        for (var t = GetType(); t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return () => m.Invoke(this, null);
        }
        throw new MissingMethodException(GetType().Name, methodName);
    }
}
