using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>The values the grading shader reads, worked out from <see cref="ColorGradingSettings"/>.</summary>
public struct ColorGradingParams
{
    public Color _Color;
    public float _HueCos, _HueSin;
    public Vector3 _HueVector;
    public float _Contrast, _Brightness, _Saturation;
    public bool BLUR;
    public float _Blur;
    public bool SHARPEN;
    public float _CentralFactor, _SideFactor;
    public bool VIGNETTE;
    public Color _VignetteColor;
    public float _VignetteAmount, _VignetteSoftness;

    /// <summary>
    /// True when the grading changes no colour (no blur or sharpening; tint, hue, contrast, brightness and
    /// saturation at rest): only the vignette, if any, is left to draw.
    /// </summary>
    public readonly bool LeavesColours
    {
        get
        {
            const float e = 1e-4f;
            static bool Near(float a, float b) => MathF.Abs(a - b) <= e;
            return !BLUR && !SHARPEN
                && Near(_Color.r, 1f) && Near(_Color.g, 1f) && Near(_Color.b, 1f)
                && Near(_HueCos, 1f) && Near(_HueSin, 0f)
                && Near(_Contrast, 1f) && Near(_Brightness * 2f, 1f) && Near(_Saturation, 1f);
        }
    }
}

/// <summary>
/// Full-screen colour grading applied after the 3D scene and before the UI. Game code sets the public values;
/// the renderer calls <see cref="Compute"/> once a frame and hands the result to its shader.
/// </summary>
public sealed class ColorGradingSettings
{
    public Color Color = Color.white;
    /// <summary>Hue rotation in degrees.</summary>
    public int Hue;
    public float Contrast, Brightness, Saturation, Exposure, Gamma, Sharpness, Blur;
    /// <summary>Name of a mask image where the blur applies (null: everywhere).</summary>
    public string? BlurMask;
    public Color VignetteColor = Color.black;
    public float VignetteAmount;
    public float VignetteSoftness = 0.0001f;

    public ColorGradingParams Compute()
    {
        var p = new ColorGradingParams();
        p._Color = Color * (MathF.Pow(2f, Exposure) - Gamma);
        double rad = Hue * Math.PI / 180.0;
        p._HueCos = (float)Math.Cos(rad);
        p._HueSin = (float)Math.Sin(rad);
        float hv = (1f - p._HueCos) * 0.57735f;
        p._HueVector = new Vector3(hv, hv, hv);
        p._Contrast = Contrast + 1f;
        p._Brightness = Brightness * 0.5f + 0.5f;
        p._Saturation = Saturation + 1f;
        if (Blur > 0) { p.BLUR = true; p._Blur = Blur; }
        if (Sharpness > 0)
        {
            p.SHARPEN = true;
            p._CentralFactor = Sharpness * 3.2f + 1f;
            p._SideFactor = Sharpness * 0.8f;
        }
        if (VignetteAmount > 0)
        {
            p.VIGNETTE = true;
            p._VignetteColor = VignetteColor;
            p._VignetteAmount = 1f - VignetteAmount;
            p._VignetteSoftness = 1f - VignetteSoftness - VignetteAmount;
        }
        else
        {
            p._VignetteAmount = 1f;
            p._VignetteSoftness = 0.999f;
        }
        return p;
    }
}

/// <summary>The post effects of the world: the active colour grading (null: only the world's faint vignette).</summary>
public sealed class PostEffects
{
    public ColorGradingSettings? grading;
    private readonly ColorGradingSettings m_default = new();

    public static PostEffects Current => World.Current.GetService<PostEffects>();

    /// <summary>The grading to draw this frame.</summary>
    public ColorGradingParams Resolve()
    {
        if (grading is not null) return grading.Compute();
        // the faint vignette: a half-strength darkening that starts well away from the middle
        m_default.VignetteAmount = RenderSettings.Current.vignette;
        m_default.VignetteSoftness = 0.5f;
        m_default.VignetteColor = new Color(0, 0, 0, 0.45f);
        return m_default.Compute();
    }
}
