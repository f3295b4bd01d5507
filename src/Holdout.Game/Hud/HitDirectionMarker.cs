using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Player;

namespace Holdout.Game.Hud;

/// <summary>
/// Shows where a blow came from when the zombie that struck it is outside the view: a red arrowhead at the
/// screen's edge, on the side of the attacker (behind is the bottom edge), pointing out toward it. It stays a
/// moment, then fades; a new blow moves it. Hits from inside the view show only the red edge flash.
/// </summary>
public sealed class HitDirectionMarker : Behaviour
{
    public Character? character;
    /// <summary>The arrowhead: centred on its canvas, placed and turned for each blow.</summary>
    public RectTransform? marker;
    public CanvasGroup? group;
    /// <summary>Seconds the marker shows at full strength, then the seconds it takes to fade.</summary>
    public float holdSeconds = 0.8f, fadeSeconds = 0.6f;
    /// <summary>Reference units between the marker and the screen's edge.</summary>
    public float edgeMargin = 90f;

    /// <summary>The bearing of the last blow shown, in degrees: 0 ahead, 90 right, −90 left, ±180 behind.</summary>
    [NonSerialized] public float bearing;
    [NonSerialized] public int shown;
    [NonSerialized] private float m_age = float.PositiveInfinity;
    [NonSerialized] private Action<Vector3>? m_onHit;

    public bool isShowing => group != null && group.alpha > 0f;

    protected override void OnEnable()
    {
        m_onHit ??= OnHit;
        Zombie.HitPlayerFrom.AddListener(m_onHit);
        if (group != null) group.alpha = 0f;
    }

    protected override void OnDisable()
    {
        if (m_onHit != null) Zombie.HitPlayerFrom.RemoveListener(m_onHit);
    }

    /// <summary>The bearing of <paramref name="from"/> seen from <paramref name="at"/> looking along <paramref name="forward"/> (degrees, clockwise from ahead, seen from above).</summary>
    public static float Bearing(Vector3 forward, Vector3 at, Vector3 from)
    {
        var f = new Vector3(forward.X, 0f, forward.Z);
        var d = new Vector3(from.X - at.X, 0f, from.Z - at.Z);
        if (f.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return 0f;
        return MathX.SignedAngle(f, d, MathX.Up);
    }

    /// <summary>Half the camera's horizontal field of view, in degrees.</summary>
    public static float HalfViewAngle(Camera? camera)
    {
        float v = camera != null ? camera.fieldOfView : 60f;
        float aspect = camera != null ? camera.aspect : 16f / 9f;
        return MathF.Atan(MathF.Tan(v * MathF.PI / 360f) * aspect) * (180f / MathF.PI);
    }

    /// <summary>Where on an ellipse of half-sizes <paramref name="half"/> a bearing lands: ahead at the top, behind at the bottom.</summary>
    public static Vector2 EdgePoint(float bearing, Vector2 half)
    {
        float r = bearing * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r) * half.X, MathF.Cos(r) * half.Y);
    }

    private void OnHit(Vector3 from)
    {
        var c = character;
        var cam = c != null ? c.cameraWorld : null;
        if (c == null || cam == null) return;
        float b = Bearing(cam.transform.forward, c.transform.position, from);
        if (MathF.Abs(b) <= HalfViewAngle(cam)) return;
        bearing = b;
        shown++;
        m_age = 0f;
        Place();
    }

    private void Place()
    {
        if (marker == null) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.screenScale : 1f;
        var half = new Vector2(Screen.width, Screen.height) / (2f * MathF.Max(scale, 1e-4f)) - new Vector2(edgeMargin);
        marker.anchoredPosition = EdgePoint(bearing, Vector2.Max(half, Vector2.Zero));
        marker.transform.localRotation = MathX.Euler(0f, 0f, -bearing);
    }

    protected override void LateUpdate()
    {
        if (group == null || float.IsPositiveInfinity(m_age)) return;
        m_age += Time.deltaTime;
        float a = m_age <= holdSeconds ? 1f : 1f - (m_age - holdSeconds) / MathF.Max(fadeSeconds, 1e-4f);
        if (a <= 0f)
        {
            a = 0f;
            m_age = float.PositiveInfinity;
        }
        group.alpha = a;
        // the screen may have changed size while it shows
        if (a > 0f) Place();
    }

    /// <summary>The marker under <paramref name="parent"/> (a canvas laid out at the reference size): a red arrowhead pointing up, turned for each blow.</summary>
    public static HitDirectionMarker Build(GameObject parent, Character character)
    {
        var root = parent.CreateChild("HitDirection");
        root.layer = Layers.UI;
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        group.alpha = 0f;
        var arrow = root.CreateChild("Arrow");
        arrow.layer = Layers.UI;
        var rt = arrow.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var red = new Color(0.95f, 0.12f, 0.08f, 0.95f);
        var dark = new Color(0f, 0f, 0f, 0.55f);
        // a chevron of two bars, with a dark rim so it reads over the sky and over blood alike
        for (int pass = 0; pass < 2; pass++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var bar = arrow.CreateChild(pass == 0 ? "Rim" : "Bar");
                bar.layer = Layers.UI;
                var size = pass == 0 ? new Vector2(78, 26) : new Vector2(70, 16);
                bar.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * 22f, 8f), size);
                bar.transform.localRotation = MathX.Euler(0f, 0f, -side * 38f);
                var img = bar.AddComponent<Image>();
                img.color = pass == 0 ? dark : red;
                img.cornerRadius = 4;
                img.raycastTarget = false;
            }
        }
        var m = root.AddComponent<HitDirectionMarker>();
        m.character = character;
        m.marker = rt;
        m.group = group;
        return m;
    }
}
