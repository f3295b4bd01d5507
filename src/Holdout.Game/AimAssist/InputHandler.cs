using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Game.Frame;

namespace Holdout.Game.AimAssist;

/// <summary>The input a practice controller reads: move and aim axes and three buttons. One shared instance.</summary>
public sealed class InputHandler
{
    private static WorldStatic<InputHandler> s_instance;

    public static InputHandler Instance
    {
        get
        {
            var h = s_instance.Value;
            if (h is null) { h = new InputHandler(); s_instance.Value = h; }
            return h;
        }
    }

    public float horizontal, vertical, aimHorizontal, aimVertical;
    public bool fire, jump, menu;

    public void SetHorizontal(float v) => horizontal = v;
    public void SetVertical(float v) => vertical = v;
    public void SetAimHorizontal(float v) => aimHorizontal = v;
    public void SetAimVertical(float v) => aimVertical = v;
    public void SetFire(bool v) => fire = v;
    public void SetJump(bool v) => jump = v;
    public void SetMenu(bool v) => menu = v;
}

/// <summary>
/// Stores the move and aim inputs in <see cref="InputHandler"/>, dropping an axis whose size is not above
/// <see cref="AimAxisThreshold"/>, and the buttons as pressed or not. A menu press is seen for one frame.
/// </summary>
public sealed class InputReader : Behaviour
{
    public const float AimAxisThreshold = 0.1f;

    [NonSerialized] public InputHandler inputHandler = null!;

    protected override void Awake() => inputHandler = InputHandler.Instance;

    public void OnMove(Vector2 value)
    {
        inputHandler.SetHorizontal(Filter(value.X));
        inputHandler.SetVertical(Filter(value.Y));
    }

    public void OnAim(Vector2 value)
    {
        inputHandler.SetAimHorizontal(Filter(value.X));
        inputHandler.SetAimVertical(Filter(value.Y));
    }

    public void OnFire(bool pressed) => inputHandler.SetFire(pressed);
    public void OnJump(bool pressed) => inputHandler.SetJump(pressed);
    public void OnMenu(bool pressed) => inputHandler.SetMenu(pressed);

    // bound to the input actions: each reads the action's value as it stands
    public void OnMove(InputAction.CallbackContext context) => OnMove(context.ReadValue<Vector2>());
    public void OnAim(InputAction.CallbackContext context) => OnAim(context.ReadValue<Vector2>());
    public void OnFire(InputAction.CallbackContext context) => OnFire(context.ReadValueAsButton());
    public void OnJump(InputAction.CallbackContext context) => OnJump(context.ReadValueAsButton());
    public void OnMenu(InputAction.CallbackContext context) => OnMenu(context.ReadValueAsButton());

    protected override void LateUpdate() => inputHandler.SetMenu(false);

    private static float Filter(float axis) => MathF.Abs(axis) > AimAxisThreshold ? axis : 0f;
}
