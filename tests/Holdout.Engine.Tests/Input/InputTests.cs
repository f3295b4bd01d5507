/*
 * Drives the input layer through a scripted backend and checks what it reports frame by frame. A
 * test queues device events on m_in, advances EngineLoop so that a frame takes them in, and only
 * then reads InputFacade or the log its action callbacks filled. Events queued before the same
 * frame arrive together, so the place of each Frame call is part of what is tested. The engine
 * loop and the backend are static, so both constructors reset the one and replace the other before
 * every test. The InputFacade alias is needed because plain Input would bind to this test
 * namespace.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using InputFacade = Holdout.Engine.Input.Input;

namespace Holdout.Engine.Tests.Input;

public sealed class TouchTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no key or finger held by one test is still
    /// down in the next.
    /// </summary>
    private readonly ScriptedInput m_in = new();

    public TouchTests()
    {
        EngineLoop.Reset();
        InputFacade.backend = m_in;
    }

    /// <summary>
    /// Copies the current frame's touches into tuples, in GetTouch order, so that one assert
    /// compares a whole touch by value. Callers use Single() to check at the same time that there
    /// is exactly one.
    /// </summary>
    private static List<(int id, TouchPhase phase, Vector2 pos, Vector2 delta)> Snapshot()
    {
        var l = new List<(int, TouchPhase, Vector2, Vector2)>();
        for (int i = 0; i < InputFacade.touchCount; i++)
        {
            var t = InputFacade.GetTouch(i);
            l.Add((t.fingerId, t.phase, t.position, t.deltaPosition));
        }
        return l;
    }

    [Fact]
    public void FingerGoesThroughBegan_Moved_Stationary_Ended_ThenDisappears()
    {
        m_in.TouchDown(3, new(100, 50));
        EngineLoop.Frame(1 / 60f);
        Assert.Equal((3, TouchPhase.Began, new Vector2(100, 50), Vector2.Zero), Snapshot().Single());

        m_in.TouchMove(3, new(130, 40));
        EngineLoop.Frame(1 / 60f);
        // The delta is the new position less that of the frame before: (130, 40) - (100, 50) =
        // (30, -10).
        Assert.Equal((3, TouchPhase.Moved, new Vector2(130, 40), new Vector2(30, -10)), Snapshot().Single());

        EngineLoop.Frame(1 / 60f); // no movement: stationary with no delta
        Assert.Equal((3, TouchPhase.Stationary, new Vector2(130, 40), Vector2.Zero), Snapshot().Single());

        m_in.TouchUp(3);
        EngineLoop.Frame(1 / 60f);
        // A lifted finger is still listed for one frame, as Ended, so that game code can react to
        // it; the count drops to zero only on the next frame.
        Assert.Equal(TouchPhase.Ended, Snapshot().Single().phase);

        EngineLoop.Frame(1 / 60f);
        Assert.Equal(0, InputFacade.touchCount);
    }

    [Fact]
    public void ManyFingers_KeepTheirIdsAndOrder_AndAnEndInTheSameFrameAsTheBeginIsDelivered()
    {
        m_in.TouchDown(5, new(10, 10)).TouchDown(7, new(900, 300)).TouchDown(9, new(500, 500));
        EngineLoop.Frame(1 / 60f);
        // The ids are the backend's own and have gaps; touches are listed in the order the fingers
        // went down.
        Assert.Equal(new[] { 5, 7, 9 }, Snapshot().Select(t => t.id));

        // finger 11 is tapped within one frame; finger 7 is cancelled
        m_in.TouchDown(11, new(1, 2)).TouchUp(11).TouchCancel(7);
        EngineLoop.Frame(1 / 60f);
        var s = Snapshot();
        Assert.Equal(new[] { 5, 7, 9, 11 }, s.Select(t => t.id));
        // The cancelled finger 7 keeps its place in the middle for this frame, so the fingers
        // after it do not shift until it is gone.
        Assert.Equal(TouchPhase.Canceled, s[1].phase);
        // Down and up came before the same frame, yet a touch shows one phase per frame: Began
        // now, with the Ended put off to the next frame.
        Assert.Equal(TouchPhase.Began, s[3].phase);

        EngineLoop.Frame(1 / 60f);
        s = Snapshot();
        Assert.Equal(new[] { 5, 9, 11 }, s.Select(t => t.id));
        Assert.Equal(TouchPhase.Ended, s[2].phase);
    }

    [Fact]
    public void Mouse_IsFingerZero_WhileTheLeftButtonIsDown()
    {
        m_in.MoveMouse(new(200, 100));
        EngineLoop.Frame(1 / 60f);
        // Moving the mouse with no button down makes no touch.
        Assert.Equal(0, InputFacade.touchCount);

        m_in.PressMouse(MouseButton.Left);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal((0, TouchPhase.Began, new Vector2(200, 100), Vector2.Zero), Snapshot().Single());

        m_in.MoveMouse(new(260, 90));
        EngineLoop.Frame(1 / 60f);
        // Finger 0 moves by the same amount as the mouse: (260, 90) - (200, 100) = (60, -10).
        Assert.Equal((0, TouchPhase.Moved, new Vector2(260, 90), new Vector2(60, -10)), Snapshot().Single());
        Assert.Equal(new Vector2(60, -10), InputFacade.mouseDelta);

        m_in.ReleaseMouse(MouseButton.Left);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(TouchPhase.Ended, Snapshot().Single().phase);
        Assert.True(InputFacade.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void KeyTappedWithinOneFrame_ReportsDownAndUp()
    {
        m_in.TapKey(Key.G);
        EngineLoop.Frame(1 / 60f);
        // Unlike a touch, a key reports both edges in the same frame, and the next frame shows
        // neither.
        Assert.True(InputFacade.GetKeyDown(Key.G));
        Assert.True(InputFacade.GetKeyUp(Key.G));
        EngineLoop.Frame(1 / 60f);
        Assert.False(InputFacade.GetKeyDown(Key.G) || InputFacade.GetKey(Key.G));

        m_in.PressKey(Key.W);
        EngineLoop.RunFrames(3);
        Assert.True(InputFacade.GetKey(Key.W));
        // Only the first of the three frames saw the key go down; after that it is merely held.
        Assert.False(InputFacade.GetKeyDown(Key.W));
    }

    [Fact]
    public void VibrationAndCursor_GoToTheBackend()
    {
        InputFacade.Vibrate(100);
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        // The asserts come after a frame, so they hold whether a setting is passed on at once or
        // during the frame.
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { 100 }, m_in.vibrations);
        Assert.Equal(CursorLockMode.Locked, m_in.cursorLock);
        Assert.False(m_in.cursorVisible);
    }
}

public sealed class InputActionTests
{
    private readonly ScriptedInput m_in = new();
    private readonly List<string> m_log = new();

    public InputActionTests()
    {
        EngineLoop.Reset();
        InputFacade.backend = m_in;
    }

    /// <summary>
    /// Builds an enabled button action whose callbacks write to m_log, so a test can compare their
    /// exact order and number. The interaction given here applies to the bindings that bring none
    /// of their own. Handlers are attached before Enable so that no event is missed.
    /// </summary>
    private InputAction Make(string name, Interaction interaction, params InputBinding[] bindings)
    {
        var a = new InputAction(name, InputActionType.Button, interaction);
        foreach (var b in bindings) a.AddBinding(b);
        a.started += _ => m_log.Add("started");
        a.performed += _ => m_log.Add("performed");
        a.canceled += _ => m_log.Add("canceled");
        a.Enable();
        return a;
    }

    [Fact]
    public void Button_PerformsOnPress_CancelsOnRelease_FromAnyBinding()
    {
        Make("Fire", Interaction.Default, InputBinding.Mouse(MouseButton.Left), InputBinding.Axis(GamepadAxis.RightTrigger));
        m_in.PressMouse(MouseButton.Left);
        EngineLoop.RunFrames(3);
        // Three frames with the button down give one performed: holding does not repeat it.
        Assert.Equal(new[] { "started", "performed" }, m_log);
        m_in.ReleaseMouse(MouseButton.Left);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "started", "performed", "canceled" }, m_log);

        m_log.Clear();
        // An axis counts as a button here: 0.8 is pressed and 0.1 is released, so the press point
        // lies between them.
        m_in.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        EngineLoop.Frame(1 / 60f);
        m_in.SetAxis(GamepadAxis.RightTrigger, 0.1f);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "started", "performed", "canceled" }, m_log);
    }

    [Fact]
    public void PressAndReleaseInOneFrame_IsNotLost()
    {
        Make("Jump", Interaction.Default, InputBinding.Keyboard(Key.Space));
        m_in.TapKey(Key.Space);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "started", "performed", "canceled" }, m_log);
    }

    [Theory]
    // hold time 0.4 s; frames of 0.05 s
    [InlineData(2, "started,canceled")]            // released after 0.1 s
    [InlineData(12, "started,performed,canceled")] // released after 0.6 s
    [InlineData(0, "started,canceled")]            // pressed and released within one frame
    public void Hold_PerformsOnlyAfterTheHoldTime(int framesHeld, string expected)
    {
        Make("Holster", Interaction.Hold(0.4f), InputBinding.Keyboard(Key.H));
        m_in.PressKey(Key.H);
        // With 0 the release joins the press in the first frame. The second release further down
        // then meets a key that is already up and must not log another canceled.
        if (framesHeld == 0) m_in.ReleaseKey(Key.H);
        EngineLoop.Frame(0.05f);
        // The frame above delivers the press, so these frames are the time held after it: 12 *
        // 0.05 = 0.6 s passes the 0.4 s limit, 2 * 0.05 = 0.1 s does not.
        EngineLoop.RunFrames(framesHeld, 0.05f);
        m_in.ReleaseKey(Key.H);
        EngineLoop.Frame(0.05f);
        Assert.Equal(expected, string.Join(",", m_log));
    }

    [Theory]
    [InlineData(2, "started,performed")] // released after 0.1 s
    [InlineData(8, "started,canceled")]  // still down after 0.2 s: cancelled while held
    public void Tap_PerformsOnAQuickRelease(int framesHeld, string expected)
    {
        Make("Lower Weapon", Interaction.Tap(0.2f), InputBinding.Keyboard(Key.H));
        m_in.PressKey(Key.H);
        EngineLoop.Frame(0.05f);
        // Eight frames make 0.4 s, twice the tap limit, and the late release adds nothing after
        // the canceled. A tap that performed gets no canceled either.
        EngineLoop.RunFrames(framesHeld, 0.05f);
        m_in.ReleaseKey(Key.H);
        EngineLoop.Frame(0.05f);
        Assert.Equal(expected, string.Join(",", m_log));
    }

    [Fact]
    public void HoldAndTapOnTheSameKey_BothSeeTheKey()
    {
        // Made without Make, since each action needs its own list to show which of the two
        // performed.
        var hold = new List<string>();
        var tap = new List<string>();
        var h = new InputAction("Holster", InputActionType.Button, Interaction.Hold(0.4f)).AddBinding(InputBinding.Keyboard(Key.H));
        var t = new InputAction("Lower Weapon", InputActionType.Button, Interaction.Tap(0.2f)).AddBinding(InputBinding.Keyboard(Key.H));
        h.performed += _ => hold.Add("performed");
        t.performed += _ => tap.Add("performed");
        h.Enable(); t.Enable();
        m_in.PressKey(Key.H);
        EngineLoop.Frame(0.05f);
        // Released after 0.05 s, which is short of the hold's 0.4 s and within the tap's 0.2 s, so
        // only the tap performs.
        m_in.ReleaseKey(Key.H);
        EngineLoop.Frame(0.05f);
        Assert.Empty(hold);
        Assert.Single(tap);
    }

    [Fact]
    public void PerBindingInteraction_AppliesToThatBindingOnly()
    {
        // R reloads at once; the gamepad's west button must be held
        Make("Reload", Interaction.Default, InputBinding.Keyboard(Key.R), InputBinding.Gamepad(GamepadButton.West).With(Interaction.Hold(0.4f)));
        m_in.PressButton(GamepadButton.West);
        // Four frames are at most 0.2 s, short of the 0.4 s hold; the six that follow bring the
        // total to 0.5 s.
        EngineLoop.RunFrames(4, 0.05f);
        Assert.Equal(new[] { "started" }, m_log);
        EngineLoop.RunFrames(6, 0.05f);
        Assert.Equal(new[] { "started", "performed" }, m_log);
        // Both events fall in one frame. The button's release must end its press first, so that
        // the tap on R then runs through a full cycle under the default interaction, with no hold
        // time.
        m_in.ReleaseButton(GamepadButton.West).TapKey(Key.R);
        EngineLoop.Frame(0.05f);
        Assert.Equal(new[] { "started", "performed", "canceled", "started", "performed", "canceled" }, m_log);
    }

    [Fact]
    public void Values_WasdCompositeStickAndScroll()
    {
        var move = new InputAction("Movement", InputActionType.Value)
            .AddBinding(InputBinding.LeftStick()).AddBinding(InputBinding.Wasd());
        var lean = new InputAction("Leaning", InputActionType.Value).AddBinding(InputBinding.Axis1D(Key.Q, Key.E));
        var look = new InputAction("Look", InputActionType.Value).AddBinding(InputBinding.RightStick(2)).AddBinding(InputBinding.TouchDelta(0.08f));
        var phases = new List<InputActionPhase>();
        move.started += c => phases.Add(c.phase);
        move.performed += c => phases.Add(c.phase);
        move.canceled += c => phases.Add(c.phase);
        move.Enable(); lean.Enable(); look.Enable();

        m_in.PressKey(Key.W).PressKey(Key.D).PressKey(Key.E);
        EngineLoop.Frame(1 / 60f);
        var v = move.ReadValue<Vector2>();
        // W and D together are scaled to length 1, so each part is the square root of 0.5, about
        // 0.707, and a diagonal is no faster than a straight line.
        Assert.Equal(MathF.Sqrt(0.5f), v.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), v.Y, 4);
        Assert.Equal(1f, lean.ReadValue<float>());

        m_in.ReleaseKey(Key.W).ReleaseKey(Key.D).SetAxis(GamepadAxis.RightStickX, 0.5f);
        // A finger that has just gone down has no delta, so the look value below comes from the
        // stick alone: 0.5 * 2 = 1.
        m_in.TouchDown(1, new(500, 500));
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.Equal(new Vector2(1, 0), look.ReadValue<Vector2>());
        // A value action is cancelled when its value returns to zero.
        Assert.Equal(InputActionPhase.Canceled, phases[^1]);
        Assert.Equal(InputActionPhase.Started, phases[0]);

        m_in.SetAxis(GamepadAxis.RightStickX, 0).TouchMove(1, new(600, 500));
        EngineLoop.Frame(1 / 60f);
        // The stick is centred again, so only the drag counts: 100 * 0.08 = 8.
        Assert.Equal(8f, look.ReadValue<Vector2>().X, 4);
    }

    [Fact]
    public void DisabledAction_GetsNothing_AndDisablingCancelsAHeldPress()
    {
        var a = Make("Run", Interaction.Default, InputBinding.Keyboard(Key.LeftShift));
        m_in.PressKey(Key.LeftShift);
        EngineLoop.Frame(1 / 60f);
        a.Disable();
        // Disable raises the canceled itself, with no frame in between, so listeners are not left
        // believing the key is still held.
        Assert.Equal(new[] { "started", "performed", "canceled" }, m_log);
        m_in.ReleaseKey(Key.LeftShift).PressKey(Key.LeftShift);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(3, m_log.Count);
        // The key is physically down again, but a disabled action does not report it.
        Assert.False(a.IsPressed());
    }

    [Fact]
    public void ActionMap_FindsByName_RefusesDuplicates_AndSwitchesAllActions()
    {
        var map = new InputActionMap("Player");
        var fire = map.AddAction("Fire").AddBinding(InputBinding.Mouse(MouseButton.Left));
        map.AddAction("Jump").AddBinding(InputBinding.Keyboard(Key.Space));
        // Lookup ignores case, and AddBinding returned the very action that the map holds.
        Assert.Same(fire, map["fire"]);
        Assert.Throws<ArgumentException>(() => map.AddAction("Fire"));
        // An unknown name throws rather than giving null, so a misspelt action shows up at once.
        Assert.Throws<KeyNotFoundException>(() => map["Nope"]);
        map.Enable();
        Assert.All(map, a => Assert.True(a.enabled));
        map.Dispose();
        // The map can still be enumerated after Dispose, which has disabled its actions.
        Assert.All(map, a => Assert.False(a.enabled));
    }
}
