using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Player;
using Holdout.Game.Hud;

namespace Holdout.Game.Content;

/// <summary>
/// The red overlays of being hurt, built from soft bands along the screen edges (the renderer draws plain
/// quads, so a gradient is a stack of thin strips whose alpha falls off toward the middle). The middle of the
/// screen is never covered: a hit reads as a flash at the edges, low health as a pulsing vignette.
/// </summary>
public static class HudOverlays
{
    public static readonly Color HitRed = new(0.72f, 0.02f, 0.02f);
    public static readonly Color DangerRed = new(0.8f, 0.03f, 0.03f);
    /// <summary>Strips per edge.</summary>
    public const int Steps = 12;
    /// <summary>How deep the low-health vignette reaches into the screen, in reference units (1920 × 1080).</summary>
    public const float VignetteDepth = 230f;

    /// <summary>A full-screen overlay object, invisible and letting every touch through until something fades it in.</summary>
    private static (GameObject root, CanvasGroup group) OverlayRoot(GameObject parent, string name)
    {
        var root = parent.CreateChild(name);
        root.layer = Layers.UI;
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        return (root, group);
    }

    /// <summary>
    /// One hit overlay under <paramref name="parent"/>: a <see cref="PlayerHitBleed"/> whose image is the
    /// invisible driver of the fade and edge bands <paramref name="depth"/> units deep. Built inactive.
    /// </summary>
    public static GameObject HitBleed(GameObject parent, string name, float depth)
    {
        var (root, group) = OverlayRoot(parent, name);
        var driver = Driver(root, HitRed);
        EdgeGlow(root, depth, HitRed, 0.75f);

        var bleed = root.AddComponent<PlayerHitBleed>();
        bleed.image = driver;
        var follow = root.AddComponent<AlphaFollower>();
        follow.source = driver;
        follow.group = group;
        follow.gain = 0.9f;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The low-health vignette under <paramref name="parent"/>; returns the image the heads-up display pulses
    /// (it switches the image's object on and off and runs its alpha 0..0.5), which draws nothing itself: the
    /// vignette's bands follow it. Built hidden.
    /// </summary>
    public static Image LowHealthVignette(GameObject parent)
    {
        var (root, group) = OverlayRoot(parent, "LowHealth");
        var driver = Driver(root, DangerRed);
        EdgeGlow(root, VignetteDepth, DangerRed, 0.7f);
        SoftCorners(root, VignetteDepth, DangerRed);
        var follow = root.AddComponent<AlphaFollower>();
        follow.source = driver;
        follow.group = group;
        follow.floor = 0.3f;
        follow.gain = 1.2f;
        // the display shows and hides the driver; the bands stay live and follow it
        driver.gameObject.SetActive(false);
        return driver;
    }

    /// <summary>A zero-sized image at the centre: the graphic whose alpha the overlay's code animates.</summary>
    private static Image Driver(GameObject root, Color color)
    {
        var go = root.CreateChild("Fade");
        go.layer = Layers.UI;
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Strips along the four edges, <paramref name="depth"/> units deep in <see cref="Steps"/> strips, the
    /// outermost at <paramref name="edgeAlpha"/>, falling off with the square of the distance from the edge.
    /// </summary>
    public static void EdgeGlow(GameObject parent, float depth, Color color, float edgeAlpha)
    {
        float step = depth / Steps;
        for (int e = 0; e < 4; e++)
        {
            // top, bottom, left, right: the anchors span the edge, the strip's offset runs inward
            bool horizontal = e < 2;
            Vector2 min = e switch { 0 => new(0, 1), 1 => new(0, 0), 2 => new(0, 0), _ => new(1, 0) };
            Vector2 max = e switch { 0 => new(1, 1), 1 => new(1, 0), 2 => new(0, 1), _ => new(1, 1) };
            Vector2 inward = e switch { 0 => new(0, -1), 1 => new(0, 1), 2 => new(1, 0), _ => new(-1, 0) };
            var edge = parent.CreateChild("Edge" + e.ToString(CultureInfo.InvariantCulture));
            edge.layer = Layers.UI;
            edge.AddComponent<RectTransform>().Stretch();
            for (int s = 0; s < Steps; s++)
            {
                float t = (s + 0.5f) / Steps;
                float a = edgeAlpha * (1f - t) * (1f - t);
                var strip = edge.CreateChild("Strip" + s.ToString(CultureInfo.InvariantCulture));
                strip.layer = Layers.UI;
                Vector2 size = horizontal ? new Vector2(0, step) : new Vector2(step, 0);
                Vector2 offset = inward * (step * (s + 0.5f));
                strip.AddComponent<RectTransform>().Set(min, max, new Vector2(0.5f, 0.5f), offset, size);
                var img = strip.AddComponent<Image>();
                img.color = new Color(color.r, color.g, color.b, a);
                img.raycastTarget = false;
            }
        }
    }

    /// <summary>The corners close in further, as rings of faint discs, so the frame reads round rather than as four bars.</summary>
    private static void SoftCorners(GameObject parent, float depth, Color color)
    {
        const int rings = 6;
        for (int c = 0; c < 4; c++)
        {
            var at = new Vector2(c % 2, c / 2);
            for (int r = 0; r < rings; r++)
            {
                float diameter = depth * (2.6f - 0.3f * r);
                Blot(parent, "Corner" + c.ToString(CultureInfo.InvariantCulture) + " Ring" + r.ToString(CultureInfo.InvariantCulture),
                    at, Vector2.Zero, diameter, new Color(color.r, color.g, color.b, 0.07f));
            }
        }
    }

    private static void Blot(GameObject parent, string name, Vector2 corner, Vector2 offset, float size, Color color)
    {
        var go = parent.CreateChild(name);
        go.layer = Layers.UI;
        go.AddComponent<RectTransform>().Set(corner, corner, new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.sprite = "circle";
        img.color = color;
        img.raycastTarget = false;
    }
}
