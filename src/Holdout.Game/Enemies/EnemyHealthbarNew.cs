using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Enemies;

/// <summary>
/// A small bar over a zombie, the soldier or a barrel: a quad whose material shows the fill fraction in its
/// float "_Fill". The bar keeps its own copy of the material, so one bar's fill never shows on another.
/// </summary>
public class EnemyHealthbarNew : Behaviour
{
    public const string FillProperty = "_Fill";

    [NonSerialized] public Material? matBlock;
    public MeshRenderer? meshRenderer;
    [NonSerialized] private Transform? m_transform;

    public Transform HealthbarTransform => m_transform ??= transform;

    protected override void Start() => OnInit();

    public void OnInit()
    {
        if (meshRenderer == null) return;
        matBlock ??= meshRenderer.material;
        // the fill is stored now, so the first hit only changes it (unset, it reads as full)
        if (!matBlock.HasFloat(FillProperty)) matBlock.SetFloat(FillProperty, 1f);
    }

    public void UpdateHealthbar(float currentHealth, float maxHealth)
    {
        if (meshRenderer == null) return;
        matBlock ??= meshRenderer.material;
        float fill = maxHealth > 0f ? currentHealth / maxHealth : 0f;
        matBlock.SetFloat(FillProperty, MathX.Clamp01(fill));
    }

    /// <summary>The fraction shown now (1 before the first update).</summary>
    public float Fill => meshRenderer?.sharedMaterial?.GetFloat(FillProperty, 1f) ?? 1f;

    /// <summary>Whether the bar is shown now.</summary>
    public bool Visible => meshRenderer != null && meshRenderer.enabled;

    /// <summary>Shows or hides the bar's renderer.</summary>
    public void SetVisible(bool visible)
    {
        if (meshRenderer != null) meshRenderer.enabled = visible;
    }
}
