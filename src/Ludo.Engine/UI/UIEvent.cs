namespace Ludo.Engine;

/// <summary>
/// A list of listeners a control calls (a button's click, a scroll view's drag start). A listener
/// that throws is logged and the others still run. Listeners added while it runs wait for the next call.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Adds a listener called with a fixed argument (a popup button that sends its value).</summary>
    public Action AddListener<T>(Action<T> listener, T argument)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action bound = () => listener(argument);
        _listeners.Add(bound);
        return bound;
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>A copy with the same listeners, for a cloned control.</summary>
    internal UIEvent Copy()
    {
        var c = new UIEvent();
        c._listeners.AddRange(_listeners);
        return c;
    }
}
