using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Game.Frame;

/// <summary>Small helpers that build interface pieces in code: canvases, panels, shadowed labels, buttons, bars.</summary>
public static class UiBuild
{
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.75f);

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => parent.gameObject.CreateChild(name).AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);

    /// <summary>A rectangle anchored at one point of its parent (0..1 on each axis).</summary>
    public static RectTransform At(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(parent, name, anchor, anchor, anchor, position, size);

    public static RectTransform Full(Component parent, string name)
        => parent.gameObject.CreateChild(name).AddComponent<RectTransform>().Stretch();

    public static Image Panel(RectTransform rt, Color color, float cornerRadius = 0f)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A bold label with a soft drop shadow behind it, so it reads over any backdrop.</summary>
    public static Text Label(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float shadowOffset = 4f)
    {
        if (shadowOffset > 0)
        {
            var back = Full(rt, "Shadow");
            back.anchoredPosition = new Vector2(shadowOffset, -shadowOffset);
            var s = back.gameObject.AddComponent<Text>();
            s.text = text; s.fontSize = fontSize; s.fontStyle = FontStyle.Bold; s.alignment = alignment; s.color = Shadow;
            s.raycastTarget = false;
            s.richText = false;
        }
        var front = Full(rt, "Text");
        var t = front.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.fontStyle = FontStyle.Bold; t.alignment = alignment; t.color = color;
        t.raycastTarget = false;
        if (shadowOffset > 0) front.gameObject.AddComponent<ShadowFollow>().shadow = rt.transform.GetChild(0).gameObject.GetComponent<Text>();
        return t;
    }

    /// <summary>A rounded button with a label; the image is its hit area and its pressed look.</summary>
    public static Button Button(RectTransform rt, string caption, Color color, float fontSize = 64f)
    {
        var img = Panel(rt, color, Math.Min(rt.sizeDelta.Y * 0.3f, 32f));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(Full(rt, "Caption"), caption, fontSize, Color.white, TextAnchor.MiddleCenter, 3f);
        return b;
    }

    /// <summary>A horizontal bar: a dark track and a fill driven by the slider's value (0..1).</summary>
    public static Slider Bar(RectTransform rt, Color track, Color fill)
    {
        Panel(rt, track, rt.sizeDelta.Y * 0.5f);
        var area = Full(rt, "Fill Area");
        area.sizeDelta = new Vector2(-12, -12);
        var fillRect = Full(area, "Fill");
        var fillImg = Panel(fillRect, fill, (rt.sizeDelta.Y - 12) * 0.5f);
        fillImg.raycastTarget = false;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fillRect;
        s.interactable = false;
        s.minValue = 0; s.maxValue = 1;
        s.value = 0;
        return s;
    }
}

/// <summary>Keeps a label's shadow showing the same text as the label.</summary>
public sealed class ShadowFollow : Behaviour
{
    public Text? shadow;
    [NonSerialized] private Text? m_text;
    [NonSerialized] private string? m_shown;

    protected override void LateUpdate()
    {
        m_text ??= GetComponent<Text>();
        if (shadow is null || m_text is null) return;
        if (!ReferenceEquals(m_shown, m_text.text))
        {
            m_shown = m_text.text;
            shadow.text = RichText.Strip(m_shown);
        }
        shadow.alpha = m_text.alpha * UiBuild.Shadow.a;
        // a text that shrinks to its box takes its shadow with it
        shadow.bestFit = m_text.bestFit;
    }
}
