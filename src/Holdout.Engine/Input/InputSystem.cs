/*
 * Once per frame in the world's input phase, Tick drains the backend into a reusable frame object
 * and turns its event lists into state that game code can read at leisure. Button events are
 * applied one at a time, with the registered actions evaluated after each change; trigger axes
 * follow, then finger events, then a last evaluation of the actions and their timeouts. Finger
 * events that would hide a phase are carried over to the next frame. The static Input and Cursor
 * classes hold no input state and forward to the instance of the current world.
 */
using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Input;

/// <summary>
/// The per-world input state: polls the backend at the start of every frame, keeps keys, buttons, axes and
/// fingers, and drives the enabled input actions. Read it through <see cref="Input"/>.
/// </summary>
public sealed class InputSystem
{
    private IInputBackend m_backend = NullInputBackend.Instance;
    private readonly InputFrame m_frame = new();

    // buttons per device: held now, went down this frame, went up this frame
    internal readonly bool[][] m_held = new bool[3][];
    /// <summary>
    /// A press and release in one frame leave both this and m_up true while m_held is false, so the
    /// three tables must be read as separate facts.
    /// </summary>
    internal readonly bool[][] m_down = new bool[3][];
    internal readonly bool[][] m_up = new bool[3][];
    internal readonly float[] m_axes = new float[(int)GamepadAxis.Count];
    internal Vector2 m_mousePosition, m_mouseDelta, m_mouseScroll;
    internal bool m_gamepadConnected;

    // fingers in the order they began
    private readonly List<FingerState> m_fingers = new(10);
    /// <summary>
    /// Caps what callers can read at 32 touches. Further fingers stay tracked in m_fingers and show
    /// up once earlier ones are gone.
    /// </summary>
    private readonly Touch[] m_touches = new Touch[32];
    private int m_touchCount;
    /// <summary>
    /// Outlives the frame: what is put here during one UpdateFingers is replayed at the start of
    /// the next.
    /// </summary>
    private readonly List<TouchEvent> m_deferred = new(8);
    private readonly List<TouchEvent> m_pendingTouches = new(16);
    /// <summary>
    /// Ids of fingers with a deferred event this frame. Their later events must wait too, or they
    /// would overtake it.
    /// </summary>
    private readonly List<int> m_blocked = new(4);

    internal readonly List<InputAction> m_actions = new(32);
    private CursorLockMode m_lock;
    private bool m_cursorVisible = true;
    private bool m_cursorDirty;

    /// <summary>The mouse acts as finger 0 while its left button is down.</summary>
    public bool simulateTouchWithMouse = true;

    /// <summary>
    /// The device the player last used: a key, a mouse button or movement, a gamepad button or stick, or a
    /// finger on the screen (a finger made from the mouse counts as the mouse). Starts as the keyboard.
    /// </summary>
    public InputDevice lastDevice { get; private set; } = InputDevice.Keyboard;

    public InputSystem()
    {
        // The row index is the numeric InputDevice value, so keyboard, mouse and gamepad must stay
        // 0, 1 and 2. Touch has no row.
        for (int d = 0; d < 3; d++)
        {
            int n = d switch { 0 => (int)Key.Count, 1 => (int)MouseButton.Count, _ => (int)GamepadButton.Count };
            m_held[d] = new bool[n]; m_down[d] = new bool[n]; m_up[d] = new bool[n];
        }
        World.Current.AddSystem(EnginePhase.Input, 0, Tick);
    }

    public IInputBackend backend
    {
        get => m_backend;
        // Null becomes the null backend, so m_backend can be called without checks. Marking the
        // cursor dirty makes the next Tick pass the current lock and visibility to the new
        // backend.
        set { m_backend = value ?? NullInputBackend.Instance; m_cursorDirty = true; }
    }

    public CursorLockMode cursorLockState
    {
        get => m_lock;
        // Only records the wish; Tick sends it, so several changes within a frame cost one
        // SetCursor call.
        set { if (m_lock != value) { m_lock = value; m_cursorDirty = true; } }
    }

