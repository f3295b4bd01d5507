/*
 * Checks two helpers behind the HUD: FillSteps, which moves an image's fill toward a target a
 * little per tick, and TextCache, which turns numbers into text and hands back the same string
 * when asked again. The fill tests set a starting amount, start one or more movers, then alternate
 * engine frames with ticks until none is running. The text tests are plain calls that compare
 * content and, where reuse matters, the string instance.
 */
using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Player;

public sealed class FillStepsTests
{
    private const float Dt = 1f / 60f;
    private readonly Image m_image;
    private readonly FillSteps m_steps = new();

    public FillStepsTests()
    {
        // Clears the engine's state before the image is created in it.
        EngineLoop.Reset();
        m_image = new GameObject("Bar").AddComponent<Image>();
    }

    /// <summary>Frames until the movers stop (they are ticked once a frame, as their owner does).</summary>
    private int RunUntilDone(Func<float> target, int maxFrames = 600)
    {
        // The limit keeps a mover that never finishes from hanging the run; the caller then gets
        // 600, which is outside the range it accepts.
        int frames = 0;
        while (m_steps.running > 0 && frames < maxFrames)
        {
            // The frame comes first so that the clock has moved on by the time the movers are
            // ticked.
            EngineLoop.Frame(Dt);
            m_steps.Tick(m_image, target());
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(1f, 0.5f, false)]
    [InlineData(0.2f, 0.8f, true)]
    [InlineData(1f, 0.33f, false)]
    public void AMover_StepsTowardTheTarget_AndEndsExactlyOnIt(float start, float target, bool raise)
    {
        m_image.fillAmount = start;
        m_steps.Start(m_image, target, target, raise);
        Assert.Equal(1, m_steps.running);
        int frames = RunUntilDone(() => target);
        // Compared without a tolerance: the last step has to land on the target itself, not beside
        // it.
        Assert.Equal(target, m_image.fillAmount);
        Assert.Equal(0, m_steps.running);
        // At 60 frames a second this means between a sixth of a second and five seconds.
        Assert.InRange(frames, 10, 300);
    }

    [Fact]
    public void ToEmpty_TheBarSnapsAtOnce()
    {
        m_image.fillAmount = 0.6f;
        m_steps.Start(m_image, 0f, 0f, raise: false);
        Assert.Equal(0f, m_image.fillAmount);
        // No mover is left behind and no frame was run, so emptying happens inside Start.
        Assert.Equal(0, m_steps.running);
    }

    [Fact]
    public void TwoHitsInARow_MoveTheBarFasterThanOne()
    {
        m_image.fillAmount = 1f;
        m_steps.Start(m_image, 0.5f, 0.5f, raise: false);
        int alone = RunUntilDone(() => 0.5f);

        m_image.fillAmount = 1f;
        // Both movers are started before any tick and work on the same image. The distance is
        // again 1 to 0.5, so fewer frames can only come from their steps adding up.
        m_steps.Start(m_image, 0.75f, 0.75f, raise: false);
        m_steps.Start(m_image, 0.5f, 0.5f, raise: false);
        int together = RunUntilDone(() => 0.5f);
        Assert.Equal(0.5f, m_image.fillAmount);
        Assert.True(together < alone, $"{together} frames with two movers, {alone} with one");
    }

    [Fact]
    public void Clear_StopsEveryMover()
    {
        m_image.fillAmount = 1f;
        m_steps.Start(m_image, 0.2f, 0.2f, raise: false);
        // Read after Start, so that the comparison covers only what happens once the movers are
        // cleared.
        float after = m_image.fillAmount;
        m_steps.Clear();
        EngineLoop.RunFrames(30, Dt);
        m_steps.Tick(m_image, 0.2f);
        Assert.Equal(after, m_image.fillAmount);
    }
}

public sealed class TextCacheTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-7, "-7")]
    public void Ints_ReadAsInvariantDigits(int n, string expected) => Assert.Equal(expected, TextCache.Int(n));

    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    [InlineData(85f)]
    [InlineData(9999f)]
    [InlineData(10000f)]
    [InlineData(123456f)]
    [InlineData(-3f)]
    [InlineData(42.5f)]
    [InlineData(0.125f)]
    [InlineData(1e-8f)]
    [InlineData(16777216f)]
    public void DamageNumbers_ReadAsTheFormattedValue_AndWholeOnesAreMadeOnce(float damage)
    {
        // The expected text is formatted on the spot with at most seven decimals, so 42.5 stays
        // "42.5" and 1e-8 becomes "0".
        Assert.Equal(damage.ToString("0.#######", CultureInfo.InvariantCulture), TextCache.Damage(damage));
        // Only whole values from 0 to 9999 must return the same instance; 10000, -3 and 42.5 are
        // checked for their text alone.
        if (damage >= 0f && damage < 10000f && damage == MathF.Floor(damage))
            Assert.Same(TextCache.Damage(damage), TextCache.Damage(damage));
    }

    [Fact]
    public void Joins_NumbersAndClocks_AreRightAndMadeOnce()
    {
        Assert.Equal("70/140", TextCache.Join(70, "/", 140));
        // The same numbers with another separator must not return the earlier string, so the
        // separator has to be part of what is looked up.
        Assert.Equal("70 / 140", TextCache.Join(70, " / ", 140));
        Assert.Same(TextCache.Join(70, "/", 140), TextCache.Join(70, "/", 140));
        Assert.Equal("1 ZOMBIE LEFT", TextCache.Join(1, " ZOMBIE LEFT"));
        Assert.Equal("0 ZOMBIES LEFT", TextCache.Join(0, " ZOMBIES LEFT"));
        Assert.Equal("42.5", TextCache.Number(42.5f, "0.#######"));
        Assert.Equal("-3", TextCache.Number(-3f, "0.#######"));
        Assert.Same(TextCache.Number(42.5f, "0.#######"), TextCache.Number(42.5f, "0.#######"));
        Assert.Equal("00:00", TextCache.Clock(0));
        Assert.Equal("01:05", TextCache.Clock(65));
        // Negative time reads as zero. Minutes are not carried into hours, so 6000 seconds give
        // 100:00.
        Assert.Equal("00:00", TextCache.Clock(-4));
        Assert.Equal("100:00", TextCache.Clock(6000));
    }

    [Fact]
    public void PastItsBound_ATableStillAnswersRight()
    {
        // Asks for 5000 different texts to outgrow the table. Only the content is checked, as
        // reuse is not required here.
        for (int i = 0; i < 5000; i++) Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":x", TextCache.Join(i, ":x"));
        Assert.Equal("4999:x", TextCache.Join(4999, ":x"));
    }
}
