using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Frame;

/// <summary>
/// Full-screen colour grading on a camera: tint, hue, contrast, brightness, saturation, exposure, gamma,
/// sharpening, blur and a vignette. While enabled it is the grading the renderer applies; the values are
/// handed over once a frame after the game has changed them (a player's death turns the saturation to −1).
/// </summary>
public sealed class ColorGrading : Behaviour
{
    public Color Color = Color.white;
    /// <summary>Hue rotation in degrees.</summary>
    public int Hue;
    public float Contrast, Brightness, Saturation, Exposure, Gamma, Sharpness, Blur;
    /// <summary>Name of the mask image that limits the blur; none means everywhere.</summary>
    public string? BlurMask;
    public Color VignetteColor = Color.black;
    public float VignetteAmount;
    public float VignetteSoftness = 0.0001f;
    /// <summary>Name of the grading shader's material.</summary>
    public string material = "ColorGrading";

    [NonSerialized] private ColorGradingSettings? m_settings;

    /// <summary>What the renderer reads while this grading is active.</summary>
    public ColorGradingSettings settings => m_settings ??= new ColorGradingSettings();

    protected override void OnEnable()
    {
        Apply();
        PostEffects.Current.grading = settings;
    }

    protected override void OnDisable()
    {
        var fx = World.Current.FindService<PostEffects>();
        if (fx is not null && ReferenceEquals(fx.grading, m_settings)) fx.grading = null;
    }

    protected override void Start()
    {
        // no mask: the blur covers the whole image (a plain white mask)
        settings.BlurMask = BlurMask;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Copies the values into <see cref="settings"/>.</summary>
    public void Apply()
    {
        var s = settings;
        s.Color = Color; s.Hue = Hue;
        s.Contrast = Contrast; s.Brightness = Brightness; s.Saturation = Saturation;
        s.Exposure = Exposure; s.Gamma = Gamma; s.Sharpness = Sharpness; s.Blur = Blur;
        s.VignetteColor = VignetteColor; s.VignetteAmount = VignetteAmount; s.VignetteSoftness = VignetteSoftness;
    }

    /// <summary>The shader values for the current settings.</summary>
    public ColorGradingParams ComputeParams()
    {
        Apply();
        return settings.Compute();
    }
}
