using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;

namespace Holdout.Game.Frame;

/// <summary>
/// Every setting of the game, stored in the profile and read through here: the sound, music and vibration switches and the look
/// sensitivity, and what a desktop player expects beside them. A value out of its range or of the wrong kind
/// reads as its default, with one log line; every setting has its default on a fresh profile.
/// </summary>
public static class GameSettings
{
    /// <summary>Raised after any setting changed, so what shows or applies it can follow at once.</summary>
    public static WorldEvent Changed;

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    private static void Warn(string key, string what)
    {
        lock (s_warned)
            if (!s_warned.Add(key)) return;
        Log.Warning($"profile: \"{key}\" {what}: its default is used");
    }

    // ---- switches (1 on, 0 off) ----

    /// <summary>A switch: anything stored other than 0 or 1 reads as the default.</summary>
    public static bool Switch(string key, bool byDefault)
    {
        if (!Prefs.HasKey(key)) return byDefault;
        int v = Prefs.GetInt(key, byDefault ? 1 : 0);
        if (v is 0 or 1) return v == 1;
        Warn(key, $"holds {v}, not 0 or 1");
        return byDefault;
    }

    public static void SetSwitch(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Changed.Raise();
    }

    /// <summary>Flips a switch (a damaged one becomes the opposite of its default).</summary>
    public static void Toggle(string key, bool byDefault) => SetSwitch(key, !Switch(key, byDefault));

    public static bool SoundOn => Switch(ProfileKeys.IsSFXOn, true);
    public static bool MusicOn => Switch(ProfileKeys.IsMusicOn, true);
    public static bool VibrationOn => Switch(ProfileKeys.Vibration, true);
    public static bool InvertY => Switch(Keys.InvertY, false);
    public static bool GamepadVibration => Switch(Keys.GamepadVibration, true);
    public static bool Fullscreen => Switch(Keys.Fullscreen, false);
    public static bool VSync => Switch(Keys.VSync, true);
    public static bool MouseAimAssist => Switch(Keys.MouseAimAssist, true);

    // ---- numbers with a range ----

    /// <summary>A number of the settings: its key, range and default.</summary>
    public sealed record Range(string key, float min, float max, float byDefault, float step);

    public static readonly Range LookSensitivity = new(ProfileKeys.Sensitivity, 0.02f, 0.4f, 0.1f, 0.02f);
    public static readonly Range MasterVolume = new(Keys.MasterVolume, 0f, 1f, 1f, 0.1f);
    public static readonly Range MusicVolume = new(Keys.MusicVolume, 0f, 1f, 0.8f, 0.1f);
    public static readonly Range EffectsVolume = new(Keys.EffectsVolume, 0f, 1f, 1f, 0.1f);
    public static readonly Range MouseSensitivity = new(Keys.MouseSensitivity, 0.1f, 4f, 1f, 0.1f);
    public static readonly Range FieldOfView = new(Keys.FieldOfView, 60f, 110f, 80f, 5f);
    public static readonly Range DeadZone = new(Keys.DeadZone, 0.02f, 0.5f, 0.12f, 0.02f);
    public static readonly Range HudScale = new(Keys.HudScale, 0.75f, 1.5f, 1f, 0.05f);
    public static readonly Range FrameCap = new(Keys.FrameCap, 0f, 240f, 60f, 30f);

    public static readonly Range[] Ranges =
    {
        LookSensitivity, MasterVolume, MusicVolume, EffectsVolume, MouseSensitivity, FieldOfView, DeadZone, HudScale, FrameCap,
    };

    /// <summary>A stored number, or its default when it is missing, not a number, or out of its range.</summary>
    public static float Get(Range r)
    {
        if (!Prefs.HasKey(r.key)) return r.byDefault;
        float v = Prefs.GetFloat(r.key, r.byDefault);
        if (float.IsFinite(v) && v >= r.min && v <= r.max) return v;
        // the look slider clamps a sensitivity out of its range; other numbers fall back to the default
        if (r == LookSensitivity && float.IsFinite(v)) return Math.Clamp(v, r.min, r.max);
        Warn(r.key, $"holds {v.ToString(CultureInfo.InvariantCulture)}, not {r.min.ToString(CultureInfo.InvariantCulture)} to {r.max.ToString(CultureInfo.InvariantCulture)}");
        return r.byDefault;
    }

    public static void Set(Range r, float value)
    {
        if (!float.IsFinite(value)) value = r.byDefault;
        Prefs.SetFloat(r.key, Math.Clamp(value, r.min, r.max));
        Changed.Raise();
    }

    /// <summary>One step up or down, kept in range.</summary>
    public static void Step(Range r, int direction) => Set(r, MathF.Round((Get(r) + direction * r.step) / r.step) * r.step);

