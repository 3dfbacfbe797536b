using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle: anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own), an anchored position (pivot relative to the anchor point) and a
/// size delta (size beyond the anchors' span). Y points up. Changing any of these moves the local position
/// and re-places the children; layouts are told so they rebuild at the end of the frame.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector3 _lastLocalPosition;
    private bool _applying;

    /// <summary>Raised after the rectangle (size or pivot offset) changed.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Changed(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; ApplyPosition(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) { _applying = true; LocalPosition = lp with { Z = value.Z }; _applying = false; _lastLocalPosition = LocalPosition; }
            ApplyPosition();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect Rect => _rect;

    /// <summary>Sets anchors, pivot, size and position in one go (one re-placement instead of five).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void StretchOverParent() => Set(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero, Vector2.Zero);

    /// <summary>Makes the size on one axis exactly <paramref name="size"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect.Size;
        var sd = _sizeDelta;
        float span = Get(parentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        Set(ref sd, i, size - span);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge at <paramref name="inset"/> from it with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        Set(ref _anchorMin, axis, anchor);
        Set(ref _anchorMax, axis, anchor);
        Set(ref _sizeDelta, axis, size);
        float pivot = Get(_pivot, axis);
        Set(ref _anchoredPosition, axis, end ? -inset - size * (1f - pivot) : inset + size * pivot);
        Changed();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("RectTransform.GetLocalCorners: needs room for 4 corners.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>
    /// Maps a screen point onto this rectangle's plane in local space. With a null camera the screen is the
    /// world (overlay canvases). False when the ray runs parallel to the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, IScreenCamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        var ray = camera?.ScreenPointToRay(screenPoint) ?? new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ);
        var normal = Vector3.Transform(-Vector3.UnitZ, Rotation);
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float dist = Vector3.Dot(Position - ray.Origin, normal) / denom;
        var world = ray.GetPoint(dist);
        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, IScreenCamera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var p) && _rect.Contains(p);

    private Rect ParentRect => Parent is RectTransform prt ? prt._rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    private Rect ComputeRect()
    {
        var size = ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot * size, size);
    }

    private void ApplyPosition()
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(target, lp.Z); }
            finally { _applying = false; }
        }
        _lastLocalPosition = LocalPosition;
    }

    private void Changed()
    {
        ApplyPosition();
        RefreshRect(force: false);
    }

    private void RefreshRect(bool force)
    {
        var r = ComputeRect();
        if (!force && r == _rect) return;
        _rect = r;
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.ParentRectChanged();
        RectChanged?.Invoke(this);
        LayoutSystem.MarkForRebuild(this);
    }

    private void ParentRectChanged()
    {
        ApplyPosition();
        RefreshRect(force: false);
    }

    protected override void OnPoseChanged()
    {
        CanvasSystem.PoseChanged();
        // A pose set from outside (a tween, a script) moves the anchored position with it; an ancestor's move does not.
        if (_applying) return;
        var lp = LocalPosition;
        if (lp == _lastLocalPosition) return;
        _lastLocalPosition = lp;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    protected override void OnParentChanged()
    {
        CanvasSystem.HierarchyChanged();
        var lp = LocalPosition;
        _lastLocalPosition = lp;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        RefreshRect(force: false);
        LayoutSystem.MarkForRebuild(this);
    }

    protected override void OnChildrenChanged()
    {
        CanvasSystem.HierarchyChanged();
        LayoutSystem.MarkForRebuild(this);
    }

    internal override void OnHierarchyActiveChanged()
    {
        base.OnHierarchyActiveChanged();
        CanvasSystem.HierarchyChanged();
        if (Parent is RectTransform parent) LayoutSystem.MarkForRebuild(parent);
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        var lp = LocalPosition;
        _lastLocalPosition = lp;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _rect = ComputeRect();
        // Children placed against the plain transform's empty rectangle keep their local positions.
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.ReplacedParentAdopted();
    }

    private void ReplacedParentAdopted() => OnParentChanged();

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
