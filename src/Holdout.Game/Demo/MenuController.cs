using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Frame;

namespace Holdout.Game.Demo;

/// <summary>
/// Switches the aim-assist modes of the practice player on and off by their button names.
/// </summary>
public sealed class AimAssistSelector : Behaviour
{
    public const string MagnetismName = "Magnetism";
    public const string AimLockName = "AimLock";
    public const string AimEaseInName = "AimEaseIn";
    public const string AutoAimName = "AutoAim";
    public const string PrecisionAimName = "PrecisionAim";

    /// <summary>The mode buttons' names, in the menu's order.</summary>
    public static readonly string[] ButtonNames = { MagnetismName, AimLockName, AimEaseInName, AutoAimName, PrecisionAimName };

    [NonSerialized] public Magnetism? magnetism;
    [NonSerialized] public AimLock? aimLock;
    [NonSerialized] public AimEaseIn? aimEaseIn;
    [NonSerialized] public AutoAim? autoAim;
    [NonSerialized] public PrecisionAim? precisionAim;
    [NonSerialized] private readonly Dictionary<string, AimAssistBase> m_modes = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        magnetism = GetComponent<Magnetism>();
        aimLock = GetComponent<AimLock>();
        aimEaseIn = GetComponent<AimEaseIn>();
        autoAim = GetComponent<AutoAim>();
        precisionAim = GetComponent<PrecisionAim>();
        if (magnetism is not null) m_modes[MagnetismName] = magnetism;
        if (aimLock is not null) m_modes[AimLockName] = aimLock;
        if (autoAim is not null) m_modes[AutoAimName] = autoAim;
        if (precisionAim is not null) m_modes[PrecisionAimName] = precisionAim;
    }

    /// <summary>Flips the named mode; returns whether it is on now (false for a name that is not a mode).</summary>
    public bool SwitchAimAssist(string buttonName)
    {
        if (buttonName == AimEaseInName)
        {
            if (!IsAlive(aimEaseIn)) return false;
            aimEaseIn.aimAssistEnabled = !aimEaseIn.aimAssistEnabled;
            return aimEaseIn.aimAssistEnabled;
        }
        if (!m_modes.TryGetValue(buttonName, out var mode) || !IsAlive(mode))
        {
            Log.Warning("No aim-assist mode is called " + buttonName + ".");
            return false;
        }
        mode.aimAssistEnabled = !mode.aimAssistEnabled;
        return mode.aimAssistEnabled;
    }

    /// <summary>Whether the named mode is on.</summary>
    public bool IsEnabled(string name)
    {
        if (name == AimEaseInName) return IsAlive(aimEaseIn) && aimEaseIn.aimAssistEnabled;
        return m_modes.TryGetValue(name, out var mode) && IsAlive(mode) && mode.aimAssistEnabled;
    }

    /// <summary>Sets the named mode on or off.</summary>
    public void SetEnabled(string name, bool on)
    {
        if (IsEnabled(name) != on) SwitchAimAssist(name);
    }

    /// <summary>The modes that are on, joined by "+", or "off".</summary>
    public string ActiveModes()
    {
        int mask = 0;
        for (int i = 0; i < ButtonNames.Length; i++) if (IsEnabled(ButtonNames[i])) mask |= 1 << i;
        return s_names[mask] ??= Join(mask);
    }

    private static readonly string?[] s_names = new string?[1 << 5];

    private static string Join(int mask)
    {
        if (mask == 0) return "off";
        var parts = new List<string>();
        for (int i = 0; i < ButtonNames.Length; i++) if ((mask & (1 << i)) != 0) parts.Add(ButtonNames[i]);
        return string.Join("+", parts);
    }
}

/// <summary>
/// The practice scene's canvases: the one named "InGameCanvas" plays, any other pauses the scene. The menu
/// canvas carries a button per aim-assist mode, coloured by whether that mode is on.
/// </summary>
public sealed class MenuController : Behaviour
{
    public const string UnpausedCanvas = "InGameCanvas";

    public GameObject[] uiCanvases = Array.Empty<GameObject>();
    /// <summary>The canvas shown now.</summary>
    public int index;
    /// <summary>Buttons named after the modes.</summary>
    public Button[] aimAssistButtons = Array.Empty<Button>();
    public Color selectedAssistButtonColor = new(0.16f, 0.62f, 0.27f);
    public Color deselectedAssistButtonColor = new(0.3f, 0.32f, 0.36f);
    public AimAssistSelector? aimAssistSelector;

    /// <summary>The shown canvas plays the scene (rather than pausing it).</summary>
    public bool isPlaying => index >= 0 && index < uiCanvases.Length && uiCanvases[index] is { } c && c && c.name == UnpausedCanvas;

    [NonSerialized] private readonly Dictionary<Button, (Text label, string caption)> m_captions = new();

    protected override void Start()
    {
        foreach (var button in aimAssistButtons)
        {
            if (!IsAlive(button)) continue;
            string mode = button.name;
            button.onClick.AddListener(() => SelectAimAssist(mode));
            // the caption says the state too: colour alone does not tell it
            var texts = button.GetComponentsInChildren<Text>(includeInactive: true);
            if (texts.Length > 0) m_captions[button] = (texts[^1], texts[^1].text);
            Colour(button, aimAssistSelector is not null && aimAssistSelector.IsEnabled(mode));
        }
        // the range opens on its playing canvas, running, even when it was left from the paused menu
        if (uiCanvases.Length > 0) SelectCanvas(index);
        ScreenWatch.Opened("demo");
    }

    public void SelectCanvas(int canvasIndex)
    {
        if (canvasIndex < 0 || canvasIndex >= uiCanvases.Length)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cannot select canvas of index {0}: out of bounds.", canvasIndex));
            return;
        }
        foreach (var c in uiCanvases) if (IsAlive(c)) c.SetActive(false);
        var chosen = uiCanvases[canvasIndex];
        if (IsAlive(chosen)) chosen.SetActive(true);
        index = canvasIndex;
        Time.timeScale = IsAlive(chosen) && chosen.name == UnpausedCanvas ? 1f : 0f;
    }

    /// <summary>Between the playing canvas and the menu.</summary>
    public void HandlePauseMenu() => SelectCanvas(index == 0 ? 1 : 0);

    /// <summary>Flips the named mode and colours its button by the new state.</summary>
    public void SelectAimAssist(string buttonName)
    {
        if (aimAssistSelector is null || !aimAssistSelector) return;
        bool on = aimAssistSelector.SwitchAimAssist(buttonName);
        foreach (var button in aimAssistButtons)
            if (IsAlive(button) && button.name == buttonName) Colour(button, on);
    }

    /// <summary>The button of the named mode.</summary>
    public Button? ButtonOf(string mode)
    {
        foreach (var b in aimAssistButtons) if (IsAlive(b) && b.name == mode) return b;
        return null;
    }

    private void Colour(Button button, bool on)
    {
        var image = button.targetGraphic ?? button.GetComponent<Image>();
        if (image is not null) image.color = on ? selectedAssistButtonColor : deselectedAssistButtonColor;
        if (m_captions.TryGetValue(button, out var c)) c.label.text = c.caption + (on ? ": ON" : ": OFF");
    }
}
