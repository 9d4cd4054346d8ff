/*
 * Clones in stages: CopyTree builds the new tree as a template and records each original with its
 * copy in a map, then Remap redirects the copied components' fields through that map. Only
 * afterwards is the tree made live, placed in a scene or under its parent, told through OnCloned
 * and activated, so no Awake meets half-built references. A caller that passes deferActivation has
 * to call Activate itself.
 */
using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>
/// Copies an object tree with its components. References to objects and components inside the tree
/// point at their copies; references outside it (assets, other objects) are shared; lists and arrays
/// are copied; event subscriptions are not carried over.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Field lists per component class, so the reflection is done once for each.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays, bool deferActivation = false)
    {
        // Keys are compared by reference because the objects' own equality treats all destroyed
        // ones as the same.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Waits for the whole tree, since a component may refer to one copied after it. Transforms
        // are left out: CopyTree sets up their links itself.
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);

        // A clone under a template stays a template; without a parent it is live.
        bool live = parent?.gameObject.IsLive ?? true;
        if (live)
        {
            foreach (var g in GameObject.Walk(copy, true)) g.IsLive = true;
            var scene = parent?.gameObject.scene ?? SceneManager.CreationScene;
            copy.scene = null;
            if (parent is null) scene.AddRoot(copy);
            copy.MoveToScene(scene);
        }
        if (parent is not null)
        {
            copy.transform.parent?.children.Remove(copy.transform);
            AttachUnder(copy, parent, worldPositionStays, template);
        }
        // Runs after references and placement are settled and before any Awake.
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCloned();
        if (live && !deferActivation) Activate(copy);
        return copy;
    }

    private static void AttachUnder(GameObject copy, Transform parent, bool worldPositionStays, GameObject template)
    {
        // The copy is not active yet, so no call-backs fire while it moves under its parent.
        bool wasLive = copy.IsLive;
        // HierarchyActiveMaybeChanged returns at once for an object that is not live, so clearing
        // the flag mutes it until it is restored below.
        copy.IsLive = false;
        copy.transform.SetParent(parent, worldPositionStays);
        if (!worldPositionStays) copy.transform.CopyLocalFrom(template.transform);
        copy.IsLive = wasLive;
        if (wasLive) copy.MoveToScene(parent.gameObject.scene);
    }

    /// <summary>
    /// Goes from parent to child. A behaviour already awake is passed over, such as one that an
    /// earlier Awake added to an active object further down.
    /// </summary>
    public static void Activate(GameObject root)
    {
        foreach (var g in GameObject.Walk(root, true).ToArray())
            foreach (var c in g.Components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed && !b.Awoken) Lifecycle.OnBehaviourAdded(b);
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateInternal(src.name, live: false, rect: src.transform is RectTransform);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)c.ShallowCopy();
            // The shallow copy carries the original's InstanceId, which also serves as its hash
            // code, so it needs one of its own.
            cc.NewIdentity();
            cc.IsDestroyed = false;
            if (cc is Behaviour b)
            {
                // The original may have been running; with its flags left in place the copy would
                // never get its own Awake, OnEnable and Start.
                b.Awoken = b.Started = b.StartQueued = b.EnabledState = false;
            }
            dst.AttachComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children)
        {
            var cd = CopyTree(child.gameObject, map);
            cd.transform.parent?.children.Remove(cd.transform);
            cd.scene = null;
            // Attach without any scene or life-cycle work: the tree is not live yet.
            cd.transform.SetParent(dst.transform, false);
            cd.transform.CopyLocalFrom(child.transform);
        }
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (s_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        // Stops at the engine's base classes, whose fields are set by attaching and by the life
        // cycle, not by remapping.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        // Read-only value fields are dropped, as they are never rewritten. Read-only reference
        // fields stay, so that a readonly list still gets its own copy.
        return s_fields[t] = list.Where(fi => !fi.IsInitOnly || !fi.FieldType.IsValueType).ToArray();
    }

    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            // The shallow copy shares the original's delegates, so raising an event on the clone
            // would call the original's subscribers; clearing the field prevents that.
            if (v is Delegate) { if (!f.IsInitOnly) f.SetValue(c, null); continue; }
            var nv = MapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// Goes one level deep: arrays, lists and dictionaries are copied even if nothing in them is
    /// mapped, but a list inside a list stays shared. Any other kind of object is returned as it
    /// is.
    /// </summary>
    private static object? MapValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo:
                // An object outside the cloned tree has no entry in the map and is shared.
                return map.TryGetValue(eo, out var m) ? m : eo;
            case string:
                return v;
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is EngineObject) copy.SetValue(MapValue(e, map), i);
                    }
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) copy.Add(e is EngineObject ? MapValue(e, map) : e);
                    return copy;
                }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                {
                    var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                    // Only values are mapped; keys are carried over as they are.
                    foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value is EngineObject ? MapValue(e.Value, map) : e.Value;
                    return copy;
                }
            default:
                return v;
        }
    }
}
