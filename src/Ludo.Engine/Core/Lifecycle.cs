/*
 * Keeps the registry of live behaviours and takes each one from Awake to OnDestroy.
 * OnBehaviourAdded registers a behaviour and activates it if its object is active; Activate and
 * Deactivate then maintain the Awoken, EnabledState and StartQueued flags that guard against
 * repeated calls. Activate also queues the behaviour for RunStarts, and the update passes skip it
 * until that has marked it Started. Destroy only files a request, which ProcessDestroyQueue
 * carries out before it drops dead entries from the lists. The state is static and unlocked, so
 * calls belong on one thread.
 */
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
    /// <summary>
    /// Every registered behaviour, inactive ones included; Broadcast walks this list.
    /// </summary>
    private static readonly List<Behaviour> s_behaviours = new();
    // The behaviours whose class has a body for the call-back, in creation order: the passes walk only these.
    private static readonly List<Behaviour> s_fixedUpdaters = new();
    private static readonly List<Behaviour> s_updaters = new();
    private static readonly List<Behaviour> s_lateUpdaters = new();
    /// <summary>
    /// Caches the reflection result per class; it holds no behaviours, so Reset leaves it alone.
    /// </summary>
    private static readonly Dictionary<Type, Callbacks> s_callbacks = new();
    /// <summary>
    /// Enabled behaviours whose Start has not run; StartQueued on the behaviour mirrors membership
    /// and prevents duplicates.
    /// </summary>
    private static readonly List<Behaviour> s_startQueue = new();
    /// <summary>
    /// Requests with a delay, each with the Time.time at which it falls due.
    /// </summary>
    private static readonly List<(EngineObject obj, float at)> s_delayed = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    /// <summary>
    /// Set when something was destroyed, so the lists are scanned for dead entries only when there
    /// may be some.
    /// </summary>
    private static bool s_compact;

    public static long NextSequence() => ++s_sequence;

    /// <summary>
    /// Forgets registrations and pending requests without calling OnDisable or OnDestroy. The
    /// sequence counter runs on, so later numbers stay above earlier ones.
    /// </summary>
    public static void Reset()
    {
        s_behaviours.Clear();
        s_fixedUpdaters.Clear();
        s_updaters.Clear();
        s_lateUpdaters.Clear();
        s_startQueue.Clear();
        s_delayed.Clear();
        s_destroyQueue.Clear();
    }

    /// <summary>
    /// Call once per behaviour, after it is attached: there is no check for duplicates, and a
    /// second entry would double its updates. One on an inactive object is registered too, but its
    /// Awake waits until the object becomes active.
    /// </summary>
    public static void OnBehaviourAdded(Behaviour b)
    {
        s_behaviours.Add(b);
        var callbacks = CallbacksOf(b.GetType());
        if ((callbacks & Callbacks.FixedUpdate) != 0) s_fixedUpdaters.Add(b);
        if ((callbacks & Callbacks.Update) != 0) s_updaters.Add(b);
        if ((callbacks & Callbacks.LateUpdate) != 0) s_lateUpdaters.Add(b);
        if (b.gameObject.activeInHierarchy) Activate(b);
    }

    /// <summary>
    /// Brings the call-back state in line with the enabled and active flags. If they already agree
    /// nothing fires, so repeated calls do no harm.
    /// </summary>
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
            // Copied because a call-back may add or remove components on this object.
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (active) Activate(b);
                else Deactivate(b);
            }
            // Comes after the OnDisable calls, so routines started in those are stopped as well.
            if (!active) Routines.StopAllOn(go);
        }
    }

    /// <summary>The root and the descendants whose own flags let the root's change reach them.</summary>
    private static IEnumerable<GameObject> WalkAffected(GameObject root)
    {
        // The root is the object whose state changed, so it is taken unchecked. A child whose own
        // flag is off was inactive before and stays so, and its branch is left out.
        yield return root;
        foreach (var k in root.transform.children.ToArray())
            if (k.gameObject.activeSelf)
                foreach (var g in WalkAffected(k.gameObject)) yield return g;
    }

    private static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so that an Awake which toggles its object or itself cannot run
            // twice.
            b.Awoken = true;
            Safe(b, static x => x.Awake());
            // Awake may have destroyed the behaviour or switched its object off; OnEnable must not
            // follow then.
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        // Awake runs even for a disabled behaviour, but OnEnable and the place in the start queue
        // wait until it is enabled.
        if (b.enabled && !b.EnabledState)
        {
            b.EnabledState = true;
            b.EngineEnabled();
            Safe(b, static x => x.OnEnable());
            // A behaviour disabled and enabled again before its Start is still in the queue and
            // must not enter twice.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                s_startQueue.Add(b);
            }
        }
    }

    /// <summary>
    /// Does nothing unless OnEnable has run, which keeps the two call-backs paired. The steps
    /// mirror Activate in reverse: OnDisable first, then the engine's own EngineDisabled.
    /// </summary>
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
        // Emptied before the calls, so behaviours enabled by a Start land in the queue for the
        // next run and do not extend this one.
        s_startQueue.Clear();
        foreach (var b in batch)
        {
            // Cleared even if the behaviour is then skipped; otherwise Activate would never queue
            // it again.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.isActiveAndEnabled)
            {
                continue; // starts when it is next enabled
            }
            // Set before the call, so a Start that throws is not retried and the updates go on.
            b.Started = true;
            Safe(b, static x => x.Start());
        }
    }

    public static void RunFixedUpdate() => Pass(s_fixedUpdaters, static b => b.FixedUpdate());

    public static void RunUpdate() => Pass(s_updaters, static b => b.Update());

    public static void RunLateUpdate() => Pass(s_lateUpdaters, static b => b.LateUpdate());

    /// <summary>
    /// Flags that combine: a class overriding Update and LateUpdate gets 2 | 4 = 6 and joins both
    /// lists.
    /// </summary>
    [Flags]
    private enum Callbacks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    /// <summary>Which per-frame call-backs a class of behaviour has a body for (the base ones do nothing).</summary>
    private static Callbacks CallbacksOf(Type type)
    {
        if (s_callbacks.TryGetValue(type, out var known)) return known;
        var found = Callbacks.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) found |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Update))) found |= Callbacks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) found |= Callbacks.LateUpdate;
        s_callbacks[type] = found;
        return found;
    }

    /// <summary>
    /// Looks at each class from the given one up to, but not including, Behaviour, so an override
    /// inherited from an intermediate class counts. The base-definition test rejects a method that
    /// merely shares the name, such as one declared with new.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.Name == name && m.IsVirtual && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        return false;
    }

    /// <summary>
    /// The flags are tested just before each call, so a behaviour disabled earlier in the same pass
    /// is skipped even though the snapshot holds it.
    /// </summary>
    private static void Pass(List<Behaviour> behaviours, Action<Behaviour> call)
    {
        if (behaviours.Count == 0) return;
        using var snapshot = new Snapshot<Behaviour>(behaviours);
        foreach (var b in snapshot.Items)
        {
            // EnabledState follows the object's and its ancestors' active flags (OnEnable ran, OnDisable has not).
            if (!b.Started || b.IsDestroyed || !b.EnabledState) continue;
            Safe(b, call);
        }
    }

    /// <summary>
    /// Does not ask for Started, so the call can reach an enabled behaviour before its Start.
    /// </summary>
    public static void Broadcast(Action<Behaviour> call)
    {
        using var snapshot = new Snapshot<Behaviour>(s_behaviours);
        foreach (var b in snapshot.Items)
            if (!b.IsDestroyed && b.isActiveAndEnabled) Safe(b, call);
    }

    /// <summary>
    /// An exception is logged and goes no further, so one failing behaviour does not stop the
    /// others. State flags set before the call stay set.
    /// </summary>
    private static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ----- destruction -----

    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!EngineObject.IsAlive(obj)) return;
        // Asked at time 10 with a delay of 2.5, the object goes in the first queue run at 12.5 or
        // later. A zero or negative delay means the next run.
        if (delay > 0f) s_delayed.Add((obj!, Time.time + delay));
        else if (!s_destroyQueue.Contains(obj!)) s_destroyQueue.Add(obj!);
    }

    /// <summary>
    /// An object already dead is ignored, so one requested twice is destroyed once. Anything that
    /// is neither a game object nor a component counts as an asset: it is marked and then told to
    /// release what it holds.
    /// </summary>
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
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = s_delayed.Count - 1; i >= 0; i--)
        {
            if (s_delayed[i].at <= Time.time)
            {
                if (!s_destroyQueue.Contains(s_delayed[i].obj)) s_destroyQueue.Add(s_delayed[i].obj);
                s_delayed.RemoveAt(i);
            }
        }
        // An OnDestroy may ask for further destruction. Such requests go into the emptied queue
        // and are handled by another round of this same call.
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (s_compact)
        {
            s_behaviours.RemoveAll(s_isDestroyed);
            s_fixedUpdaters.RemoveAll(s_isDestroyed);
            s_updaters.RemoveAll(s_isDestroyed);
            s_lateUpdaters.RemoveAll(s_isDestroyed);
            s_compact = false;
        }
    }

    private static readonly Predicate<Behaviour> s_isDestroyed = static b => b.IsDestroyed;

    /// <summary>
    /// Works in phases over the whole tree: every OnDisable, then every OnDestroy, then unlinking
    /// and marking. During the call-backs the objects are therefore still linked, and a behaviour
    /// can reach the others in its tree.
    /// </summary>
    private static void DestroyTree(GameObject root)
    {
        var all = GameObject.Walk(root, includeInactive: true).ToArray();
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b) Deactivate(b);
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                // One ended at once by another's OnDestroy has had its own already.
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Safe(b, static x => x.OnDestroy());
        // Only the root is cut loose; its descendants go with it. This comes before the marking
        // because destroyed objects compare equal to one another, which would blur a removal by
        // equality.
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

    /// <summary>
    /// The call-backs run while the component is still attached, so OnDestroy can use its object.
    /// It is detached before being marked, since equality no longer tells destroyed components
    /// apart.
    /// </summary>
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
