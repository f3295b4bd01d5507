using System.Numerics;

namespace Holdout.Engine.Input;

/// <summary>
/// A backend driven by code (tests, demos). Calls queue events that the next frame's poll delivers in order,
/// so a press and a release queued for the same frame arrive together and neither is lost.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<ButtonEvent> m_buttons = new();
    private readonly List<TouchEvent> m_touches = new();
    private Vector2 m_mouse;
    private Vector2 m_mouseDelta;
    private Vector2 m_scroll;
    private readonly float[] m_axes = new float[(int)GamepadAxis.Count];

    public readonly List<int> vibrations = new();
    public CursorLockMode cursorLock { get; private set; }
    public bool cursorVisible { get; private set; } = true;
    public bool gamepadConnected = true;

    public ScriptedInput PressKey(Key k) { m_buttons.Add(new(InputDevice.Keyboard, (int)k, true)); return this; }
    public ScriptedInput ReleaseKey(Key k) { m_buttons.Add(new(InputDevice.Keyboard, (int)k, false)); return this; }
    /// <summary>Press and release within one frame.</summary>
    public ScriptedInput TapKey(Key k) => PressKey(k).ReleaseKey(k);

    public ScriptedInput PressMouse(MouseButton b) { m_buttons.Add(new(InputDevice.Mouse, (int)b, true)); return this; }
    public ScriptedInput ReleaseMouse(MouseButton b) { m_buttons.Add(new(InputDevice.Mouse, (int)b, false)); return this; }

    public ScriptedInput PressButton(GamepadButton b) { m_buttons.Add(new(InputDevice.Gamepad, (int)b, true)); return this; }
    public ScriptedInput ReleaseButton(GamepadButton b) { m_buttons.Add(new(InputDevice.Gamepad, (int)b, false)); return this; }

    public ScriptedInput SetAxis(GamepadAxis a, float v) { m_axes[(int)a] = v; return this; }

    /// <summary>Moves the pointer to a position (pixels, bottom-left origin); the delta follows from the last position.</summary>
    public ScriptedInput MoveMouse(Vector2 position) { m_mouseDelta += position - m_mouse; m_mouse = position; return this; }
    /// <summary>Relative pointer movement without moving the position (a locked cursor).</summary>
    public ScriptedInput MouseDelta(Vector2 delta) { m_mouseDelta += delta; return this; }
    public ScriptedInput Scroll(Vector2 delta) { m_scroll += delta; return this; }

    public ScriptedInput TouchDown(int fingerId, Vector2 position) => AddTouch(fingerId, TouchEventKind.Down, position);
    public ScriptedInput TouchMove(int fingerId, Vector2 position) => AddTouch(fingerId, TouchEventKind.Move, position);
    public ScriptedInput TouchUp(int fingerId) => AddTouch(fingerId, TouchEventKind.Up, default);
    public ScriptedInput TouchCancel(int fingerId) => AddTouch(fingerId, TouchEventKind.Cancel, default);

    private ScriptedInput AddTouch(int id, TouchEventKind kind, Vector2 p)
    {
        m_touches.Add(new TouchEvent { fingerId = id, kind = kind, position = p });
        return this;
    }

    public void Poll(InputFrame frame)
    {
        frame.buttons.AddRange(m_buttons);
        frame.touches.AddRange(m_touches);
        m_buttons.Clear();
        m_touches.Clear();
        frame.mousePosition = m_mouse;
        frame.mouseDelta += m_mouseDelta;
        frame.mouseScroll += m_scroll;
        m_mouseDelta = default;
        m_scroll = default;
        Array.Copy(m_axes, frame.axes, m_axes.Length);
        frame.gamepadConnected = gamepadConnected;
    }

    public void Vibrate(int milliseconds) => vibrations.Add(milliseconds);

    public void SetCursor(CursorLockMode lockMode, bool visible) { cursorLock = lockMode; cursorVisible = visible; }
}