    public bool cursorVisible
    {
        get => m_cursorVisible;
        set { if (m_cursorVisible != value) { m_cursorVisible = value; m_cursorDirty = true; } }
    }

    public int touchCount => m_touchCount;

    public Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)m_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {m_touchCount}");
        return m_touches[index];
    }

    public void Vibrate(int milliseconds) => m_backend.Vibrate(milliseconds);

    private void Tick()
    {
        if (m_cursorDirty) { m_cursorDirty = false; m_backend.SetCursor(m_lock, m_cursorVisible); }
        // Must come before Poll: a backend may append to the lists and add to the deltas, as
        // ScriptedInput does, and old events would be delivered again.
        m_frame.Clear();
        m_backend.Poll(m_frame);
        // The edge tables last for one tick, while m_held carries over and is changed only by
        // events and trigger axes.
        for (int d = 0; d < 3; d++) { Array.Clear(m_down[d]); Array.Clear(m_up[d]); }
        var f = m_frame;
        m_mouseDelta = f.mouseDelta;
        m_mouseScroll = f.mouseScroll;
        m_gamepadConnected = f.gamepadConnected;
        Array.Copy(f.axes, m_axes, m_axes.Length);

        double now = Time.unscaledTimeAsDouble;
        // buttons in order, so a press and a release within one frame both reach the actions
        bool mouseWasHeld = m_held[(int)InputDevice.Mouse][(int)MouseButton.Left];
        // Works on a copy because touches made from the mouse are appended below. The frame's own
        // list keeps only the backend's touches, which is how NoteDevice tells a real finger from
        // the mouse.
        m_pendingTouches.Clear();
        m_pendingTouches.AddRange(f.touches);
        NoteDevice(f);
        for (int i = 0; i < f.buttons.Count; i++)
        {
            var e = f.buttons[i];
            int dev = (int)e.device;
            if (dev > 2) continue;
            var held = m_held[dev];
            if ((uint)e.code >= (uint)held.Length) continue;
            if (e.down)
            {
                // A repeated press of a held button is dropped here, so it gives no second down
                // edge, simulated touch or action evaluation. A release of a button that is not
                // held is dropped the same way.
                if (held[e.code]) continue;
                held[e.code] = true; m_down[dev][e.code] = true;
            }
            else
            {
                if (!held[e.code]) continue;
                held[e.code] = false; m_up[dev][e.code] = true;
            }
            if (simulateTouchWithMouse && e.device == InputDevice.Mouse && e.code == (int)MouseButton.Left)
                m_pendingTouches.Add(new TouchEvent { fingerId = 0, kind = e.down ? TouchEventKind.Down : TouchEventKind.Up, position = f.mousePosition });
            // Runs inside the loop so that actions see the tables as they stand after this very
            // event. Evaluating only after the loop would show a tapped key as not held.
            ButtonChanged(e.device, e.code, now);
        }
        // Only a button held both before and after the events needs a move, since a fresh press
        // already carries the position. The test compares with last frame's position, so
        // m_mousePosition must be updated after it.
        if (simulateTouchWithMouse && mouseWasHeld && m_held[(int)InputDevice.Mouse][(int)MouseButton.Left] && f.mousePosition != m_mousePosition)
            m_pendingTouches.Add(new TouchEvent { fingerId = 0, kind = TouchEventKind.Move, position = f.mousePosition });
        m_mousePosition = f.mousePosition;
        // triggers also act as buttons
        TriggerButton(GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger, now);
        TriggerButton(GamepadAxis.RightTrigger, GamepadButton.RightTrigger, now);

        UpdateFingers();

        // Device -1 means no particular button changed. This pass lets actions see the final axes,
        // mouse values and fingers of the frame.
        for (int i = 0; i < m_actions.Count; i++) m_actions[i].Evaluate(this, now, -1, 0);
        for (int i = 0; i < m_actions.Count; i++) m_actions[i].CheckTimeouts(now);
    }

    /// <summary>
    /// The last button event wins over mouse motion, and that over sticks; a finger going down
    /// overrides them all. It runs before the button loop, so actions evaluated there already see
    /// the new device.
    /// </summary>
    private void NoteDevice(InputFrame f)
    {
        if (f.buttons.Count > 0) lastDevice = f.buttons[^1].device;
        else if (f.mouseDelta != Vector2.Zero || f.mouseScroll != Vector2.Zero) lastDevice = InputDevice.Mouse;
        else
        {
            // The 0.25 threshold keeps slight stick drift from taking over: 0.2 is ignored, while
            // 0.3 or -0.3 counts.
            for (int a = 0; a < f.axes.Length; a++)
                if (MathF.Abs(f.axes[a]) > 0.25f) { lastDevice = InputDevice.Gamepad; break; }
        }
        for (int i = 0; i < f.touches.Count; i++)
            if (f.touches[i].kind == TouchEventKind.Down) { lastDevice = InputDevice.Touch; break; }
    }

    private void TriggerButton(GamepadAxis axis, GamepadButton button, double now)
    {
        int b = (int)button, g = (int)InputDevice.Gamepad;
        bool pressed = m_axes[(int)axis] >= 0.5f;
        // Without this return a held trigger would give a down edge each frame. With axis values
        // 0.4, 0.6, 0.7, 0.3 over four frames, the second gives the down edge, the third nothing
        // and the fourth the up edge.
        if (pressed == m_held[g][b]) return;
        m_held[g][b] = pressed;
        if (pressed) m_down[g][b] = true; else m_up[g][b] = true;
        ButtonChanged(InputDevice.Gamepad, b, now);
    }

    private void ButtonChanged(InputDevice device, int code, double now)
    {
        for (int i = 0; i < m_actions.Count; i++) m_actions[i].Evaluate(this, now, (int)device, code);
    }

    // ---- fingers ----
    private struct FingerState
    {
        public int id;
        /// <summary>
        /// frameStart is where the finger stood when the frame began; the reported delta is
        /// position minus frameStart.
        /// </summary>
        public Vector2 position, frameStart;
        public TouchPhase phase;
        public bool moved;
    }

    /// <summary>
    /// Ages the fingers by one frame, applies the events, then rebuilds the public touches. An
    /// ended finger stays in the list for the frame that reports it and is removed at the start of
    /// the next.
    /// </summary>
    private void UpdateFingers()
    {
        // fingers that ended last frame are gone
        for (int i = m_fingers.Count - 1; i >= 0; i--)
            if (m_fingers[i].phase is TouchPhase.Ended or TouchPhase.Canceled) m_fingers.RemoveAt(i);
        // Began thus lasts one frame. FingerState is a struct, so the changed copy has to be
        // written back.
        for (int i = 0; i < m_fingers.Count; i++)
        {
            var s = m_fingers[i];
            s.frameStart = s.position; s.moved = false; s.phase = TouchPhase.Stationary;
            m_fingers[i] = s;
        }
        // events held back from last frame go first; a finger gets at most one begin or end per frame
        m_blocked.Clear();
        // Merging empties m_deferred before the loop, which may refill it for the next frame; the
        // merged events therefore need a list of their own.
        var events = m_deferred.Count > 0 ? MergeDeferred() : m_pendingTouches;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (m_blocked.Contains(e.fingerId)) { m_deferred.Add(e); continue; }
            int idx = IndexOf(e.fingerId);
            switch (e.kind)
            {
                case TouchEventKind.Down:
                    if (idx >= 0)
                    {
                        // Lifted and pressed again within one frame: the end is reported now and
                        // the new begin next frame, because one finger can show only one phase at
                        // a time.
                        if (m_fingers[idx].phase is TouchPhase.Ended or TouchPhase.Canceled) { Defer(e); break; }
                        Move(idx, e.position); // already down: a move
                        break;
                    }
                    m_fingers.Add(new FingerState { id = e.fingerId, position = e.position, frameStart = e.position, phase = TouchPhase.Began });
                    break;
                case TouchEventKind.Move:
                    // Moves of unknown or already ended fingers are dropped.
                    if (idx >= 0 && m_fingers[idx].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) Move(idx, e.position);
                    break;
                case TouchEventKind.Up:
                case TouchEventKind.Cancel:
                    if (idx < 0) break;
                    // A down and up in the same frame become Began in this frame and Ended in the
                    // next, so readers see both phases of a quick tap.
                    if (m_fingers[idx].phase == TouchPhase.Began) { Defer(e); break; }
                    // The event's position is not used: ScriptedInput sends a default one with an
                    // up or cancel, so the finger ends at its last known place.
                    var s = m_fingers[idx];
                    s.phase = e.kind == TouchEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                    m_fingers[idx] = s;
                    break;
            }
        }
        m_touchCount = Math.Min(m_fingers.Count, m_touches.Length);
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < m_touchCount; i++)
        {
            var s = m_fingers[i];
            var phase = s.phase;
            // A finger that went away and came back within the frame stays Stationary. One that
            // went from (10,10) to (14,10) is Moved with delta (4,0).
            if (phase == TouchPhase.Stationary && s.moved && s.position != s.frameStart) phase = TouchPhase.Moved;
            m_touches[i] = new Touch
            {
                fingerId = s.id,
                position = s.position,
                deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : s.position - s.frameStart,
                phase = phase,
                deltaTime = dt,
                tapCount = 1,
            };
        }
    }

    private readonly List<TouchEvent> m_merge = new(16);

    /// <summary>
    /// Older events go first, which keeps each finger's events in the order they arrived.
    /// </summary>
    private List<TouchEvent> MergeDeferred()
    {
        m_merge.Clear();
        m_merge.AddRange(m_deferred);
        m_merge.AddRange(m_pendingTouches);
        m_deferred.Clear();
        return m_merge;
    }

    private void Defer(TouchEvent e)
    {
        m_blocked.Add(e.fingerId);
        m_deferred.Add(e);
    }

    private void Move(int idx, Vector2 p)
    {
        var s = m_fingers[idx];
        s.position = p; s.moved = true;
        m_fingers[idx] = s;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < m_fingers.Count; i++) if (m_fingers[i].id == id) return i;
        return -1;
    }

    // ---- reads ----
    internal bool Held(InputDevice d, int code) => m_held[(int)d][code];
    /// <summary>
    /// These reads do not check their arguments: a code beyond the device's table, or a device
    /// without a row, throws.
    /// </summary>
    internal bool Down(InputDevice d, int code) => m_down[(int)d][code];
    internal bool Up(InputDevice d, int code) => m_up[(int)d][code];

    /// <summary>
    /// Takes the earliest begun finger whose phase is Moved. A finger that moved and lifted in the
    /// same frame is Ended, so its delta is not returned here.
    /// </summary>
    internal Vector2 FirstTouchDelta()
    {
        for (int i = 0; i < m_touchCount; i++)
            if (m_touches[i].phase == TouchPhase.Moved) return m_touches[i].deltaPosition;
        return Vector2.Zero;
    }

    /// <summary>
    /// The check for duplicates keeps an action from being evaluated twice per change.
    /// </summary>
    internal void Register(InputAction a) { if (!m_actions.Contains(a)) m_actions.Add(a); }
    internal void Unregister(InputAction a) => m_actions.Remove(a);
}

