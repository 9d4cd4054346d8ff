/*
 * Keeps a node's components, flags and scene link, and answers searches over its tree and the
 * loaded scenes. The public constructors and factories end in one private constructor, which
 * attaches the transform first and then, for a live object, registers it as a root of the creation
 * scene. AddComponent and SetActive change the state here and then hand over to Lifecycle, which
 * fires the call-backs; for templates that second step is skipped. The Instantiate methods leave
 * the copying to ObjectCloner, which builds its nodes through CreateInternal and AttachComponent.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A node of the object tree: a name, an active flag, a transform and components. Objects made with
/// <c>new</c> live in the scene being built (or the active scene); templates (bundle contents, things
/// meant to be cloned) take no call-backs until a clone of them is made.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// In order of attachment, with the transform at index 0. The order matters: the lookups return
    /// the first match, and Instantiate finds the copy of a component by its index.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, live: true) { }

    public GameObject(string name, params Type[] components) : this(name, live: true)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// Templates skip the scene step, so their scene stays null until a clone is placed in one.
    /// </summary>
    private GameObject(string name, bool live, Transform? transformOverride = null)
    {
        this.name = name;
        IsLive = live;
        transform = transformOverride ?? new Transform();
        AttachComponent(transform);
        if (live)
        {
            scene = SceneManager.CreationScene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Makes an object that is not in any scene and gets no call-backs: a template to clone.</summary>
    public static GameObject CreateTemplate(string name) => new(name, live: false);

    /// <summary>Makes a UI object whose transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateWithRect(string name, Transform? parent = null)
    {
        // The new object takes over the parent's liveness, so a child built under a template stays
        // a template; without a parent it is live.
        var go = new GameObject(name, live: parent?.gameObject.IsLive ?? true, new RectTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    internal static GameObject CreateInternal(string name, bool live, bool rect) =>
        new(name, live, rect ? new RectTransform() : null);

    /// <summary>False for templates: they are not in a scene and take no call-backs.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>
    /// Set once by the constructor. AddComponent refuses transform types and Lifecycle refuses to
    /// destroy one alone, so it lasts as long as the object.
    /// </summary>
    public Transform transform { get; }

    /// <summary>
    /// Null when the object was built with a plain Transform.
    /// </summary>
    public RectTransform? rectTransform => transform as RectTransform;

    public Scene? scene { get; internal set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    /// <summary>Kept across scene loads.</summary>
    public bool IsKept => scene is not null && scene.IsKeptScene;

    /// <summary>
    /// The object's own flag only; it can be true while an inactive ancestor keeps the object off.
    /// </summary>
    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by walking up to the root: one cleared flag on the way makes it
    /// false. Destroyed objects and templates count as inactive whatever their flags say.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || !IsLive) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components themselves, for the engine's passes that copy them without allocating.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// The old hierarchy state has to be read before the flag changes, because call-backs depend on
    /// the difference. Under an inactive parent both readings are false, so switching the child's
    /// flag fires nothing.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        HierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Takes the state from before the change and compares it with the present one, so a change
    /// that has no effect on the hierarchy reaches no behaviour.
    /// </summary>
    internal void HierarchyActiveMaybeChanged(bool wasActive)
    {
        if (!IsLive || IsDestroyed) return;
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        Lifecycle.OnHierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// On a live, active object Awake and, if enabled, OnEnable run before this returns, so values
    /// the caller sets on the result come after them. The component is attached first so that those
    /// call-backs find it among the object's components.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // RectTransform derives from Transform and is refused too; CreateWithRect is the way to
        // get one.
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("An object has exactly one transform");
        // nonPublic lets component classes keep their parameterless constructor private or
        // internal.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        if (IsLive && c is Behaviour b) Lifecycle.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>
    /// Does no life-cycle work, which lets the constructor and the cloner use it on objects that
    /// are not live. The sequence number rises with each attachment.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        c.Sequence = Lifecycle.NextSequence();
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in order of attachment. T may be an interface, and a component
    /// already marked destroyed is passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null in spite of its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Searches this object first and then its descendants, depth first. Unless includeInactive is
    /// set, an object whose own flag is off hides its whole branch, this object included.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Walk(this, includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Walk(this, includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    /// <summary>
    /// Starts at this object and climbs to the root, paying no heed to active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants in tree order.</summary>
    internal static IEnumerable<GameObject> Walk(GameObject root, bool includeInactive)
    {
        if (!includeInactive && !root._activeSelf) yield break;
        yield return root;
        // The children are copied only after the root has been yielded, so a caller may reparent
        // or remove them while it enumerates.
        var kids = root.transform.children.ToArray();
        foreach (var k in kids)
            foreach (var g in Walk(k.gameObject, includeInactive))
                yield return g;
    }

    /// <summary>
    /// Only the root's scene is compared; when it differs, the whole tree is relabelled, inactive
    /// objects included. The scenes' root lists are the caller's business.
    /// </summary>
    internal void MoveToScene(Scene? target)
    {
        if (ReferenceEquals(scene, target)) return;
        foreach (var g in Walk(this, true)) g.scene = target;
    }

    public bool CompareTag(string t) => tag == t;

    // ----- finding -----

    /// <summary>
    /// Finds an active object by name, or by a path "Root/Child/Grandchild" (a leading "/" pins the
    /// first name to a root), across the loaded scenes.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            // The last name is matched first and the rest is checked upwards. "A/B" accepts any B
            // directly under an A at any depth, while "/A/B" also needs that A to have no parent.
            bool pinned = nameOrPath.StartsWith('/');
            foreach (var go in SceneManager.AllObjects(includeInactive: false))
            {
                if (go.name != parts[^1]) continue;
                Transform? t = go.transform;
                bool ok = true;
                for (int i = parts.Length - 2; i >= 0; i--)
                {
                    t = t.parent;
                    if (t is null || t.gameObject.name != parts[i]) { ok = false; break; }
                }
                if (ok && (!pinned || t is { parent: null })) return go;
            }
            return null;
        }
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            if (go.name == nameOrPath) return go;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but inactive objects count too (tests and debug tools).</summary>
    public static GameObject? FindIncludingInactive(string nameOrPath)
    {
        foreach (var go in SceneManager.AllObjects(includeInactive: true))
        {
            // A path matches as a suffix that must begin at a separator: "Root/Child" fits
            // "Top/Root/Child" but not "MyRoot/Child".
            if (!nameOrPath.Contains('/'))
            {
                if (go.name == nameOrPath) return go;
            }
            else if (go.transform.GetPath().EndsWith(nameOrPath.TrimStart('/'), StringComparison.Ordinal) &&
                     (go.transform.GetPath().Length == nameOrPath.TrimStart('/').Length ||
                      go.transform.GetPath()[^(nameOrPath.TrimStart('/').Length + 1)] == '/'))
            {
                return go;
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) =>
        SceneManager.AllObjects(false).FirstOrDefault(g => g.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllObjects(false).Where(g => g.tag == tag).ToArray();

    /// <summary>
    /// Unless includeInactive is set, a disabled behaviour does not count. Only the first match on
    /// each object is looked at.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    /// <summary>
    /// includeInactive concerns objects only: disabled behaviours on active objects are returned
    /// either way.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    // ----- cloning -----

    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Activation waits until position and rotation are set, so Awake and OnEnable already see
        // the final placement.
        var go = ObjectCloner.Clone(template, parent, false, deferActivation: true);
        go.transform.position = position;
        go.transform.rotation = rotation;
        ObjectCloner.Activate(go);
        return go;
    }

    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var go = Instantiate(component.gameObject, parent);
        // Relies on the cloner attaching the copies in the template's order, with the transform
        // first, so the same index names the matching component.
        var index = component.gameObject._components.IndexOf(component);
        return (T)go._components[index];
    }
}
