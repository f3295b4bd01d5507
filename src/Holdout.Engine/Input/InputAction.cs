/*
 * Turns the current state of keys, buttons, axes and touches into started, performed and canceled
 * callbacks. An action holds bindings and, when enabled, groups them into slots: one shared by the
 * bindings without their own interaction, and one for each binding that has one. Evaluate re-reads
 * the slots touched by a control change and passes the strongest value to UpdateValue or
 * UpdateButton, while CheckTimeouts advances Hold and Tap as time passes. These paths and Disable
 * raise callbacks through Fire, which also records the phase. Value reads bypass the slots and
 * poll the bindings live, and a map enables or disables its actions as a group.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Holdout.Engine.Core;

namespace Holdout.Engine.Input;

/// <summary>
/// Button compares the value with the press point. Value reports each change, but only under the
/// Default interaction; with Press, Hold or Tap it is handled like a button.
/// </summary>
public enum InputActionType { Button, Value }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

public enum InteractionKind
{
    /// <summary>Buttons: started and performed on press, canceled on release. Values: started when leaving rest, performed on every change, canceled at rest.</summary>
    Default,
    /// <summary>Performs on press, cancels on release.</summary>
    Press,
    /// <summary>Started on press, performed once held for the hold time, canceled on release.</summary>
    Hold,
    /// <summary>Started on press, performed on a release within the tap time, canceled when held longer.</summary>
    Tap,
}

public readonly struct Interaction
{
    public readonly InteractionKind kind;
    /// <summary>
    /// Seconds: the least time for Hold, the longest time for Tap. Default and Press do not consult
    /// it.
    /// </summary>
    public readonly float duration;
    public Interaction(InteractionKind kind, float duration) { this.kind = kind; this.duration = duration; }
    public static Interaction Default => new(InteractionKind.Default, 0);
    public static Interaction Press => new(InteractionKind.Press, 0);
    public static Interaction Hold(float seconds = 0.4f) => new(InteractionKind.Hold, seconds);
    public static Interaction Tap(float seconds = 0.2f) => new(InteractionKind.Tap, seconds);
}

public enum BindingKind { Key, MouseButton, GamepadButton, GamepadAxis, Stick, MouseDelta, MouseScroll, TouchDelta, Composite2D, Axis1D }

/// <summary>One control (or composite of keys) an action reads, with a scale factor.</summary>
public readonly struct InputBinding
{
    public readonly BindingKind kind;
    /// <summary>
    /// Meaning depends on kind: the Key, MouseButton, GamepadButton or GamepadAxis cast to int, or
    /// 0 for the left stick and 1 for the right. The remaining kinds store 0 and do not read it.
    /// </summary>
    public readonly int code;
    /// <summary>
    /// Filled in only for Composite2D and Axis1D. Axis1D keeps its negative key in left and its
    /// positive key in right, leaving up and down as Key.None.
    /// </summary>
    public readonly Key up, down, left, right;
    public readonly float scale;
    /// <summary>Control scheme group ("Mobile"...); informational.</summary>
    public readonly string? group;
    /// <summary>An interaction of this binding alone (null: the action's).</summary>
    public readonly Interaction? interaction;

    private InputBinding(BindingKind kind, int code, float scale, Key up = Key.None, Key down = Key.None, Key left = Key.None, Key right = Key.None, string? group = null, Interaction? interaction = null)
    {
        this.kind = kind; this.code = code; this.scale = scale;
        this.up = up; this.down = down; this.left = left; this.right = right;
        this.group = group; this.interaction = interaction;
    }

    public static InputBinding Keyboard(Key k) => new(BindingKind.Key, (int)k, 1);
    public static InputBinding Mouse(MouseButton b) => new(BindingKind.MouseButton, (int)b, 1);
    public static InputBinding Gamepad(GamepadButton b) => new(BindingKind.GamepadButton, (int)b, 1);
    public static InputBinding Axis(GamepadAxis a, float scale = 1) => new(BindingKind.GamepadAxis, (int)a, scale);
    public static InputBinding LeftStick(float scale = 1) => new(BindingKind.Stick, 0, scale);
    public static InputBinding RightStick(float scale = 1) => new(BindingKind.Stick, 1, scale);
    public static InputBinding MouseDelta(float scale = 1) => new(BindingKind.MouseDelta, 0, scale);
    public static InputBinding MouseScroll(float scale = 1) => new(BindingKind.MouseScroll, 0, scale);
    public static InputBinding TouchDelta(float scale = 1, string? group = null) => new(BindingKind.TouchDelta, 0, scale, group: group);
    public static InputBinding Composite2D(Key up, Key down, Key left, Key right) => new(BindingKind.Composite2D, 0, 1, up, down, left, right);
    public static InputBinding Wasd() => Composite2D(Key.W, Key.S, Key.A, Key.D);
    /// <summary>A 1D axis: <paramref name="negative"/> gives −1, <paramref name="positive"/> +1.</summary>
    public static InputBinding Axis1D(Key negative, Key positive) => new(BindingKind.Axis1D, 0, 1, left: negative, right: positive);

    /// <summary>
    /// Returns a changed copy, since the struct is immutable. Call it before AddBinding, because
    /// the action stores its own copy of what it is given.
    /// </summary>
    public InputBinding With(Interaction i) => new(kind, code, scale, up, down, left, right, group, i);
    /// <summary>
    /// For a key or button the scale is also the magnitude tested against the press point: at 0.4 a
    /// held key reads 0.4 and stays below the default 0.5.
    /// </summary>
    public InputBinding WithScale(float s) => new(kind, code, s, up, down, left, right, group, interaction);

    /// <summary>
    /// Tells whether a change of one digital control can affect this binding. Axes, sticks, deltas
    /// and scroll answer false, so they are re-read only by an Evaluate call with device −1.
    /// </summary>
    internal bool Uses(int device, int c)
    {
        switch (kind)
        {
            case BindingKind.Key: return device == (int)InputDevice.Keyboard && c == code;
            case BindingKind.MouseButton: return device == (int)InputDevice.Mouse && c == code;
            case BindingKind.GamepadButton: return device == (int)InputDevice.Gamepad && c == code;
            case BindingKind.Composite2D:
            case BindingKind.Axis1D:
                return device == (int)InputDevice.Keyboard && (c == (int)up || c == (int)down || c == (int)left || c == (int)right);
            default: return false;
        }
    }

    /// <summary>
    /// Gives each kind as a vector so that bindings can be compared by length. One-dimensional
    /// controls use X and leave Y at 0.
    /// </summary>
    internal Vector2 Read(InputSystem s)
    {
        switch (kind)
        {
            case BindingKind.Key: return new(s.Held(InputDevice.Keyboard, code) ? scale : 0, 0);
            case BindingKind.MouseButton: return new(s.Held(InputDevice.Mouse, code) ? scale : 0, 0);
            case BindingKind.GamepadButton: return new(s.Held(InputDevice.Gamepad, code) ? scale : 0, 0);
            case BindingKind.GamepadAxis: return new(s.m_axes[code] * scale, 0);
            case BindingKind.Stick:
                return code == 0
                    ? new Vector2(s.m_axes[(int)GamepadAxis.LeftStickX], s.m_axes[(int)GamepadAxis.LeftStickY]) * scale
                    : new Vector2(s.m_axes[(int)GamepadAxis.RightStickX], s.m_axes[(int)GamepadAxis.RightStickY]) * scale;
            case BindingKind.MouseDelta: return s.m_mouseDelta * scale;
            case BindingKind.MouseScroll: return s.m_mouseScroll * scale;
            case BindingKind.TouchDelta: return s.FirstTouchDelta() * scale;
            case BindingKind.Composite2D:
            {
                // Opposite keys held together cancel to 0, so left plus right gives no horizontal
                // movement.
                float x = (K(s, right) ? 1 : 0) - (K(s, left) ? 1 : 0);
                float y = (K(s, up) ? 1 : 0) - (K(s, down) ? 1 : 0);
                var v = new Vector2(x, y);
                // Keeps diagonals no longer than straight directions: up plus right is (1, 1) with
                // squared length 2, and becomes about (0.707, 0.707).
                return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
            }
            case BindingKind.Axis1D: return new((K(s, right) ? 1 : 0) - (K(s, left) ? 1 : 0), 0);
        }
        return default;
    }

    /// <summary>
    /// A direction left as Key.None counts as not held, and the system is not asked about it.
    /// </summary>
    private static bool K(InputSystem s, Key k) => k != Key.None && s.Held(InputDevice.Keyboard, (int)k);
}

/// <summary>
/// A named action fed by one or more bindings. Subscribe to <see cref="started"/>, <see cref="performed"/>
/// and <see cref="canceled"/>, then <see cref="Enable"/> it. Callbacks run in the input phase at the
/// start of the frame, in unscaled time.
/// </summary>
public sealed class InputAction
{
    /// <summary>
    /// Phase and times are fixed when the callback is raised, but the value is not stored: the read
    /// methods query the action again at the moment they are called.
    /// </summary>
    public readonly struct CallbackContext
    {
        public readonly InputAction action;
        public readonly InputActionPhase phase;
        public readonly InteractionKind interaction;
        public readonly double time;
        public readonly double startTime;
        internal CallbackContext(InputAction a, InputActionPhase p, InteractionKind i, double time, double startTime)
        { action = a; phase = p; interaction = i; this.time = time; this.startTime = startTime; }
        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;
        /// <summary>
        /// Seconds since the slot last became actuated, so it is 0 in a started callback.
        /// </summary>
        public double duration => time - startTime;
        public T ReadValue<T>() where T : struct => action.ReadValue<T>();
        public bool ReadValueAsButton() => action.IsPressed();
    }

    public readonly string name;
    public readonly InputActionType type;
    /// <summary>
    /// Copied into the shared slot when slots are built. Changing it on an enabled action takes
    /// effect at the next Enable after a Disable, or at the next AddBinding.
    /// </summary>
    public Interaction interaction;
    /// <summary>Actuation at which a button counts as pressed.</summary>
    public float pressPoint = 0.5f;
    private readonly List<InputBinding> m_bindings = new();
    /// <summary>
    /// Holds indexes into m_bindings. Bindings are only ever appended, so an array still in use by
    /// a running loop keeps pointing at the right entries.
    /// </summary>
    private Slot[] m_slots = Array.Empty<Slot>();
    private bool m_enabled;

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    /// <summary>
    /// The latest phase fired by any slot, not a summary of them: if one slot is performed and
    /// another then starts, this reads Started.
    /// </summary>
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;
    public bool enabled => m_enabled;
    public IReadOnlyList<InputBinding> bindings => m_bindings;
    /// <summary>The map this action belongs to (null when standalone).</summary>
    public InputActionMap? actionMap { get; internal set; }

    public InputAction(string name, InputActionType type = InputActionType.Button, Interaction? interaction = null)
    {
        this.name = name; this.type = type; this.interaction = interaction ?? Interaction.Default;
    }

    /// <summary>
    /// Returns the action so that calls can be chained. On an enabled action the slots are rebuilt
    /// at once and begin unactuated.
    /// </summary>
    public InputAction AddBinding(InputBinding b)
    {
        m_bindings.Add(b);
        m_slots = Array.Empty<Slot>(); // rebuilt on enable
        if (m_enabled) BuildSlots();
        return this;
    }

    /// <summary>
    /// Does nothing when already enabled. Slots and phase are set up before registration, so the
    /// system never holds a half-prepared action. A control already held counts as a new press at
    /// the first Evaluate that covers it.
    /// </summary>
    public void Enable()
    {
        if (m_enabled) return;
        m_enabled = true;
        BuildSlots();
        phase = InputActionPhase.Waiting;
        Input.system.Register(this);
    }

    public void Disable()
    {
        if (!m_enabled) return;
        // Cleared before the canceled callbacks below, so handlers that read the value get zero.
        m_enabled = false;
        Input.system.Unregister(this);
        double now = Time.unscaledTimeAsDouble;
        // Ends interactions still in progress, so a handler that saw started also sees canceled.
        // Slots at rest, or a Tap that has already timed out, get no callback.
        foreach (var s in m_slots)
            if (s.phase is InputActionPhase.Started or InputActionPhase.Performed) Fire(s, InputActionPhase.Canceled, now);
        // Must follow the loop, because Fire overwrites the phase with Canceled.
        phase = InputActionPhase.Disabled;
    }

    /// <summary>The action's value now: a button's actuation, an axis, or a 2D vector (largest binding wins).</summary>
    public T ReadValue<T>() where T : struct
    {
        var v = ReadVector();
        // The type test guarantees that T is the same type as the local, which makes the
        // reinterpretation valid and avoids boxing.
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref v);
        // Reduces a vector to a signed length. The sign comes from X, or from Y when X is 0: (−3,
        // 4) gives −5 and (0, −1) gives −1.
        if (typeof(T) == typeof(float)) { float f = v.Y == 0 ? v.X : v.Length() * MathF.Sign(v.X == 0 ? v.Y : v.X); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = v.Length() >= pressPoint; return Unsafe.As<bool, T>(ref b); }
        throw new NotSupportedException($"InputAction '{name}' cannot read a value of type {typeof(T).Name}");
    }

    public bool IsPressed() => m_enabled && ReadVector().Length() >= pressPoint;

    /// <summary>
    /// Picks one binding rather than adding them up. The strict comparison lets the earlier binding
    /// win a tie, and with nothing actuated the result is zero. A key at 1 beats a stick at 0.3,
    /// and a mouse delta of 12 pixels beats both.
    /// </summary>
    private Vector2 ReadVector()
    {
        if (!m_enabled) return default;
        var s = Input.system;
        Vector2 best = default;
        float bestLen = 0;
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var v = m_bindings[i].Read(s);
            float l = v.LengthSquared();
            if (l > bestLen) { bestLen = l; best = v; }
        }
        return best;
    }

    // ---- interaction state ----
    private sealed class Slot
    {
        public Interaction interaction;
        public int[] bindings = Array.Empty<int>();
        public InputActionPhase phase = InputActionPhase.Waiting;
        /// <summary>
        /// Whether the control was active at the last evaluation. This is separate from phase: a
        /// timed-out Tap is Canceled yet remains actuated until release, which stops it from
        /// starting again while held.
        /// </summary>
        public bool actuated;
        /// <summary>
        /// The last value reported by UpdateValue, used to detect changes; the button path does not
        /// touch it.
        /// </summary>
        public Vector2 lastValue;
        public double startTime;
    }

    /// <summary>
    /// Example: if binding 1 of three has its own Hold, the result is a shared slot with bindings 0
    /// and 2, then a slot with binding 1. Each slot tracks its own press.
    /// </summary>
    private void BuildSlots()
    {
        var slots = new List<Slot>();
        var shared = new List<int>();
        for (int i = 0; i < m_bindings.Count; i++)
        {
            if (m_bindings[i].interaction is { } own) slots.Add(new Slot { interaction = own, bindings = new[] { i } });
            else shared.Add(i);
        }
        // Placed first, so the shared slot is evaluated before those with their own interaction.
        if (shared.Count > 0) slots.Insert(0, new Slot { interaction = interaction, bindings = shared.ToArray() });
        m_slots = slots.ToArray();
    }

    /// <summary>Re-reads the bindings after a change of <paramref name="code"/> on <paramref name="device"/> (−1: any control).</summary>
    internal void Evaluate(InputSystem s, double now, int device, int code)
    {
        // Keeps the current array for the whole loop, since a callback may replace m_slots by
        // adding a binding or enabling the action again.
        var slots = m_slots;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (device >= 0 && !SlotUses(slot, device, code)) continue;
            // Same strongest-wins choice as ReadVector, but limited to this slot's bindings.
            Vector2 v = default; float best = 0;
            foreach (int b in slot.bindings)
            {
                var bv = m_bindings[b].Read(s);
                float l = bv.LengthSquared();
                if (l > best) { best = l; v = bv; }
            }
            float mag = MathF.Sqrt(best);
            if (type == InputActionType.Value && slot.interaction.kind == InteractionKind.Default) UpdateValue(slot, v, mag, now);
            else UpdateButton(slot, mag >= pressPoint, now);
        }
    }

    private bool SlotUses(Slot slot, int device, int code)
    {
        foreach (int b in slot.bindings) if (m_bindings[b].Uses(device, code)) return true;
        return false;
    }

    /// <summary>
    /// Any nonzero magnitude counts as active; the press point plays no part. A stick moved to
    /// (0.5, 0) and held there fires started and performed once, then stays silent until it moves
    /// or returns to rest.
    /// </summary>
    private void UpdateValue(Slot slot, Vector2 v, float mag, double now)
    {
        bool active = mag > 0;
        if (active && !slot.actuated)
        {
            slot.actuated = true; slot.lastValue = v; slot.startTime = now;
            Fire(slot, InputActionPhase.Started, now);
            Fire(slot, InputActionPhase.Performed, now);
        }
        else if (active && v != slot.lastValue)
        {
            slot.lastValue = v;
            Fire(slot, InputActionPhase.Performed, now);
        }
        else if (!active && slot.actuated)
        {
            slot.actuated = false; slot.lastValue = default;
            Fire(slot, InputActionPhase.Canceled, now);
            // Fire leaves the slot at Canceled, so it is put back to Waiting for the next
            // actuation.
            slot.phase = InputActionPhase.Waiting;
        }
    }

    private void UpdateButton(Slot slot, bool pressed, double now)
    {
        // Reacts to edges only. With two keys in one slot, pressing the second or releasing one of
        // them changes nothing while the other is still down.
        if (pressed == slot.actuated) return;
        slot.actuated = pressed;
        var kind = slot.interaction.kind;
        if (pressed)
        {
            slot.startTime = now;
            Fire(slot, InputActionPhase.Started, now);
            // Hold with a positive duration and Tap stop at Started here; CheckTimeouts or the
            // release decides how they end.
            if (kind is InteractionKind.Default or InteractionKind.Press) Fire(slot, InputActionPhase.Performed, now);
            else if (kind == InteractionKind.Hold && slot.interaction.duration <= 0) Fire(slot, InputActionPhase.Performed, now);
            return;
        }
        switch (kind)
        {
            case InteractionKind.Tap:
                // If CheckTimeouts has already canceled the tap, the release stays silent.
                if (slot.phase == InputActionPhase.Started)
                {
                    // Repeats the time limit, as the release may be processed before CheckTimeouts
                    // notices the expiry. With a limit of 0.2, release after 0.1 s performs and
                    // after 0.3 s cancels.
                    if (now - slot.startTime <= slot.interaction.duration) Fire(slot, InputActionPhase.Performed, now);
                    else Fire(slot, InputActionPhase.Canceled, now);
                }
                break;
            default:
                // Covers Default, Press and Hold. A 0.4 s Hold released after 0.3 s goes from
                // started to canceled without performing.
                if (slot.phase is InputActionPhase.Started or InputActionPhase.Performed) Fire(slot, InputActionPhase.Canceled, now);
                break;
        }
        slot.phase = InputActionPhase.Waiting;
        // A handler may have disabled the action during the callbacks above; that phase must not
        // be overwritten.
        if (phase != InputActionPhase.Disabled) phase = InputActionPhase.Waiting;
    }

    /// <summary>
    /// Handles what no control change would trigger: a Hold reaching its time or a Tap exceeding
    /// it. Firing moves the slot out of Started, so each press expires at most once.
    /// </summary>
    internal void CheckTimeouts(double now)
    {
        foreach (var slot in m_slots)
        {
            if (slot.phase != InputActionPhase.Started || !slot.actuated) continue;
            // The small allowance absorbs rounding in the subtraction. With a duration of 0.25 and
            // exactly 0.25 elapsed, a Hold performs and a Tap cancels.
            double held = now - slot.startTime + 1e-9;
            if (slot.interaction.kind == InteractionKind.Hold && held >= slot.interaction.duration)
                Fire(slot, InputActionPhase.Performed, now);
            else if (slot.interaction.kind == InteractionKind.Tap && held > slot.interaction.duration)
                Fire(slot, InputActionPhase.Canceled, now);
        }
    }

    private void Fire(Slot slot, InputActionPhase p, double now)
    {
        // Both phases are set before the handlers run, so a handler reading the action's phase
        // sees the one being reported.
        slot.phase = p;
        phase = p;
        var ctx = new CallbackContext(this, p, slot.interaction.kind, now, slot.startTime);
        switch (p)
        {
            case InputActionPhase.Started: started?.Invoke(ctx); break;
            case InputActionPhase.Performed: performed?.Invoke(ctx); break;
            case InputActionPhase.Canceled: canceled?.Invoke(ctx); break;
        }
        // Set again after the handlers, so that a nested update from one of them cannot leave this
        // slot in another phase.
        if (p == InputActionPhase.Canceled) slot.phase = InputActionPhase.Canceled;
    }

    public override string ToString() => $"{name} ({type}, {phase})";
}

/// <summary>A named set of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IDisposable, IEnumerable<InputAction>
{
    public readonly string name;
    private readonly List<InputAction> m_actions = new();
    public IReadOnlyList<InputAction> actions => m_actions;
    /// <summary>
    /// The map's own switch, which decides whether newly added actions are enabled. Actions can
    /// also be toggled individually, so it does not prove the state of each one.
    /// </summary>
    public bool enabled { get; private set; }

    public InputActionMap(string name) { this.name = name; }

    public InputAction AddAction(string actionName, InputActionType type = InputActionType.Button, Interaction? interaction = null)
    {
        // Names are compared without regard to case, so "Jump" and "jump" collide.
        if (FindAction(actionName) is not null) throw new ArgumentException($"action map '{name}' already has an action '{actionName}'", nameof(actionName));
        var a = new InputAction(actionName, type, interaction) { actionMap = this };
        m_actions.Add(a);
        // The action has no bindings yet at this point; those added later rebuild its slots
        // because it is already enabled.
        if (enabled) a.Enable();
        return a;
    }

    public InputAction? FindAction(string actionName)
    {
        foreach (var a in m_actions) if (string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>
    /// Throws on an unknown name, whereas FindAction returns null.
    /// </summary>
    public InputAction this[string actionName] => FindAction(actionName) ?? throw new KeyNotFoundException($"action map '{name}' has no action '{actionName}'");

    public void Enable() { enabled = true; foreach (var a in m_actions) a.Enable(); }
    /// <summary>
    /// Actions in mid-press raise canceled during this call; those already disabled are unaffected.
    /// </summary>
    public void Disable() { enabled = false; foreach (var a in m_actions) a.Disable(); }

    /// <summary>
    /// Only disables the actions. The map keeps them and can be enabled again.
    /// </summary>
    public void Dispose() => Disable();

    public IEnumerator<InputAction> GetEnumerator() => m_actions.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_actions.GetEnumerator();
}
