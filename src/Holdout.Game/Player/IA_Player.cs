using System.Collections;
using Holdout.Engine.Input;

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
            .AddBinding(InputBinding.Wasd())
            .AddBinding(InputBinding.Composite2D(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        Fire = m_Player.AddAction("Fire");
        Fire.AddBinding(InputBinding.Mouse(MouseButton.Left)).AddBinding(InputBinding.Gamepad(GamepadButton.RightTrigger));
        Aim = m_Player.AddAction("Aim");
        Aim.AddBinding(InputBinding.Mouse(MouseButton.Right)).AddBinding(InputBinding.Gamepad(GamepadButton.LeftTrigger));
        Reload = m_Player.AddAction("Reload");
        Reload.AddBinding(InputBinding.Keyboard(Key.R)).AddBinding(InputBinding.Gamepad(GamepadButton.West).With(Interaction.Hold()));
        Holster = m_Player.AddAction("Holster", InputActionType.Button, Interaction.Hold());
        Holster.AddBinding(InputBinding.Keyboard(Key.H));
        Jump = m_Player.AddAction("Jump");
        Jump.AddBinding(InputBinding.Keyboard(Key.Space)).AddBinding(InputBinding.Gamepad(GamepadButton.South));
        // the two boosters carried into the level
        Grenade = m_Player.AddAction("Grenade");
        Grenade.AddBinding(InputBinding.Keyboard(Key.G)).AddBinding(InputBinding.Keyboard(Key.Alpha1)).AddBinding(InputBinding.Gamepad(GamepadButton.LeftShoulder));
        Defense = m_Player.AddAction("Defense");
        Defense.AddBinding(InputBinding.Keyboard(Key.Z)).AddBinding(InputBinding.Keyboard(Key.Alpha2)).AddBinding(InputBinding.Gamepad(GamepadButton.RightShoulder));
        Melee = m_Player.AddAction("Melee");
        Melee.AddBinding(InputBinding.Keyboard(Key.V)).AddBinding(InputBinding.Gamepad(GamepadButton.RightStickPress));
        Run = m_Player.AddAction("Run");
        Run.AddBinding(InputBinding.Keyboard(Key.LeftShift)).AddBinding(InputBinding.Gamepad(GamepadButton.LeftStickPress));
        Inspect = m_Player.AddAction("Inspect");
        Inspect.AddBinding(InputBinding.Keyboard(Key.T)).AddBinding(InputBinding.Gamepad(GamepadButton.DpadLeft).With(Interaction.Hold()));
        LockCursor = m_Player.AddAction("Lock Cursor");
        LockCursor.AddBinding(InputBinding.Keyboard(Key.Escape)).AddBinding(InputBinding.Keyboard(Key.P)).AddBinding(InputBinding.Gamepad(GamepadButton.Start));
        Tutorial = m_Player.AddAction("Tutorial", InputActionType.Button, Interaction.Hold());
        Tutorial.AddBinding(InputBinding.Keyboard(Key.Tab)).AddBinding(InputBinding.Gamepad(GamepadButton.Select));
        Crouch = m_Player.AddAction("Crouch", InputActionType.Button, Interaction.Press);
        Crouch.AddBinding(InputBinding.Keyboard(Key.C)).AddBinding(InputBinding.Keyboard(Key.LeftControl)).AddBinding(InputBinding.Gamepad(GamepadButton.East));
        // leaning on Q and E (the second booster lives on Z and 2), lowering the weapon on a tap of H, and the bite
        // interlude's stop on the fire button, a click or the space bar
        Leaning = m_Player.AddAction("Leaning", InputActionType.Value);
        Leaning.AddBinding(InputBinding.Axis1D(Key.Q, Key.E));
        LowerWeapon = m_Player.AddAction("Lower Weapon", InputActionType.Button, Interaction.Tap());
        LowerWeapon.AddBinding(InputBinding.Keyboard(Key.H));
        StopArrow = m_Player.AddAction("Stop Arrow", InputActionType.Button, Interaction.Press);
        StopArrow.AddBinding(InputBinding.Mouse(MouseButton.Left)).AddBinding(InputBinding.Keyboard(Key.Space)).AddBinding(InputBinding.Gamepad(GamepadButton.RightTrigger));
    }

    public bool enabled => m_Player.enabled;
    public void Enable() => m_Player.Enable();
    public void Disable() => m_Player.Disable();
    public void Dispose() => m_Player.Disable();

    public IEnumerator<InputAction> GetEnumerator() => m_Player.actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
