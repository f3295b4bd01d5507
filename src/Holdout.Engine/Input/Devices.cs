using System.Numerics;

namespace Holdout.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start,
    LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>The triggers as buttons (pressed past half travel).</summary>
    LeftTrigger, RightTrigger,
    Count,
}

public enum GamepadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum CursorLockMode { None, Locked, Confined }

/// <summary>A finger on the screen. Positions are pixels with the origin at the bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public float deltaTime;
    public int tapCount;
}

public enum InputDevice : byte { Keyboard, Mouse, Gamepad, Touch }

public enum TouchEventKind : byte { Down, Move, Up, Cancel }

/// <summary>A button going down or up, in the order it happened within the frame.</summary>
public struct ButtonEvent
{
    public InputDevice device;
    public int code;
    public bool down;
    public ButtonEvent(InputDevice device, int code, bool down) { this.device = device; this.code = code; this.down = down; }
}

public struct TouchEvent
{
    public int fingerId;
    public TouchEventKind kind;
    /// <summary>Pixels, bottom-left origin.</summary>
    public Vector2 position;
}

/// <summary>What a backend reports for one frame: ordered button and touch events plus continuous state.</summary>
public sealed class InputFrame
{
    public readonly List<ButtonEvent> buttons = new(32);
    public readonly List<TouchEvent> touches = new(16);
    /// <summary>Pointer position in pixels, bottom-left origin.</summary>
    public Vector2 mousePosition;
    /// <summary>Pointer movement this frame (y up). Backends report it even while the cursor is locked.</summary>
    public Vector2 mouseDelta;
    public Vector2 mouseScroll;
    public readonly float[] axes = new float[(int)GamepadAxis.Count];
    public bool gamepadConnected;

    public void Clear()
    {
        buttons.Clear();
        touches.Clear();
        mouseDelta = default;
        mouseScroll = default;
    }
}

/// <summary>A source of device input, polled once per frame at the start of the frame.</summary>
public interface IInputBackend
{
    /// <summary>Adds this frame's events to <paramref name="frame"/> and updates its continuous state.</summary>
    void Poll(InputFrame frame);
    void Vibrate(int milliseconds);
    void SetCursor(CursorLockMode lockMode, bool visible);
}

/// <summary>No device at all.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public static readonly NullInputBackend Instance = new();
    public void Poll(InputFrame frame) { }
    public void Vibrate(int milliseconds) { }
    public void SetCursor(CursorLockMode lockMode, bool visible) { }
}
