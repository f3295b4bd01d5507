using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Game.AimAssist;
using SharedInput = Holdout.Game.AimAssist.InputHandler;

namespace Holdout.Game.Demo;

/// <summary>
/// The practice scene's inputs from keyboard, mouse and gamepad. Axes and buttons go through the aim-assist
/// input reader (which drops stick noise below a tenth and shows a menu press for one frame) and are handed
/// to the controller as <see cref="move"/>, <see cref="look"/> and the buttons. <see cref="look"/> is in
/// degrees per second of requested turn: x turns right, y looks down.
/// </summary>
public sealed class InputHandler : Behaviour
{
    /// <summary>Turn of a fully pushed right stick, degrees per second.</summary>
    public float stickDegreesPerSecond = 150f;
    /// <summary>Turn per pixel of mouse travel, degrees.</summary>
    public float mouseDegreesPerPixel = 0.12f;

    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint;
    public bool shoot;
    /// <summary>The move input comes from a stick, so its size matters.</summary>
    public bool analogMovement;
    public MenuController? menuController;
    /// <summary>Starts the drill from the keyboard or the gamepad.</summary>
    public AimDrill? drill;

    [NonSerialized] public InputReader? reader;
    [NonSerialized] private InputActionMap? m_map;
    [NonSerialized] private InputAction? m_move, m_stickMove, m_aim, m_mouse;
    [NonSerialized] private bool m_cursorLocked;

    /// <summary>Keys and gamepad buttons that flip a mode without opening the menu.</summary>
    public static readonly (string mode, Key key, GamepadButton pad)[] ModeShortcuts =
    {
        (AimAssistSelector.MagnetismName, Key.Alpha1, GamepadButton.DpadRight),
        (AimAssistSelector.AimLockName, Key.Alpha2, GamepadButton.DpadUp),
        (AimAssistSelector.AimEaseInName, Key.Alpha3, GamepadButton.LeftShoulder),
        (AimAssistSelector.AutoAimName, Key.Alpha4, GamepadButton.DpadDown),
        (AimAssistSelector.PrecisionAimName, Key.Alpha5, GamepadButton.DpadLeft),
    };

    protected override void Awake()
    {
        reader = GetComponent<InputReader>() ?? gameObject.AddComponent<InputReader>();
        var map = m_map = new InputActionMap("Demo");
        m_move = map.AddAction("Move", InputActionType.Value);
        m_move.AddBinding(InputBinding.Wasd()).AddBinding(InputBinding.Composite2D(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        m_stickMove = map.AddAction("StickMove", InputActionType.Value);
        m_stickMove.AddBinding(InputBinding.LeftStick());
        m_aim = map.AddAction("Aim", InputActionType.Value);
        m_aim.AddBinding(InputBinding.RightStick());
        m_mouse = map.AddAction("MouseLook", InputActionType.Value);
        m_mouse.AddBinding(InputBinding.MouseDelta());

        var fire = map.AddAction("Fire");
        fire.AddBinding(InputBinding.Mouse(MouseButton.Left)).AddBinding(InputBinding.Gamepad(GamepadButton.RightTrigger));
        // the gun reads the trigger in the physics step, which comes before this frame's update
        fire.performed += c => { reader!.OnFire(true); shoot = true; };
        fire.canceled += c => { reader!.OnFire(false); shoot = false; };
        var jumpAction = map.AddAction("Jump");
        jumpAction.AddBinding(InputBinding.Keyboard(Key.Space)).AddBinding(InputBinding.Gamepad(GamepadButton.South));
        jumpAction.performed += c => { reader!.OnJump(true); jump = true; };
        jumpAction.canceled += c => { reader!.OnJump(false); jump = false; };
        var sprintAction = map.AddAction("Sprint");
        sprintAction.AddBinding(InputBinding.Keyboard(Key.LeftShift)).AddBinding(InputBinding.Gamepad(GamepadButton.LeftStickPress));
        sprintAction.performed += c => sprint = true;
        sprintAction.canceled += c => sprint = false;
        var menu = map.AddAction("Menu");
        menu.AddBinding(InputBinding.Keyboard(Key.Escape)).AddBinding(InputBinding.Keyboard(Key.P)).AddBinding(InputBinding.Gamepad(GamepadButton.Start));
        menu.performed += c => reader!.OnMenu(true);
        var drillAction = map.AddAction("Drill");
        drillAction.AddBinding(InputBinding.Keyboard(Key.Enter)).AddBinding(InputBinding.Gamepad(GamepadButton.North));
        drillAction.performed += c => StartDrill();
        foreach (var (mode, key, pad) in ModeShortcuts)
        {
            var a = map.AddAction(mode);
            a.AddBinding(InputBinding.Keyboard(key)).AddBinding(InputBinding.Gamepad(pad));
            a.performed += c => { if (menuController is not null && menuController) menuController.SelectAimAssist(mode); };
        }
    }

    protected override void OnEnable() => m_map?.Enable();

    protected override void OnDisable()
    {
        m_map?.Disable();
        SetCursor(false);
    }

    protected override void Update()
    {
        var r = reader;
        if (r is null) return;
        // keys give whole steps, a stick its own size; the reader drops what is below its threshold
        Vector2 stick = m_stickMove!.ReadValue<Vector2>();
        Vector2 keys = m_move!.ReadValue<Vector2>();
        analogMovement = stick.LengthSquared() > keys.LengthSquared();
        r.OnMove(analogMovement ? stick : keys);
        r.OnAim(m_aim!.ReadValue<Vector2>());

        var shared = r.inputHandler;
        move = new Vector2(shared.horizontal, shared.vertical);
        float dt = Time.unscaledDeltaTime;
        Vector2 mouse = m_mouse!.ReadValue<Vector2>();
        Vector2 mouseRate = dt > 0f ? mouse * (mouseDegreesPerPixel / dt) : Vector2.Zero;
        // the devices' y points up; the view's pitch looks down when positive
        look = new Vector2(shared.aimHorizontal * stickDegreesPerSecond + mouseRate.X, -(shared.aimVertical * stickDegreesPerSecond + mouseRate.Y));
        shoot = shared.fire;

        bool playing = menuController is null || !menuController || menuController.isPlaying;
        if (!playing) { look = Vector2.Zero; shoot = false; }
        if (shared.menu && menuController is not null && menuController) menuController.HandlePauseMenu();
        SetCursor(menuController is not null && menuController && menuController.isPlaying);
    }

    private void StartDrill()
    {
        if (drill is not null && drill && (menuController is null || !menuController || menuController.isPlaying)) drill.StartDrill();
    }

    /// <summary>While playing in a window the cursor is captured; in the menu it is free.</summary>
    private void SetCursor(bool locked)
    {
        if (locked == m_cursorLocked) return;
        m_cursorLocked = locked;
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
    }
}
