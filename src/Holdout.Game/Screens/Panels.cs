using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>The look the menu's panels share: a dimmed screen, a dark card with a title and a close button.</summary>
public static class Panels
{
    public static readonly Color Card = new(0.07f, 0.08f, 0.1f, 0.94f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Accent = new(1f, 0.72f, 0.2f);
    public static readonly Color Go = new(0.16f, 0.62f, 0.27f);
    public static readonly Color Ad = new(0.2f, 0.45f, 0.85f);
    public static readonly Color Idle = new(0.32f, 0.34f, 0.38f);
    public static readonly Color Done = new(0.94f, 0.61f, 0.22f);

    /// <summary>
    /// A full-screen panel under <paramref name="parent"/>, hidden until opened: a dimmed backdrop that takes
    /// every touch, a card of <paramref name="size"/> with <paramref name="title"/>, and a close button.
    /// </summary>
    public static RectTransform Modal(Component parent, string name, string title, Vector2 size, out Button close)
    {
        var root = UiBuild.Full(parent, name);
        UiBuild.Panel(root, new Color(0f, 0f, 0f, 0.6f));
        var card = UiBuild.At(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiBuild.Panel(card, Card, 28);
        UiBuild.Label(UiBuild.At(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(size.X - 300, 90)), title, 64, Color.white);
        close = UiBuild.Button(UiBuild.At(card, "Close", new Vector2(1f, 1f), new Vector2(-66, -62), new Vector2(92, 92)), "X", new Color(0.7f, 0.18f, 0.16f), 54);
        var closeFor = root.gameObject;
        close.onClick.AddListener(() => closeFor.SetActive(false));
        root.gameObject.SetActive(false);
        return card;
    }

    /// <summary>A left-aligned label in a rectangle anchored at the card's top left (y grows downward).</summary>
    public static Text Text(RectTransform card, string name, string text, Vector2 topLeft, Vector2 size, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft)
        => UiBuild.Label(UiBuild.Rect(card, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size), text, fontSize, color, align, 3f);

    public static Button ButtonAt(RectTransform card, string name, string caption, Vector2 topLeft, Vector2 size, Color color, float fontSize = 44f)
        => UiBuild.Button(UiBuild.Rect(card, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size), caption, color, fontSize);

    public static Image Box(RectTransform card, string name, Vector2 topLeft, Vector2 size, Color color, float radius = 16f)
    {
        var img = UiBuild.Panel(UiBuild.Rect(card, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size), color, radius);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Shows a button's caption and colour; the caption is the button's "Caption" label.</summary>
    public static void SetButton(Button b, string caption, Color color, bool interactable)
    {
        b.interactable = interactable;
        if (b.targetGraphic is Image img) img.color = interactable ? color : Idle;
        foreach (var t in b.GetComponentsInChildren<Text>(true))
            if (t.gameObject.name == "Text") t.text = caption;
    }
}
