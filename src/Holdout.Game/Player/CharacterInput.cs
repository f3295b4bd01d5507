using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Player;

// The character's input: the two fingers of the touch scheme, the desktop devices writing the same inputs,
// and the handlers of the input actions.
public partial class Character
{
    /// <summary>Mouse, keyboard and gamepad write the same inputs as the fingers.</summary>
    public bool desktopControls = true;
    /// <summary>Look input per second of a fully pushed right stick, in the units of a finger's pixels.</summary>
    public float gamepadLookSpeed = 1200f;

    /// <summary>The aim lock comes on with a held trigger; off, the player aims alone.</summary>
    public bool aimLockWithFire = true;

    /// <summary>
    /// Raised by the pause key (Esc, P, the gamepad's start). A level's screens listen; with no listener the
    /// key frees the cursor and pauses play by itself.
    /// </summary>
    public static WorldEvent PauseKey;

    [NonSerialized] private bool m_desktopFireHeld;
    [NonSerialized] private bool m_desktopTrigger;
    [NonSerialized] private bool m_pausedByCursor;
    [NonSerialized] private float m_timeScaleBeforePause = 1f;

    /// <summary>The trigger is held on the mouse or the gamepad, and no look finger holds it.</summary>
    public bool desktopTrigger => m_desktopTrigger && holdingButtonFire && rightFingerId == -1;

    /// <summary>The player is on the touch scheme: the last device used was a finger on the screen.</summary>
    public static bool touchScheme => Input.lastDevice == InputDevice.Touch;

    /// <summary>The look step, every frame from the animator update: reads the fingers and devices, then applies the sensitivity.</summary>
    public void Look()
    {
        if (equippedWeapon == null || equippedWeaponScope == null) return;
        DetectFinger();
        float sensitivity = GameSettings.Get(GameSettings.LookSensitivity);
        float factor;
        if (sensitivity != 0f) factor = aiming ? sensitivity * equippedWeaponScope.GetMultiplierMouseSensitivity() : sensitivity;
        else factor = aiming ? equippedWeaponScope.GetMultiplierMouseSensitivity() : 1f;
        axisLook *= factor;
    }

    /// <summary>
    /// A finger that was lifted while the touch loop did not look (a weapon being swapped, a screen over the
    /// level) is no longer among the touches: it is let go here, or its stick and its look would hold for good
    /// and the keyboard's movement, which waits for the stick finger to lift, would never be read again.
    /// </summary>
    private void ReleaseLostFingers(int count)
    {
        bool left = leftFingerId == -1, right = rightFingerId == -1;
        for (int i = 0; i < count && !(left && right); i++)
        {
            int id = Input.GetTouch(i).fingerId;
            if (id == leftFingerId) left = true;
            if (id == rightFingerId) right = true;
        }
        if (!left)
        {
            leftFingerId = -1;
            MovementAmount = Vector2.Zero;
            if (Joystick != null)
            {
                if (Joystick.Knob != null) Joystick.Knob.anchoredPosition = Vector2.Zero;
                Joystick.gameObject.SetActive(false);
            }
        }
        if (!right)
        {
            rightFingerId = -1;
            axisLook = Vector2.Zero;
            holdingButtonFire = false;
            if (aimLock != null) aimLock.aimAssistEnabled = false;
        }
    }

