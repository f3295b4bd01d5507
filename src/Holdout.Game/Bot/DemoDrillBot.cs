using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Demo;

namespace Holdout.Game.Bot;

/// <summary>
/// Plays the aim-assist drill once per mode the way a person with a gamepad would: opens the menu, presses
/// the mode buttons by pointer until only the mode under test is on (none for "off"), presses the drill
/// button, then aims with the right stick and pulls the trigger. Its aim is a person's: it sees the target a
/// reaction time late, starts each target with an error that settles while it tracks, pushes the stick in
/// proportion to the error (at least past the stick's dead zone), lets it go once it believes it is close and
/// fires when it believes it is on target.
/// It strafes from side to side all the while, so the magnetism has motion to make up for.
/// </summary>
public sealed class DemoDrillBot : IInputBackend
{
    /// <summary>The modes driven, in order; "off" runs the drill with every mode off.</summary>
    public static readonly string[] Modes = { "off", AimAssistSelector.MagnetismName, AimAssistSelector.AimLockName, AimAssistSelector.AimEaseInName, AimAssistSelector.AutoAimName, AimAssistSelector.PrecisionAimName };

    public float reactionSeconds = 0.15f;
    /// <summary>Aim error, degrees, at which the stick is pushed all the way.</summary>
    public float fullDeflectionDegrees = 10f;
    /// <summary>The smallest push that gets past the stick's dead zone.</summary>
    public float minimumPush = 0.12f;
    /// <summary>Believing itself this close, degrees, it lets the stick go and leaves the rest to the aim assist.</summary>
    public float restWithinDegrees = 0.8f;
    /// <summary>Fires while it believes the crosshair is this close to the target, degrees.</summary>
    public float fireWithinDegrees = 1.2f;
    /// <summary>Aim error at a new target, metres at the target, settling over <see cref="settleSeconds"/>.</summary>
    public float startErrorMetres = 0.7f;
    public float settleSeconds = 0.45f;
    /// <summary>Seconds between changes of strafing direction.</summary>
    public float strafeSeconds = 0.7f;
    public int seed = 1;

    private const int Finger = 7;
    private readonly IInputBackend? m_inner;
    private readonly Vector3[] m_history = new Vector3[64];
    private int m_historyCount, m_historyAt;
    private int m_mode, m_wait = 20, m_resultsSeen;
    private bool m_preparing = true, m_touchDown;
    private DemoTarget? m_target;
    private float m_targetSince;
    private Vector2 m_startError;
    private Random m_rng = new(1);

    public DemoDrillBot(IInputBackend? inner = null) { m_inner = inner; }

    /// <summary>Every mode has had its drill.</summary>
    public bool done => m_mode >= Modes.Length;

    /// <summary>The mode the bot is on.</summary>
    public string currentMode => done ? "" : Modes[m_mode];

    public void Vibrate(int milliseconds) => m_inner?.Vibrate(milliseconds);
    public void SetCursor(CursorLockMode lockMode, bool visible) => m_inner?.SetCursor(lockMode, visible);

