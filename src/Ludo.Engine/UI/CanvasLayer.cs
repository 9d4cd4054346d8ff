/*
 * Turns the engine's input and draw calls into UI events and painting for the canvases that
 * register themselves from OnEnable and leave in OnDisable. ProcessInput hit-tests with RaycastAll
 * and carries one press at a time through PressAt, MoveTo and Release, which share its event data
 * in _press. Draw paints the groups back to front, while RaycastAll searches them front to back,
 * so what is painted last is hit first. Both need up-to-date layouts, so each frame step begins
 * with UpdateCanvases.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The one screen layer that holds every enabled canvas: it routes the pointer to the topmost UI
/// object (press, release, tap, drag, wheel) and draws the canvases in order. It is added to
/// <see cref="EngineLoop.Layers"/> when the first canvas of a run is enabled.
/// </summary>
internal sealed class CanvasLayer : IScreenLayer
{
    private static CanvasLayer? s_current;

    private readonly List<Canvas> _canvases = new();
    private long _nextOrder;

    // The press in progress.
    private PointerEventData? _press;

    /// <summary>
    /// A stored layer counts only while EngineLoop.Layers still holds it, so one left from an
    /// earlier run is treated as absent.
    /// </summary>
    public static CanvasLayer? CurrentOrNull => s_current is not null && EngineLoop.Layers.Contains(s_current) ? s_current : null;

    /// <summary>The layer of this run; a fresh one after the engine was initialised again.</summary>
    public static CanvasLayer Current
    {
        get
        {
            if (CurrentOrNull is { } l) return l;
            s_current = new CanvasLayer();
            EventSystem.Reset();
            EngineLoop.Layers.Add(s_current);
            return s_current;
        }
    }

    public long Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        // The number rises even if the canvas was already listed, so a canvas that is disabled and
        // enabled again moves in front of others with the same sortingOrder.
        return ++_nextOrder;
    }

    public void Remove(Canvas c) => _canvases.Remove(c);

    public void UpdateCanvases()
    {
        using var canvases = new Snapshot<Canvas>(_canvases);
        foreach (var c in canvases.Items)
            if (EngineObject.IsAlive(c)) c.UpdateLayout();
    }

    private static readonly Predicate<Canvas> s_destroyed = static c => c.IsDestroyed;
    /// <summary>
    /// Sorting order decides first and enable order breaks ties: canvases with (order, enabled) of
    /// (1, 2), (0, 7) and (0, 5) are drawn as (0, 5), (0, 7), (1, 2).
    /// </summary>
    private static readonly Comparison<Canvas> s_backToFront = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder);

    // The groups of the frame being drawn, kept so that drawing allocates nothing.
    private readonly List<Canvas> _drawGroups = new();
    private readonly List<RectTransform> _ancestorMasks = new();
    private UIDrawContext? _drawContext;

    /// <summary>The canvases that draw on their own (roots and nested ones with their own order), back to front.</summary>
    private List<Canvas> Groups(List<Canvas>? into = null)
    {
        _canvases.RemoveAll(s_destroyed);
        // Draw passes its reusable list here, while hit tests get a new one and so cannot disturb
        // the groups being drawn.
        var groups = into ?? new List<Canvas>(_canvases.Count);
        groups.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && (c.overrideSorting || c.isRootCanvas)) groups.Add(c);
        // Enable orders are unique, so this order is total, as the stable sort it replaces gave.
        groups.Sort(s_backToFront);
        return groups;
    }

    /// <summary>
    /// Must agree with the test in Groups: a canvas skipped by the tree walk but missing from
    /// Groups would not show, and the reverse would show twice. A disabled nested canvas starts no
    /// group, so its graphics stay with the enclosing one.
    /// </summary>
    private static bool StartsOwnGroup(GameObject go) =>
        go.GetComponent<Canvas>() is { } c && c.enabled && (c.overrideSorting || c.isRootCanvas);

    /// <summary>Every graphic of a group in drawing order.</summary>
    private static void CollectGraphics(Transform t, bool groupRoot, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        // The group's own canvas would pass this test too, so groupRoot lets the walk get past its
        // first node.
        if (!groupRoot && StartsOwnGroup(go)) return;
        // Parents come before their children and siblings keep their order, as in DrawNode, so a
        // later entry lies in front of an earlier one.
        foreach (var c in go.Components)
            if (c is Graphic g && g.enabled && !g.IsDestroyed) into.Add(g);
        foreach (var child in t.Children.ToArray()) CollectGraphics(child, false, into);
    }

    // ----- hit testing -----

    /// <summary>UI objects under a screen point, topmost first.</summary>
    public List<GameObject> RaycastAll(Vector2 screen, bool firstOnly = false)
    {
        // Groups and their graphics are both read from the end, which puts the frontmost hit
        // first. An object with two graphics under the point is listed twice.
        var hits = new List<GameObject>();
        var groups = Groups();
        var list = new List<Graphic>();
        for (int gi = groups.Count - 1; gi >= 0; gi--)
        {
            var group = groups[gi];
            group.rootCanvas.UpdateLayout();
            list.Clear();
            CollectGraphics(group.transform, true, list);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.raycastTarget || !g.isActiveAndEnabled || g.transform is not RectTransform) continue;
                if (!g.Raycast(screen) || !InsideMasks(g.transform, screen)) continue;
                hits.Add(g.gameObject);
                if (firstOnly) return hits;
            }
        }
        return hits;
    }

    /// <summary>
    /// Starts at the graphic's own object and climbs past the group's root to the top of the tree,
    /// so a canvas with its own order is still limited by masks above it, as PushAncestorMasks does
    /// for drawing.
    /// </summary>
    private static bool InsideMasks(Transform t, Vector2 screen)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var m = p.gameObject.GetComponent<Mask>();
            if (m is not null && m.enabled && p is RectTransform rt && !RectTransformUtility.RectangleContainsScreenPoint(rt, screen))
                return false;
        }
        return true;
    }

    // ----- pointer -----

    public bool ProcessInput(InputState input)
    {
        UpdateCanvases();
        var pos = input.MousePosition;
        // Becomes true only in a frame where a press hits a UI object; holding, releasing and
        // scrolling alone return false.
        bool landed = false;

        if (input.MousePressed)
        {
            if (_press is not null) Release(pos); // a release that never came (focus lost)
            var hit = RaycastAll(pos, firstOnly: true).FirstOrDefault();
            landed = hit is not null;
            PressAt(pos, hit);
        }
        else if (_press is not null && input.MouseHeld)
        {
            MoveTo(pos);
        }

        // Not an else branch: a press and release within one frame run both blocks, so a very
        // quick tap still gets its click.
        if (input.MouseReleased && _press is not null)
        {
            // Let go somewhere the frames did not see it held (a slow frame): it was dragged there first.
            if (_press.position != pos) MoveTo(pos);
            // The pressed object still gets OnPointerUp, but no click follows.
            if (input.MouseReleaseUnplaced) _press.eligibleForClick = false;
            Release(pos);
        }

        if (input.Scroll != 0)
        {
            var hit = RaycastAll(pos, firstOnly: true).FirstOrDefault();
            if (hit is not null)
            {
                var data = new PointerEventData { position = pos, pressPosition = pos, pointerCurrentRaycast = hit, scrollDelta = input.Scroll };
                ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));
            }
        }
        return landed;
    }

    private void PressAt(Vector2 pos, GameObject? hit)
    {
        var data = new PointerEventData
        {
            position = pos,
            pressPosition = pos,
            pointerPressRaycast = hit,
            pointerCurrentRaycast = hit,
            eligibleForClick = true,
        };
        // Stored even when nothing was hit, so the press is followed until its release; without
        // press and drag targets it sends no events.
        _press = data;

        // A press elsewhere takes the keyboard from the selected field.
        var selected = EventSystem.currentSelectedGameObject;
        if (selected is not null && (hit is null || !hit.transform.IsChildOf(selected.transform)))
            EventSystem.SetSelectedGameObject(null, data);

        if (hit is null) return;
        // The nearest pointer-down handler becomes the pressed object, and the nearest click
        // handler is used only if there is none.
        var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data)) ?? GetHandler<IPointerClickHandler>(hit);
        data.pointerPress = press;
        // Looked up separately from the pressed object, so a list can take the drag while a button
        // inside it holds the press.
        data.pointerDrag = GetHandler<IDragHandler>(hit);
        if (data.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void MoveTo(Vector2 pos)
    {
        var data = _press!;
        // Holds only the step since the last position. With a threshold of 10, a press at x = 100
        // that moves to 106 and then 112 starts dragging on the second move, with a delta of 6
        // rather than 12.
        data.delta = pos - data.position;
        data.position = pos;
        if (data.pointerDrag is null || !Usable(data.pointerDrag)) return;
        if (!data.dragging)
        {
            if (Vector2.Distance(pos, data.pressPosition) < EventSystem.pixelDragThreshold) return;
            data.dragging = true;
            Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            // Once a drag starts, the object pressed (a button in a list) is let go without a tap.
            if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // When the same object is both pressed and dragged it stays in pointerPress, and
                // Release sends its OnPointerUp instead.
                var pressed = data.pointerPress;
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                data.pointerPress = null;
            }
            data.eligibleForClick = false;
        }
        // Dragging is already true here, so OnDrag is sent in each held frame, with a zero delta
        // while the pointer rests.
        if (data.delta != Vector2.Zero || data.dragging)
        {
            data.pointerCurrentRaycast = RaycastAll(pos, firstOnly: true).FirstOrDefault();
            Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(Vector2 pos)
    {
        var data = _press!;
        // Cleared before any handler runs, so the press is already over for code they call; the
        // local variable carries its data to the end.
        _press = null;
        if (data.position != pos)
        {
            data.delta = pos - data.position;
            data.position = pos;
        }
        var hit = RaycastAll(pos, firstOnly: true).FirstOrDefault();
        data.pointerCurrentRaycast = hit;
        var pressed = data.pointerPress;
        if (pressed is not null && Usable(pressed))
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            // A tap needs the release to find the same click handler that was pressed: sliding
            // from a button's icon to its label still clicks, sliding off the button does not.
            if (data.eligibleForClick && hit is not null && ReferenceEquals(GetHandler<IPointerClickHandler>(hit), pressed))
                Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
        }
        if (data.pointerDrag is not null && data.dragging && Usable(data.pointerDrag))
            Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        // Reset only after OnEndDrag, so the handlers above can still see that this was a drag.
        data.dragging = false;
    }

    private static bool Usable(GameObject go) => !go.IsDestroyed && go.activeInHierarchy;

    /// <summary>The object itself or its nearest ancestor with an enabled component of that kind.</summary>
    internal static GameObject? GetHandler<T>(GameObject? go) where T : class
    {
        // Disabled handlers are passed over and the search goes on to the parent. A null object
        // gives null.
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    internal static bool Execute<T>(GameObject go, Action<T> call) where T : class
    {
        bool any = false;
        // Handlers may add or remove components, so the loop runs over a copy. Enabled state is
        // checked at each component's turn, which skips one that an earlier handler disabled, and
        // an exception is logged so the rest still get the call.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || c is not Behaviour b || !b.isActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>
    /// Only the nearest handling object receives the event; it does not travel on to further
    /// ancestors.
    /// </summary>
    private static GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class
    {
        var target = GetHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }

    // ----- frame -----

    public void LateUpdate() => UpdateCanvases();

    public void Draw(IRenderer renderer)
    {
        UpdateCanvases();
        var groups = Groups(_drawGroups);
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var group = groups[gi];
            var root = group.rootCanvas;
            var ctx = _drawContext ??= new UIDrawContext(renderer, root);
            // The one context is reused for all groups and must be pointed at each group's root
            // before its nodes are drawn.
            ctx.Begin(renderer, root);
            // A group's walk starts at its own transform, so clips from masks above it have to be
            // pushed here and popped by count afterwards.
            int clips = PushAncestorMasks(group.transform.parent, renderer);
            DrawNode(group.transform, true, ctx);
            for (int i = 0; i < clips; i++) renderer.PopClip();
        }
        // Emptied so that the reused list keeps no canvases referenced between frames.
        groups.Clear();
    }

    private int PushAncestorMasks(Transform? t, IRenderer renderer)
    {
        var masks = _ancestorMasks;
        masks.Clear();
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Mask>() is { enabled: true } && p is RectTransform rt) masks.Add(rt);
        // The climb collects the innermost mask first, so reading backwards pushes the outermost
        // clip first, the same nesting DrawNode produces.
        for (int i = masks.Count - 1; i >= 0; i--) renderer.PushClip(RectTransformUtility.ScreenRect(masks[i]));
        int n = masks.Count;
        masks.Clear();
        return n;
    }

    // Drawing changes no object tree: the walk reads the lists in place (by index, so that a graphic
    // that did change one costs a skipped or repeated node, not an exception).
    private static void DrawNode(Transform t, bool groupRoot, UIDrawContext ctx)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var components = go.ComponentList;
        Mask? mask = null;
        bool canvasSeen = groupRoot;
        // Canvas and mask are looked for before anything is drawn, because a graphic may stand
        // ahead of them in the component list.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (!canvasSeen && c is Canvas canvas)
            {
                if (canvas.enabled && (canvas.overrideSorting || canvas.isRootCanvas)) return; // drawn as a group of its own
                canvasSeen = true;
            }
            else if (mask is null && c is Mask m) mask = m;
        }
        bool masking = mask is not null && mask.enabled && t is RectTransform;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            // A mask with showMaskGraphic off hides the graphics of its own object, though its
            // children are still drawn; RectMask2D is exempt.
            if (masking && !mask!.showMaskGraphic && mask is not RectMask2D) continue;
            try { g.OnDraw(ctx); }
            catch (Exception e) { Debug.LogException(e); }
        }
        var children = t.children;
        if (children.Count == 0) return;
        // Pushed after the object's own graphics, so the clip covers only its children. The early
        // return for childless nodes comes before it, which keeps pushes and pops paired.
        if (masking) ctx.Renderer.PushClip(RectTransformUtility.ScreenRect((RectTransform)t));
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], false, ctx);
        if (masking) ctx.Renderer.PopClip();
    }
}
