/*
 * Builds the settings panel in code and keeps its texts in step with the stored settings. Create
 * lays out the card and records the value texts, switch buttons and key texts on the component;
 * clicks change GameSettings or KeyBindings and then call Refresh, which reads the values back
 * from there. Rebinding spans several frames: BeginRebind stores the action's index in capturing,
 * Update waits for a pressed control, and Offer tries to bind it, either ending the capture or
 * leaving it open for another press.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>
/// The settings panel: the switches, volumes, look and aim, the window, the HUD and the crosshair on the
/// left; every action's key on the right, rebound by a click and the new key (a key already in use moves
/// only when pressed again; Esc stays the pause key). Every change applies and is stored at once.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>One line of the left column: a label, its value and what the buttons do.</summary>
    public sealed class Line
    {
        /// <summary>
        /// Refresh skips a line whose text is null.
        /// </summary>
        public Text? value;
        /// <summary>
        /// Called again on each Refresh, so it must read the current setting rather than a value
        /// captured when the row was built.
        /// </summary>
        public Func<string> show = () => "";
    }

    public List<Line> lines = new();
    /// <summary>The switches: their button (showing ON or OFF), key and default.</summary>
    public List<(Button button, string key, bool byDefault)> switches = new();
    /// <summary>
    /// Runs parallel to KeyBindings.Defaults: entry i shows the control of action i, so both must
    /// keep the same order and length.
    /// </summary>
    public Text?[] keyTexts = Array.Empty<Text?>();
    public Text? status;
    /// <summary>Opens the privacy choices (the consent dialog), set by whoever builds the panel.</summary>
    public Action? privacyOptions;
    /// <summary>The privacy button: shown when the privacy choices must be offered.</summary>
    public GameObject? privacyButton;
    /// <summary>
    /// Index into KeyBindings.Defaults of the action waiting for a new control, or -1 when no
    /// capture is running.
    /// </summary>
    [NonSerialized] public int capturing = -1;
    /// <summary>
    /// Frame in which the capture began; Update ignores input during it.
    /// </summary>
    [NonSerialized] private int m_captureFrame;
    /// <summary>
    /// The control last refused as already in use. Offering the same one again confirms the swap;
    /// null means there is nothing to confirm.
    /// </summary>
    [NonSerialized] private Control? m_pendingSwap;

    /// <summary>
    /// Built once because Update scans it on each frame of a capture. Key.None is left out as it
    /// stands for no key.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    protected override void OnEnable()
    {
        // Clears what an earlier visit left half done, before Refresh draws the key texts, so no
        // key opens showing "...".
        capturing = -1;
        m_pendingSwap = null;
        if (status != null) status.text = "Click a key to change it.";
        Refresh();
        ScreenWatch.Opened("settings");
    }

    /// <summary>
    /// Closing the panel in the middle of a capture drops it, and the old binding stays.
    /// </summary>
    protected override void OnDisable() => capturing = -1;

    public void Refresh()
    {
        foreach (var l in lines) if (l.value != null) l.value.text = l.show();
        if (privacyButton != null) privacyButton.SetActive(Services.AnalyticsBridge.PrivacyOptionsRequired);
        foreach (var (button, key, byDefault) in switches)
        {
            bool on = GameSettings.Switch(key, byDefault);
            Panels.SetButton(button, OnOff(on), on ? Panels.Go : Panels.Idle, true);
        }
        // The action being rebound shows "..." in place of its control until the capture ends.
        for (int i = 0; i < keyTexts.Length; i++)
            if (keyTexts[i] is { } t) t.text = capturing == i ? "..." : KeyBindings.Get(KeyBindings.Defaults[i].action).ToString();
    }

    /// <summary>Starts listening for the new control of action <paramref name="index"/>.</summary>
    public void BeginRebind(int index)
    {
        capturing = index;
        m_captureFrame = Time.frameCount;
        m_pendingSwap = null;
        if (status != null) status.text = $"Press a key or mouse button for {KeyBindings.Defaults[index].label}.";
        Refresh();
    }

    protected override void Update()
    {
        // The frame that started the capture is skipped, so a press still reported in it, such as
        // the click on the key button, is not taken as the new control.
        if (capturing < 0 || Time.frameCount == m_captureFrame) return;
        Control? pressed = null;
        // One control at most is offered per frame: the first pressed key in enum order wins, and
        // mouse buttons are looked at only when no key was pressed.
        foreach (var k in AllKeys)
            if (Input.GetKeyDown(k)) { pressed = Control.Of(k); break; }
        if (pressed is null)
            for (var b = MouseButton.Left; b < MouseButton.Count; b++)
                if (Input.GetMouseButtonDown(b)) { pressed = Control.Of(b); break; }
        if (pressed is { } c) Offer(c);
    }

    /// <summary>Binds <paramref name="c"/> to the action being changed, as the rules of the list say.</summary>
    public void Offer(Control c)
    {
        if (capturing < 0) return;
        string action = KeyBindings.Defaults[capturing].action, label = KeyBindings.Defaults[capturing].label;
        // True only when the same control comes twice in a row. If E is in use, pressing E stores
        // it and a second E swaps. Pressing E, then Q (also in use), then E asks again, because Q
        // replaced the stored control.
        bool swap = m_pendingSwap == c;
        var outcome = KeyBindings.Bind(action, c, swap, out var other);
        switch (outcome)
        {
            case KeyBindings.Outcome.Reserved:
                // Returning with capturing unchanged keeps the panel listening; clearing the
                // pending control means an earlier refusal must be repeated before it can swap.
                if (status != null) status.text = $"{c} is the pause key and cannot be bound. Choose another key for {label}.";
                m_pendingSwap = null;
                return;
            case KeyBindings.Outcome.AlreadyBound:
                // Relies on Bind naming the action that holds the control whenever it answers
                // AlreadyBound.
                string otherLabel = KeyBindings.Defaults[KeyBindings.IndexOf(other!)].label;
                if (status != null) status.text = $"{c} is used by {otherLabel}. Press {c} again to swap them, or another key.";
                m_pendingSwap = c;
                return;
            default:
                // After a swap, other names the action that gave up the control. Get runs after
                // Bind, so the message shows what that action holds now.
                if (status != null) status.text = other != null
                    ? $"{label}: {c}. {KeyBindings.Defaults[KeyBindings.IndexOf(other)].label} took {KeyBindings.Get(other)}."
                    : $"{label}: {c}.";
                capturing = -1;
                m_pendingSwap = null;
                Refresh();
                return;
        }
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// Scales the stored value for display only: 0.8 with format "0", scale 100 and suffix "%"
    /// gives "80%". The invariant culture keeps the decimal separator a point on any system
    /// language.
    /// </summary>
    private static string Number(GameSettings.Range r, string format, float scale = 1f, string suffix = "")
        => (GameSettings.Get(r) * scale).ToString(format, CultureInfo.InvariantCulture) + suffix;

    public static SettingsScreen Create(Component parent)
    {
        var card = Panels.Modal(parent, "Settings", "SETTINGS", new Vector2(1820, 1020), out _);
        // The component goes on the card's parent rather than the card, so it is enabled and
        // disabled with that outer object.
        var screen = card.transform.parent!.gameObject.AddComponent<SettingsScreen>();
        // Top of the next left-hand row, shared by Row and Switch, which each move it down by 40.
        // The order of the calls below is therefore the order on screen; the nineteenth row starts
        // at 130 + 18 * 40 = 850.
        float y = 130;
        void Row(string label, Func<string> show, Action minus, Action plus)
        {
            Panels.Box(card, "Row " + label, new Vector2(40, y), new Vector2(860, 36), Panels.Row, 10);
            Panels.Text(card, "Label " + label, label, new Vector2(60, y), new Vector2(450, 36), 27, Color.white);
            var value = Panels.Text(card, "Value " + label, "", new Vector2(600, y), new Vector2(180, 36), 27, Panels.Accent, TextAnchor.MiddleCenter);
            screen.lines.Add(new Line { value = value, show = show });
            var less = Panels.ButtonAt(card, "Less " + label, "<", new Vector2(530, y + 2), new Vector2(64, 32), Panels.Idle, 26);
            // The change comes before Refresh, which would otherwise show the old value.
            less.onClick.AddListener(() => { minus(); screen.Refresh(); });
            var more = Panels.ButtonAt(card, "More " + label, ">", new Vector2(786, y + 2), new Vector2(64, 32), Panels.Idle, 26);
            more.onClick.AddListener(() => { plus(); screen.Refresh(); });
            y += 40;
        }
        void Switch(string label, string key, bool byDefault)
        {
            Panels.Box(card, "Row " + label, new Vector2(40, y), new Vector2(860, 36), Panels.Row, 10);
            Panels.Text(card, "Label " + label, label, new Vector2(60, y), new Vector2(450, 36), 27, Color.white);
            var b = Panels.ButtonAt(card, "Switch " + label, "", new Vector2(600, y + 2), new Vector2(180, 32), Panels.Go, 26);
            screen.switches.Add((b, key, byDefault));
            b.onClick.AddListener(() =>
            {
                GameSettings.Toggle(key, byDefault);
                if (AudioManager.instance != null) AudioManager.instance.PlaySFX(AudioManager.SfxClick);
                screen.Refresh();
            });
            y += 40;
        }
        void Steps(string label, GameSettings.Range r, Func<string> show)
            => Row(label, show, () => GameSettings.Step(r, -1), () => GameSettings.Step(r, +1));

        Switch("Sound effects", ProfileKeys.IsSFXOn, true);
        Switch("Music", ProfileKeys.IsMusicOn, true);
        Switch("Vibration", ProfileKeys.Vibration, true);
        Steps("Master volume", GameSettings.MasterVolume, () => Number(GameSettings.MasterVolume, "0", 100f, "%"));
        Steps("Music volume", GameSettings.MusicVolume, () => Number(GameSettings.MusicVolume, "0", 100f, "%"));
        Steps("Effects volume", GameSettings.EffectsVolume, () => Number(GameSettings.EffectsVolume, "0", 100f, "%"));
        Steps("Look sensitivity (touch)", GameSettings.LookSensitivity, () => Number(GameSettings.LookSensitivity, "0.00"));
        Steps("Mouse sensitivity", GameSettings.MouseSensitivity, () => Number(GameSettings.MouseSensitivity, "0.0"));
        Switch("Invert mouse Y", GameSettings.Keys.InvertY, false);
        Steps("Field of view", GameSettings.FieldOfView, () => Number(GameSettings.FieldOfView, "0", 1f, "°"));
        Switch("Aim assist with the mouse", GameSettings.Keys.MouseAimAssist, true);
        Steps("Gamepad dead zone", GameSettings.DeadZone, () => Number(GameSettings.DeadZone, "0.00"));
        Switch("Gamepad vibration", GameSettings.Keys.GamepadVibration, true);
        Steps("HUD scale", GameSettings.HudScale, () => Number(GameSettings.HudScale, "0", 100f, "%"));
        // Passes the index one below or above the current one, leaving SetCrosshair to deal with
        // going past either end; the window size row does likewise.
        Row("Crosshair colour", () => GameSettings.CrosshairColors[GameSettings.CrosshairIndex].name,
            () => GameSettings.SetCrosshair(GameSettings.CrosshairIndex - 1), () => GameSettings.SetCrosshair(GameSettings.CrosshairIndex + 1));
        Row("Window size", () => { var (w, h) = GameSettings.Resolutions[GameSettings.ResolutionIndex]; return w + "x" + h; },
            () => GameSettings.SetResolution(GameSettings.ResolutionIndex - 1), () => GameSettings.SetResolution(GameSettings.ResolutionIndex + 1));
        Switch("Full screen", GameSettings.Keys.Fullscreen, false);
        // A cap of zero or less is shown as "NONE" instead of a number.
        Steps("Frame cap", GameSettings.FrameCap, () => GameSettings.Get(GameSettings.FrameCap) <= 0 ? "NONE" : Number(GameSettings.FrameCap, "0"));
        Switch("Vertical sync", GameSettings.Keys.VSync, true);

        // the keys
        Panels.Text(card, "KeysTitle", "CONTROLS", new Vector2(960, 126), new Vector2(820, 44), 34, Panels.Accent);
        var keyTexts = new Text?[KeyBindings.Defaults.Length];
        for (int i = 0; i < KeyBindings.Defaults.Length; i++)
        {
            // Row 14 ends at 176 + 14 * 42 + 38 = 802, above the buttons at 830; a row 15 would
            // end at 844 and overlap them, so a sixteenth action needs a new layout.
            float ky = 176 + i * 42;
            Panels.Box(card, "KeyRow" + i, new Vector2(960, ky), new Vector2(820, 38), Panels.Row, 10);
            Panels.Text(card, "KeyLabel" + i, KeyBindings.Defaults[i].label, new Vector2(980, ky), new Vector2(440, 38), 27, Color.white);
            var b = Panels.ButtonAt(card, "Key" + i, "", new Vector2(1440, ky + 2), new Vector2(320, 34), Panels.Idle, 25);
            // Inactive children are searched too, and First throws if the button has no text
            // object named "Text".
            keyTexts[i] = b.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Text");
            // A for loop shares one i among its closures, so without this copy every button would
            // pass the final value of i to BeginRebind.
            int index = i;
            b.onClick.AddListener(() => screen.BeginRebind(index));
        }
        screen.keyTexts = keyTexts;
        var reset = Panels.ButtonAt(card, "ResetDefaults", "RESET TO DEFAULTS", new Vector2(960, 830), new Vector2(400, 76), new Color(0.55f, 0.3f, 0.15f), 32);
        reset.onClick.AddListener(() =>
        {
            GameSettings.ResetAll();
            // Ends a running capture, so the next key press is not bound after the reset.
            screen.capturing = -1;
            if (screen.status != null) screen.status.text = "Every setting is back to its default.";
            screen.Refresh();
        });
        var privacy = Panels.ButtonAt(card, "Privacy", "PRIVACY OPTIONS", new Vector2(1380, 830), new Vector2(400, 76), Panels.Ad, 32);
        // The action is looked up at click time, so it can be assigned after Create returns; until
        // then the click does nothing.
        privacy.onClick.AddListener(() => screen.privacyOptions?.Invoke());
        screen.privacyButton = privacy.gameObject;
        screen.status = Panels.Text(card, "Status", "", new Vector2(960, 926), new Vector2(820, 60), 27, new Color(0.85f, 0.88f, 0.92f));
        return screen;
    }
}
