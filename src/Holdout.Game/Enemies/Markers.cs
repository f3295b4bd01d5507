using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Tweens;

namespace Holdout.Game.Enemies;

/// <summary>
/// The head-shot marker over a zombie: when it shows, it shrinks and fades out over 2.5 s with a slight overshoot,
/// then switches itself off.
/// </summary>
public class SkullEnemy : Behaviour
{
    public const string ColorProperty = "_Color";
    public const string ScaleProperty = "_Scale";

    public MeshRenderer? meshRenderer;
    public float fadeSeconds = 2.5f;
    /// <summary>The marker's own copies of its renderers' materials.</summary>
    [NonSerialized] public Material[]? matBlock;
    [NonSerialized] private MeshRenderer[]? m_renderers;
    [NonSerialized] private Color[]? m_colors;
    [NonSerialized] private Vector3 m_scale;
    [NonSerialized] private Tween? m_fade;
    [NonSerialized] private Action<float>? m_step;
    [NonSerialized] private Action? m_end;
    [NonSerialized] public float value = 1f;

    protected override void Awake()
    {
        m_scale = transform.localScale;
        m_renderers = meshRenderer != null ? new[] { meshRenderer } : GetComponentsInChildren<MeshRenderer>(true);
    }

    protected override void OnEnable() => OnInit();

    protected override void OnDisable()
    {
        m_fade?.Kill();
        m_fade = null;
    }

    public void OnInit()
    {
        var rs = m_renderers;
        if (rs == null) return;
        if (matBlock == null)
        {
            matBlock = new Material[rs.Length];
            m_colors = new Color[rs.Length];
            for (int i = 0; i < rs.Length; i++)
            {
                matBlock[i] = rs[i].material;
                m_colors[i] = matBlock[i].color;
            }
        }
        m_fade?.Kill();
        m_step ??= Step;
        m_end ??= SelfDeactive;
        Step(1f);
        m_fade = Tweening.Float(1f, 0f, fadeSeconds, m_step).SetEase(Ease.OutBack).SetTarget(this).OnComplete(m_end);
    }

    private void Step(float v)
    {
        value = v;
        var mats = matBlock;
        if (mats == null || m_colors == null) return;
        float a = MathX.Clamp01(v);
        for (int i = 0; i < mats.Length; i++)
        {
            var c = m_colors[i];
            mats[i].color = new Color(c.r, c.g, c.b, c.a * a);
            mats[i].SetFloat(ScaleProperty, v);
        }
        transform.localScale = m_scale * MathF.Max(v, 0f);
    }

    public void SelfDeactive()
    {
        m_fade = null;
        gameObject.SetActive(false);
        // a 3D marker comes back at its own size (a flat one would take (1, 1, 0))
        transform.localScale = m_scale;
    }
}

/// <summary>Keeps an object 1.7 units above its target.</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    [NonSerialized] public Vector3 offset;

    protected override void Start() => offset = new Vector3(0, 1.7f, 0);

    protected override void LateUpdate()
    {
        if (target != null) transform.position = target.position + offset;
    }
}
