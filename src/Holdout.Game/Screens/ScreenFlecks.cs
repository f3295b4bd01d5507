/*
 * Creates a set of fleck images once in Start, then moves and fades them by hand in Update until
 * their time is up. Three arrays share one index per fleck: transform, image and velocity. When
 * the age passes the duration, the whole object is deactivated.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Game.Screens;

/// <summary>
/// An end screen's effect: small coloured flecks burst out from where it is placed and drift down, fading,
/// in unscaled time (the end screens stop the game's time).
/// </summary>
public sealed class ScreenFlecks : Behaviour
{
    /// <summary>
    /// Needs at least one entry when count is above 0, since flecks pick their colour by index
    /// modulo the length.
    /// </summary>
    public Color[] colors = { Color.white };
    public int count = 30;
    public float seconds = 2.5f;
    public float speed = 700f;

    [NonSerialized] private RectTransform[] m_flecks = Array.Empty<RectTransform>();
    [NonSerialized] private Image[] m_images = Array.Empty<Image>();
    [NonSerialized] private Vector2[] m_velocity = Array.Empty<Vector2>();
    /// <summary>
    /// Unscaled seconds since the burst began; it is not set back, so reactivating a finished
    /// object does not replay it.
    /// </summary>
    [NonSerialized] private float m_age;

    protected override void Start()
    {
        m_flecks = new RectTransform[count];
        m_images = new Image[count];
        m_velocity = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var go = gameObject.CreateChild("Fleck");
            go.layer = gameObject.layer;
            var rt = go.AddComponent<RectTransform>();
            float size = Rng.Range(10f, 22f);
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size * 0.6f));
            var img = go.AddComponent<Image>();
            img.color = colors[i % colors.Length];
            img.cornerRadius = 3f;
            img.raycastTarget = false;
            float a = Rng.Range(0f, MathF.Tau);
            // The vertical part is squashed and lifted, running from -0.3 to 0.9, so most flecks
            // start upward. At speed 700 and full strength, straight up gives 630 and straight
            // down -210.
            m_velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f + 0.3f) * Rng.Range(0.4f, 1f) * speed;
            m_flecks[i] = rt;
            m_images[i] = img;
        }
    }

    protected override void Update()
    {
        if (m_age > seconds) return;
        float dt = Time.unscaledDeltaTime;
        m_age += dt;
        float fade = MathX.Clamp01(1f - m_age / seconds);
        for (int i = 0; i < m_flecks.Length; i++)
        {
            // Sideways speed decays while gravity pulls down: a 0.02 s frame keeps 97% of X and
            // takes 12 from Y.
            m_velocity[i] = new Vector2(m_velocity[i].X * (1f - 1.5f * dt), m_velocity[i].Y - 600f * dt);
            m_flecks[i].anchoredPosition += m_velocity[i] * dt;
            var c = m_images[i].color;
            m_images[i].color = c.WithAlpha(fade);
        }
        if (m_age > seconds) gameObject.SetActive(false);
    }
}
