using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Tweens;

namespace Holdout.Game.Frame;

/// <summary>
/// A damage number that rises and fades, then puts itself back in its pool. White for a body hit, red for a
/// head shot. Shown on its first frame and again every time its pooled object is taken out.
/// </summary>
public sealed class FloattingText : Behaviour
{
    public static readonly Color HeadShotColor = new(1f, 0f, 0f);
    public static readonly Color BodyColor = Color.white;

    public Vector3 RanDomizeIntensity = new(0.5f, 0f, 0f);
    public WorldText? floatingText;
    public float m_EndOffsetY = 1.2f;
    public float m_LifeTime = 0.9f;
    public bool startFlag;
    [NonSerialized] private Transform? m_transform;
    [NonSerialized] private bool m_rising;
    [NonSerialized] private float m_fromY, m_elapsed;

    public Transform FloatingTextTransform => m_transform ??= transform;

    /// <summary>A template for a floating-text pool: a bold camera-facing number that rises and fades.</summary>
    public static GameObject CreateTemplate(float lineHeight = 0.45f)
    {
        var template = GameObject.CreateTemplate("FloatingText");
        var label = template.AddComponent<WorldText>();
        label.size = lineHeight;
        label.bold = true;
        template.AddComponent<FloattingText>().floatingText = label;
        return template;
    }

    protected override void Start()
    {
        startFlag = true;
        Float();
    }

    protected override void OnEnable()
    {
        if (startFlag) Float();
    }

    /// <summary>Sets the number; red when it was a head shot.</summary>
    public void ShowText(string text, bool headShot)
    {
        if (floatingText == null) return;
        floatingText.text = text;
        floatingText.color = headShot ? HeadShotColor : BodyColor;
    }

    private void Float()
    {
        var t = FloatingTextTransform;
        var r = RanDomizeIntensity;
        t.localPosition += new Vector3(Rng.Range(-r.X, r.X), Rng.Range(-r.Y, r.Y), Rng.Range(-r.Z, r.Z));
        // the rise and the fade are timed here rather than by tweens: a number per hit must cost nothing
        m_fromY = t.position.Y;
        m_elapsed = 0f;
        m_rising = true;
        // a reused text comes back faded out: it starts each rise fully visible
        if (floatingText != null) floatingText.alpha = 1f;
    }

    protected override void LateUpdate()
    {
        if (!m_rising) return;
        m_elapsed += Time.deltaTime;
        float p = m_LifeTime > 0f ? Math.Min(1f, m_elapsed / m_LifeTime) : 1f;
        float e = Easing.Evaluate(Tweening.defaultEase, p);
        var t = FloatingTextTransform;
        var at = t.position;
        at.Y = m_fromY + m_EndOffsetY * e;
        t.position = at;
        if (floatingText != null) floatingText.alpha = 1f - e;
        if (p < 1f) return;
        m_rising = false;
        Faded();
    }

    private void Faded()
    {
        gameObject.SetActive(false);
        FloatingTextTransform.localPosition = Vector3.Zero;
    }
}
