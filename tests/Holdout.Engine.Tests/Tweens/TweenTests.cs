/*
 * Checks the easing curves and the tween engine by stepping a simulated game loop and comparing
 * values after a known number of frames. EaseTests calls Easing.Evaluate directly and needs no
 * loop. TweenTests starts tweens from transforms, UI components or Tweening itself, then advances
 * them with EngineLoop.Frame, RunFrames or RunSeconds; nothing moves until the loop does. The
 * loop, the clock and the count of active tweens are static, so the TweenTests constructor resets
 * the loop first. Expected values there rest on a 0.05 s step, which makes 20 frames one second.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests.Tweens;

public sealed class EaseTests
{
    /// <summary>
    /// Value of each curve at half time, worked out from its formula. InExpo gives 2^(10·0.5 − 10)
    /// = 2^−5 = 0.03125, and an Out curve mirrors its In curve, so OutExpo is 1 − 0.03125 =
    /// 0.96875. InBack is negative because it first pulls back: 2.70158·0.125 − 1.70158·0.25 =
    /// −0.0876975. The InOut curves pass through 0.5 by symmetry.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InSine, 1 - MathF.Cos(MathF.PI / 4) }, { Ease.OutSine, MathF.Sin(MathF.PI / 4) }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1 - MathF.Sqrt(0.75f) }, { Ease.OutCirc, MathF.Sqrt(0.75f) }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.OutBounce, 0.765625f }, { Ease.InBounce, 0.234375f }, { Ease.InOutBounce, 0.5f },
        { Ease.InOutElastic, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Eases_StartAt0_EndAt1_AndHitTheirMidpoint(Ease ease, float mid)
    {
        // The ends are pinned as well as the middle, because a curve that missed 0 or 1 would make
        // a tween jump at its start or stop short of its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Elastic_AndBack_Overshoot()
    {
        // Samples i/100 for i from 1 to 99, leaving out both ends, where the curve is exactly 0 or
        // 1. One sample above the threshold is enough, so the test demands an overshoot without
        // fixing where its peak lies.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1.01f);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1.05f);
    }
}

public sealed class TweenTests
{
    /// <summary>
    /// Seconds per simulated frame. The frame counts in the tests are durations divided by this
    /// step, so 10 frames are 0.5 s; changing it would shift every sampled value.
    /// </summary>
    private const float Dt = 0.05f;
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. Without it a tween
    /// left running, such as the endless yoyo, could still be counted in another test's
    /// activeCount.
    /// </summary>
    public TweenTests() => EngineLoop.Reset();

    private static Transform MakeT(string name = "t") => new GameObject(name).transform;

    [Fact]
    public void Scale_ReachesTheEnd_WithTheEaseInBetween_ThenCompletesOnce()
    {
        var t = MakeT();
        int done = 0, updates = 0;
        t.TweenScale(2f, 1f).SetEase(Ease.InOutSine).OnComplete(() => done++).OnUpdate(() => updates++);
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(1.5f, t.localScale.X, 4); // in-out sine at the half is half way
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(new Vector3(2), t.localScale);
        Assert.Equal(1, done);
        // One update per frame over the 1 s duration, the finishing frame included: 1 / 0.05 = 20.
        Assert.Equal(20, updates);
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweening.activeCount);
    }

    [Theory]
    // loops, type, value after each 0.5 s loop (start 0, end 10)
    [InlineData(3, LoopType.Yoyo, new[] { 10f, 0f, 10f })]
    [InlineData(3, LoopType.Restart, new[] { 0f, 0f, 10f })] // a new loop starts over at once
    [InlineData(3, LoopType.Incremental, new[] { 10f, 20f, 30f })]
    public void Loops_RepeatAsAsked(int loops, LoopType type, float[] ends)
    {
        // The tween reads its start from this variable through the getter and writes back through
        // the setter, so the test needs no engine object.
        float v = 0;
        int done = 0;
        Tweening.To(() => v, x => v = x, 10, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        var seen = new List<float>();
        var mids = new List<float>();
        for (int l = 0; l < loops; l++)
        {
            // Ten frames make one 0.5 s loop. The value is taken after five, in the middle of the
            // loop, and again at its boundary, where the loop types differ.
            EngineLoop.RunFrames(5, Dt);
            mids.Add(v);
            EngineLoop.RunFrames(5, Dt);
            // Rounded because the values come from summed float steps, while the comparison with
            // the expected list is exact.
            seen.Add(MathF.Round(v, 3));
        }
        Assert.Equal(ends, seen);
        Assert.Equal(5f, mids[0], 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void EndlessYoyo_NeverCompletes()
    {
        var t = MakeT();
        int done = 0;
        t.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // 60 s at 0.5 s per loop is 120 loops, so a count of −1 must not be used up or treated as
        // already finished.
        EngineLoop.RunSeconds(60, Dt);
        Assert.Equal(0, done);
        Assert.Equal(1, Tweening.activeCount);
        Assert.InRange(t.localScale.X, 1f, 1.2f);
    }

    [Fact]
    public void AtTimeScaleZero_UnscaledTweensRun_AndScaledOnesWait()
    {
        Time.timeScale = 0;
        var group = new GameObject("page").AddComponent<CanvasGroup>();
        group.alpha = 0;
        var fill = new GameObject("cd").AddComponent<Image>();
        group.TweenFade(1, 0.2f).SetUpdate(true);
        fill.TweenFill(0, 1f);
        // 0.25 s of real time is enough for the unscaled 0.2 s fade, while the scaled fill has not
        // moved from its full value.
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, fill.fillAmount);
        Time.timeScale = 0.2f; // a fifth of the speed
        // At a fifth of the speed each frame adds 0.01 s to the tween, so its 1 s needs 100
        // frames. After 99 something must still be left, and the next frame empties it.
        EngineLoop.RunFrames(99, Dt);
        Assert.True(fill.fillAmount > 0f);
        EngineLoop.Frame(Dt);
        Assert.Equal(0f, fill.fillAmount, 4);
    }

    [Fact]
    public void Delay_PostponesTheStart_AndTheStartValueIsReadThen()
    {
        var t = MakeT();
        t.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        EngineLoop.RunFrames(5, Dt);
        t.position = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        // 20 frames in total are 1 s: 0.5 s of delay and half of the 1 s move. Halfway from 4 to
        // 10 is 7; a start value read at creation would have given 5.
        EngineLoop.RunFrames(15, Dt);
        Assert.Equal(7f, t.position.X, 3);
    }

    [Fact]
    public void KillWithoutCompletion_SkipsTheCallback_KillWithCompletion_JumpsToTheEnd()
    {
        var arrow = MakeT("arrow");
        int stopped = 0;
        var spin = arrow.TweenLocalRotate(new Vector3(0, 0, -360), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => stopped++);
        EngineLoop.RunFrames(10, Dt);
        spin.Kill();
        // 40 frames are 2 s, the spin's whole duration, so a tween that had survived the kill
        // would have reached its callback by now.
        EngineLoop.RunFrames(40, Dt);
        Assert.Equal(0, stopped);
        Assert.False(spin.isActive);

        var t = MakeT();
        int done = 0;
        var grow = t.TweenScale(3f, 1f).OnComplete(() => done++);
        EngineLoop.Frame(Dt);
        // Just one frame of twenty has run, so both the scale of 3 and the single callback must
        // come from the kill itself.
        grow.Kill(complete: true);
        Assert.Equal((1, 3f), (done, t.localScale.X));
    }

    [Fact]
    public void Rotations_FullTurnsAndAdditiveModes()
    {
        var a = MakeT("a");
        var b = MakeT("b");
        var c = MakeT("c");
        c.localRotation = MathX.Euler(0, 90, 0);
        a.TweenLocalRotate(new Vector3(0, 0, -360), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        b.TweenRotate(new Vector3(0, 360, 0), 2f, RotateMode.Fast).SetEase(Ease.Linear);
        c.TweenLocalRotate(new Vector3(0, 180, 0), 2f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        // 10 of 40 frames. The first turns a quarter of −360°, which is −90°; the third adds a
        // quarter of 180° to its starting 90°, which is 135°. Fast treats its target as an
        // orientation, and 360° is the same orientation as 0°.
        EngineLoop.RunFrames(10, Dt); // a quarter of the way
        Assert.Equal(270f, a.localEulerAngles.Z, 2); // −90° shown in 0..360
        Assert.Equal(0f, MathX.Angle(b.rotation, Quaternion.Identity), 2); // 360 is no turn the short way
        Assert.Equal(135f, c.localEulerAngles.Y, 2);
        EngineLoop.RunFrames(30, Dt);
        // The angle between the rotations is compared instead of Euler values, since a finished
        // full turn could read as either 0 or nearly 360.
        Assert.Equal(0f, MathX.Angle(a.localRotation, Quaternion.Identity), 2);
        Assert.Equal(270f, c.localEulerAngles.Y, 2);
    }

    [Fact]
    public void SeveralTweensOnOneProperty_AllRunToTheirEnds()
    {
        var img = new GameObject("cooldown").AddComponent<Image>();
        int ends = 0;
        img.TweenFill(0, 1f).OnComplete(() => ends++);
        EngineLoop.RunFrames(10, Dt);
        img.fillAmount = 1;
        // A second tween on the same property does not replace the first. The first has 10 frames
        // left and this one 20, so 30 frames cover both, and both callbacks must run.
        img.TweenFill(0, 1f).OnComplete(() => ends++);
        EngineLoop.RunFrames(30, Dt);
        Assert.Equal(2, ends);
        Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void TargetsThatAreDestroyedOrDeactivated_AreDroppedSilently()
    {
        var gone = new GameObject("gone");
        var hidden = new GameObject("hidden");
        var later = new GameObject("later");
        later.SetActive(false);
        int completions = 0;
        gone.transform.TweenScale(2, 1).OnComplete(() => completions++);
        hidden.transform.TweenMove(Vector3.One, 1).OnComplete(() => completions++);
        later.transform.TweenScale(2, 0.5f).OnComplete(() => completions++);
        EngineLoop.Frame(Dt);
        EngineObject.Destroy(gone);
        hidden.SetActive(false);
        // With the frame before it this makes 11 frames, more than the 10 the 0.5 s tween needs.
        // It would have completed already if it ran while its object was inactive.
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(0, completions);
        Assert.Equal(1, Tweening.activeCount); // a tween made on an object not shown yet waits for it
        later.SetActive(true);
        EngineLoop.RunFrames(11, Dt);
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(2), later.transform.localScale);
        // shown again, it stays where the dropped tween left it
        var at = hidden.transform.position;
        hidden.SetActive(true);
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(at, hidden.transform.position);
    }

    [Fact]
    public void KillByTarget_StopsOnlyThatTargetsTweens()
    {
        var a = MakeT("a");
        var b = MakeT("b");
        a.TweenScale(2, 1);
        a.TweenMoveY(3, 1);
        b.TweenScale(2, 1);
        // The tweens were made through the transform but are killed through its game object, so
        // both count as the same target. No frame has run, which shows that a tween is registered
        // as soon as it is made.
        Assert.Equal(2, a.gameObject.KillTweens());
        Assert.False(Tweening.IsTweening(a));
        Assert.True(Tweening.IsTweening(b));
    }

    [Fact]
    public void Shake_StaysWithinStrength_MovesOnlyAlongItsAxes_AndReturnsToRest()
    {
        var t = MakeT("cash");
        t.position = new Vector3(5, 5, 5);
        int done = 0;
        t.ShakePosition(1f, new Vector3(0, 3, 0), 10, 90, false, true).SetUpdate(true).OnComplete(() => done++);
        Time.timeScale = 0;
        float maxDy = 0;
        // 19 of the 20 frames, so each sample is taken while the shake still runs; the last frame
        // is checked apart, because it must restore the rest position exactly.
        for (int i = 0; i < 19; i++)
        {
            EngineLoop.Frame(Dt);
            var d = t.position - new Vector3(5, 5, 5);
            Assert.Equal(0f, d.X, 4);
            Assert.Equal(0f, d.Z, 4);
            Assert.InRange(MathF.Abs(d.Y), 0f, 3.0001f);
            maxDy = MathF.Max(maxDy, MathF.Abs(d.Y));
        }
        // Guards against a shake that passes the range checks by hardly moving at all.
        Assert.True(maxDy > 1f);
        EngineLoop.Frame(Dt);
        Assert.Equal((1, new Vector3(5, 5, 5)), (done, t.position));
    }

    [Fact]
    public void UiTransforms_MoveTheirRectangles_AndAnchoredShakesWork()
    {
        var canvas = new GameObject("c");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var strip = canvas.CreateChild("strip");
        var rt = strip.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(-380, 0);
        strip.transform.TweenLocalMoveX(500, 2f).SetEase(Ease.Linear);
        rt.TweenSize(new Vector2(300, 50), 1f).SetEase(Ease.OutExpo);
        // One second is half of the 2 s move and all of the size tween. Halfway from −380 to 500
        // is 60, and the width has reached 300. Both tweens act on the same rectangle without
        // disturbing each other.
        EngineLoop.RunFrames(20, Dt);
        Assert.Equal(60f, rt.anchoredPosition.X, 2);
        Assert.Equal(300f, rt.sizeDelta.X, 2);

        var arrow = canvas.CreateChild("arrow").AddComponent<RectTransform>();
        arrow.anchoredPosition = new Vector2(-240, -56);
        arrow.TweenAnchorPos(new Vector2(240, -56), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        EngineLoop.RunFrames(30, Dt); // one and a half sweeps: back in the middle
        Assert.Equal(0f, arrow.anchoredPosition.X, 2);
    }

    [Fact]
    public void FloatTween_HandsEachValue_AndFadesKeepTheColour()
    {
        var seen = new List<float>();
        Tweening.Float(1, 0, 0.5f, seen.Add).SetEase(Ease.OutBack);
        var text = new GameObject("dmg").AddComponent<Text>();
        text.color = Color.red;
        text.TweenFade(0, 0.5f);
        // Exactly the 0.5 s duration of both tweens, so the last value handed over must be the end
        // value in spite of the earlier overshoot below it.
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(0f, seen[^1], 4);
        Assert.True(seen.Min() < 0f); // the back ease overshoots below the end
        Assert.Equal(new Color(1, 0, 0, 0), text.color);
    }

    [Fact]
    public void Sequence_AppendsJoinsAndIntervals()
    {
        var t = MakeT();
        var calls = new List<float>();
        // The timeline is: move X and scale together from 0 to 0.5 s, a pause until 1 s, the
        // callback, then move Y from 1 to 1.5 s. Join shares the start of the step before it,
        // while Append waits for what precedes it.
        Tweening.Sequence()
            .Append(t.TweenMoveX(1, 0.5f).SetEase(Ease.Linear))
            .Join(t.TweenScale(2, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add(Time.time))
            .Append(t.TweenMoveY(1, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => calls.Add(-1));
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal((0.5f, 1.5f), (t.position.X, t.localScale.X));
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(1f, t.position.X, 4);
        Assert.Empty(calls); // the interval runs to 1 s
        EngineLoop.RunFrames(5, Dt);
        Assert.Single(calls);
        Assert.Equal(0f, t.position.Y, 4);
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(0.5f, t.position.Y, 4);
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(1f, t.position.Y, 4);
        Assert.Equal(-1, calls[^1]);
        Assert.Equal(2, calls.Count);
    }
}
