/*
 * Checks how touches and mouse input find their target and become clicks, and how a carousel
 * answers jumps, drags and flicks. Input is queued on the simulated device or sent by the
 * inherited Tap helper, and it takes effect as EngineLoop frames run. PointerTests stacks buttons,
 * canvases and groups and reads which names were recorded as clicked. CarouselTests builds a
 * SnapCarousel through Build and compares its offset, indicator and reported selections. Pointer
 * coordinates are pixels of a 1280×720 window, while layout is in 1920×1080 reference units, so
 * one pixel is 1.5 units.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests.UI;

public sealed class PointerTests : UiTestBase
{
    /// <summary>
    /// Handed to MakeButton, after which a clicked button's name turns up here. The order of
    /// entries is the order of clicks, and each test starts with an empty list because xUnit
    /// creates a new instance for it.
    /// </summary>
    private readonly List<string> m_clicks = new();
    private static Vector2 Centre => new(640, 360);

    [Fact]
    public void ANonBlockingGroup_LetsTheClickThrough_EvenAtFullAlpha()
    {
        var game = MakeCanvas("game", 0);
        MakeButton(game, "fire", Vector2.Zero, new(200, 200), m_clicks);
        var extra = MakeCanvas("extra", 10);
        // Stretched over the whole canvas, which sorts above the game, so it lies over the button
        // wherever the tap lands.
        var cover = MakeRect(extra, "cover", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cover.gameObject.AddComponent<Image>();
        var group = extra.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 1f;
        group.blocksRaycasts = false;

        Tap(Centre);
        Assert.Equal(new[] { "fire" }, m_clicks);

        group.blocksRaycasts = true;
        Tap(Centre);
        // The cover has no button, so a click it catches goes nowhere: the count staying at one
        // shows that it was swallowed and not passed down.
        Assert.Single(m_clicks);
    }

    [Fact]
    public void NonInteractableButtons_AndGroups_IgnoreClicks_ButStillBlockWhatIsBelow()
    {
        var back = MakeCanvas("back", 0);
        MakeButton(back, "below", Vector2.Zero, new(300, 300), m_clicks);
        var front = MakeCanvas("front", 1);
        var play = MakeButton(front, "play", Vector2.Zero, new(200, 200), m_clicks);

        play.interactable = false;
        Tap(Centre);
        // An empty list proves two things at once: the disabled button did not fire, and it still
        // hid the one underneath, whose name would otherwise be here.
        Assert.Empty(m_clicks);

        play.interactable = true;
        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Tap(Centre);
        Assert.Empty(m_clicks);

        group.interactable = true;
        Tap(Centre);
        Assert.Equal(new[] { "play" }, m_clicks);
    }

    [Fact]
    public void TopMostTargetWins_ByCanvasOrderThenHierarchyOrder()
    {
        var low = MakeCanvas("low", 0);
        var high = MakeCanvas("high", 3);
        MakeButton(high, "high", Vector2.Zero, new(100, 100), m_clicks);
        MakeButton(low, "first", Vector2.Zero, new(100, 100), m_clicks);
        MakeButton(low, "second", new(300, 0), new(100, 100), m_clicks);
        MakeButton(low, "secondCover", new(300, 0), new(100, 100), m_clicks);
        // The centre is covered by a button on either canvas, and the one with the higher sorting
        // order must win although its button was created first.
        Tap(Centre);
        // Reference coordinates start at the lower-left corner, so 960 + 300 is the point 300
        // units right of the centre. Two buttons of the same canvas overlap there exactly, and the
        // later sibling wins.
        Tap(RefToScreen(new Vector2(960 + 300, 540)));
        Assert.Equal(new[] { "high", "secondCover" }, m_clicks);
    }

    [Fact]
    public void ClickNeedsTheReleaseOverTheSameButton_AndWorksAtTimeScaleZero()
    {
        var canvas = MakeCanvas();
        var b = MakeButton(canvas, "ok", Vector2.Zero, new(200, 200), m_clicks);
        Time.timeScale = 0;

        input.TouchDown(4, Centre);
        EngineLoop.Frame(1 / 60f);
        Assert.True(b.isPressed);
        // The pressed state is checked after one frame, and the colour in the draw commands after
        // a second.
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(b.pressedColor.r, Output.Commands[0].color.r, 4); // the pressed look
        // Far outside the button, which reaches about 67 pixels to each side of the centre. The
        // finger is lifted there, so the press must end without a click.
        input.TouchMove(4, new Vector2(10, 10));
        EngineLoop.Frame(1 / 60f);
        input.TouchUp(4);
        EngineLoop.Frame(1 / 60f);
        Assert.Empty(m_clicks);
        Assert.False(b.isPressed);

        Tap(Centre);
        Assert.Equal(new[] { "ok" }, m_clicks);
    }

    [Fact]
    public void TheMouse_ClicksLikeAFinger_EvenWithinOneFrame()
    {
        var canvas = MakeCanvas();
        MakeButton(canvas, "play", Vector2.Zero, new(200, 200), m_clicks);
        // Press and release are both queued before a frame runs, so the click is lost if only the
        // button's state at the end of the frame is looked at.
        input.MoveMouse(Centre).PressMouse(Holdout.Engine.Input.MouseButton.Left).ReleaseMouse(Holdout.Engine.Input.MouseButton.Left);
        EngineLoop.RunFrames(3);
        Assert.Equal(new[] { "play" }, m_clicks);
    }

    [Fact]
    public void ButtonHelpers_BindRowNumbers_AndInvokeFromCode()
    {
        var canvas = MakeCanvas();
        var b = MakeButton(canvas, "row", Vector2.Zero, new(100, 100), m_clicks);
        var rows = new List<int>();
        // The helper binds the number to the callback and returns the listener that was actually
        // added. That value is needed for removal, since rows.Add itself was never registered.
        var l3 = b.AddListener(rows.Add, 3);
        b.AddListener(rows.Add, 5);
        b.onClick.Invoke();
        b.onClick.RemoveListener(l3);
        Tap(Centre);
        // Invoke calls both listeners in the order they were added, giving 3 and 5. With the first
        // removed, the tap adds just another 5.
        Assert.Equal(new[] { 3, 5, 5 }, rows);
        b.onClick.RemoveAllListeners();
        Tap(Centre);
        Assert.Equal(3, rows.Count);
    }

    [Fact]
    public void ACopiedButton_HasItsOwnListeners()
    {
        var canvas = MakeCanvas();
        var template = GameObject.CreateTemplate("row");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        var tb = template.AddComponent<Button>();
        var a = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        var b = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        int na = 0, nb = 0;
        a.onClick.AddListener(() => na++);
        b.onClick.AddListener(() => nb++);
        a.onClick.Invoke();
        Assert.Equal((1, 0), (na, nb));
        // Adding listeners to the copies must not reach back into the template either, or later
        // copies could start out with them.
        Assert.Equal(0, tb.onClick.listenerCount);
    }

    /// <summary>
    /// A handler that is not a button, used to show that clicks are delivered through the
    /// interface.
    /// </summary>
    private sealed class Tab : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void CustomClickHandlers_OnAParent_ReceiveClicksOnTheirChildren()
    {
        var canvas = MakeCanvas();
        var tabRect = Centered(canvas, "tab", Vector2.Zero, new(300, 100));
        var tab = tabRect.gameObject.AddComponent<Tab>();
        // The label fills the tab and is the graphic under the pointer, while the tab object
        // itself has none. The click therefore has to travel from the child up to the handler on
        // its parent.
        Centered(tabRect, "label", Vector2.Zero, new(300, 100)).gameObject.AddComponent<Text>().text = "Guns";
        Tap(Centre);
        Assert.Equal(1, tab.clicks);
    }
}

/// <summary>
/// Covers selection, dragging and coasting of the carousel. Cards are 500 wide with a gap of 100,
/// so neighbouring cards are 600 units apart, and the content moves by −600 for each slot.
/// </summary>
public sealed class CarouselTests : UiTestBase
{
    /// <summary>
    /// Selection changes as (index, inverted flag), in the order they were reported.
    /// </summary>
    private readonly List<(int, bool)> m_reports = new();

    /// <summary>
    /// Sets up a carousel with one indicator entry per card, which the tests rely on when they look
    /// up an entry by slot. The listener is attached before returning, so the first GoToIndex of a
    /// test is recorded.
    /// </summary>
    private SnapCarousel Build(int cards, bool inverted)
    {
        var canvas = MakeCanvas();
        var view = MakeRect(canvas, "view", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        view.gameObject.AddComponent<Image>();
        var content = Centered(view, "content", Vector2.Zero, new(10, 10));
        var dots = Centered(canvas, "dots", new(0, -400), new(400, 20));
        var car = view.gameObject.AddComponent<SnapCarousel>();
        car.content = content;
        car.spacing = 100;
        car.invertedOrder = inverted;
        for (int i = 0; i < cards; i++)
        {
            Centered(content, "card" + i, Vector2.Zero, new(500, 600)).gameObject.AddComponent<Image>();
            car.indicatorEntries.Add(Centered(dots, "dot" + i, new(i * 40, 0), new(20, 20)));
        }
        car.indicator = Centered(canvas, "indicator", Vector2.Zero, new(30, 30));
        car.onSelectionChanged.AddListener(s => m_reports.Add((s.index, s.invertedOrder)));
        return car;
    }

    [Fact]
    public void Jump_SelectsWithoutAnimation_AndMovesTheIndicator()
    {
        var car = Build(5, false);
        car.GoToIndex(2);
        Assert.Equal(new[] { (2, false) }, m_reports);
        // Checked before any frame runs, so the jump must take effect inside the call: 2 · 600 =
        // 1200 units to the left.
        Assert.Equal(-1200f, car.content!.anchoredPosition.X);
        // The indicator marks a card by becoming a child of its dot, with its offset cleared so
        // that it sits exactly on it.
        Assert.Same(car.indicatorEntries[2].transform, car.indicator!.transform.parent);
        Assert.Equal(Vector2.Zero, car.indicator.anchoredPosition);
        EngineLoop.RunFrames(30);
        Assert.Single(m_reports);
        // An index beyond the end is clamped to the last card, here 4 of 0 to 4.
        car.GoToIndex(99);
        Assert.Equal((4, false), m_reports[^1]);
    }

    [Fact]
    public void DragThenRelease_SnapsToTheNearestCard_ReportingEachChange()
    {
        var car = Build(5, false);
        car.GoToIndex(0);
        EngineLoop.Frame(1 / 60f);
        // drag left by 1.4 cards (840 units = 560 pixels), slowly
        var p = new Vector2(900, 360);
        input.TouchDown(1, p);
        EngineLoop.Frame(1 / 60f);
        for (int i = 1; i <= 28; i++)
        {
            input.TouchMove(1, p - new Vector2(20 * i, 0));
            // Long frames keep the drag slow: 20 pixels in 0.1 s is 300 units per second, too
            // little to carry it past the nearest card. At 1.4 cards that is card 1, at −600.
            EngineLoop.Frame(0.1f);
        }
        input.TouchUp(1);
        EngineLoop.Frame(1 / 60f);
        EngineLoop.RunUntil(() => !car.isMoving, 5);
        // RunUntil also stops at its limit, so the carousel's rest is asserted on its own.
        Assert.False(car.isMoving);
        Assert.Equal(1, car.selectedIndex);
        Assert.Equal(-600f, car.content!.anchoredPosition.X, 1);
        Assert.Equal(new[] { (0, false), (1, false) }, m_reports);
    }

    [Fact]
    public void AFastFlick_CoastsPastWhereTheFingerLeft_ThenSnapsOntoACard()
    {
        var car = Build(8, false);
        car.GoToIndex(0);
        var p = new Vector2(900, 360);
        input.TouchDown(1, p);
        EngineLoop.Frame(1 / 60f);
        for (int i = 1; i <= 4; i++)
        {
            // 60 pixels per 1/60 s is 3600 pixels, or 5400 units, per second. After four steps the
            // content has moved 0.6 of a card.
            input.TouchMove(1, p - new Vector2(60 * i, 0));
            EngineLoop.Frame(1 / 60f);
        }
        input.TouchUp(1);
        EngineLoop.Frame(1 / 60f);
        float released = car.scrollOffset; // 240 px = 360 units: still nearer card 1
        Assert.True(car.isMoving);
        EngineLoop.RunUntil(() => !car.isMoving, 10);
        // More than a whole card beyond the release point, so snapping to the nearest card alone
        // could not pass.
        Assert.True(car.scrollOffset > released + 600, $"coasted from {released} to {car.scrollOffset}");
        // At rest the offset must be a whole number of 600-unit steps and agree with the selected
        // index. The offset grows as the content moves left.
        Assert.Equal(car.selectedIndex * 600f, car.scrollOffset, 2);
        var seen = m_reports.Select(r => r.Item1).ToList();
        Assert.Equal(Enumerable.Range(0, seen.Count), seen); // one report per card passed, in order
    }

    [Fact]
    public void InvertedOrder_IsReported_AndMirrorsTheIndicator()
    {
        var car = Build(4, true);
        car.GoToIndex(0);
        // The reported index stays the one asked for; the mirroring affects just the slot. With
        // four cards index 0 uses slot 3, which puts the content at −3 · 600.
        Assert.Equal(new[] { (0, true) }, m_reports);
        // index 0 sits in the right-most slot
        Assert.Equal(-1800f, car.content!.anchoredPosition.X);
        Assert.Same(car.indicatorEntries[3].transform, car.indicator!.transform.parent);
    }
}
