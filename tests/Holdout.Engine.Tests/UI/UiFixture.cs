/*
 * Gives the UI tests an engine in a known state, helpers that build canvases and widgets, and a
 * scripted pointer. The constructor resets the engine, sets the window size and makes the shared
 * input object the engine's input backend. Tests then build a tree with the Make helpers, touch it
 * through that object and run frames. What was drawn is read back from the current world's output
 * list.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using InputFacade = Holdout.Engine.Input.Input;

namespace Holdout.Engine.Tests.UI;

/// <summary>Builds small UI trees and drives pointers through scripted input.</summary>
public abstract class UiTestBase
{
    protected readonly ScriptedInput input = new();

    protected UiTestBase(int width = 1280, int height = 720)
    {
        // xUnit creates a new instance for each test case, so this runs before each one; the
        // window size and input backend are set after the reset.
        EngineLoop.Reset();
        Screen.SetResolution(width, height, false);
        InputFacade.backend = input;
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    protected static RectTransform MakeRect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = parent.gameObject.CreateChild(name);
        return go.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, pos, size);
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so the position is an offset from there: zero lands
    /// on (960, 540) in a 1920×1080 reference.
    /// </summary>
    protected static RectTransform Centered(Component parent, string name, Vector2 pos, Vector2 size)
        => MakeRect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    protected static Button MakeButton(Component parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var rt = Centered(parent, name, pos, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    protected static UiDrawList Output => World.Current.GetService<UiOutput>().List;

    /// <summary>Window pixel (origin bottom-left) of a point given in the 1920×1080 reference, for a 16:9 window.</summary>
    protected static Vector2 RefToScreen(Vector2 reference) => reference * (Screen.width / 1920f);

    /// <summary>
    /// Press and release get a frame each, so the engine can see the finger down before it sees it
    /// up; one more frame runs with no finger on the screen.
    /// </summary>
    protected void Tap(Vector2 screen, int finger = 1)
    {
        input.TouchDown(finger, screen);
        EngineLoop.Frame(1 / 60f);
        input.TouchUp(finger);
        EngineLoop.Frame(1 / 60f);
        EngineLoop.Frame(1 / 60f);
    }

    /// <summary>
    /// Fails both when no command matches and when several do, so a widget drawn twice is caught
    /// too.
    /// </summary>
    protected static UiDrawCommand Single(Func<UiDrawCommand, bool> match)
    {
        var found = new List<UiDrawCommand>();
        foreach (var c in Output.Commands) if (match(c)) found.Add(c);
        return Assert.Single(found);
    }
}
