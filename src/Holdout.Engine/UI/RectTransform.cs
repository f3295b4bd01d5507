using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle. Units are canvas units (the 1920×1080
/// reference for scaled canvases), x right and y up. Rotation and scale come from the object's Transform;
/// its position does not: place UI with anchors, pivot, <see cref="anchoredPosition"/> and <see cref="sizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // placement from the last layout pass (or computed on demand)
    [NonSerialized] internal Matrix3x2 m_toPixels = Matrix3x2.Identity;
    [NonSerialized] internal Rect m_rect;
    [NonSerialized] internal int m_layoutStamp = -1;

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public RectTransform Stretch()
        => Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>The parent's rectangle (null at a canvas root).</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in local units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect rect { get { EnsureLayout(); return m_rect; } }

    /// <summary>Local units to window pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 localToScreen { get { EnsureLayout(); return m_toPixels; } }

    /// <summary>Window pixels per local unit along x (the canvas scale times the scales on the way).</summary>
    public float pixelScale { get { var m = localToScreen; return new Vector2(m.M11, m.M12).Length(); } }

    /// <summary>
    /// The pivot in window pixels (origin bottom-left, y up). Setting it moves <see cref="anchoredPosition"/>
    /// so the pivot lands there.
    /// </summary>
    public Vector2 position
    {
        get => localToScreen.Translation;
        set
        {
            var p = parentRect;
            if (p is null) { anchoredPosition += value - position; return; }
            if (!Matrix3x2.Invert(p.localToScreen, out var inv)) return;
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The pivot relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 localPosition
    {
        get => AnchorReference(ParentLocalRect()) + anchoredPosition;
        set => anchoredPosition = value - AnchorReference(ParentLocalRect());
    }

    /// <summary>Rotation about the screen normal in degrees (counter-clockwise), from the Transform.</summary>
    public float localAngle
    {
        get
        {
            var x = MathX.Rotate(transform.localRotation, MathX.Right);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The four corners in window pixels (origin bottom-left): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        var m = localToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a point in window pixels (origin bottom-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(localToScreen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        var r = rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = ParentLocalRect().size;
        if (horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    // ---- layout maths ----
    internal Vector2 AnchorReference(Rect parent)
    {
        var amin = parent.position + anchorMin * parent.size;
        var amax = parent.position + anchorMax * parent.size;
        return Vector2.Lerp(amin, amax, pivot);
    }

    internal Rect LocalRectIn(Rect parent)
    {
        var size = (anchorMax - anchorMin) * parent.size + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    internal Matrix3x2 LocalToParent(Rect parent)
    {
        var t = transform;
        var s = t.localScale;
        var x = MathX.Rotate(t.localRotation, MathX.Right);
        float angle = MathF.Atan2(x.Y, x.X);
        var m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle);
        m.Translation = AnchorReference(parent) + anchoredPosition;
        return m;
    }

    /// <summary>Places this rectangle inside a parent whose local rect and local-to-pixels matrix are given.</summary>
    internal void Place(Rect parent, in Matrix3x2 parentToPixels, int stamp)
    {
        m_rect = LocalRectIn(parent);
        m_toPixels = LocalToParent(parent) * parentToPixels;
        m_layoutStamp = stamp;
    }

    private Rect ParentLocalRect()
    {
        var p = parentRect;
        if (p is not null) return p.rect;
        var c = GetComponent<Canvas>();
        return c is not null ? c.CanvasRect() : new Rect(0, 0, 0, 0);
    }

    /// <summary>Computes the placement now from the parents, so reads after a change are current.</summary>
    internal void EnsureLayout()
    {
        const int stamp = 0;
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
        {
            canvas.PlaceRoot(this, stamp);
            return;
        }
        var p = parentRect;
        if (p is null)
        {
            m_rect = LocalRectIn(new Rect(0, 0, 0, 0));
            m_toPixels = LocalToParent(new Rect(0, 0, 0, 0));
            m_layoutStamp = stamp;
            return;
        }
        p.EnsureLayout();
        Place(p.m_rect, p.m_toPixels, stamp);
    }
}
