using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Content;

/// <summary>
/// The bite interlude's panel: a dial of blue and red bands at the arrow's angles, the turning arrow, the word
/// over it and the stop button (the touch scheme's stop; the desktop stops with a click or the space bar too).
/// </summary>
public static class BitePanel
{
    public static readonly Color Blue = new(0.2f, 0.55f, 1f, 0.95f);
    public static readonly Color Red = new(0.88f, 0.14f, 0.12f, 0.95f);
    /// <summary>Upper bounds of the bands, degrees counter-clockwise from the top, largest first, with their colours.</summary>
    public static readonly (float upTo, bool blue)[] Bands =
    {
        (360f, true), (327f, false), (257f, true), (210f, false), (150f, true), (105f, false), (39f, true),
    };
    public const float DialSize = 520f;

    public static ZombieBiteStopArrow Build(GameObject canvas)
    {
        var root = canvas.GetComponent<RectTransform>()!;
        var dim = UiBuild.Full(root, "Dim");
        UiBuild.Panel(dim, new Color(0.4f, 0f, 0f, 0.35f)).raycastTarget = false;
        UiBuild.Label(UiBuild.At(root, "BiteText", new Vector2(0.5f, 0.5f), new Vector2(0, 380), new Vector2(900, 130)), "STOP!", 110, Color.white);
        UiBuild.Label(UiBuild.At(root, "BiteHint", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(1100, 60)),
            "Stop the arrow on BLUE to push the bite off", 40, new Color(1f, 0.9f, 0.8f), shadowOffset: 3f);

        // the dial: stacked pies from the top, counter-clockwise, each drawn over the larger one before it
        var dial = UiBuild.At(root, "Dial", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(DialSize + 24, DialSize + 24));
        var rim = UiBuild.Panel(dial, new Color(0.05f, 0.05f, 0.06f, 0.9f));
        rim.sprite = "circle";
        rim.raycastTarget = false;
        foreach (var (upTo, blue) in Bands)
        {
            var rt = UiBuild.At(dial, (blue ? "Blue" : "Red") + "Band" + ((int)upTo).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DialSize, DialSize));
            var img = UiBuild.Panel(rt, blue ? Blue : Red);
            img.type = ImageType.Filled;
            img.fillMethod = UiFillMethod.Radial360;
            img.fillOrigin = 2;
            img.fillClockwise = false;
            img.fillAmount = upTo / 360f;
            // the whole band is a disc; the others are drawn as pies
            img.sprite = "circle";
            img.raycastTarget = false;
        }
        var hub = UiBuild.At(dial, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var hubImg = UiBuild.Panel(hub, new Color(0.08f, 0.08f, 0.09f, 1f));
        hubImg.sprite = "circle";
        hubImg.raycastTarget = false;

        // the arrow turns about the dial's middle: its pivot sits at its foot
        var arrow = UiBuild.Rect(dial, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(18, DialSize * 0.5f + 6));
        UiBuild.Panel(arrow, Color.white).raycastTarget = false;
        var tip = UiBuild.Rect(arrow, "Tip", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(34, 34));
        UiBuild.Panel(tip, Color.white).raycastTarget = false;
        tip.transform.localRotation = MathX.Euler(0, 0, 45f);

        var stop = UiBuild.At(root, "StopButton", new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(380, 120));
        var button = UiBuild.Button(stop, "STOP", new Color(0.15f, 0.17f, 0.2f, 0.95f), 64);
        UiBuild.Label(UiBuild.At(root, "StopKeys", new Vector2(0.5f, 0.5f), new Vector2(0, -470), new Vector2(700, 50)),
            IA_Player.StopArrowKeys, 34, new Color(0.85f, 0.85f, 0.85f), shadowOffset: 3f);

        var panel = canvas.AddComponent<ZombieBiteStopArrow>();
        panel.arrow = arrow.transform;
        panel.stopButton = button;
        button.onClick.AddListener(panel.StopArrow);
        return panel;
    }
}
