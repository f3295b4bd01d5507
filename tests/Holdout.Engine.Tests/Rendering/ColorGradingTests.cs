/*
 * Checks how colour grading settings turn into the parameters the shader takes, and which grading
 * applies when a frame's post effects are resolved. Most tests fill in a settings object, call
 * Compute and compare the result with numbers worked out by hand. The others go through the shared
 * post effects, where a grading takes the place of the world's own vignette, and through the flag
 * that tells whether a grading leaves colours as they are.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class ColorGradingTests
{
    public ColorGradingTests() => EngineLoop.Reset();

    [Fact]
    public void Defaults_LeaveTheImageAlone_WithEveryOptionalStepOff()
    {
        // The neutral values differ by parameter: multipliers such as contrast and saturation rest
        // at 1, brightness at 0.5, and the hue rotation at cosine 1, sine 0.
        var p = new ColorGradingSettings().Compute();
        Assert.Equal(Color.white, p._Color);
        Assert.Equal(1f, p._HueCos);
        Assert.Equal(0f, p._HueSin);
        Assert.Equal(0f, p._HueVector.X);
        Assert.Equal((1f, 0.5f, 1f), (p._Contrast, p._Brightness, p._Saturation));
        Assert.False(p.BLUR || p.SHARPEN || p.VIGNETTE);
        Assert.Equal((1f, 0.999f), (p._VignetteAmount, p._VignetteSoftness));
    }

    [Fact]
    public void Hue180_TurnsHalfWayRoundTheGreyAxis()
    {
        var p = new ColorGradingSettings { Hue = 180 }.Compute();
        Assert.Equal(-1f, p._HueCos, 5);
        Assert.Equal(0f, p._HueSin, 5);
        // Each component is (1 − cos) / √3: with cos 180° = −1 that is 2 / √3 ≈ 1.1547. The three
        // are equal because the grey axis leans the same way towards red, green and blue.
        Assert.Equal(1.1547f, p._HueVector.X, 4);
        Assert.Equal(p._HueVector.X, p._HueVector.Y);
        Assert.Equal(p._HueVector.X, p._HueVector.Z);
    }

    /// <summary>
    /// Gamma is subtracted after the power is taken, not from the exponent: exposure 1 and gamma
    /// 0.5 give 2 − 0.5 = 1.5, where 2^0.5 would give 1.41. With factor 2 the green channel becomes
    /// 2, so the tint must not be clamped to 1.
    /// </summary>
    [Theory]
    // exposure, gamma → the factor on the tint
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 2f)]
    [InlineData(1f, 0.5f, 1.5f)]
    [InlineData(-1f, 0.25f, 0.25f)]
    public void Tint_IsTwoToTheExposureMinusGamma_TimesColour(float exposure, float gamma, float factor)
    {
        var p = new ColorGradingSettings { Color = new Color(0.5f, 1f, 0.2f, 1f), Exposure = exposure, Gamma = gamma }.Compute();
        Assert.Equal(0.5f * factor, p._Color.r, 5);
        Assert.Equal(1f * factor, p._Color.g, 5);
        Assert.Equal(0.2f * factor, p._Color.b, 5);
    }

    [Fact]
    public void Parameters_MapAsTheShaderExpects()
    {
        var p = new ColorGradingSettings
        {
            Contrast = 0.4f, Brightness = -0.2f, Saturation = -1f, Blur = 2f, Sharpness = 0.5f,
            VignetteAmount = 0.3f, VignetteSoftness = 0.2f, VignetteColor = Color.red,
        }.Compute();
        // Contrast and saturation are offsets from 1, so 0.4 gives 1.4 and −1 gives 0. Brightness
        // is halved around 0.5: (−0.2 + 1) / 2 = 0.4.
        Assert.Equal(1.4f, p._Contrast, 5);
        Assert.Equal(0.4f, p._Brightness, 5);
        Assert.Equal(0f, p._Saturation, 5); // full desaturation, as on death
        Assert.True(p.BLUR); Assert.Equal(2f, p._Blur);
        // The factors balance: 2.6 − 4 × 0.4 = 1.
        Assert.True(p.SHARPEN); Assert.Equal(2.6f, p._CentralFactor, 5); Assert.Equal(0.4f, p._SideFactor, 5);
        Assert.True(p.VIGNETTE); Assert.Equal(Color.red, p._VignetteColor);
        // The amount is turned round, 1 − 0.3 = 0.7, and the softness is then taken off it, 0.7 −
        // 0.2 = 0.5, so changing the amount moves both values.
        Assert.Equal(0.7f, p._VignetteAmount, 5);
        Assert.Equal(0.5f, p._VignetteSoftness, 5);
    }

    [Fact]
    public void WithoutGrading_TheWorldsFaintVignetteApplies_AndGradingReplacesIt()
    {
        var post = PostEffects.Current;
        var faint = post.Resolve();
        Assert.True(faint.VIGNETTE);
        Assert.True(faint._VignetteColor.a < 1f);
        // Resolve reads the world's setting on each call, so the change shows at once without
        // rebuilding the post effects.
        RenderSettings.Current.vignette = 0;
        Assert.False(post.Resolve().VIGNETTE);
        post.grading = new ColorGradingSettings { Saturation = -1 };
        Assert.Equal(0f, post.Resolve()._Saturation);
    }

    // what the renderer may draw without a full-screen grading pass: only a grading that changes no colour
    public static TheoryData<string, ColorGradingSettings, bool> Gradings => new()
    {
        { "defaults", new ColorGradingSettings(), true },
        { "vignette only", new ColorGradingSettings { VignetteAmount = 0.4f, VignetteColor = Color.red }, true },
        { "desaturated on death", new ColorGradingSettings { Saturation = -1f }, false },
        { "tinted", new ColorGradingSettings { Color = new Color(1f, 0.8f, 0.8f, 1f) }, false },
        { "exposure", new ColorGradingSettings { Exposure = 0.5f }, false },
        { "hue", new ColorGradingSettings { Hue = 10 }, false },
        { "contrast", new ColorGradingSettings { Contrast = 0.2f }, false },
        { "brightness", new ColorGradingSettings { Brightness = -0.3f }, false },
        { "blur", new ColorGradingSettings { Blur = 1f }, false },
        { "sharpened", new ColorGradingSettings { Sharpness = 0.3f }, false },
    };

    /// <summary>
    /// Each row but the first departs from the defaults in one effect, so a failure, reported by
    /// the row's name, points at the step responsible. A vignette alone still counts as leaving
    /// colours.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gradings))]
    public void LeavesColours_OnlyWhenNoStepChangesAColour(string what, ColorGradingSettings settings, bool leaves)
        => Assert.True(settings.Compute().LeavesColours == leaves, what);
}
