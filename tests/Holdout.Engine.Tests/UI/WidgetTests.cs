/*
 * Checks the rich text parser, the commands a text component draws from it, and the slider and
 * toggle widgets. The parser tests call it directly and compare runs or plain text. The drawing
 * test builds its own canvas, runs a frame and reads the output list. The widget tests take the
 * canvas, scripted touches and taps of the shared base class, and collect notifications in lists
 * so that both their number and their values are checked.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests.UI;

public sealed class RichTextTests
{
    public RichTextTests() => EngineLoop.Reset();

    /// <summary>
    /// The line is a zero-based index and "-" means the run has no colour of its own. Closing a
    /// nested colour returns to the one around it, and closing a colour leaves bold as it was. A
    /// rejected opening tag stays in the text, yet the closing tag after it is still removed, as
    /// the red case shows.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // input → runs as "text|colour|bold|line" separated by " / "
        { "Plain 120", "Plain 120|-|0|0" },
        { "<color=#FA8B2D>Your reward: </color>500", "Your reward: |FA8B2D|0|0 / 500|-|0|0" },
        { "<color=#FF940C>+25</color>", "+25|FF940C|0|0" },
        { "a<b>b<color=#00FF00>c</color></b>d", "a|-|0|0 / b|-|1|0 / c|00FF00|1|0 / d|-|0|0" },
        { "<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r|FF0000|0|0 / b|0000FF|0|0 / r|FF0000|0|0" },
        { "one\n<color=#FFFFFF>two</color>", "one|-|0|0 / two|FFFFFF|0|1" },
        // not tags: kept as written
        { "a < b > c", "a < b > c|-|0|0" },
        { "<color=red>x</color>", "<color=red>x|-|0|0" },
        { "<i>x", "<i>x|-|0|0" },
        // unclosed and stray tags
        { "<color=#102030>open", "open|102030|0|0" },
        { "x</color></b>y", "x|-|0|0 / y|-|0|0" },
    };

    /// <summary>
    /// Rounding matters: a channel such as FA, divided by 255 and multiplied back, may come out
    /// just under 250, and a bare cast would then print F9.
    /// </summary>
    private static string Hex(Color? c) => c is { } v ? $"{(int)MathF.Round(v.r * 255):X2}{(int)MathF.Round(v.g * 255):X2}{(int)MathF.Round(v.b * 255):X2}" : "-";

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_SplitsIntoColouredRuns(string input, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(input, runs);
        Assert.Equal(expected, string.Join(" / ", runs.Select(r => $"{r.text}|{Hex(r.color)}|{(r.bold ? 1 : 0)}|{r.line}")));
    }

    /// <summary>
    /// An empty line in the middle is kept, but a line break at the very end is dropped, so "end\n"
    /// gives "end".
    /// </summary>
    [Theory]
    [InlineData("Plain 120", "Plain 120")]
    [InlineData("<color=#FA8B2D>Your reward: </color>500", "Your reward: 500")]
    [InlineData("one\n<b>two</b>", "one\ntwo")]
    [InlineData("a\n\nb", "a\n\nb")]
    [InlineData("end\n", "end")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("", "")]
    public void Strip_LeavesThePlainText(string input, string expected)
    {
        Assert.Equal(expected, RichText.Strip(input));
        // twice: the kept buffers start clean
        Assert.Equal(expected, RichText.Strip(input));
    }

    [Fact]
    public void Strip_OfAPlainLine_IsTheSameText_WithoutAllocating()
    {
        const string counter = "12 ZOMBIES LEFT";
        // A first call outside the measurement, so that one-time costs such as static set-up are
        // not counted.
        _ = RichText.Strip(counter);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var plain = RichText.Strip(counter);
        // The counter covers this thread only, so work on other threads can't disturb it. Zero
        // bytes means a plain line can be stripped again and again without feeding the garbage
        // collector.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(counter, plain);
    }

    [Fact]
    public void TextEmitsOneCommandPerRun_WithOffsetsAlongTheLine()
    {
        // At 1920×1080 one reference unit is one pixel, so the drawn offsets can be compared with
        // widths measured at the plain font size of 40.
        Screen.SetResolution(1920, 1080, false);
        var go = new GameObject("c");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        var t = go.CreateChild("t");
        t.AddComponent<RectTransform>().sizeDelta = new(600, 100);
        var text = t.AddComponent<Text>();
        text.fontSize = 40;
        text.color = new Color(1, 1, 1, 0.5f);
        text.text = "<color=#FA8B2D>Your reward: </color>500";
        EngineLoop.Frame(1 / 60f);
        var cmds = World.Current.GetService<UiOutput>().List.Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.Equal("Your reward: ", cmds[0].text);
        Assert.Equal(0.5f, cmds[0].color.a, 4); // the tag sets the colour, the text keeps its alpha
        Assert.Equal(0f, cmds[0].runOffset);
        float first = UiDrawList.MeasureText("Your reward: ", 40, false);
        // The second run starts where the first one ends, trailing space included.
        Assert.Equal(first, cmds[1].runOffset, 3);
        // The width is that of the whole line and not of the run, so it is the sum of both
        // measured pieces.
        Assert.Equal(first + UiDrawList.MeasureText("500", 40, false), cmds[1].lineWidth, 3);
        Assert.Equal(Color.white.WithAlpha(0.5f), cmds[1].color);
    }
}

public sealed class SliderAndToggleTests : UiTestBase
{
    /// <summary>
    /// Values outside the range stop at its nearer end (0 becomes 0.02, 5 becomes 0.4), whole
    /// numbers round (3.6 becomes 4), and a value that is not a number ends as 0 in a range that
    /// starts at 0.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.4f, false, 0.1f, 0.1f)]
    [InlineData(0.02f, 0.4f, false, 0f, 0.02f)]
    [InlineData(0.02f, 0.4f, false, 5f, 0.4f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void ValueAssignment_ClampsToTheRange(float min, float max, bool whole, float assigned, float expected)
    {
        var s = new GameObject("s").AddComponent<Slider>();
        // The range is set before the value, because the assignment below is the step that must
        // clamp against it.
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.value = assigned;
        Assert.Equal(expected, s.value, 5);
    }

    [Fact]
    public void Slider_MovesItsFill_NotifiesChangesOnly_AndFollowsAPointer()
    {
        var canvas = MakeCanvas();
        var rt = Centered(canvas, "slider", Vector2.Zero, new(1000, 40));
        rt.gameObject.AddComponent<Image>();
        // Anchored to the whole bar with no extra size, the fill is sized by its anchors alone;
        // the slider shows its value by moving the right-hand one.
        var fill = MakeRect(rt, "fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.25f;
        s.value = 0.25f;
        // Must move the fill without reaching the listener. The list therefore holds a single
        // 0.25: the repeated assignment changed nothing, and this one is silent.
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(new[] { 0.25f }, seen);
        Assert.Equal(new Vector2(0.5f, 1), fill.anchorMax);

        // press at 3/4 of the bar's width
        var left = RefToScreen(new Vector2(960 - 500, 540));
        // The bar's left edge is at 460 in the reference. The 1280 pixel window scales by 2/3, so
        // 750 of the bar's 1000 units become 500 pixels. The finger stays down: the press alone
        // sets the value.
        input.TouchDown(2, left + new Vector2(750 * 2f / 3f, 0));
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(0.75f, s.value, 2);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndShowsItsCheckMark()
    {
        var canvas = MakeCanvas();
        var rt = Centered(canvas, "toggle", Vector2.Zero, new(100, 100));
        rt.gameObject.AddComponent<Image>();
        var check = Centered(rt, "check", Vector2.Zero, new(50, 50)).gameObject.AddComponent<Image>();
        // The check mark lies over the middle of the toggle, right where the tap lands, so it is
        // taken out of hit testing and leaves the tap to the toggle's own image.
        check.raycastTarget = false;
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        // Starts from a known off state before the listener is added, so the one tap has to end on
        // and be the only notification.
        t.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        EngineLoop.Frame(1 / 60f);
        Tap(RefToScreen(new Vector2(960, 540)));
        Assert.True(t.isOn);
        Assert.True(check.enabled);
        Assert.Equal(new[] { true }, seen);
    }
}
