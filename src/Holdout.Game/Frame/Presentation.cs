using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Content.Maps;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;
using Holdout.Game.Economy;
using Holdout.Game.Enemies;
using Holdout.Game.Hud;
using Holdout.Game.Loot;
using Holdout.Game.Motion;
using Holdout.Game.Levels.Maps;
using Holdout.Game.Screens;

namespace Holdout.Game.Frame;

/// <summary>A dark copy drawn under a text so it reads over any background: it follows the text, its scale and whether it is shown.</summary>
public sealed class TextShadow : Behaviour
{
    public Text? source;
    [NonSerialized] private Text? m_self;

    protected override void Awake() => m_self = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (m_self is null || source is null) return;
        bool shown = source.isActiveAndEnabled;
        m_self.enabled = shown;
        if (!shown) return;
        m_self.text = source.text;
        transform.localScale = source.transform.localScale;
    }
}

/// <summary>An effect that removes itself after a while.</summary>
public sealed class TimedEffect : Behaviour
{
    public float lifetime = 1f;
    protected override void Start() => EngineObject.Destroy(gameObject, lifetime);
}

/// <summary>A slow idle: the body sways and breathes, the arms hang forward and drift.</summary>
public sealed class IdleSway : Behaviour
{
    public float speed = 1.3f;
    [NonSerialized] private Transform? m_torso, m_head, m_armL, m_armR;
    [NonSerialized] private Quaternion m_torsoRest, m_headRest, m_armLRest, m_armRRest;
    [NonSerialized] private float m_phase;

    protected override void Start()
    {
        m_torso = transform.Find("Torso"); m_head = transform.Find("Head");
        m_armL = transform.Find("ArmL"); m_armR = transform.Find("ArmR");
        if (m_torso is not null) m_torsoRest = m_torso.localRotation;
        if (m_head is not null) m_headRest = m_head.localRotation;
        if (m_armL is not null) m_armLRest = m_armL.localRotation;
        if (m_armR is not null) m_armRRest = m_armR.localRotation;
        m_phase = Rng.Range(0f, 6f);
    }

    protected override void Update()
    {
        float t = Time.time * speed + m_phase;
        if (m_torso is not null) m_torso.localRotation = m_torsoRest * MathX.Euler(2.5f * MathF.Sin(t), 0, 3f * MathF.Sin(t * 0.5f));
        if (m_head is not null) m_head.localRotation = m_headRest * MathX.Euler(6f * MathF.Sin(t * 0.7f), 12f * MathF.Sin(t * 0.35f), 5f * MathF.Sin(t * 0.5f));
        if (m_armL is not null) m_armL.localRotation = m_armLRest * MathX.Euler(6f * MathF.Sin(t * 1.1f), 0, 0);
        if (m_armR is not null) m_armR.localRotation = m_armRRest * MathX.Euler(6f * MathF.Sin(t * 1.1f + 1.3f), 0, 0);
    }
}

/// <summary>
/// A ring of glowing motes round the player's feet that spreads out, rises and fades over its lifetime (the
/// heal and shield boosters): seen at the edges of the view, never as a patch over it.
/// </summary>
public sealed class RisingRing : Behaviour
{
    public float lifetime = 0.8f;
    /// <summary>How far the ring spreads (a share of its radius) and how high it rises, over its life.</summary>
    public float spread = 0.5f, rise = 1.4f;
    [NonSerialized] private Vector3[]? m_start;
    [NonSerialized] private MeshRenderer[]? m_motes;
    [NonSerialized] private float m_age;

    protected override void Start()
    {
        var t = transform;
        m_start = new Vector3[t.childCount];
        m_motes = new MeshRenderer[t.childCount];
        for (int i = 0; i < t.childCount; i++)
        {
            m_start[i] = t.GetChild(i).localPosition;
            m_motes[i] = t.GetChild(i).GetComponent<MeshRenderer>()!;
        }
        EngineObject.Destroy(gameObject, lifetime);
    }

    protected override void Update()
    {
        if (m_start is null || m_motes is null) return;
        m_age += Time.deltaTime;
        float p = MathX.Clamp01(m_age / MathF.Max(lifetime, 1e-3f));
        var t = transform;
        for (int i = 0; i < m_start.Length; i++)
        {
            var s = m_start[i];
            t.GetChild(i).localPosition = new Vector3(s.X * (1f + spread * p), s.Y + rise * p, s.Z * (1f + spread * p));
            var r = m_motes[i];
            if (r != null) r.material.color = r.material.color.WithAlpha(0.85f * (1f - p));
        }
    }
}
