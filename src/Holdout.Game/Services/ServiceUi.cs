/*
 * Gives the service screens one set of building calls on top of UiBuild. Most methods pass
 * straight through; Panel and Bar also turn off click blocking, and Button assembles an image, a
 * clickable component and a caption. Callers make a rectangle first and hand it to the method that
 * fills it.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>The interface pieces the service screens (ad cards, the banner, the privacy dialog) are built from.</summary>
internal static class ServiceUi
{
    public static Canvas Canvas(string name, int sortingOrder) => UiBuild.Canvas(name, sortingOrder);

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => UiBuild.Rect(parent, name, anchorMin, anchorMax, pivot, position, size);

    public static RectTransform At(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => UiBuild.At(parent, name, anchor, position, size);

    public static RectTransform Full(Component parent, string name) => UiBuild.Full(parent, name);

    /// <summary>A panel that lets clicks through (set <see cref="Graphic.raycastTarget"/> to make it block them).</summary>
    public static Image Panel(RectTransform rt, Color color, float cornerRadius = 0f)
    {
        var img = UiBuild.Panel(rt, color, cornerRadius);
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float shadowOffset = 3f)
        => UiBuild.Label(rt, text, fontSize, color, alignment, shadowOffset);

    /// <summary>A rounded button whose caption can be changed afterwards.</summary>
    public static Button Button(RectTransform rt, string caption, Color color, float fontSize, out Text label)
    {
        // UiBuild.Panel is called directly because this class's Panel would turn raycastTarget
        // off. The corner radius is 30% of sizeDelta.Y, at most 32: 80 gives 24, while 120 would
        // give 36 and is capped.
        var img = UiBuild.Panel(rt, color, Math.Min(rt.sizeDelta.Y * 0.3f, 32f));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The caption gets its own child rectangle and is handed back so the caller can change its
        // text.
        label = UiBuild.Label(Full(rt, "Caption"), caption, fontSize, Color.white, TextAnchor.MiddleCenter, 2f);
        return b;
    }

    public static Slider Bar(RectTransform rt, Color track, Color fill)
    {
        var s = UiBuild.Bar(rt, track, fill);
        // Runs after UiBuild.Bar has built the images, so that the bar only displays a value and
        // lets clicks through.
        foreach (var g in rt.gameObject.GetComponentsInChildren<Image>()) g.raycastTarget = false;
        return s;
    }
}
