/*
 * Checks where UI rectangles end up and what the canvas sends out for drawing. Each test builds a
 * small hierarchy with helpers inherited from UiTestBase, sets anchors, sizes or components, and
 * then reads the geometry directly or inspects the draw commands in Output after EngineLoop.Frame.
 * Rectangles are laid out in units of a 1920×1080 reference, which a 1280×720 window shows at a
 * scale of 2/3, unless a canvas uses constant pixel size. RectTransform positions measure y upward
 * from the bottom, whereas draw commands measure it downward from the top.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests.UI;

public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// Compares by distance, so the tolerance covers both axes together, and names both vectors on
    /// failure. The default of 0.01 leaves room for the rounding that the 2/3 scale brings.
    /// </summary>
    private static void AssertVec(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ReferenceLayout_IsScaledToA1280x720Window()
    {
        var canvas = MakeCanvas();
        // the cash display: top-right corner, (−150, −80) from it
        var cash = MakeRect(canvas, "cash", Vector2.One, Vector2.One, Vector2.One, new(-150, -80), new(300, 100));
        // The sprite name lets the command be picked out later; the bar's image has none and is
        // found by that.
        cash.gameObject.AddComponent<Image>().sprite = "panel";
        // a bar stretched along the bottom with 100-unit margins
        var bar = MakeRect(canvas, "bar", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 20), new(-200, 50));
        bar.gameObject.AddComponent<Image>();
        // Draw commands are read from Output after a frame has run, so the hierarchy must be
        // complete before this call.
        EngineLoop.Frame(1 / 60f);

        Assert.Equal(2f / 3f, canvas.screenScale, 5);
        var c = Single(x => x.sprite == "panel");
        // top-right of the panel at (1920−150, 1080−80) reference = (1180, 53.3) pixels from the top-left
        AssertVec(new Vector2(1180 - 200, 80 * 2f / 3f), c.position);
        AssertVec(new Vector2(200, 66.667f), c.size);
        // The rectangle's pivot is its top-right corner, (1, 1) with y upward; in the command y
        // runs downward, so it becomes (1, 0).
        AssertVec(new Vector2(1, 0), c.pivot);

        var b = Single(x => x.sprite is null);
        // Position is the top-left corner of the drawn rectangle. The bar's top edge is 20 + 50 =
        // 70 units above the bottom, or 46.7 pixels, which puts it at 673.3 from the top.
        AssertVec(new Vector2(100 * 2f / 3f, 720 - (20 + 50) * 2f / 3f), b.position);
        AssertVec(new Vector2(1720 * 2f / 3f, 50 * 2f / 3f), b.size);
        var r = bar.rect;
        // The local rectangle is in reference units and relative to the pivot. Stretched anchors
        // give 1920 − 200 = 1720 wide, and a pivot at the middle of the bottom edge puts the left
        // side at −860 and the bottom at 0.
        Assert.Equal((-860f, 0f, 1720f, 50f), (r.x, r.y, r.width, r.height));
    }

    [Theory]
    [InlineData(1280, 1024, 0f, 1280f / 1920f)]
    [InlineData(1280, 1024, 1f, 1024f / 1080f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    public void CanvasScale_MatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        // Match 0 scales by width and match 1 by height. At 1920×1080 both ratios are 1, so a
        // half-way match must give 1 too.
        Screen.SetResolution(w, h, false);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.screenScale, 4);
    }

    [Fact]
    public void ConstantPixelCanvas_UsesScreenPixels_AndRotationAndCornersFollowTheTransform()
    {
        var canvas = MakeCanvas("joystick");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var stick = MakeRect(canvas, "stick", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(50, 50), new(100, 100));
        var arrow = MakeRect(stick, "arrow", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(40, 10));
        arrow.transform.localRotation = MathX.Euler(0, 0, 90);
        arrow.gameObject.AddComponent<Image>();

        AssertVec(new Vector2(50, 50), stick.position);
        Span<Vector2> corners = stackalloc Vector2[4];
        // Read before any frame has run, so corners have to be worked out from the current
        // transforms on demand. Relative to the pivot, corner 0 is (0, −5) and corner 2 is (40,
        // 5); the quarter turn maps (x, y) to (−y, x), giving (5, 0) and (−5, 40), to which the
        // pivot at (50, 50) is added.
        arrow.GetWorldCorners(corners);
        // turned a quarter counter-clockwise: the 40-unit length now points up from the pivot
        AssertVec(new Vector2(55, 50), corners[0]);
        AssertVec(new Vector2(45, 90), corners[2]);

        EngineLoop.Frame(1 / 60f);
        var c = Single(_ => true);
        // The sign flips because the command's y axis points down. Position and size describe the
        // rectangle before it is turned: its top edge lies 5 above the pivot, at 55 from the
        // bottom, and its size stays 40 by 10.
        Assert.Equal(-90f, c.rotation, 3);
        AssertVec(new Vector2(50, 720 - 55), c.position);
        AssertVec(new Vector2(40, 10), c.size);
    }

    [Fact]
    public void SettingPosition_MovesThePivotThere()
    {
        var canvas = MakeCanvas();
        var panel = Centered(canvas, "panel", new(100, 0), new(400, 400));
        var marker = MakeRect(panel, "marker", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The position is in screen pixels, while anchoredPosition is in reference units from the
        // anchor. Pixel (640, 360) is reference (960, 540), and the panel's lower-left corner is
        // at (1060 − 200, 540 − 200) = (860, 340), which leaves (100, 200).
        marker.position = new Vector2(640, 360);
        AssertVec(new Vector2(640, 360), marker.position);
        AssertVec(new Vector2(100, 200), marker.anchoredPosition); // (−100, 0) from the panel centre, from its corner
    }

    [Fact]
    public void RowLayouts_PlaceChildrenWithPaddingSpacingAndAlignment()
    {
        var canvas = MakeCanvas();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var row = MakeRect(canvas, "row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(500, 100));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new Padding(10, 10, 5, 5);
        h.spacing = 20;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = MakeRect(row, "a", default, default, new(0.5f, 0.5f), default, new(100, 40));
        var hidden = MakeRect(row, "hidden", default, default, new(0.5f, 0.5f), default, new(999, 40));
        // An inactive child must take neither width nor spacing; counted in, its 999 units would
        // push the others far off.
        hidden.gameObject.SetActive(false);
        var b = MakeRect(row, "b", default, default, new(0, 0), default, new(60, 80));
        // Applies the layout without running a frame. It is called again further down because the
        // column is created after this point.
        Canvas.ForceUpdateCanvases();
        // content 100 + 20 + 60 = 180 wide, centred in 480 → starts at 10 + 150
        AssertVec(new Vector2(160 + 50, 50), a.position);
        // With a pivot in its lower-left corner, b starts at 160 + 100 + 20 = 280. Its height of
        // 80 is centred between 5 and 95, so its bottom is at 10.
        AssertVec(new Vector2(280, 10), b.position);

        var col = MakeRect(canvas, "col", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(600, 0), new(100, 300));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childAlignment = TextAnchor.UpperLeft;
        var c1 = MakeRect(col, "c1", default, default, new(0, 1), default, new(50, 50));
        var c2 = MakeRect(col, "c2", default, default, new(0, 1), default, new(50, 50));
        Canvas.ForceUpdateCanvases();
        AssertVec(new Vector2(600, 300), c1.position);
        // Children are placed downward from the column's top at 300: the first takes 50 and the
        // gap 10, so the second one's top is at 240.
        AssertVec(new Vector2(600, 240), c2.position);
    }

    [Fact]
    public void SafeArea_AnchorsAreTheSafeRectangleOverTheScreen()
    {
        var canvas = MakeCanvas();
        var panel = Centered(canvas, "panel", new(5, 5), new(10, 10));
        // The panel starts with an offset and a size of its own, so the zero sizeDelta shows that
        // Apply clears them. The anchors are fractions of the screen: 64 / 1280 = 0.05 on the left
        // and (64 + 1152) / 1280 = 0.95 on the right.
        SafeAreaFit.Apply(panel, new Rect(64, 0, 1152, 700), 1280, 720);
        AssertVec(new Vector2(0.05f, 0), panel.anchorMin, 1e-5f);
        AssertVec(new Vector2(0.95f, 700f / 720f), panel.anchorMax, 1e-5f);
        Assert.Equal(Vector2.Zero, panel.sizeDelta);
    }

    [Fact]
    public void GroupsMultiplyAlpha_AndSortingOrderDecidesDrawOrder()
    {
        // Created before the canvas that sorts beneath it, so creation order alone would give the
        // wrong result.
        var top = MakeCanvas("top", 5);
        var bottom = MakeCanvas("bottom", 0);
        var outer = Centered(bottom, "outer", Vector2.Zero, new(100, 100));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Centered(outer, "inner", Vector2.Zero, new(50, 50));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.gameObject.AddComponent<Image>();
        img.sprite = "bottom";
        img.color = new(1, 0, 0, 0.8f);
        Centered(top, "t", Vector2.Zero, new(10, 10)).gameObject.AddComponent<Image>().sprite = "top";
        // a nested canvas with its own sorting goes above both
        var nested = Centered(bottom, "nested", Vector2.Zero, new(10, 10));
        var nc = nested.gameObject.AddComponent<Canvas>();
        nc.overrideSorting = true; nc.sortingOrder = 9;
        nested.gameObject.AddComponent<Image>().sprite = "nested";
        EngineLoop.Frame(1 / 60f);

        var sprites = Output.Commands.ToArray().Select(c => c.sprite).ToArray();
        Assert.Equal(new[] { "bottom", "top", "nested" }, sprites);
        // The image's own alpha times both groups above it: 0.8 · 0.5 · 0.5 = 0.2.
        Assert.Equal(0.2f, Output.Commands[0].color.a, 4);
    }

    [Fact]
    public void Images_ClampFill_PassFillFields_AndTakeTheirNativeSize()
    {
        UiSprites.Register("cooldown", new Vector2(128, 64));
        var canvas = MakeCanvas();
        var rt = Centered(canvas, "cd", Vector2.Zero, new(10, 10));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = "cooldown";
        img.type = ImageType.Filled;
        img.fillMethod = UiFillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -3;
        Assert.Equal(0f, img.fillAmount);
        img.fillAmount = 0.25f;
        img.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), rt.sizeDelta);
        EngineLoop.Frame(1 / 60f);
        var c = Single(_ => true);
        Assert.Equal((UiFillMethod.Radial360, 0.25f, 2, true), (c.fill, c.fillAmount, c.fillOrigin, c.fillClockwise));
        // A quarter fill does not shrink the command. It carries the full native size, scaled by
        // 2/3, and leaves the fill amount to whoever draws it.
        Assert.Equal(new Vector2(128, 64) * (2f / 3f), c.size);
    }

    [Fact]
    public void WorldSpaceCanvases_AreLeftOutOfTheOverlay_AndDisabledGraphicsAreNotDrawn()
    {
        var world = MakeCanvas("world");
        world.renderMode = RenderMode.WorldSpace;
        Centered(world, "w", Vector2.Zero, new(1, 1)).gameObject.AddComponent<Image>();
        var canvas = MakeCanvas();
        var img = Centered(canvas, "i", Vector2.Zero, new(1, 1)).gameObject.AddComponent<Image>();
        // Covers two separate ways to hide a graphic: switching off the component here, and
        // deactivating its whole object below. With the world-space canvas that makes three
        // images, and none may reach the output.
        img.enabled = false;
        var off = Centered(canvas, "off", Vector2.Zero, new(1, 1));
        off.gameObject.AddComponent<Image>();
        off.gameObject.SetActive(false);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(0, Output.Count);
    }
}
