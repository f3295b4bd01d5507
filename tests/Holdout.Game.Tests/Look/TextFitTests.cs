/*
 * Measures the combat screen's layout in pixels at six window sizes. Level loads a one-level
 * fixture, sets the window size and runs two frames, so the boxes read afterwards belong to that
 * size. Box reduces a rectangle to its outer bounds, which are compared with the text's drawn
 * width, the screen's edges or other boxes. The animated texts are measured frame by frame,
 * because a text that fits at rest may not fit while it is swollen.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Levels;
using Holdout.Game.Loot;
using Holdout.Game.Tests.LevelLoop;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;

namespace Holdout.Game.Tests.Look;

/// <summary>Texts fit their boxes and the corners of the combat screen keep clear of each other, at every window size.</summary>
public sealed class TextFitTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each case. Screen is static, so without it the last size would leak
    /// into other tests.
    /// </summary>
    public void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 1024, 600 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, { 720, 1280 }, { 1024, 768 },
    };

    /// <summary>
    /// Taking the smallest and largest of all four corners gives upright bounds even if the
    /// rectangle is scaled or turned.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Component c)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(k);
        return (Vector2.Min(Vector2.Min(k[0], k[1]), Vector2.Min(k[2], k[3])), Vector2.Max(Vector2.Max(k[0], k[1]), Vector2.Max(k[2], k[3])));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x 100 and
    /// one starting at x 100 pass.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    private static LevelFixture Level(int w, int h)
    {
        var f = Load(MakeLevel(1, W(1, 4), W(1, 4)));
        Screen.width = w;
        Screen.height = h;
        f.Frames(2);
        return f;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLongestNotice_AtItsLargest_StaysOnTheScreen(int w, int h)
    {
        var f = Level(w, h);
        f.manager.ShowText(LevelManager.BossMessage);
        var text = f.manager.popupText!;
        float widest = 0f, drawn = 0f;
        // The 200 frames are only a cap; the loop normally ends when the notice switches itself
        // off.
        for (int i = 0; i < 200; i++)
        {
            f.Frames(1);
            if (!text.isActiveAndEnabled) break;
            var b = Box(text);
            widest = MathF.Max(widest, b.max.X - b.min.X);
            drawn = MathF.Max(drawn, text.drawnWidth);
            Assert.True(text.drawnWidth <= b.max.X - b.min.X + 1f, $"the notice is {text.drawnWidth} px wide in a box of {b.max.X - b.min.X}");
            Assert.True(b.min.X >= 0f && b.max.X <= w, $"the notice's box {b} leaves the {w}x{h} screen");
        }
        // Keeps the loop from passing on a notice that stayed small or was not measured: at a
        // width of 1280 the box must at some point exceed 1024.
        Assert.True(widest > w * 0.8f, $"the notice never swelled ({widest} of {w})");
        Assert.True(drawn > 0f);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheZombieCount_StaysInItsPill_WhileItPops(int w, int h)
    {
        var f = Level(w, h);
        // The long text is written again after each call that could put the real count in its
        // place, so the width measured is that of three digits.
        f.manager.enemyLeft!.text = "888 ZOMBIES LEFT";
        f.manager.ShowNewWaveEnemyText();
        f.manager.enemyLeft.text = "888 ZOMBIES LEFT";
        var pill = f.manager.enemyLeft.transform.parent!.GetComponent<RectTransform>()!;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            f.manager.enemyLeft.text = "888 ZOMBIES LEFT";
            var p = Box(pill);
            Assert.True(f.manager.enemyLeft.drawnWidth <= p.max.X - p.min.X, $"frame {i}: {f.manager.enemyLeft.drawnWidth} px of text in a {p.max.X - p.min.X} px pill");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheCornersOfTheCombatScreen_KeepClearOfEachOther(int w, int h)
    {
        var f = Level(w, h);
        Component Named(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!;
        var parts = new (string name, Component c)[]
        {
            ("health", Named("HealthBar")), ("wave", Named("WavePanel")), ("zombies", Named("EnemyLeftPanel")),
            ("cash", Named("Cash")), ("pause", Named("PauseButton")), ("ammunition", Named("Ammo")),
        };
        // Parts are told apart by name, so the names in the list must stay unique: two parts with
        // the same name would not be checked against each other. The half pixel of slack allows
        // for rounding at the screen's edges.
        foreach (var (name, c) in parts)
        {
            var b = Box(c);
            Assert.True(b.min.X >= -0.5f && b.min.Y >= -0.5f && b.max.X <= w + 0.5f && b.max.Y <= h + 0.5f, $"{name} {b} leaves the {w}x{h} screen");
            foreach (var (other, o) in parts)
                if (other != name) Assert.False(Overlap(b, Box(o)), $"{name} {b} overlaps {other} {Box(o)} at {w}x{h}");
        }
    }
}
