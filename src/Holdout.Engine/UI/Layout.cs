using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>Marks a child the row layouts skip.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
}

/// <summary>
/// Places the active children in a row (or column) by their own sizes, with padding, spacing and an
/// alignment of the whole row inside the rectangle. Runs in every layout pass.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Reverse the order of the children.</summary>
    public bool reverseArrangement;
    protected abstract bool vertical { get; }

    private static bool Skip(Transform t, out RectTransform? rt)
    {
        rt = null;
        if (!t.gameObject.activeInHierarchy) return true;
        var le = t.gameObject.GetComponent<LayoutElement>();
        if (le is not null && le.ignoreLayout) return true;
        rt = t.gameObject.GetComponent<RectTransform>();
        return rt is null;
    }

    internal void Arrange(Rect area)
    {
        var ch = transform.m_children;
        float total = 0; int count = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            if (Skip(ch[i], out var rt)) continue;
            total += vertical ? rt!.sizeDelta.Y : rt!.sizeDelta.X;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        int a = (int)childAlignment;
        float hFrac = (a % 3) * 0.5f;        // 0 left, 0.5 centre, 1 right
        float vFrac = 1f - (a / 3) * 0.5f;    // 1 top, 0.5 middle, 0 bottom
        float innerW = area.width - padding.left - padding.right;
        float innerH = area.height - padding.top - padding.bottom;
        float cursor = vertical
            ? area.yMax - padding.top - (innerH - total) * (1f - vFrac)
            : area.xMin + padding.left + (innerW - total) * hFrac;
        for (int k = 0; k < ch.Count; k++)
        {
            int i = reverseArrangement ? ch.Count - 1 - k : k;
            if (Skip(ch[i], out var rt)) continue;
            var size = rt!.sizeDelta;
            Vector2 min;
            if (vertical)
            {
                float x = area.xMin + padding.left + (innerW - size.X) * hFrac;
                min = new Vector2(x, cursor - size.Y);
                cursor -= size.Y + spacing;
            }
            else
            {
                float y = area.yMin + padding.bottom + (innerH - size.Y) * vFrac;
                min = new Vector2(cursor, y);
                cursor += size.X + spacing;
            }
            // anchor the child at the parent's lower-left corner so its position is plain
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = min - new Vector2(area.xMin, area.yMin) + rt.pivot * size;
        }
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool vertical => false; }
public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool vertical => true; }

/// <summary>Fits a rectangle into the screen's safe area: anchors = safe area ÷ screen size.</summary>
public static class SafeAreaFit
{
    public static void Apply(RectTransform rt) => Apply(rt, Screen.safeArea, Screen.width, Screen.height);

    public static void Apply(RectTransform rt, Rect safeArea, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var min = new Vector2(safeArea.x / screenWidth, safeArea.y / screenHeight);
        var max = new Vector2((safeArea.x + safeArea.width) / screenWidth, (safeArea.y + safeArea.height) / screenHeight);
        rt.anchorMin = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
        rt.anchorMax = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }
}
