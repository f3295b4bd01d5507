using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Loot;

namespace Holdout.Game.Hud;

/// <summary>
/// Marks each falling crate on the screen: a badge over the crate while it is in view, held to the
/// screen's edge (pointing the way) while it is not. Badges are made up front and reused.
/// </summary>
public sealed class CrateIndicators : Behaviour
{
    public Canvas? canvas;
    /// <summary>The badges, shown one per marked crate in order; more crates than badges go unmarked.</summary>
    public RectTransform[] badges = Array.Empty<RectTransform>();
    public Text?[] labels = Array.Empty<Text?>();
    public Image?[] images = Array.Empty<Image?>();
    /// <summary>Canvas units kept clear of the screen's sides and bottom, and of its top (where the head-up lines are).</summary>
    public float margin = 70f, topMargin = 190f;
    public Color levelColor = new(1f, 0.75f, 0.15f), waveColor = new(0.25f, 0.65f, 1f), popupColor = new(0.35f, 0.95f, 0.4f);

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var markers = CrateMarker.Active;
        int shown = 0;
        if (cam != null && canvas != null)
        {
            float scale = canvas.screenScale;
            float w = Screen.width / scale, h = Screen.height / scale;
            for (int i = 0; i < markers.Count && shown < badges.Length; i++)
            {
                var m = markers[i];
                if (m == null || !m.isActiveAndEnabled) continue;
                var p = cam.WorldToScreenPoint(m.transform.position + new Vector3(0, 1.4f, 0));
                var at = new Vector2(p.X / scale, p.Y / scale) - new Vector2(w * 0.5f, h * 0.5f);
                // behind the camera: mirrored, and pushed to the edge
                if (p.Z < 0) at = -at * 1000f;
                float hx = w * 0.5f - margin;
                float hy = at.Y > 0 ? h * 0.5f - topMargin : h * 0.5f - margin;
                if (MathF.Abs(at.X) > hx || MathF.Abs(at.Y) > hy)
                {
                    float k = MathF.Min(hx / MathF.Max(1e-3f, MathF.Abs(at.X)), hy / MathF.Max(1e-3f, MathF.Abs(at.Y)));
                    at *= k;
                }
                var badge = badges[shown];
                badge.gameObject.SetActive(true);
                badge.anchoredPosition = at;
                var color = m.kind switch { CrateMarker.Kind.Level => levelColor, CrateMarker.Kind.Popup => popupColor, _ => waveColor };
                if (shown < images.Length && images[shown] is { } img) img.color = color;
                shown++;
            }
        }
        for (int i = shown; i < badges.Length; i++)
            if (badges[i].gameObject.activeSelf) badges[i].gameObject.SetActive(false);
    }
}
