/*
 * Turns the window library's polled input into the engine's button events, pointer values and
 * axes, and applies cursor requests to the window. Poll fills the frame it is given: key presses
 * go through Down, which keeps a held key from being reported twice, while mouse and gamepad
 * changes are copied as the library reports them. Static tables pair the engine's codes with the
 * library's. Cursor requests take effect at once or, while deferWindowCalls is set, wait in fields
 * until RunDeferred is called on the window's thread.
 */
using System.Numerics;
using Holdout.Engine.Input;
using Raylib_cs;
using EKey = Holdout.Engine.Input.Key;
using EMouse = Holdout.Engine.Input.MouseButton;
using EPad = Holdout.Engine.Input.GamepadButton;
using EAxis = Holdout.Engine.Input.GamepadAxis;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Holdout.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad 0 from the window. Raylib's y points down; the engine's points up, so
/// positions and deltas are flipped here once. The mouse becomes finger 0 in the engine's input layer.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Serves both the press queue and the key scan in Poll, so a key missing from this table is
    /// not reported at all.
    /// </summary>
    private static readonly (EKey key, KeyboardKey raylib)[] s_keys = BuildKeys();
    /// <summary>
    /// The library's "Trigger1" buttons are the shoulder buttons. The analogue triggers are not in
    /// this table, as Poll reports them as axes.
    /// </summary>
    private static readonly (EPad pad, RPad raylib)[] s_pads =
    {
        (EPad.South, RPad.RightFaceDown), (EPad.East, RPad.RightFaceRight), (EPad.West, RPad.RightFaceLeft), (EPad.North, RPad.RightFaceUp),
        (EPad.LeftShoulder, RPad.LeftTrigger1), (EPad.RightShoulder, RPad.RightTrigger1),
        (EPad.Select, RPad.MiddleLeft), (EPad.Start, RPad.MiddleRight),
        (EPad.LeftStickPress, RPad.LeftThumb), (EPad.RightStickPress, RPad.RightThumb),
        (EPad.DpadUp, RPad.LeftFaceUp), (EPad.DpadDown, RPad.LeftFaceDown), (EPad.DpadLeft, RPad.LeftFaceLeft), (EPad.DpadRight, RPad.LeftFaceRight),
    };

    /// <summary>
    /// Keys whose down event has been sent without an up event yet. It outlives a single Poll, and
    /// thanks to it down and up events alternate for each key.
    /// </summary>
    private readonly bool[] m_keyHeld = new bool[(int)EKey.Count];
    /// <summary>
    /// Keys that Down has already handled in the current Poll; cleared at the start of the next.
    /// </summary>
    private readonly bool[] m_queuedDown = new bool[(int)EKey.Count];
    /// <summary>
    /// The key table turned round, because the press queue hands out bare library codes.
    /// </summary>
    private readonly Dictionary<int, EKey> m_byRaylib = new();

    public RaylibInputBackend()
    {
        foreach (var (k, r) in s_keys) m_byRaylib[(int)r] = k;
        Raylib.SetExitKey(KeyboardKey.Null); // escape is a game key, not "close the window"
    }

    private static (EKey, KeyboardKey)[] BuildKeys()
    {
        var l = new List<(EKey, KeyboardKey)>();
        // Adding an index pairs the keys only while both enums number each run without gaps: i = 2
        // must be C on both sides. The digit and function key loops rest on the same rule.
        for (int i = 0; i < 26; i++) l.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((EKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        l.AddRange(new[]
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Escape, KeyboardKey.Escape), (EKey.Enter, KeyboardKey.Enter), (EKey.Tab, KeyboardKey.Tab),
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.Delete, KeyboardKey.Delete), (EKey.Insert, KeyboardKey.Insert),
            (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End), (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.UpArrow, KeyboardKey.Up), (EKey.DownArrow, KeyboardKey.Down), (EKey.LeftArrow, KeyboardKey.Left), (EKey.RightArrow, KeyboardKey.Right),
            (EKey.Minus, KeyboardKey.Minus), (EKey.Equals, KeyboardKey.Equal), (EKey.Comma, KeyboardKey.Comma),
            (EKey.Period, KeyboardKey.Period), (EKey.Slash, KeyboardKey.Slash), (EKey.Backquote, KeyboardKey.Grave),
        });
        return l.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        // Read on each poll, so the vertical flip stays right after the window is resized.
        int h = Raylib.GetScreenHeight();
        // keys: the pressed queue keeps presses that were released again within the frame
        Array.Clear(m_queuedDown);
        // Each call takes one key off the queue and 0 means it is empty. The bound of 64 ends the
        // loop even if the queue never reports empty.
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k == 0) break;
            if (m_byRaylib.TryGetValue(k, out var key)) Down(frame, key);
        }
        foreach (var (key, r) in s_keys)
        {
            // Catches a press that the queue did not deliver. If the queue did deliver it, Down
            // ignores this second call.
            if (Raylib.IsKeyPressed(r)) Down(frame, key);
            // Runs after the press checks, so a key tapped and let go between two polls gives a
            // down and then an up in the same frame. Testing the current state as well as the
            // release edge frees a key whose release edge was missed; otherwise it would stay
            // held.
            if (m_keyHeld[(int)key] && (Raylib.IsKeyReleased(r) || !Raylib.IsKeyDown(r)))
            {
                m_keyHeld[(int)key] = false;
                frame.buttons.Add(new ButtonEvent(InputDevice.Keyboard, (int)key, false));
            }
        }

        var mp = Raylib.GetMousePosition();
        // In a window 720 high, a library y of 700, near the bottom, becomes 20.
        frame.mousePosition = new Vector2(mp.X, h - mp.Y);
        var md = Raylib.GetMouseDelta();
        // Movement and scroll are added to what the frame already holds, so several polls into one
        // frame sum up, while the position above is simply the latest.
        frame.mouseDelta += new Vector2(md.X, -md.Y);
        frame.mouseScroll += Raylib.GetMouseWheelMoveV();
        MouseButtonEvents(frame, RMouse.Left, EMouse.Left);
        MouseButtonEvents(frame, RMouse.Right, EMouse.Right);
        MouseButtonEvents(frame, RMouse.Middle, EMouse.Middle);

        // With no gamepad the axes are cleared below, so a stick that was tilted when the pad went
        // away does not keep steering.
        frame.gamepadConnected = Raylib.IsGamepadAvailable(0);
        if (frame.gamepadConnected)
        {
            foreach (var (pad, r) in s_pads)
            {
                if (Raylib.IsGamepadButtonPressed(0, r)) frame.buttons.Add(new ButtonEvent(InputDevice.Gamepad, (int)pad, true));
                if (Raylib.IsGamepadButtonReleased(0, r)) frame.buttons.Add(new ButtonEvent(InputDevice.Gamepad, (int)pad, false));
            }
            frame.axes[(int)EAxis.LeftStickX] = Raylib.GetGamepadAxisMovement(0, RAxis.LeftX);
            // The library gives a stick pushed up as negative; the sign is turned so that up is
            // positive, as for the mouse.
            frame.axes[(int)EAxis.LeftStickY] = -Raylib.GetGamepadAxisMovement(0, RAxis.LeftY);
            frame.axes[(int)EAxis.RightStickX] = Raylib.GetGamepadAxisMovement(0, RAxis.RightX);
            frame.axes[(int)EAxis.RightStickY] = -Raylib.GetGamepadAxisMovement(0, RAxis.RightY);
            // triggers rest at −1 and travel to 1
            frame.axes[(int)EAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RAxis.LeftTrigger) + 1) * 0.5f;
            // Adding 1 and halving maps -1 to 0, 0 to 0.5 and 1 to 1, so a released trigger reads
            // zero.
            frame.axes[(int)EAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RAxis.RightTrigger) + 1) * 0.5f;
        }
        else Array.Clear(frame.axes);
    }

    /// <summary>
    /// Called from both the queue and the scan, often for the same press. Only the first call in a
    /// Poll gets past the first check, and a key that is already held adds no further event.
    /// </summary>
    private void Down(InputFrame frame, EKey key)
    {
        if (m_queuedDown[(int)key]) return;
        m_queuedDown[(int)key] = true;
        if (m_keyHeld[(int)key]) return;
        m_keyHeld[(int)key] = true;
        frame.buttons.Add(new ButtonEvent(InputDevice.Keyboard, (int)key, true));
    }

    private static void MouseButtonEvents(InputFrame frame, RMouse r, EMouse b)
    {
        bool pressed = Raylib.IsMouseButtonPressed(r), released = Raylib.IsMouseButtonReleased(r);
        // The press is added before the release, so a click that starts and ends within one frame
        // still arrives in the right order.
        if (pressed) frame.buttons.Add(new ButtonEvent(InputDevice.Mouse, (int)b, true));
        if (released) frame.buttons.Add(new ButtonEvent(InputDevice.Mouse, (int)b, false));
    }

    /// <summary>Phones vibrate; the desktop has nothing to vibrate.</summary>
    public void Vibrate(int milliseconds) { }

    /// <summary>
    /// Set while the simulation runs on a thread of its own: the window's cursor is then changed only by
    /// <see cref="RunDeferred"/>, on the window's thread, between frames (the last request wins).
    /// </summary>
    public bool deferWindowCalls;
    /// <summary>
    /// One request is all these fields can hold: locking and then unlocking before RunDeferred
    /// leaves only the unlock to be applied.
    /// </summary>
    private bool m_cursorPending;
    private CursorLockMode m_cursorLock;
    private bool m_cursorVisible;

    public void SetCursor(CursorLockMode lockMode, bool visible)
    {
        if (deferWindowCalls)
        {
            m_cursorLock = lockMode;
            m_cursorVisible = visible;
            m_cursorPending = true;
            return;
        }
        ApplyCursor(lockMode, visible);
    }

    /// <summary>Carries out the window calls the simulation asked for since the last time (call on the window's thread).</summary>
    public void RunDeferred()
    {
        if (!m_cursorPending) return;
        // Lowered so that a request is applied once; otherwise each later call would set the
        // cursor again.
        m_cursorPending = false;
        ApplyCursor(m_cursorLock, m_cursorVisible);
    }

    private static void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        // A locked cursor is hidden by the library too, so the visible argument has no effect in
        // this case.
        if (lockMode == CursorLockMode.Locked) Raylib.DisableCursor();
        else
        {
            // Enabling the cursor also makes it visible, so hiding has to come afterwards or it
            // would be undone.
            Raylib.EnableCursor();
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }
}