    // ---- window size ----

    public static readonly (int w, int h)[] Resolutions =
    {
        (1024, 600), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>The window size chosen (an index of <see cref="Resolutions"/>; 1280×720 by default).</summary>
    public static int ResolutionIndex
    {
        get
        {
            if (!Prefs.HasKey(Keys.Resolution)) return 1;
            int v = Prefs.GetInt(Keys.Resolution, 1);
            if (v >= 0 && v < Resolutions.Length) return v;
            Warn(Keys.Resolution, $"holds {v}, not a window size of the list");
            return 1;
        }
    }

    public static void SetResolution(int index)
    {
        Prefs.SetInt(Keys.Resolution, Math.Clamp(index, 0, Resolutions.Length - 1));
        Changed.Raise();
    }

    // ---- crosshair colours that stay visible, colour-blind players included ----

    public static readonly (string name, Color color)[] CrosshairColors =
    {
        ("White", new Color(1f, 1f, 1f)), ("Yellow", new Color(1f, 0.9f, 0.1f)), ("Cyan", new Color(0.2f, 0.95f, 1f)),
        ("Magenta", new Color(1f, 0.3f, 0.9f)), ("Green", new Color(0.3f, 1f, 0.3f)),
    };

    public static int CrosshairIndex
    {
        get
        {
            if (!Prefs.HasKey(Keys.Crosshair)) return 0;
            int v = Prefs.GetInt(Keys.Crosshair);
            if (v >= 0 && v < CrosshairColors.Length) return v;
            Warn(Keys.Crosshair, $"holds {v}, not a crosshair colour of the list");
            return 0;
        }
    }

    public static Color CrosshairColor => CrosshairColors[CrosshairIndex].color;

    public static void SetCrosshair(int index)
    {
        Prefs.SetInt(Keys.Crosshair, ((index % CrosshairColors.Length) + CrosshairColors.Length) % CrosshairColors.Length);
        Changed.Raise();
    }

    /// <summary>Back to every default (the switches, numbers, window, crosshair and keys).</summary>
    public static void ResetAll()
    {
        foreach (var r in Ranges) Prefs.SetFloat(r.key, r.byDefault);
        foreach (var (key, on) in new[] { (ProfileKeys.IsSFXOn, true), (ProfileKeys.IsMusicOn, true), (ProfileKeys.Vibration, true),
                     (Keys.InvertY, false), (Keys.GamepadVibration, true), (Keys.Fullscreen, false), (Keys.VSync, true), (Keys.MouseAimAssist, true) })
            Prefs.SetInt(key, on ? 1 : 0);
        Prefs.SetInt(Keys.Resolution, 1);
        Prefs.SetInt(Keys.Crosshair, 0);
        KeyBindings.ResetToDefaults();
        Changed.Raise();
    }

    internal static void RaiseChanged() => Changed.Raise();

    /// <summary>The settings' own profile keys.</summary>
    public static class Keys
    {
        public const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", EffectsVolume = "EffectsVolume";
        public const string MouseSensitivity = "MouseSensitivity", InvertY = "InvertY", FieldOfView = "FieldOfView";
        public const string DeadZone = "GamepadDeadZone", GamepadVibration = "GamepadVibration";
        public const string Fullscreen = "Fullscreen", Resolution = "Resolution", FrameCap = "FrameCap", VSync = "VSync";
        public const string HudScale = "HudScale", Crosshair = "Crosshair", MouseAimAssist = "MouseAimAssist";
        public const string BindingPrefix = "Bind.";
    }
}

/// <summary>A keyboard key or a mouse button an action is bound to.</summary>
public readonly record struct Control(Key key, MouseButton? mouse)
{
    public static Control Of(Key k) => new(k, null);
    public static Control Of(MouseButton b) => new(Key.None, b);

    public bool IsMouse => mouse.HasValue;

    /// <summary>The stored and shown form: "R", "Space", "Mouse Left".</summary>
    public override string ToString() => mouse is { } m ? "Mouse " + m : key.ToString();

    public static bool TryParse(string? text, out Control control)
    {
        control = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.StartsWith("Mouse ", StringComparison.Ordinal))
        {
            if (Enum.TryParse<MouseButton>(text[6..], out var b) && b != MouseButton.Count && Enum.IsDefined(b)) { control = Of(b); return true; }
            return false;
        }
        if (Enum.TryParse<Key>(text, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(text, out _)) { control = Of(k); return true; }
        return false;
    }

    /// <summary>A short label for the HUD: "R", "Space", "LMB".</summary>
    public string Short => mouse switch
    {
        MouseButton.Left => "LMB",
        MouseButton.Right => "RMB",
        MouseButton.Middle => "MMB",
        _ => key switch
        {
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
            Key.LeftShift => "Shift",
            Key.LeftControl => "Ctrl",
            _ => key.ToString(),
        },
    };
}

/// <summary>
/// The keyboard and mouse controls of the player's actions, one each, stored as "Bind." + action. A control
/// already bound to another action moves only when the player confirms; Esc is the game's own (pause) and
/// cannot be bound.
/// </summary>
public static class KeyBindings
{
    /// <summary>The actions a player can rebind, with their default controls, in the order the list shows them.</summary>
    public static readonly (string action, string label, Control control)[] Defaults =
    {
        ("Forward", "Move forward", Control.Of(Key.W)),
        ("Back", "Move back", Control.Of(Key.S)),
        ("Left", "Move left", Control.Of(Key.A)),
        ("Right", "Move right", Control.Of(Key.D)),
        ("Fire", "Fire", Control.Of(MouseButton.Left)),
        ("Aim", "Aim", Control.Of(MouseButton.Right)),
        ("Reload", "Reload", Control.Of(Key.R)),
        ("Grenade", "Attack booster", Control.Of(Key.G)),
        ("Defense", "Defence booster", Control.Of(Key.Z)),
        ("LeanLeft", "Lean left", Control.Of(Key.Q)),
        ("LeanRight", "Lean right", Control.Of(Key.E)),
        ("Run", "Run", Control.Of(Key.LeftShift)),
        ("Jump", "Jump", Control.Of(Key.Space)),
        ("Crouch", "Crouch", Control.Of(Key.C)),
        ("Melee", "Knife", Control.Of(Key.V)),
        ("Inspect", "Inspect weapon", Control.Of(Key.T)),
        ("Holster", "Holster", Control.Of(Key.H)),
    };