/// <summary>The devices of the current world: keys, mouse, gamepad, fingers, cursor and vibration.</summary>
public static class Input
{
    private static World? s_world;
    private static InputSystem? s_system;

    /// <summary>The input state of the current world (created on first use).</summary>
    public static InputSystem system
    {
        get
        {
            var w = World.Current;
            // The service lookup is repeated only when the current world is a different object,
            // which keeps the many small reads below cheap.
            if (!ReferenceEquals(w, s_world) || s_system is null) { s_system = w.GetService<InputSystem>(); s_world = w; }
            return s_system;
        }
    }

    public static IInputBackend backend { get => system.backend; set => system.backend = value; }

    public static int touchCount => system.touchCount;
    public static Touch GetTouch(int index) => system.GetTouch(index);

    /// <summary>
    /// Down is included so that a key tapped within one frame, already released by the time game
    /// code runs, still reads as pressed for that frame. Mouse and gamepad buttons follow the same
    /// rule.
    /// </summary>
    public static bool GetKey(Key k) { var s = system; return s.Held(InputDevice.Keyboard, (int)k) || s.Down(InputDevice.Keyboard, (int)k); }
    public static bool GetKeyDown(Key k) => system.Down(InputDevice.Keyboard, (int)k);
    public static bool GetKeyUp(Key k) => system.Up(InputDevice.Keyboard, (int)k);