    public void Poll(InputFrame frame)
    {
        m_inner?.Poll(frame);
        frame.gamepadConnected = true;
        if (m_touchDown)
        {
            frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Up });
            m_touchDown = false;
        }
        var drill = AimDrill.instance;
        var menu = drill?.controller?.input?.menuController;
        if (drill is null || menu is null || done)
        {
            Stick(frame, Vector2.Zero, Vector2.Zero, false);
            return;
        }
        if (m_wait > 0) { m_wait--; Stick(frame, Vector2.Zero, Vector2.Zero, false); return; }

        if (m_preparing)
        {
            Stick(frame, Vector2.Zero, Vector2.Zero, false);
            Prepare(frame, drill, menu);
            return;
        }
        if (drill.results.Count > m_resultsSeen)
        {
            m_resultsSeen = drill.results.Count;
            m_mode++;
            m_preparing = true;
            m_wait = 10;
            Stick(frame, Vector2.Zero, Vector2.Zero, false);
            return;
        }
        Drive(frame, drill);
    }

    /// <summary>Menu open, the buttons set for the mode, then the drill button: one step per call.</summary>
    private void Prepare(InputFrame frame, AimDrill drill, MenuController menu)
    {
        if (menu.isPlaying)
        {
            frame.buttons.Add(new ButtonEvent(InputDevice.Gamepad, (int)GamepadButton.Start, true));
            frame.buttons.Add(new ButtonEvent(InputDevice.Gamepad, (int)GamepadButton.Start, false));
            m_wait = 3;
            return;
        }
        var selector = drill.selector;
        string wanted = Modes[m_mode];
        foreach (var name in AimAssistSelector.ButtonNames)
        {
            bool on = selector is not null && selector.IsEnabled(name);
            if (on == (name == wanted)) continue;
            var button = menu.ButtonOf(name);
            if (button is null) continue;
            Press(frame, button);
            return;
        }
        if (drill.startButton is null) return;
        Press(frame, drill.startButton);
        m_preparing = false;
        m_resultsSeen = drill.results.Count;
        m_rng = new Random(seed);
        m_target = null;
    }

    private void Press(InputFrame frame, Button button)
    {
        Canvas.ForceUpdateCanvases();
        var rt = button.GetComponent<RectTransform>();
        if (rt is null) return;
        Span<Vector2> k = stackalloc Vector2[4];
        rt.GetWorldCorners(k);
        var centre = (k[0] + k[2]) * 0.5f;
        frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Down, position = centre });
        m_touchDown = true;
        m_wait = 3;
    }

    /// <summary>Aims at the drill's target with the right stick, strafing with the left.</summary>
    private void Drive(InputFrame frame, AimDrill drill)
    {
        var controller = drill.controller;
        var cam = controller?.CameraTarget;
        float now = Time.time;
        // side to side across the range, in step with the drill's own clock and centred on the start, whichever
        // way the body faces: every drill walks the same path and never wanders off toward the lanes
        float side = ((int)((drill.elapsed + strafeSeconds * 0.5f) / strafeSeconds) & 1) == 0 ? 1f : -1f;
        var strafe = Vector2.Zero;
        if (controller is not null)
        {
            var body = controller.transform;
            var across = MathX.Right * side;
            strafe = new Vector2(Vector3.Dot(across, body.right), Vector3.Dot(across, body.forward));
        }
        var target = drill.currentTarget;
        if (cam is null || target is null || !target)
        {
            m_target = null;
            Stick(frame, strafe, Vector2.Zero, false);
            return;
        }
        if (!ReferenceEquals(target, m_target))
        {
            m_target = target;
            m_targetSince = now;
            m_historyCount = 0;
            double a = m_rng.NextDouble() * Math.PI * 2;
            float size = startErrorMetres * (0.6f + 0.4f * (float)m_rng.NextDouble());
            m_startError = new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * size;
        }
        Vector3 seen = Remember(target.transform.position);
        float settle = settleSeconds > 0f ? MathF.Exp(-(now - m_targetSince) / settleSeconds) : 0f;
        Vector2 error = m_startError * settle;
        Vector3 aimPoint = seen + cam.right * error.X + cam.up * error.Y;

        float yaw = AimAssistBase.YawAngle(cam, aimPoint);
        float pitch = AimAssistBase.PitchAngle(cam, aimPoint);
        float off = MathF.Sqrt(yaw * yaw + pitch * pitch);
        var push = off < restWithinDegrees ? Vector2.Zero : new Vector2(Push(yaw), -Push(pitch));
        bool fire = off < fireWithinDegrees;
        Stick(frame, strafe, push, fire);
    }

    /// <summary>The target's position a reaction time ago (as late as the history reaches).</summary>
    private Vector3 Remember(Vector3 now)
    {
        m_history[m_historyAt] = now;
        m_historyAt = (m_historyAt + 1) % m_history.Length;
        if (m_historyCount < m_history.Length) m_historyCount++;
        float dt = Time.unscaledDeltaTime > 0f ? Time.unscaledDeltaTime : 1f / 60f;
        int back = Math.Min(m_historyCount - 1, (int)MathF.Round(reactionSeconds / dt));
        int i = ((m_historyAt - 1 - back) % m_history.Length + m_history.Length) % m_history.Length;
        return m_history[i];
    }

    private float Push(float errorDegrees)
    {
        float p = MathX.Clamp(errorDegrees / fullDeflectionDegrees, -1f, 1f);
        float size = MathF.Abs(p);
        if (size > 0.01f && size < minimumPush) p = MathF.Sign(p) * minimumPush;
        return p;
    }

    private void Stick(InputFrame frame, Vector2 move, Vector2 look, bool fire)
    {
        frame.axes[(int)GamepadAxis.LeftStickX] = move.X;
        frame.axes[(int)GamepadAxis.LeftStickY] = move.Y;
        frame.axes[(int)GamepadAxis.RightStickX] = look.X;
        frame.axes[(int)GamepadAxis.RightStickY] = look.Y;
        // the trigger is an axis; pulled past half way it fires
        frame.axes[(int)GamepadAxis.RightTrigger] = fire ? 1f : 0f;
    }
}

/// <summary>Runs the drill bot through every mode in the loaded practice scene.</summary>
public static class DemoAutoplay
{
    /// <summary>
    /// Plays until every mode has had its drill or <paramref name="maxSeconds"/> of simulated time have passed,
    /// handing each result to <paramref name="report"/> as it comes. Returns whether every mode finished.
    /// </summary>
    public static bool Run(double maxSeconds, float dt, Action<DrillResult> report, int seed = 1)
    {
        var bot = new DemoDrillBot { seed = seed };
        Input.backend = bot;
        int reported = 0;
        while (Time.unscaledTimeAsDouble < maxSeconds && !App.quitRequested && !bot.done)
        {
            EngineLoop.Frame(dt);
            var drill = AimDrill.instance;
            if (drill is null) continue;
            while (reported < drill.results.Count) report(drill.results[reported++]);
        }
        var last = AimDrill.instance;
        if (last is not null) while (reported < last.results.Count) report(last.results[reported++]);
        return bot.done;
    }
}
