using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A transform for UI: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot, an anchored position and a size delta, in canvas units with y pointing up.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private Vector2 _rootSize = new(1080, 1920);
    private Rect _rect;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    /// <summary>Size of the parent's rectangle; a root rectangle (a canvas) reports its own size.</summary>
    private Vector2 ParentSize => parent is RectTransform p ? p.rect.Size : RootSize;

    /// <summary>The size of a root rectangle; canvases set it to their reference-scaled screen size.</summary>
    public Vector2 RootSize
    {
        get => _rootSize;
        set
        {
            if (_rootSize == value) return;
            _rootSize = value;
            Changed();
        }
    }

    /// <summary>This rectangle in its own space, pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            if ((Stale & Derived.Rect) == 0) return _rect;
            Vector2 size;
            if (parent is RectTransform)
            {
                var ps = ParentSize;
                size = (_anchorMax - _anchorMin) * ps + _sizeDelta;
            }
            else
            {
                size = RootSize;
            }
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            Stale &= ~Derived.Rect;
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis, keeping anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        sizeDelta = sd;
    }

    /// <summary>Stretches to fill the parent, with optional insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Changed();
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    private Vector2 PivotInParent()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var ps = pr.Size;
        // The anchors' reference point, interpolated by the pivot, in the parent's pivot-centred space.
        var anchorRef = new Vector2(
            pr.x + ps.X * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.y + ps.Y * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        return anchorRef + _anchoredPosition;
    }

    protected override Matrix4x4 LocalMatrix
    {
        get
        {
            var p = PivotInParent();
            var lp = localPosition;
            return Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                   Matrix4x4.CreateTranslation(new Vector3(p.X, p.Y, lp.Z));
        }
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _rootSize = r._rootSize;
            MarkStale();
        }
    }
}