    public static bool GetMouseButton(MouseButton b) { var s = system; return s.Held(InputDevice.Mouse, (int)b) || s.Down(InputDevice.Mouse, (int)b); }
    public static bool GetMouseButtonDown(MouseButton b) => system.Down(InputDevice.Mouse, (int)b);
    public static bool GetMouseButtonUp(MouseButton b) => system.Up(InputDevice.Mouse, (int)b);

    public static bool GetButton(GamepadButton b) { var s = system; return s.Held(InputDevice.Gamepad, (int)b) || s.Down(InputDevice.Gamepad, (int)b); }
    public static bool GetButtonDown(GamepadButton b) => system.Down(InputDevice.Gamepad, (int)b);
    public static bool GetButtonUp(GamepadButton b) => system.Up(InputDevice.Gamepad, (int)b);
    /// <summary>
    /// The value is as the backend gave it, with no dead zone applied.
    /// </summary>
    public static float GetAxis(GamepadAxis a) => system.m_axes[(int)a];
    public static Vector2 leftStick => new(GetAxis(GamepadAxis.LeftStickX), GetAxis(GamepadAxis.LeftStickY));
    public static Vector2 rightStick => new(GetAxis(GamepadAxis.RightStickX), GetAxis(GamepadAxis.RightStickY));
    public static bool gamepadConnected => system.m_gamepadConnected;

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public static Vector2 mousePosition => system.m_mousePosition;
    public static Vector2 mouseDelta => system.m_mouseDelta;
    public static Vector2 mouseScrollDelta => system.m_mouseScroll;

    public static bool anyKeyDown
    {
        get
        {
            var s = system;
            // Covers mouse and gamepad buttons as well as keys, including triggers that crossed
            // their threshold. A real finger does not count.
            for (int d = 0; d < 3; d++) if (Array.IndexOf(s.m_down[d], true) >= 0) return true;
            return false;
        }
    }

    public static bool simulateTouchWithMouse { get => system.simulateTouchWithMouse; set => system.simulateTouchWithMouse = value; }

    /// <summary>The device the player last used (see <see cref="InputSystem.lastDevice"/>).</summary>
    public static InputDevice lastDevice => system.lastDevice;

    /// <summary>Vibrates the device (a no-op where there is nothing to vibrate).</summary>
    public static void Vibrate(int milliseconds = 100) => system.Vibrate(milliseconds);
}

/// <summary>The pointer's visibility and lock.</summary>
public static class Cursor
{
    /// <summary>
    /// Setting this reaches the backend at the next input tick, not at once; reading returns the
    /// requested state.
    /// </summary>
    public static CursorLockMode lockState { get => Input.system.cursorLockState; set => Input.system.cursorLockState = value; }
    public static bool visible { get => Input.system.cursorVisible; set => Input.system.cursorVisible = value; }
}
