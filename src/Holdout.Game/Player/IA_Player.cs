using System.Collections;
using Holdout.Engine.Input;
using Holdout.Game.Frame;

namespace Holdout.Game.Player;

/// <summary>
/// The player's input actions (one map, "Player"): keyboard, mouse and gamepad bindings of the desktop
/// scheme. The touch scheme does not go through actions; the character reads the fingers itself.
/// </summary>
public sealed class IA_Player : IEnumerable<InputAction>, IDisposable
{
    public readonly InputActionMap asset;
    public readonly InputActionMap m_Player;
    public readonly InputAction Look, Movement, Fire, Aim, Reload, Holster, Jump, Grenade, Defense, Melee, Run, Inspect, LockCursor, Tutorial, Crouch;
    public readonly InputAction Leaning, LowerWeapon, StopArrow;

    /// <summary>The desktop keys of the view-motion and bite actions, as the heads-up display names them.</summary>
    public const string LeanKeys = "Q / E", LowerKey = "H", StopArrowKeys = "CLICK / SPACE", DefenseKeys = "Z / 2";
    public int m_MobileSchemeIndex = -1;
    /// <summary>The one control scheme of the set, whose only device is the touch screen.</summary>
    public static readonly string[] controlSchemes = { "Mobile" };

    public IA_Player()
    {
        asset = m_Player = new InputActionMap("Player");
        Look = m_Player.AddAction("Look", InputActionType.Value);
        Look.AddBinding(InputBinding.RightStick(2f)).AddBinding(InputBinding.TouchDelta(0.08f, "Mobile"));
        Movement = m_Player.AddAction("Movement", InputActionType.Value);
        Movement.AddBinding(InputBinding.LeftStick())
            .AddBinding(InputBinding.Composite2D(Bound("Forward"), Bound("Back"), Bound("Left"), Bound("Right")))
            .AddBinding(InputBinding.Composite2D(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        Fire = m_Player.AddAction("Fire");
        Fire.AddBinding(Primary("Fire")).AddBinding(InputBinding.Gamepad(GamepadButton.RightTrigger));
        Aim = m_Player.AddAction("Aim");
        Aim.AddBinding(Primary("Aim")).AddBinding(InputBinding.Gamepad(GamepadButton.LeftTrigger));
        Reload = m_Player.AddAction("Reload");
        Reload.AddBinding(Primary("Reload")).AddBinding(InputBinding.Gamepad(GamepadButton.West).With(Interaction.Hold()));
        Holster = m_Player.AddAction("Holster", InputActionType.Button, Interaction.Hold());
        Holster.AddBinding(Primary("Holster"));
        Jump = m_Player.AddAction("Jump");
        Jump.AddBinding(Primary("Jump")).AddBinding(InputBinding.Gamepad(GamepadButton.South));
        // the two boosters carried into the level
        Grenade = m_Player.AddAction("Grenade");
        Grenade.AddBinding(Primary("Grenade")).AddBinding(InputBinding.Keyboard(Key.Alpha1)).AddBinding(InputBinding.Gamepad(GamepadButton.LeftShoulder));
        Defense = m_Player.AddAction("Defense");
        Defense.AddBinding(Primary("Defense")).AddBinding(InputBinding.Keyboard(Key.Alpha2)).AddBinding(InputBinding.Gamepad(GamepadButton.RightShoulder));
        Melee = m_Player.AddAction("Melee");
        Melee.AddBinding(Primary("Melee")).AddBinding(InputBinding.Gamepad(GamepadButton.RightStickPress));
        Run = m_Player.AddAction("Run");
        Run.AddBinding(Primary("Run")).AddBinding(InputBinding.Gamepad(GamepadButton.LeftStickPress));
        Inspect = m_Player.AddAction("Inspect");
        Inspect.AddBinding(Primary("Inspect")).AddBinding(InputBinding.Gamepad(GamepadButton.DpadLeft).With(Interaction.Hold()));
        LockCursor = m_Player.AddAction("Lock Cursor");
        LockCursor.AddBinding(InputBinding.Keyboard(Key.Escape)).AddBinding(InputBinding.Keyboard(Key.P)).AddBinding(InputBinding.Gamepad(GamepadButton.Start));
        Tutorial = m_Player.AddAction("Tutorial", InputActionType.Button, Interaction.Hold());
        Tutorial.AddBinding(InputBinding.Keyboard(Key.Tab)).AddBinding(InputBinding.Gamepad(GamepadButton.Select));
        Crouch = m_Player.AddAction("Crouch", InputActionType.Button, Interaction.Press);
        Crouch.AddBinding(Primary("Crouch")).AddBinding(InputBinding.Keyboard(Key.LeftControl)).AddBinding(InputBinding.Gamepad(GamepadButton.East));
        // leaning (the second booster has its own key and 2), lowering the weapon on a tap of the holster key, and
        // the bite interlude's stop on the fire button, a click or the jump key
        Leaning = m_Player.AddAction("Leaning", InputActionType.Value);
        Leaning.AddBinding(InputBinding.Axis1D(Bound("LeanLeft"), Bound("LeanRight")));
        LowerWeapon = m_Player.AddAction("Lower Weapon", InputActionType.Button, Interaction.Tap());
        LowerWeapon.AddBinding(Primary("Holster"));
        StopArrow = m_Player.AddAction("Stop Arrow", InputActionType.Button, Interaction.Press);
        StopArrow.AddBinding(Primary("Fire")).AddBinding(Primary("Jump")).AddBinding(InputBinding.Gamepad(GamepadButton.RightTrigger));
    }

    /// <summary>The key bound to a move direction (a mouse button there falls back to the default key).</summary>
    private static Key Bound(string action)
    {
        var c = KeyBindings.Get(action);
        return c.IsMouse ? KeyBindings.Defaults[KeyBindings.IndexOf(action)].control.key : c.key;
    }

    /// <summary>The player's own key or mouse button for <paramref name="action"/> (see the settings).</summary>
    private static InputBinding Primary(string action)
    {
        var c = KeyBindings.Get(action);
        return c.mouse is { } b ? InputBinding.Mouse(b) : InputBinding.Keyboard(c.key);
    }

    public bool enabled => m_Player.enabled;
    public void Enable() => m_Player.Enable();
    public void Disable() => m_Player.Disable();
    public void Dispose() => m_Player.Disable();

    public IEnumerator<InputAction> GetEnumerator() => m_Player.actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
