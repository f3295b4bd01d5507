/*
 * Builds tweens for transforms, rectangles, graphics and canvas groups. Each maker hands
 * Tweening.Make a target and two closures sharing a local variable: the first stores the start
 * value when the tween starts, the second writes the value for progress p. Because the start is
 * stored then and not at creation, a delayed or restarted tween begins from where the object is at
 * that moment. Shakes and punches instead add offsets, taken from points computed at creation, to
 * the stored rest value. Progress can leave 0..1 with back or elastic easing and with Incremental
 * loops, so the formulas extrapolate.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tweens;

/// <summary>
/// The tween makers, as extension methods on what they animate. On a UI object, position tweens of the
/// Transform move its rectangle (world position = window pixels, local position = parent units).
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// Looked up again on each read and write; null means an ordinary scene object, which uses the
    /// Transform's own position.
    /// </summary>
    private static RectTransform? Rect(Transform t) => t.gameObject.GetComponent<RectTransform>();

    private static Vector3 GetPos(Transform t, bool local)
    {
        var r = Rect(t);
        if (r is null) return local ? t.localPosition : t.position;
        var p = local ? r.localPosition : r.position;
        // A rectangle has no depth, so Z reads as 0 here and SetPos drops it on the way back.
        return new Vector3(p.X, p.Y, 0);
    }

    private static void SetPos(Transform t, bool local, Vector3 v)
    {
        var r = Rect(t);
        if (r is null) { if (local) t.localPosition = v; else t.position = v; return; }
        if (local) r.localPosition = new Vector2(v.X, v.Y); else r.position = new Vector2(v.X, v.Y);
    }

    private static Tween MovePart(Transform t, bool local, int axis, float end, float duration)
    {
        Vector3 from = default;
        return Tweening.Make(t, duration, () => from = GetPos(t, local), p =>
        {
            // Reads the current position again at each step and replaces one axis only, so
            // separate X, Y and Z tweens can run on one object together. With from 2 and end 10, p
            // = 0.5 gives 6.
            var v = GetPos(t, local);
            float x = from[axis] + (end - from[axis]) * p;
            if (axis == 0) v.X = x; else if (axis == 1) v.Y = x; else v.Z = x;
            SetPos(t, local, v);
        });
    }

    // ---- transform: position ----
    public static Tween TweenMove(this Transform t, Vector3 end, float duration)
    {
        Vector3 from = default;
        // Writes all three axes, so it competes with a single-axis tween on the same object. An
        // Incremental second loop runs p from 1 to 2: from 0 to end 5, it carries on from 5 to 10.
        return Tweening.Make(t, duration, () => from = GetPos(t, false), p => SetPos(t, false, from + (end - from) * p));
    }

    public static Tween TweenMoveX(this Transform t, float end, float duration) => MovePart(t, false, 0, end, duration);
    public static Tween TweenMoveY(this Transform t, float end, float duration) => MovePart(t, false, 1, end, duration);
    public static Tween TweenMoveZ(this Transform t, float end, float duration) => MovePart(t, false, 2, end, duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration)
    {
        Vector3 from = default;
        return Tweening.Make(t, duration, () => from = GetPos(t, true), p => SetPos(t, true, from + (end - from) * p));
    }

    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) => MovePart(t, true, 0, end, duration);
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) => MovePart(t, true, 1, end, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) => MovePart(t, true, 2, end, duration);

    // ---- transform: scale ----
    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
    {
        Vector3 from = default;
        return Tweening.Make(t, duration, () => from = t.localScale, p => t.localScale = from + (end - from) * p);
    }

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    // ---- transform: rotation ----
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endEuler, duration, mode, false);

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endEuler, duration, mode, true);

    /// <summary>
    /// Shared by the world and local makers. In the Fast modes end is the orientation to arrive at;
    /// in the two AxisAdd modes it is the turn to add to the starting rotation.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 end, float duration, RotateMode mode, bool local)
    {
        // The Fast target is fixed at creation, while q0 and e0 wait for the tween to start.
        Quaternion q0 = Quaternion.Identity, q1 = MathX.Euler(end);
        Vector3 e0 = default;
        Quaternion Get() => local ? t.localRotation : t.rotation;
        void Set(Quaternion q) { if (local) t.localRotation = q; else t.rotation = q; }
        return Tweening.Make(t, duration, () => { q0 = Get(); e0 = local ? t.localEulerAngles : t.eulerAngles; }, p =>
        {
            switch (mode)
            {
                // Slerp takes the shorter arc, so turning from 0 to 350 degrees about one axis
                // goes 10 degrees backwards.
                case RotateMode.Fast: Set(Quaternion.Slerp(q0, q1, p)); break;
                // Interpolates the angles themselves, so full turns survive: 0 to 720 spins twice,
                // where Slerp would not move.
                case RotateMode.FastBeyond360: Set(MathX.Euler(e0 + (end - e0) * p)); break;
                // The added turn is on the right and so acts first, about the object's own axes.
                // It is rebuilt from end * p each step, so nothing accumulates.
                case RotateMode.LocalAxisAdd: Set(q0 * MathX.Euler(end * p)); break;
                // With the added turn on the left it acts after q0, about the world axes, or the
                // parent's when local is set.
                case RotateMode.WorldAxisAdd: Set(MathX.Euler(end * p) * q0); break;
            }
        });
    }

    // ---- transform: shakes and punches ----
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        Vector3 rest = default;
        // The points are made once, so loops and restarts replay the same shake.
        var pts = Tweening.ShakePoints(duration, strength, vibrato, randomness, fadeOut, false);
        return Tweening.Make(t, duration, () => rest = GetPos(t, false), p =>
        {
            // Offsets are added to the stored rest position, not the current one, so they don't
            // pile up; movement made by other code meanwhile is overwritten. Killing the tween
            // without completing it leaves the object at its last offset.
            var v = rest + Tweening.Sample(pts, p);
            SetPos(t, false, snapping ? Tweening.Snap(v) : v);
        }).SetEase(Ease.Linear);
    }

    public static Tween ShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
        => t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        Quaternion rest = Quaternion.Identity;
        var pts = Tweening.ShakePoints(duration, strength, vibrato, randomness, fadeOut, false);
        // Multiplying on the right turns the object about its own axes, relative to its resting
        // local rotation. Linear easing keeps the points evenly timed; the default ease would bend
        // that timing.
        return Tweening.Make(t, duration, () => rest = t.localRotation, p => t.localRotation = rest * MathX.Euler(Tweening.Sample(pts, p))).SetEase(Ease.Linear);
    }

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        Vector3 rest = default;
        var pts = Tweening.ShakePoints(duration, strength, vibrato, randomness, fadeOut, false);
        return Tweening.Make(t, duration, () => rest = t.localScale, p => t.localScale = rest + Tweening.Sample(pts, p)).SetEase(Ease.Linear);
    }

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        Vector3 rest = default;
        var pts = Tweening.PunchPoints(duration, punch, vibrato, elasticity);
        // Works on the local position, unlike ShakePosition, so a punched child still follows a
        // moving parent.
        return Tweening.Make(t, duration, () => rest = GetPos(t, true), p => SetPos(t, true, rest + Tweening.Sample(pts, p))).SetEase(Ease.Linear);
    }

    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        Quaternion rest = Quaternion.Identity;
        var pts = Tweening.PunchPoints(duration, punch, vibrato, elasticity);
        return Tweening.Make(t, duration, () => rest = t.localRotation, p => t.localRotation = rest * MathX.Euler(Tweening.Sample(pts, p))).SetEase(Ease.Linear);
    }

    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        Vector3 rest = default;
        var pts = Tweening.PunchPoints(duration, punch, vibrato, elasticity);
        // The offset is added to the resting scale, not multiplied: a sample of 0.2 takes a scale
        // of 3 to 3.2.
        return Tweening.Make(t, duration, () => rest = t.localScale, p => t.localScale = rest + Tweening.Sample(pts, p)).SetEase(Ease.Linear);
    }

    // ---- rect transform ----
    public static Tween TweenAnchorPos(this RectTransform r, Vector2 end, float duration)
    {
        Vector2 from = default;
        return Tweening.Make(r, duration, () => from = r.anchoredPosition, p => r.anchoredPosition = from + (end - from) * p);
    }

    public static Tween TweenAnchorPosX(this RectTransform r, float end, float duration)
    {
        float from = 0;
        // Y is read afresh at each step, so this can run beside TweenAnchorPosY without either
        // undoing the other.
        return Tweening.Make(r, duration, () => from = r.anchoredPosition.X, p => r.anchoredPosition = new Vector2(from + (end - from) * p, r.anchoredPosition.Y));
    }

    public static Tween TweenAnchorPosY(this RectTransform r, float end, float duration)
    {
        float from = 0;
        return Tweening.Make(r, duration, () => from = r.anchoredPosition.Y, p => r.anchoredPosition = new Vector2(r.anchoredPosition.X, from + (end - from) * p));
    }

    public static Tween TweenSize(this RectTransform r, Vector2 end, float duration)
    {
        Vector2 from = default;
        return Tweening.Make(r, duration, () => from = r.sizeDelta, p => r.sizeDelta = from + (end - from) * p);
    }

    public static Tween ShakeAnchorPos(this RectTransform r, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        Vector2 rest = default;
        var pts = Tweening.ShakePoints(duration, new Vector3(strength, 0), vibrato, randomness, fadeOut, true);
        return Tweening.Make(r, duration, () => rest = r.anchoredPosition, p =>
        {
            var s = Tweening.Sample(pts, p);
            var v = rest + new Vector2(s.X, s.Y);
            // Rounds the sum, not the offset: rest 10.4 plus offset 1.3 gives 12, and a zero
            // offset gives 10.
            r.anchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
        }).SetEase(Ease.Linear);
    }

    public static Tween PunchAnchorPos(this RectTransform r, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        Vector2 rest = default;
        var pts = Tweening.PunchPoints(duration, new Vector3(punch, 0), vibrato, elasticity);
        return Tweening.Make(r, duration, () => rest = r.anchoredPosition, p =>
        {
            var s = Tweening.Sample(pts, p);
            r.anchoredPosition = rest + new Vector2(s.X, s.Y);
        }).SetEase(Ease.Linear);
    }

    // ---- graphics and groups ----
    /// <summary>Fades an image's or a text's alpha, keeping its colour.</summary>
    public static Tween TweenFade(this Graphic g, float end, float duration)
    {
        float from = 0;
        // Only the alpha is stored at the start; the rest of the colour is taken from the graphic
        // at each step, so colour changes made meanwhile are kept.
        return Tweening.Make(g, duration, () => from = g.color.a, p => g.color = g.color.WithAlpha(from + (end - from) * p));
    }

    public static Tween TweenColor(this Graphic g, Color end, float duration)
    {
        Color from = default;
        // Assigns the whole colour, so if a TweenFade runs on the same graphic, the one that
        // advances last in a frame decides the alpha.
        return Tweening.Make(g, duration, () => from = g.color, p => g.color = Tweening.LerpColor(from, end, p));
    }

    public static Tween TweenFill(this Image i, float end, float duration)
    {
        float from = 0;
        // Nothing is clamped here: filling from 0 to 1 with OutBack passes values up to about 1.1
        // to fillAmount.
        return Tweening.Make(i, duration, () => from = i.fillAmount, p => i.fillAmount = from + (end - from) * p);
    }

    public static Tween TweenFade(this CanvasGroup g, float end, float duration)
    {
        float from = 0;
        // The target is the group itself, so KillTweens on the object's Transform does not match
        // this tween, while KillTweens on the group or its GameObject does.
        return Tweening.Make(g, duration, () => from = g.alpha, p => g.alpha = from + (end - from) * p);
    }

    // ---- killing ----
    /// <summary>Kills every tween on this object (a component's tweens, or a scene object's).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweening.Kill(target, complete);
}
