namespace Ludo.Engine;

/// <summary>
/// Runs the call-backs of every live behaviour in a fixed order. Passes iterate over a snapshot in
/// creation order: a behaviour created during a pass gets its Awake and OnEnable at once, its Start at
/// the next start point and its first update in the next frame; one destroyed during a pass gets no
/// further call in it.
/// </summary>
internal static class Lifecycle
{
    private static long s_sequence;
    private static readonly List<Behaviour> s_behaviours = new();
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly List<(EngineObject obj, float at)> s_delayed = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static bool s_compact;

    public static long NextSequence() => ++s_sequence;

    public static void Reset()
    {
        s_behaviours.Clear();
        s_startQueue.Clear();
        s_delayed.Clear();
        s_destroyQueue.Clear();
    }

    public static void OnBehaviourAdded(Behaviour b)
    {
        s_behaviours.Add(b);
        if (b.gameObject.activeInHierarchy) Activate(b);
    }

    public static void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.isActiveAndEnabled) Activate(b);
        else Deactivate(b);
    }

    public static void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // Only objects whose own flag allows it change state with their parent.
        foreach (var go in WalkAffected(root).ToArray())
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (active) Activate(b);
                else Deactivate(b);
            }
            if (!active) Routines.StopAllOn(go);
        }
    }

    /// <summary>The root and the descendants whose own flags let the root's change reach them.</summary>
    private static IEnumerable<GameObject> WalkAffected(GameObject root)
    {
        yield return root;
        foreach (var k in root.transform.children.ToArray())
            if (k.gameObject.activeSelf)
                foreach (var g in WalkAffected(k.gameObject)) yield return g;
    }

    private static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Safe(b, static x => x.Awake());
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.EnabledState)
        {
            b.EnabledState = true;
            b.EngineEnabled();
            Safe(b, static x => x.OnEnable());
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                s_startQueue.Add(b);
            }
        }
    }

    private static void Deactivate(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
        Safe(b, static x => x.OnDisable());
        b.EngineDisabled();
    }

    public static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        var batch = s_startQueue.ToArray();
        s_startQueue.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.isActiveAndEnabled)
            {
                continue; // starts when it is next enabled
            }
            b.Started = true;
            Safe(b, static x => x.Start());
        }
    }

    public static void RunFixedUpdate() => Pass(static b => b.FixedUpdate());

    public static void RunUpdate() => Pass(static b => b.Update());

    public static void RunLateUpdate() => Pass(static b => b.LateUpdate());

    private static void Pass(Action<Behaviour> call)
    {
        using var snapshot = new Snapshot<Behaviour>(s_behaviours);
        foreach (var b in snapshot.Items)
        {
            if (!b.Started || b.IsDestroyed || !b.EnabledState) continue;
            if (!b.isActiveAndEnabled) continue;
            Safe(b, call);
        }
    }

    public static void Broadcast(Action<Behaviour> call)
    {
        using var snapshot = new Snapshot<Behaviour>(s_behaviours);
        foreach (var b in snapshot.Items)
            if (!b.IsDestroyed && b.isActiveAndEnabled) Safe(b, call);
    }

    private static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ----- destruction -----

    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (delay > 0f) s_delayed.Add((obj!, Time.time + delay));
        else if (!s_destroyQueue.Contains(obj!)) s_destroyQueue.Add(obj!);
    }

    public static void DestroyNow(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go: DestroyTree(go); break;
            case Transform: throw new InvalidOperationException("Destroy the game object, not its transform");
            case Component c: DestroyComponent(c); break;
            default:
                obj!.IsDestroyed = true;
                obj.OnDestroyedAsset();
                break;
        }
    }

    /// <summary>Destroys what was asked for (and what has come due); run after the update passes and at frame end.</summary>
    public static void ProcessDestroyQueue()
    {
        for (int i = s_delayed.Count - 1; i >= 0; i--)
        {
            if (s_delayed[i].at <= Time.time)
            {
                if (!s_destroyQueue.Contains(s_delayed[i].obj)) s_destroyQueue.Add(s_delayed[i].obj);
                s_delayed.RemoveAt(i);
            }
        }
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (s_compact)
        {
            s_behaviours.RemoveAll(b => b.IsDestroyed);
            s_compact = false;
        }
    }

    private static void DestroyTree(GameObject root)
    {
        var all = GameObject.Walk(root, includeInactive: true).ToArray();
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b) Deactivate(b);
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && b.Awoken) Safe(b, static x => x.OnDestroy());
        var t = root.transform;
        if (t.parent is not null) t.parent.children.Remove(t);
        else root.scene?.RemoveRoot(root);
        foreach (var go in all)
        {
            Routines.StopAllOn(go);
            Invokes.CancelAllOn(go);
            foreach (var c in go.Components) c.IsDestroyed = true;
            go.IsDestroyed = true;
        }
        s_compact = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.Awoken) Safe(b, static x => x.OnDestroy());
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
        c.OwnerOrNull?.DetachComponent(c);
        c.IsDestroyed = true;
        s_compact = true;
    }
}
