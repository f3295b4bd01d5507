using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Frame;

/// <summary>Fits its interface panel to the screen's safe area (the part free of notches and rounded corners).</summary>
public sealed class SafeArea : Behaviour
{
    public RectTransform? rectTransform;
    public Rect safeArea;
    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        safeArea = Screen.safeArea;
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        minAnchor = new Vector2(safeArea.x / w, safeArea.y / h);
        maxAnchor = new Vector2((safeArea.x + safeArea.width) / w, (safeArea.y + safeArea.height) / h);
        if (rectTransform is null) return;
        rectTransform.anchorMin = minAnchor;
        rectTransform.anchorMax = maxAnchor;
        // the panel is exactly the anchored area
        rectTransform.anchoredPosition = Vector2.Zero;
        rectTransform.sizeDelta = Vector2.Zero;
    }
}
