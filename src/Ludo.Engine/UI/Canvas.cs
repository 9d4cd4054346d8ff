using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The root of a UI tree, drawn above the world. A root canvas covers the window: its size in canvas
/// units is the window divided by its scale (from a <see cref="CanvasScaler"/> beside it, else
/// <see cref="scaleFactor"/>). Its anchors are fractions of the window (the whole window at first), so
/// a safe-area handler fits the canvas into the safe area by setting them. Canvases are drawn by
/// <see cref="sortingOrder"/>, then in the order they were enabled; the last drawn sees the pointer first.
/// A canvas inside another one is part of it unless it has <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasLayer? _layer;
    private float _scaleFactor = 1f;
    private Vector2 _screenOffset; // lower-left corner of the canvas rectangle, canvas units from the window's lower-left

    static Canvas()
    {
        ScreenPoints.Resolvers.Add(UIScreenPoint);
    }

    public int sortingOrder { get; set; }

    /// <summary>For a nested canvas: draw it by its own sorting order instead of inside its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>Pixels per canvas unit. A canvas scaler on the same object sets it every frame.</summary>
    public float scaleFactor
    {
        get => rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    internal long EnableOrder { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    public bool isRootCanvas => transform.parent is null || transform.parent.gameObject.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Size of the whole window in this canvas's units.</summary>
    public Vector2 screenSizeInCanvasUnits
    {
        get
        {
            var root = rootCanvas;
            return new Vector2(Screen.width, Screen.height) / root._scaleFactor;
        }
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform rt)
        {
            Debug.LogError($"Canvas '{name}' needs a RectTransform (make its object with GameObject.CreateWithRect)");
            return;
        }
        if (transform.parent is not RectTransform)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
        }
        UpdateLayout();
    }

    protected internal override void OnEnable()
    {
        if (transform is not RectTransform) return;
        _layer = CanvasLayer.Current;
        EnableOrder = _layer.Add(this);
        UpdateLayout();
    }

    protected internal override void OnDisable()
    {
        _layer?.Remove(this);
        _layer = null;
    }

    /// <summary>Anchors a root canvas to the screen's safe area (<see cref="Screen.safeArea"/>, pixels from the bottom-left).</summary>
    public void FitToSafeArea() => FitToScreenRect(Screen.safeArea);

    /// <summary>Anchors a root canvas to a rectangle of the window in pixels, origin bottom-left.</summary>
    public void FitToScreenRect(Rect area)
    {
        float w = Screen.width, h = Screen.height;
        var rt = rectTransform;
        rt.anchorMin = new Vector2(area.x / w, area.y / h);
        rt.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        UpdateLayout();
    }

    /// <summary>Recomputes the scale and the size of a root canvas from the window; the UI does this every frame.</summary>
    internal void UpdateLayout()
    {
        if (transform is not RectTransform rt || transform.parent is RectTransform) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled) _scaleFactor = scaler.ComputeScale(Screen.width, Screen.height);
        var full = new Vector2(Screen.width, Screen.height) / _scaleFactor;
        rt.RootSize = (rt.anchorMax - rt.anchorMin) * full + rt.sizeDelta;
        _screenOffset = rt.anchorMin * full + rt.anchoredPosition;
    }

    /// <summary>Brings every canvas's size up to date with the window now (normally done each frame).</summary>
    public static void ForceUpdateCanvases() => CanvasLayer.CurrentOrNull?.UpdateCanvases();

    /// <summary>A point of this canvas's tree (world space of the tree) in screen pixels, origin top-left.</summary>
    public Vector2 CanvasToScreen(Vector3 world) => Projection().ToScreen(world);

    /// <summary>The mapping <see cref="CanvasToScreen"/> applies, as it stands now.</summary>
    internal CanvasProjection Projection()
    {
        var root = rootCanvas;
        var rt = root.rectTransform;
        var r = rt.rect;
        return new CanvasProjection(rt.worldToLocalMatrix, new Vector2(r.xMin, r.yMin), root._screenOffset, root._scaleFactor);
    }

    /// <summary>A screen point (pixels, origin top-left) in the world space of this canvas's tree.</summary>
    public Vector3 ScreenToCanvas(Vector2 screen)
    {
        var root = rootCanvas;
        var rt = root.rectTransform;
        var r = rt.rect;
        float cx = screen.X / root._scaleFactor, cy = (Screen.height - screen.Y) / root._scaleFactor;
        var q = new Vector3(cx - root._screenOffset.X + r.xMin, cy - root._screenOffset.Y + r.yMin, 0);
        return Vector3.Transform(q, rt.localToWorldMatrix);
    }

    /// <summary>Where a UI object shows on screen, for the headless host's taps: the centre of its rectangle.</summary>
    private static Vector2? UIScreenPoint(GameObject go)
    {
        if (go.transform is not RectTransform rt) return null;
        var canvas = go.GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        canvas.rootCanvas.UpdateLayout();
        var c = rt.rect.center;
        return canvas.CanvasToScreen(Vector3.Transform(new Vector3(c.X, c.Y, 0), rt.localToWorldMatrix));
    }
}
