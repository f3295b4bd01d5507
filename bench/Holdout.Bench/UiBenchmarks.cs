/*
 * Measures the cost of one engine frame under two steady loads: a screen of layout groups, images,
 * texts and buttons, and a crowd of endlessly looping tweens. In both, Setup resets the engine,
 * builds the scene from ordinary components and runs one frame, so the work of that first frame
 * falls outside Operation. Operation then advances the engine by 1/60 s, and Extra reports counts
 * that show how large the load was. Setup has to come first, because the later calls act on the
 * engine's current world and not on objects handed to them.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;

namespace Holdout.Bench;

/// <summary>One frame of a busy screen: 4 canvases, 240 images and texts (rich text included), 40 buttons, fingers down.</summary>
public sealed class UiFrameBenchmark : Benchmark
{
    public override string Name => "ui-frame";
    private readonly ScriptedInput m_input = new();
    /// <summary>
    /// Filled once by Setup with the 4 × 10 = 40 "count" texts. Operation leaves their text alone,
    /// and Extra uses only the array's length.
    /// </summary>
    private Text[] m_counters = Array.Empty<Text>();
    private int m_frame;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: false);
        Screen.SetResolution(1280, 720, false);
        // Frames take their touches from this scripted object, so the fingers do not depend on a
        // real device.
        Holdout.Engine.Input.Input.backend = m_input;
        var counters = new List<Text>();
        for (int c = 0; c < 4; c++)
        {
            var go = new GameObject("canvas" + c);
            go.AddComponent<RectTransform>();
            go.AddComponent<Canvas>().sortingOrder = c;
            var list = go.CreateChild("list").AddComponent<RectTransform>().Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -100));
            list.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
            for (int r = 0; r < 10; r++)
            {
                var row = list.gameObject.CreateChild("row" + r).AddComponent<RectTransform>();
                row.sizeDelta = new(1600, 80);
                row.gameObject.AddComponent<Image>().sprite = "row";
                row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
                var icon = row.gameObject.CreateChild("icon").AddComponent<RectTransform>();
                icon.sizeDelta = new(70, 70);
                var img = icon.gameObject.AddComponent<Image>();
                // An amount of 0.4 on a full circle is a sector of 144 degrees, a shape a plain
                // rectangle cannot give.
                img.type = ImageType.Filled; img.fillMethod = UiFillMethod.Radial360; img.fillAmount = 0.4f;
                var label = row.gameObject.CreateChild("label").AddComponent<RectTransform>();
                label.sizeDelta = new(600, 70);
                // The tag colours only the first part, so one string yields two differently
                // coloured runs.
                label.gameObject.AddComponent<Text>().text = "<color=#FA8B2D>Your reward: </color>500";
                var count = row.gameObject.CreateChild("count").AddComponent<RectTransform>();
                count.sizeDelta = new(200, 70);
                var t = count.gameObject.AddComponent<Text>();
                t.text = "0";
                counters.Add(t);
                var btn = row.gameObject.CreateChild("buy").AddComponent<RectTransform>();
                btn.sizeDelta = new(200, 70);
                btn.gameObject.AddComponent<Image>();
                btn.gameObject.AddComponent<Button>().onClick.AddListener(() => { });
            }
        }
        m_counters = counters.ToArray();
        // Both fingers go down before the first frame, so that frame takes the presses and the
        // measured ones see fingers already held.
        m_input.TouchDown(1, new(300, 300)).TouchDown(2, new(1000, 400));
        EngineLoop.Frame(1 / 60f);
    }

    public override void Operation()
    {
        // fingers held still, texts unchanged: the steady state of a menu
        EngineLoop.Frame(1 / 60f);
        m_frame++;
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        // The iterator body runs only when the caller enumerates it, so this is the command count
        // of the latest frame at that moment.
        yield return ("commands", World.Current.GetService<UiOutput>().List.Count);
        yield return ("counters", m_counters.Length);
    }
}

/// <summary>500 running tweens (moves, scales, fades, endless yoyos, shakes) advanced by one frame.</summary>
public sealed class TweenBenchmark : Benchmark
{
    public override string Name => "tweens-500";

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: false);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("t" + i);
            // The remainder deals the five kinds out evenly, 100 objects each: objects 0, 5, 10
            // and so on move, 1, 6, 11 scale. All loop without end, so the load does not thin out
            // during a long run.
            switch (i % 5)
            {
                case 0: go.transform.TweenMove(new Vector3(i, 0, 0), 5).SetLoops(-1, LoopType.Yoyo); break;
                case 1: go.transform.TweenScale(2, 3).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 2: go.transform.TweenRotate(new Vector3(0, 360, 0), 5, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true); break;
                // Fading needs something with a colour, so only this kind adds a component to its
                // object.
                case 3: go.AddComponent<Image>().TweenFade(0, 4).SetLoops(-1, LoopType.Yoyo); break;
                default: go.transform.ShakePosition(4, new Vector3(0, 3, 0)).SetLoops(-1); break;
            }
        }
        EngineLoop.Frame(1 / 60f);
    }

    public override void Operation() => EngineLoop.Frame(1 / 60f);

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("tweens", Tweening.activeCount);
    }
}