    /// <summary>The touch loop: the move finger opens the joystick on the left quarter, the look finger on the right half turns the view and holds fire.</summary>
    public void DetectFinger()
    {
        if (PlayState.isPause)
        {
            leftFingerId = rightFingerId = -1;
            MovementAmount = Vector2.Zero;
            axisLook = Vector2.Zero;
            if (Joystick != null) Joystick.gameObject.SetActive(false);
            return;
        }

        int count = Input.touchCount;
        ReleaseLostFingers(count);
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.fingerId == leftFingerId)
                    {
                        leftFingerId = -1;
                        if (Joystick != null)
                        {
                            if (Joystick.Knob != null) Joystick.Knob.anchoredPosition = Vector2.Zero;
                            Joystick.gameObject.SetActive(false);
                        }
                        MovementAmount = Vector2.Zero;
                    }
                    else if (t.fingerId == rightFingerId)
                    {
                        rightFingerId = -1;
                        axisLook = Vector2.Zero;
                        holdingButtonFire = false;
                        if (aimLock != null) aimLock.aimAssistEnabled = false;
                    }
                    break;
                case TouchPhase.Moved:
                    if (t.fingerId == rightFingerId)
                    {
                        var d = t.deltaPosition;
                        // a fast horizontal flick turns twice as far
                        if (d.X >= 150f || d.X <= -150f) d.X *= 2f;
                        axisLook = d;
                    }
                    else if (t.fingerId == leftFingerId && Joystick != null && Joystick.RectTransform != null)
                    {
                        float r = JoystickSize.X * 0.5f;
                        var offset = t.position - Joystick.RectTransform.anchoredPosition;
                        if (offset.Length() > r) offset = r * Vector2.Normalize(offset);
                        if (Joystick.Knob != null) Joystick.Knob.anchoredPosition = offset;
                        MovementAmount = offset / r;
                    }
                    break;
                case TouchPhase.Began:
                    // with the cursor captured, the left button's press is the mouse firing, not a finger on a stick
                    if (cursorLocked && !touchScheme) break;
                    if (t.position.X < halfScreenWidth * 0.5f && leftFingerId == -1)
                    {
                        leftFingerId = t.fingerId;
                        MovementAmount = Vector2.Zero;
                        if (Joystick != null)
                        {
                            Joystick.gameObject.SetActive(true);
                            if (Joystick.RectTransform != null)
                            {
                                Joystick.RectTransform.sizeDelta = JoystickSize;
                                Joystick.RectTransform.anchoredPosition = ClampStartPosition(t.position);
                            }
                        }
                    }
                    else if (t.position.X > halfScreenWidth && rightFingerId == -1)
                    {
                        holdingButtonFire = true;
                        if (aimLock != null) aimLock.aimAssistEnabled = true;
                        rightFingerId = t.fingerId;
                    }
                    break;
            }
        }

        if (desktopControls) ReadDesktop();
    }

    /// <summary>Keeps a new joystick inside the screen (the right edge is not limited).</summary>
    public Vector2 ClampStartPosition(Vector2 p)
    {
        float x = MathF.Max(p.X, JoystickSize.X * 0.5f);
        float y = p.Y < JoystickSize.Y * 0.5f ? JoystickSize.Y * 0.5f : MathF.Min(p.Y, Screen.height - JoystickSize.Y * 0.5f);
        return new Vector2(x, y);
    }

    // The desktop scheme, alongside the fingers: the captured mouse looks, the left button (or the right
    // trigger) is the look finger held, the move keys and the left stick drive the joystick's output.
    private void ReadDesktop()
    {
        if (!cursorLocked) return;
        var delta = Input.mouseDelta;
        bool invert = GameSettings.InvertY;
        if (delta != Vector2.Zero)
        {
            axisLook = delta * GameSettings.Get(GameSettings.MouseSensitivity);
            if (invert) axisLook.Y = -axisLook.Y;
        }
        var stick = Input.rightStick;
        float dead = GameSettings.Get(GameSettings.DeadZone);
        if (stick.LengthSquared() > dead * dead)
        {
            axisLook = stick * (gamepadLookSpeed * Time.unscaledDeltaTime);
            if (invert) axisLook.Y = -axisLook.Y;
        }

        var fire = KeyBindings.Get("Fire");
        bool held = (fire.mouse is { } button ? Input.GetMouseButton(button) : Input.GetKey(fire.key)) || Input.GetButton(GamepadButton.RightTrigger);
        if (held != m_desktopFireHeld)
        {
            m_desktopFireHeld = held;
            m_desktopTrigger = held;
            // the look finger, if one is down, keeps its own hold
            if (rightFingerId == -1)
            {
                holdingButtonFire = held;
                if (aimLock != null) aimLock.aimAssistEnabled = held && aimLockWithFire && (GameSettings.MouseAimAssist || Input.GetButton(GamepadButton.RightTrigger));
            }
        }

        if (leftFingerId == -1)
        {
            var move = playerInput?.Movement.ReadValue<Vector2>() ?? Vector2.Zero;
            MovementAmount = move.LengthSquared() > 1f ? Vector2.Normalize(move) : move;
        }
    }

    // ---- input-action handlers (the kit-style ones act only while the cursor is captured) ----

    private void BindInput(IA_Player input)
    {
        input.Fire.started += OnTryFire; input.Fire.performed += OnTryFire; input.Fire.canceled += OnTryFire;
        input.Aim.started += OnTryAiming; input.Aim.performed += OnTryAiming; input.Aim.canceled += OnTryAiming;
        input.Reload.performed += OnTryPlayReload;
        input.Holster.started += OnTryHolster; input.Holster.performed += OnTryHolster;
        input.Jump.performed += OnTryJump;
        input.Grenade.performed += OnTryAttackBooster;
        input.Defense.performed += OnTryDefenseBooster;
        input.Melee.performed += OnTryMelee;
        input.Run.started += OnTryRun; input.Run.performed += OnTryRun; input.Run.canceled += OnTryRun;
        input.Inspect.performed += OnTryInspect;
        input.LockCursor.performed += OnLockCursor;
        input.Tutorial.started += OnUpdateTutorial; input.Tutorial.canceled += OnUpdateTutorial;
        input.Crouch.performed += OnTryCrouch;
        BindMotionInput(input);
    }

    public void OnTryFire(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        switch (context.phase)
        {
            case InputActionPhase.Started:
                holdingButtonFire = true;
                m_desktopTrigger = true;
                shotsFired = 0;
                break;
            case InputActionPhase.Performed:
                if (!CanPlayAnimationFire() || equippedWeapon == null) break;
                if (!equippedWeapon.HasAmmunition()) FireEmpty();
                else if (!equippedWeapon.IsAutomatic())
                {
                    if (Time.time - lastShotTime > 60f / equippedWeapon.GetRateOfFire()) Fire();
                }
                else shotsFired = 0;
                break;
            case InputActionPhase.Canceled:
                holdingButtonFire = false;
                shotsFired = 0;
                break;
        }
    }

    public void OnTryPlayReload(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed && CanPlayAnimationReload()) PlayReloadAnimation();
    }

    public void OnTryInspect(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed && CanPlayAnimationInspect()) Inspect();
    }

    public void OnTryAiming(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        switch (context.phase)
        {
            case InputActionPhase.Started: if (holdToAim) holdingButtonAim = true; break;
            case InputActionPhase.Performed: if (!holdToAim) holdingButtonAim = !holdingButtonAim; break;
            case InputActionPhase.Canceled: if (holdToAim) holdingButtonAim = false; break;
        }
    }

    public void OnTryHolster(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (meleeing || throwingGrenade || reloading || bolting || inspecting) return;
        switch (context.phase)
        {
            case InputActionPhase.Started:
                if (holstered) { SetHolstered(false); holstering = true; }
                break;
            case InputActionPhase.Performed:
                SetHolstered(!holstered);
                holstering = true;
                break;
        }
    }

    public void OnTryThrowGrenade(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed && CanPlayAnimationGrenadeThrow()) PlayGrenadeThrow();
    }

    /// <summary>The attack booster carried into the level: the grenade or the double damage.</summary>
    public void OnTryAttackBooster(InputAction.CallbackContext context)
    {
        if (!cursorLocked || !context.performed) return;
        ButtonWeapon.AttackSkill(this);
    }

    /// <summary>The defence booster carried into the level: the heal kit or the shield.</summary>
    public void OnTryDefenseBooster(InputAction.CallbackContext context)
    {
        if (!cursorLocked || !context.performed) return;
        ButtonWeapon.DefenseSkill(this);
    }

    public void OnTryMelee(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed && CanPlayAnimationMelee()) PlayMelee();
    }

    public void OnTryRun(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        switch (context.phase)
        {
            case InputActionPhase.Started: if (holdToRun) holdingButtonRun = true; break;
            case InputActionPhase.Performed: if (!holdToRun) holdingButtonRun = !holdingButtonRun; break;
            case InputActionPhase.Canceled: if (holdToRun) holdingButtonRun = false; break;
        }
    }

    public void OnTryJump(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed) movementBehaviour?.Jump();
    }

    public void OnTryCrouch(InputAction.CallbackContext context)
    {
        if (!cursorLocked) return;
        if (context.performed) movementBehaviour?.ToggleCrouch();
    }

    /// <summary>
    /// The pause key: the level's screens decide what it does (<see cref="PauseKey"/>). Without them it frees or
    /// captures the cursor, and a freed cursor pauses play until it is captured again.
    /// </summary>
    public void OnLockCursor(InputAction.CallbackContext context)
    {
        if (!context.performed) return;
        if (PauseKey.listenerCount > 0)
        {
            PauseKey.Raise();
            return;
        }
        SetCursorCaptured(!cursorLocked);
        if (!cursorLocked)
        {
            if (PlayState.inLevel && !PlayState.isPause)
            {
                m_pausedByCursor = true;
                PlayState.isPause = true;
                m_timeScaleBeforePause = Time.timeScale;
                Time.timeScale = 0f;
            }
        }
        else if (m_pausedByCursor)
        {
            m_pausedByCursor = false;
            if (PlayState.inLevel) PlayState.isPause = false;
            Time.timeScale = m_timeScaleBeforePause;
        }
    }

    /// <summary>
    /// Captures the cursor for play (the mouse looks, its buttons fire and aim) or frees it for the screens
    /// (it points and clicks as a finger). A held trigger or aim is let go either way.
    /// </summary>
    public void SetCursorCaptured(bool captured)
    {
        cursorLocked = captured;
        // a button pressed on a screen and still held as play resumes is the mouse's, not a finger's
        if (captured && !touchScheme) ReleaseLostFingers(0);
        UpdateCursorState();
        holdingButtonFire = false;
        holdingButtonAim = false;
        m_desktopFireHeld = false;
        m_desktopTrigger = false;
        if (aimLock != null && rightFingerId == -1) aimLock.aimAssistEnabled = false;
    }

    public void OnUpdateTutorial(InputAction.CallbackContext context)
    {
        if (context.started) tutorialTextVisible = true;
        else if (context.canceled) tutorialTextVisible = false;
    }
}
