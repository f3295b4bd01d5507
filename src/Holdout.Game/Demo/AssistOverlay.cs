using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Frame;

namespace Holdout.Game.Demo;

/// <summary>
/// The tuning overlay: the target the aim assist has selected, and for each mode whether it is on and the
/// turn it added last frame in degrees, with the share of the view's change that was the player's own input.
/// Numbers come from the text cache, so a frame of the overlay makes no new strings once warm.
/// </summary>
public sealed class AssistOverlay : Behaviour
{
    public FPSController? controller;
    public TargetSelector? selector;
    public AimAssistSelector? modes;
    public Text? targetText;
    /// <summary>Per mode, in <see cref="AimAssistSelector.ButtonNames"/> order: its state and its turn.</summary>
    public Text?[] stateTexts = Array.Empty<Text?>();
    public Text?[] correctionTexts = Array.Empty<Text?>();
    public Text? totalText;
    public Text? ownShareText;
    public Color onColor = new(0.45f, 1f, 0.5f);
    public Color offColor = new(0.62f, 0.62f, 0.66f);

    /// <summary>Readings are smoothed over about this many seconds, so they can be read.</summary>
    public float smoothingSeconds = 0.15f;

    [NonSerialized] private readonly float[] m_smoothed = new float[5];
    [NonSerialized] private float m_total, m_own = 1f;
    [NonSerialized] private int m_lastFrame = -1;

    /// <summary>Largest turn shown, degrees per frame; more reads as this.</summary>
    public const float MaxShown = 9.99f;

    protected override void Awake()
    {
        // every text the overlay can show, made once with the scene rather than in the middle of a drill
        for (int i = 0; i <= (int)(MaxShown * 100f + 0.5f); i++) Degrees(i / 100f);
        for (int i = 0; i <= 100; i++) TextCache.Join(i, " %");
    }

    protected override void LateUpdate()
    {
        var c = controller;
        if (c is null || !c) return;
        var r = c.readings;
        if (r.frame != m_lastFrame)
        {
            m_lastFrame = r.frame;
            float dt = Time.unscaledDeltaTime;
            float k = smoothingSeconds > 0f ? MathX.Clamp01(dt / smoothingSeconds) : 1f;
            var names = AimAssistSelector.ButtonNames;
            for (int i = 0; i < names.Length; i++) m_smoothed[i] += (r.Of(names[i]) - m_smoothed[i]) * k;
            m_total += (r.correction - m_total) * k;
            // the share is shown for frames that moved the view at all; a still view keeps the last figure
            if (r.own + r.correction > 1e-5f) m_own += (r.ownShare - m_own) * k;
        }

        if (targetText is not null)
        {
            var t = selector is not null && selector ? selector.Target : null;
            targetText.text = t is null ? "none" : t is DemoTarget d && d.label.Length > 0 ? d.label : t.name;
        }
        var modeNames = AimAssistSelector.ButtonNames;
        for (int i = 0; i < modeNames.Length; i++)
        {
            bool on = modes is not null && modes && modes.IsEnabled(modeNames[i]);
            if (i < stateTexts.Length && stateTexts[i] is { } s)
            {
                s.text = on ? "ON" : "off";
                s.color = on ? onColor : offColor;
            }
            if (i < correctionTexts.Length && correctionTexts[i] is { } ct) ct.text = Degrees(m_smoothed[i]);
        }
        if (totalText is not null) totalText.text = Degrees(m_total);
        if (ownShareText is not null) ownShareText.text = TextCache.Join((int)MathF.Round(MathX.Clamp01(m_own) * 100f), " %");
    }

    /// <summary>Degrees to two decimals, from the kept texts (values are bounded so the table stays small).</summary>
    private static string Degrees(float value)
    {
        float v = MathX.Clamp(MathF.Round(value * 100f) / 100f, 0f, MaxShown);
        return TextCache.Number(v, "0.00");
    }
}
