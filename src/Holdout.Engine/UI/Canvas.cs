using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene.</summary>
    ScreenSpaceOverlay,
    /// <summary>Attached to a camera; drawn like an overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the 3D world; the overlay pass leaves it to the renderer's world-space drawing.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> window pixels (the joystick canvas).</summary>
    ConstantPixelSize,
    /// <summary>Laid out at <see cref="Canvas.referenceResolution"/> and scaled to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree. Canvases are drawn in <see cref="sortingOrder"/> (ties in the order they were
/// enabled); later canvases are on top and get pointers first. A canvas under another canvas is part of it
/// unless it sets <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 = scale by width, 1 = by height, between = a logarithmic blend of the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>: never scale so far that the canvas is narrower
    /// than the reference width (a tall window shrinks the layout rather than crowding its corners together).
    /// </summary>
    public bool keepReferenceWidth;
    /// <summary>Pixels per unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    /// <summary>The camera a camera-space canvas belongs to (informational; drawn as an overlay).</summary>
    public Component? worldCamera;

    [NonSerialized] internal int m_enableSeq;

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float screenScale
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
            float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
            float rx = referenceResolution.X > 0 ? w / referenceResolution.X : 1f;
            float ry = referenceResolution.Y > 0 ? h / referenceResolution.Y : 1f;
            float m = MathX.Clamp01(matchWidthOrHeight);
            float scale = MathF.Pow(2f, MathX.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), m));
            return keepReferenceWidth ? MathF.Min(scale, rx) : scale;
        }
    }

    /// <summary>The whole window in canvas units, relative to its centre.</summary>
    internal Rect CanvasRect()
    {
        float s = screenScale;
        float w = Screen.width / s, h = Screen.height / s;
        return new Rect(-w / 2, -h / 2, w, h);
    }

    internal Matrix3x2 RootToPixels()
    {
        var r = CanvasRect();
        float s = screenScale;
        var m = Matrix3x2.CreateScale(s);
        m.Translation = new Vector2(-r.x * s, -r.y * s);
        return m;
    }

    internal void PlaceRoot(RectTransform rt, int stamp)
    {
        rt.m_rect = CanvasRect();
        rt.m_toPixels = RootToPixels();
        rt.m_layoutStamp = stamp;
    }

    protected override void OnEnable() => UiSystem.Current.Register(this);
    protected override void OnDisable() => World.Current.FindService<UiSystem>()?.Unregister(this);

    /// <summary>Runs the layout pass now (layout groups, carousels), outside the frame.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.Layout();
}

/// <summary>
/// Fades and gates a subtree: <see cref="alpha"/> multiplies the children's colours; a group that is not
/// <see cref="interactable"/> disables the selectables below it; one that does not <see cref="blocksRaycasts"/>
/// lets pointers pass through its graphics, whatever its alpha.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;
    public float alpha { get => m_alpha; set => m_alpha = MathX.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
