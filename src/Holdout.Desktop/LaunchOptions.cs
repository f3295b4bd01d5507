using System.Globalization;

namespace Holdout.Desktop;

/// <summary>Everything the command line can ask of the game.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ProfileDir { get; init; }
    public int? Seed { get; init; }
    public bool PrintProfile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Take the screenshot one unscaled second after this screen first opens, then exit.</summary>
    public string? ScreenshotOn { get; init; }
    public int? Scene { get; init; }
    public (int width, int height)? Size { get; init; }
    public bool Fullscreen { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With --autoplay: play the campaign from the menu, level after level.</summary>
    public bool Campaign { get; init; }
    public float? MaxSeconds { get; init; }
    public bool Help { get; init; }
    /// <summary>Presses the menu's play button after this many frames (to capture the loading screen).</summary>
    public int? ClickPlayAfter { get; init; }
    /// <summary>Check that a screenshot is not blank, then exit.</summary>
    public string? CheckPng { get; init; }
    /// <summary>Render this many frames of the benchmark scene and print their timings.</summary>
    public int? BenchRender { get; init; }
    /// <summary>Serve benchmark frames one at a time over standard input and output.</summary>
    public bool BenchServe { get; init; }

    public static string Usage =>
        "usage: Holdout [options]\n" +
        "  --headless          run without a window (needs --frames or --max-seconds)\n" +
        "  --frames N          run N frames, then exit\n" +
        "  --profile DIR       profile folder (default: $HOLDOUT_PROFILE_DIR, $XDG_DATA_HOME/holdout, ~/.local/share/holdout)\n" +
        "  --seed N            random seed\n" +
        "  --print-profile     print every profile key as one JSON object and exit\n" +
        "  --screenshot FILE   save a screenshot of the last frame (PNG)\n" +
        "  --screenshot-on NAME  with --screenshot: take it a second after the screen NAME opens, then exit\n" +
        "                      (3 if it never opened within --max-seconds, default 900); names: " + ScreenNamesText + "\n" +
        "  --scene N           start in scene N (0 the menu, n the level n)\n" +
        "  --size WxH          window size in pixels\n" +
        "  --fullscreen        full screen\n" +
        "  --level N           play level N\n" +
        "  --autoplay          let the game play itself (from a fresh profile unless --profile is given)\n" +
        "  --campaign          with --autoplay: play on from the menu, level after level, spending cash between levels\n" +
        "  --max-seconds S     stop after S seconds (simulated at 60 frames a second when headless)\n" +
        "  --click-play-after N  press the menu's play button after N frames\n" +
        "  --check-png FILE    check that a screenshot shows a rendered scene, then exit\n" +
        "  --bench-render N    render N frames of the benchmark scene and print their timings\n" +
        "  --help              show this text";

    /// <summary>The screens a picture can be asked of; each opens and says so through the game's screen watch.</summary>
    public static readonly string[] ScreenNames =
    {
        "menu", "loading", "play", "endwave", "endwave-offer", "win", "lose", "pause", "crate", "popup-weapon", "bite",
        "ally", "shop-break", "rent", "shop", "upgrades", "boosters", "levels", "zones", "daily", "missions",
        "achievements", "offline", "tutorial", "settings", "privacy", "ad-rewarded", "ad-interstitial", "demo",
    };

    private static string ScreenNamesText => string.Join(", ", ScreenNames);

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // the next argument, unless it is missing or is itself an option
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--print-profile": o = o with { PrintProfile = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--campaign": o = o with { Campaign = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--bench-serve": o = o with { BenchServe = true }; break;
                case "--bench-render":
                    if (!TryInt(Value(), 1, out int benchFrames)) { error = "--bench-render needs a number of frames >= 1"; return null; }
                    o = o with { BenchRender = benchFrames }; break;
                case "--check-png":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--check-png needs a file name"; return null; }
                        o = o with { CheckPng = v };
                        break;
                    }
                case "--frames":
                    if (!TryInt(Value(), 0, out int frames)) { error = "--frames needs a whole number >= 0"; return null; }
                    o = o with { Frames = frames }; break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o = o with { Seed = seed }; break;
                case "--scene":
                    if (!TryInt(Value(), 0, out int scene)) { error = "--scene needs a build index >= 0"; return null; }
                    o = o with { Scene = scene }; break;
                case "--click-play-after":
                    if (!TryInt(Value(), 0, out int click)) { error = "--click-play-after needs a number of frames >= 0"; return null; }
                    o = o with { ClickPlayAfter = click }; break;
                case "--level":
                    if (!TryInt(Value(), 1, out int level)) { error = "--level needs a level number >= 1"; return null; }
                    o = o with { Level = level }; break;
                case "--max-seconds":
                    {
                        var v = Value();
                        if (v is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0) || float.IsInfinity(s))
                        { error = "--max-seconds needs a number of seconds > 0"; return null; }
                        o = o with { MaxSeconds = s };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x', 'X');
                        if (parts is not { Length: 2 } || !TryInt(parts[0], 1, out int w) || !TryInt(parts[1], 1, out int h))
                        { error = "--size needs WIDTHxHEIGHT in pixels, for example 1280x720"; return null; }
                        o = o with { Size = (w, h) };
                        break;
                    }
                case "--profile":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--profile needs a folder"; return null; }
                        o = o with { ProfileDir = v };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                        o = o with { ScreenshotFile = v };
                        break;
                    }
                case "--screenshot-on":
                    {
                        var v = Value();
                        if (v is null || Array.IndexOf(ScreenNames, v) < 0) { error = "--screenshot-on needs a screen name: " + ScreenNamesText; return null; }
                        o = o with { ScreenshotOn = v };
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.ScreenshotOn is not null && o.ScreenshotFile is null)
        {
            error = "--screenshot-on needs --screenshot FILE";
            return null;
        }
        if (o.Campaign && !o.Autoplay)
        {
            error = "--campaign needs --autoplay";
            return null;
        }
        if (o.Campaign && o.Level is not null)
        {
            error = "--campaign starts from the menu; leave out --level";
            return null;
        }
        if (o.Headless && o.Frames is null && o.MaxSeconds is null)
        {
            error = "--headless needs --frames N or --max-seconds S";
            return null;
        }
        return o;
    }

    private static bool TryInt(string? s, int min, out int value)
    {
        value = 0;
        return s is not null && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;
    }
}