    /// <summary>Keys the game keeps for itself.</summary>
    public static readonly Key[] Reserved = { Key.Escape };

    public static int IndexOf(string action)
    {
        for (int i = 0; i < Defaults.Length; i++)
            if (Defaults[i].action == action) return i;
        return -1;
    }

    // the profile keys, and the last text read for each with what it means: read every frame, parsed on a change
    private static readonly string[] s_keys = Defaults.Select(d => GameSettings.Keys.BindingPrefix + d.action).ToArray();
    private static readonly string?[] s_lastText = new string?[Defaults.Length];
    private static readonly Control[] s_lastControl = new Control[Defaults.Length];

    /// <summary>The control of <paramref name="action"/>: the stored one, or the default (a damaged one logs once).</summary>
    public static Control Get(string action)
    {
        int i = IndexOf(action);
        if (i < 0) throw new ArgumentException($"'{action}' is not an action that can be bound", nameof(action));
        string key = s_keys[i];
        if (!Prefs.HasKey(key)) return Defaults[i].control;
        string stored = Prefs.GetString(key);
        if (string.Equals(stored, s_lastText[i], StringComparison.Ordinal)) return s_lastControl[i];
        if (Control.TryParse(stored, out var c) && !IsReserved(c))
        {
            s_lastText[i] = stored;
            s_lastControl[i] = c;
            return c;
        }
        Log.Warning($"profile: \"{key}\" holds '{stored}', not a key or mouse button that can be bound: the default {Defaults[i].control} is used");
        return Defaults[i].control;
    }

    public static bool IsReserved(Control c) => !c.IsMouse && Array.IndexOf(Reserved, c.key) >= 0;

    /// <summary>The action already bound to <paramref name="c"/>, other than <paramref name="except"/>, or none.</summary>
    public static string? BoundTo(Control c, string? except = null)
    {
        foreach (var d in Defaults)
            if (d.action != except && Get(d.action) == c) return d.action;
        return null;
    }

    /// <summary>The outcome of asking to bind a control.</summary>
    public enum Outcome { Bound, Reserved, AlreadyBound }

    /// <summary>
    /// Binds <paramref name="c"/> to <paramref name="action"/>. A reserved control is refused; one bound to
    /// another action is refused unless <paramref name="swap"/> (then the other action takes this one's old control).
    /// </summary>
    public static Outcome Bind(string action, Control c, bool swap, out string? other)
    {
        other = null;
        if (IsReserved(c)) return Outcome.Reserved;
        other = BoundTo(c, action);
        if (other != null && !swap) return Outcome.AlreadyBound;
        var old = Get(action);
        if (other != null) Prefs.SetString(GameSettings.Keys.BindingPrefix + other, old.ToString());
        Prefs.SetString(GameSettings.Keys.BindingPrefix + action, c.ToString());
        GameSettings.RaiseChanged();
        return Outcome.Bound;
    }

    public static void ResetToDefaults()
    {
        foreach (var d in Defaults) Prefs.SetString(GameSettings.Keys.BindingPrefix + d.action, d.control.ToString());
    }
}
