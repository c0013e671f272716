using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (0..1 of
/// the parent's size), a pivot (0..1 of its own size), an anchored position (the pivot's offset from the
/// anchor reference point) and a size delta (its size minus the anchors' span). The anchored position is
/// the stored value; the local position follows it whenever the parent's rectangle changes. Setting the
/// local or world position directly moves the anchored position along.
/// In prefab JSON the fields are "_anchorMin", "_anchorMax", "_anchoredPosition", "_sizeDelta", "_pivot".
/// For a screen canvas, world positions are canvas pixels (y up from the bottom-left), the same space as
/// <see cref="PointerEventData.position"/>.
/// </summary>
public class RectTransform : Transform, IAfterDataLoad
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);

    private Vector2 _size = new(100, 100);
    private RectangleF _lastRect = new(-50, -50, 100, 100);
    private bool _applying;

    /// <summary>Enabled layouts (layout groups, content size fitters) on this object.</summary>
    internal int _layouts;
    private bool _deriveOnUse;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; EnsureDerived(); _anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; EnsureDerived(); _anchorMax = value; Apply(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; EnsureDerived(); _sizeDelta = value; Apply(); } }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; EnsureDerived(); _pivot = value; Apply(); }
    }

    public Vector2 anchoredPosition
    {
        get { EnsureDerived(); return _anchoredPosition; }
        set { EnsureDerived(); if (_anchoredPosition == value) return; _anchoredPosition = value; Apply(); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) { _applying = true; localPosition = new Vector3(lp.X, lp.Y, value.Z); _applying = false; }
        }
    }

    /// <summary>The rectangle in local space: x, y of the bottom-left corner relative to the pivot, and the size.</summary>
    public RectangleF rect { get { EnsureDerived(); return new RectangleF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            EnsureDerived();
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            EnsureDerived();
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) { Log.Error("Calling GetLocalCorners with an array that is null or has less than 4 elements."); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space (canvas pixels for a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) { Log.Error("Calling GetWorldCorners with an array that is null or has less than 4 elements."); return; }
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space.</summary>
    public RectangleF worldRect
    {
        get
        {
            var r = rect;
            var m = localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return RectangleF.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point (canvas pixels for a screen canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var m = localToWorldMatrix;
        if (MathF.Abs(m.Determinant()) < 1e-12f) return false;
        var local = Vector3.Transform(new Vector3(world, 0), Matrix.Invert(m));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    // ---- placement ------------------------------------------------------------------------------

    private RectangleF ParentRect() => _parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference(RectangleF pr) => new(
        pr.X + pr.Width * MathHelper.Lerp(_anchorMin.X, _anchorMax.X, _pivot.X),
        pr.Y + pr.Height * MathHelper.Lerp(_anchorMin.Y, _anchorMax.Y, _pivot.Y));

    /// <summary>Recomputes size and local position from the stored values and the parent's rectangle.</summary>
    private void Apply()
    {
        var pr = ParentRect();
        _size = new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        var a = AnchorReference(pr) + _anchoredPosition;
        var lp = localPosition;
        if (lp.X != a.X || lp.Y != a.Y)
        {
            _applying = true;
            try { localPosition = new Vector3(a.X, a.Y, lp.Z); }
            finally { _applying = false; }
        }
        LayoutRebuilder.MarkDirty(this);
        var r = new RectangleF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        if (r == _lastRect) return;
        _lastRect = r;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is RectTransform c) c.Apply();
    }

    private void Derive()
    {
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
    }

    private void EnsureDerived()
    {
        if (!_deriveOnUse) return;
        _deriveOnUse = false;
        var pr = ParentRect();
        _size = new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        Derive();
        Apply();
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        EnsureDerived();
        var before = _anchoredPosition;
        Derive();
        // A scale or a turn (a pulsing icon, a spinning wheel) moves nothing a layout arranges.
        if (_anchoredPosition != before) LayoutRebuilder.MarkDirty(this);
    }

    internal override void OnParentLinked()
    {
        EnsureDerived();
        Apply();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            r.EnsureDerived();
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _pivot = r._pivot;
            _size = r._size;
            _lastRect = r._lastRect;
            _deriveOnUse = false;
        }
        else
        {
            // A plain transform turned into a rect one: its local position stays, the anchored one follows.
            _deriveOnUse = true;
        }
    }

    void IAfterDataLoad.OnAfterDataLoad()
    {
        _deriveOnUse = false;
        _lastRect = default;
        Apply();
    }
}

/// <summary>Point and rectangle helpers for UI code.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A point of a screen canvas (canvas pixels) in the local space of a rectangle. For screen canvases
    /// canvas pixels are world space, so this is the inverse of the rectangle's world matrix.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 canvasPoint, out Vector2 local)
    {
        var m = rt.localToWorldMatrix;
        if (MathF.Abs(m.Determinant()) < 1e-12f) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), Matrix.Invert(m));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 canvasPoint) => rt.ContainsWorldPoint(canvasPoint);
}
