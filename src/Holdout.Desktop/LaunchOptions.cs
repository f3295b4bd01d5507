/*
 * Turns the argument list into one immutable record that the rest of the program reads to choose
 * what to run. Parse walks the arguments once, replacing the record with a changed copy per
 * option, and checks combinations only after the last argument, so options may come in any order.
 * Whole numbers go through ParseInt, which classifies the failure, and mostly through TryInt,
 * which words it for the user. A null result means the text in error explains why; Program.Run
 * then prints it with the usage and exits with 2. Nullable properties keep "not given" apart from
 * a given 0, so each default is chosen where the value is used.
 */
using System.Globalization;

namespace Holdout.Desktop;

/// <summary>Everything the command line can ask of the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Parse accepts this only together with Frames or MaxSeconds, since no window is there to be
    /// closed.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no frame limit. In a headless run the plain scene loop counts it, while the bot's
    /// runs are bounded by MaxSeconds.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null does more than pick the default folder: with Autoplay, GameHost.Start then plays from a
    /// profile in memory, so the player's own stays untouched.
    /// </summary>
    public string? ProfileDir { get; init; }
    /// <summary>
    /// When null, GameHost.Start seeds the world from the tick count, so runs differ, while the
    /// demo drill is handed seed 1.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>Most threads the simulation uses, the main one included (null: the engine's default).</summary>
    public int? Threads { get; init; }
    /// <summary>
    /// Without Headless or PrintEvents this opens the profile read-only and skips loading the game
    /// data. With Headless the profile is printed after the run, and only if that run returned 0.
    /// </summary>
    public bool PrintProfile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Take the screenshot one unscaled second after this screen first opens, then exit.</summary>
    public string? ScreenshotOn { get; init; }
    /// <summary>The wall clock starts at this UTC time (daily rewards, missions, offline profit).</summary>
    public DateTime? Now { get; init; }
    /// <summary>
    /// A build index, where null counts as 0, the menu. GameHost.FirstScene looks at Level first,
    /// so a given level wins over this.
    /// </summary>
    public int? Scene { get; init; }
    /// <summary>
    /// In pixels, each side from 1 to MaxWindowSide once parsed.
    /// </summary>
    public (int width, int height)? Size { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Parse checks only that it is at least 1. Whether such a level exists is known once the
    /// scenes are registered, so GameHost.FirstScene and Program.RunAutoplay check that.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>The weapon every level starts with, whatever the profile has equipped (nothing is stored).</summary>
    public int? Weapon { get; init; }
    public bool Autoplay { get; init; }
    /// <summary><c>--autoplay human</c>: the bot plays at a person's pace, without the aim lock.</summary>
    public bool AutoplayHuman { get; init; }
    /// <summary>With --autoplay: play the campaign from the menu, level after level.</summary>
    public bool Campaign { get; init; }
    /// <summary>
    /// Greater than 0 and at most LongestRun. Null mostly means no limit, but the headless menu
    /// visit falls back to 120 seconds.
    /// </summary>
    public float? MaxSeconds { get; init; }
    /// <summary>
    /// Parsing goes on after this option, so a bad argument elsewhere on the line still gives an
    /// error instead of the plain help.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Write every synthesised clip as a WAV file into this folder, then exit.</summary>
    public string? ExportSounds { get; init; }
    /// <summary>Presses the menu's play button after this many frames (to capture the loading screen).</summary>
    public int? ClickPlayAfter { get; init; }
    /// <summary>Check that a screenshot is not blank, then exit.</summary>
    public string? CheckPng { get; init; }
    /// <summary>Render this many frames of the benchmark scene and print their timings.</summary>
    public int? BenchRender { get; init; }
    /// <summary>Serve benchmark frames one at a time over standard input and output.</summary>
    public bool BenchServe { get; init; }
    /// <summary>The ad provider (else services.json's, else house).</summary>
    public Holdout.Game.Services.AdProvider? Ads { get; init; }
    /// <summary>Print the analytics journal, one JSON line an event, oldest first.</summary>
    public bool PrintEvents { get; init; }
    /// <summary>Stack traces and debug lines on standard error.</summary>
    public bool Verbose { get; init; }

    /// <summary>Largest window side accepted on the command line; the display may allow less.</summary>
    public const int MaxWindowSide = 16384;
    /// <summary>With the render benchmark: a level's horde of this many zombies instead of the figures.</summary>
    public int? BenchHorde { get; init; }
    /// <summary>Simulate and draw each frame in sequence on one thread instead of drawing one while the next is simulated.</summary>
    public bool RenderInSequence { get; init; }

    /// <summary>
    /// Built on each read because it embeds the screen names, which keeps the help in step with the
    /// ScreenNames array.
    /// </summary>
    public static string Usage =>
        "usage: Holdout [options]\n" +
        "  --headless          run without a window (needs --frames or --max-seconds)\n" +
        "  --frames N          run N frames (N >= 1), then exit\n" +
        "  --profile DIR       profile folder (default: $HOLDOUT_PROFILE_DIR, $XDG_DATA_HOME/holdout, ~/.local/share/holdout)\n" +
        "  --seed N            random seed\n" +
        "  --threads N         at most N threads for the simulation, the main one included (1: everything on the main\n" +
        "                      thread); a seed gives the same result whatever N\n" +
        "  --print-profile     print every profile key as one JSON object and exit\n" +
        "  --print-events      print the analytics journal, one JSON line an event, oldest first, and exit\n" +
        "  --ads PROVIDER      house (the game's own promotions, default), instant (every ad ready, done the next\n" +
        "                      frame) or none (no ad is ever ready)\n" +
        "  --screenshot FILE   save a screenshot of the last frame (PNG)\n" +
        "  --screenshot-on NAME  with --screenshot: take it a second after the screen NAME opens, then exit\n" +
        "                      (3 if it never opened within --max-seconds, default 900); names: " + ScreenNamesText + "\n" +
        "  --scene N|demo|lineup  start in scene N (0 the menu, n the level n), in the aim-assist practice range, or\n" +
        "                      in the yard where every zombie body stands side by side (screen name lineup)\n" +
        "  --size WxH          window size in pixels\n" +
        "  --now ISO-8601      the wall clock starts at this UTC time and runs on (also $HOLDOUT_NOW)\n" +
        "  --fullscreen        full screen\n" +
        "  --level N           play level N\n" +
        "  --weapon ID         start every level with weapon ID (0 to 10, as weapons.json lists them) in hand; the\n" +
        "                      profile's own weapon stays as it is\n" +
        "  --autoplay [human]  let the game play itself (from a fresh profile unless --profile is given);\n" +
        "                      human: at a person's pace (300 deg/s turns, 0.25 s reactions, no aim lock)\n" +
        "  --campaign          with --autoplay: play on from the menu, level after level, spending cash between levels\n" +
        "  --max-seconds S     stop after S seconds (simulated at 60 frames a second when headless)\n" +
        "  --click-play-after N  press the menu's play button after N frames\n" +
        "  --check-png FILE    check that a screenshot shows a rendered scene, then exit\n" +
        "  --bench-render N    render N frames of the benchmark scene and print their timings\n" +
        "  --verbose           stack traces and debug lines on standard error\n" +
        "  --export-sounds DIR write every synthesised clip as a WAV file into DIR and exit\n" +
        "  --bench-horde Z     with --bench-render: a level on the town map with Z zombies round the firing player\n" +
        "  --render-in-sequence  in a window: simulate each frame, then draw it, on one thread (by default a frame is\n" +
        "                      drawn while the next one is simulated, and shown a frame later; also\n" +
        "                      HOLDOUT_RENDER_PIPELINE=off)\n" +
        "  --help              show this text";

    /// <summary>The screens a picture can be asked of; each opens and says so through the game's screen watch.</summary>
    public static readonly string[] ScreenNames =
    {
        "menu", "loading", "play", "endwave", "endwave-offer", "win", "lose", "pause", "crate", "popup-weapon", "bite",
        "ally", "shop-break", "rent", "shop", "upgrades", "boosters", "levels", "zones", "daily", "missions",
        "achievements", "offline", "tutorial", "settings", "privacy", "ad-rewarded", "ad-interstitial", "demo",
        "lineup",
    };

    /// <summary>
    /// Shared by the usage text and the --screenshot-on error, so both list exactly the names Parse
    /// accepts.
    /// </summary>
    private static string ScreenNamesText => string.Join(", ", ScreenNames);

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // The options are init-only, so each case below assigns a changed copy back to o. When an
        // option is repeated with another value, the last one wins: "--seed 1 --seed 2" leaves 2.
        var o = new LaunchOptions();
        // Stays empty on success. TryInt also writes it on every call, setting it back to empty
        // when the number is good.
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // the next argument, unless it is missing or is itself an option
            string? Value()
            {
                // Only a double dash marks an option, so "--seed -5" still reads -5 as the value.
                // In "--frames --headless" the result is null and i does not move, which makes the
                // error speak of --frames.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Advances the loop's own index, so the value is not read again as an option. Each
                // call consumes an argument, so a case must call this once and keep the result if
                // it needs it twice.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--print-profile": o = o with { PrintProfile = true }; break;
                case "--print-events": o = o with { PrintEvents = true }; break;
                case "--ads":
                    if (!Holdout.Game.Services.AdSettings.TryParse(Value(), out var provider)) { error = "--ads needs house, instant or none"; return null; }
                    o = o with { Ads = provider }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    // The word is optional, so it is consumed only on an exact match. Anything
                    // else is left for the next turn of the loop: "--autoplay --level 3" works,
                    // while "--autoplay Human" ends as an unknown option.
                    if (i + 1 < args.Count && args[i + 1] == "human") { i++; o = o with { AutoplayHuman = true }; }
                    break;
                case "--campaign": o = o with { Campaign = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--bench-serve": o = o with { BenchServe = true }; break;
                case "--render-in-sequence": o = o with { RenderInSequence = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--bench-render":
                    if (!TryInt(a, Value(), 1, "a number of frames", out int benchFrames, out error)) return null;
                    o = o with { BenchRender = benchFrames }; break;
                case "--bench-horde":
                    if (!TryInt(a, Value(), 1, "a number of zombies", out int horde, out error)) return null;
                    o = o with { BenchHorde = horde }; break;
                case "--check-png":
                    {
                        var v = Value();
                        // Rejects blank text as well as a missing value, so a quoted empty
                        // argument, as from an unset shell variable, is reported here and not
                        // later as a file error.
                        if (string.IsNullOrWhiteSpace(v)) { error = "--check-png needs a file name"; return null; }
                        o = o with { CheckPng = v };
                        break;
                    }
                case "--frames":
                    if (!TryInt(a, Value(), 1, "a whole number of frames", out int frames, out error)) return null;
                    o = o with { Frames = frames }; break;
                case "--threads":
                    if (!TryInt(a, Value(), 1, "a number of threads", out int threads, out error)) return null;
                    // TryInt has only a lower bound, so the upper one is checked here against the
                    // engine's own limit.
                    if (threads > Holdout.Engine.Core.SimWorkers.MaxThreads)
                    { error = $"--threads needs a whole number from 1 to {Holdout.Engine.Core.SimWorkers.MaxThreads}"; return null; }
                    o = o with { Threads = threads }; break;
                case "--seed":
                    // Passing int.MinValue as the minimum means any int will do, negatives
                    // included, and makes TryInt leave the ">=" part out of its message.
                    if (!TryInt(a, Value(), int.MinValue, "a whole number", out int seed, out error)) return null;
                    o = o with { Seed = seed }; break;
                case "--scene":
                    {
                        // Read once into v, because the two names and the number are tried in turn
                        // on the same argument.
                        var v = Value();
                        int scene;
                        if (v == "demo") scene = Holdout.Game.Content.DemoScene.BuildIndex;
                        else if (v == "lineup") scene = Holdout.Game.Content.LineupScene.BuildIndex;
                        else if (!TryInt(a, v, 0, "a build index", out scene, out error, orElse: "demo or lineup")) return null;
                        o = o with { Scene = scene };
                        break;
                    }
                case "--click-play-after":
                    // Zero is allowed here, unlike for --frames. Not giving the option stays null,
                    // which GameHost.Start passes on as -1.
                    if (!TryInt(a, Value(), 0, "a number of frames", out int click, out error)) return null;
                    o = o with { ClickPlayAfter = click }; break;
                case "--weapon":
                    {
                        // Calls ParseInt directly because the ids have an upper bound too. Too
                        // small, too large and not a number then share one message that gives the
                        // range.
                        var (w, we) = ParseInt(Value(), 0, Holdout.Game.Content.Weapons.WeaponCatalog.WeaponCount - 1);
                        if (we != IntError.None) { error = $"--weapon needs a weapon id from 0 to {Holdout.Game.Content.Weapons.WeaponCatalog.WeaponCount - 1}"; return null; }
                        o = o with { Weapon = w };
                        break;
                    }
                case "--level":
                    if (!TryInt(a, Value(), 1, "a level number", out int level, out error)) return null;
                    o = o with { Level = level }; break;
                case "--max-seconds":
                    {
                        var v = Value();
                        // Written as !(s > 0) so that NaN, for which every comparison is false, is
                        // refused along with zero and negatives. The invariant culture makes the
                        // decimal sign a point whatever the system's language.
                        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0))
                        { error = "--max-seconds needs a number of seconds > 0"; return null; }
                        // Also catches infinity, which parses as a double and passes the test
                        // above.
                        if (s > LongestRun) { error = $"--max-seconds: {v} is too large (at most {LongestRun.ToString(CultureInfo.InvariantCulture)})"; return null; }
                        // Narrowed only after the range check, which was made on the double.
                        o = o with { MaxSeconds = (float)s };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        // Accepts either case of the separator: "1280x720" gives "1280" and "720".
                        // A missing value leaves parts null.
                        var parts = v?.Split('x', 'X');
                        const string shape = "--size needs WIDTHxHEIGHT in pixels, for example 1280x720";
                        // The pattern fails for null as well as for a wrong count, so "1280" and
                        // "1x2x3" both get the shape message.
                        if (parts is not { Length: 2 }) { error = shape; return null; }
                        var (pw, pe) = ParseInt(parts[0], 1, MaxWindowSide);
                        var (ph, he) = ParseInt(parts[1], 1, MaxWindowSide);
                        // Tested before the general failure so that "20000x720", which has the
                        // right shape, is told the limit rather than how to write a size.
                        if (pe == IntError.TooLarge || he == IntError.TooLarge)
                        { error = $"--size: {v} is too large (at most {MaxWindowSide}x{MaxWindowSide}, and no larger than the display)"; return null; }
                        // What remains is a side that is not a number or is below 1, such as
                        // "1280x" or "0x720".
                        if (pe != IntError.None || he != IntError.None) { error = shape; return null; }
                        int w = pw, h = ph;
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
                case "--now":
                    {
                        var v = Value();
                        if (!Holdout.Game.Services.GameClock.TryParseUtc(v, out var now)) { error = "--now needs a UTC time in ISO-8601, for example 2026-12-25T10:00:00Z"; return null; }
                        o = o with { Now = now };
                        break;
                    }
                case "--export-sounds":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--export-sounds needs a folder"; return null; }
                        o = o with { ExportSounds = v };
                        break;
                    }
                case "--screenshot-on":
                    {
                        var v = Value();
                        // The comparison is exact and case-sensitive. Checking here catches a
                        // misspelt name before a run that would wait for a screen that never
                        // opens.
                        if (v is null || Array.IndexOf(ScreenNames, v) < 0) { error = "--screenshot-on needs a screen name: " + ScreenNamesText; return null; }
                        o = o with { ScreenshotOn = v };
                        break;
                    }
                default:
                    // Also reached by a stray word no option consumed, and by "--frames=5", since
                    // option and value must be separate arguments.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // The rules from here on involve several options, so they wait until the whole line has
        // been read. The first one broken is the one reported.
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
        // Refused rather than ignored, because a weapon forced on every level would override what
        // the campaign bot buys.
        if (o.Campaign && o.Weapon is not null)
        {
            error = "--campaign plays with the weapons it buys; leave out --weapon";
            return null;
        }
        // Program.RunHeadless tests for a campaign before it looks at the level, so without this
        // check the level would be dropped silently.
        if (o.Campaign && o.Level is not null)
        {
            error = "--campaign starts from the menu; leave out --level";
            return null;
        }
        // Without either limit the headless loop would count towards long.MaxValue frames with
        // infinite time, ending only if the game itself asked to quit.
        if (o.Headless && o.Frames is null && o.MaxSeconds is null)
        {
            error = "--headless needs --frames N or --max-seconds S";
            return null;
        }
        return o;
    }

    /// <summary>Longest run --max-seconds accepts: a year.</summary>
    public const double LongestRun = 365.0 * 24 * 3600;

    /// <summary>
    /// Keeps a malformed number apart from one out of range, so that callers can name the limit
    /// that was passed.
    /// </summary>
    private enum IntError { None, NotANumber, TooSmall, TooLarge }

    /// <summary>
    /// Both bounds are inclusive. The value means something only when the error is None; on failure
    /// it is 0, which may itself be a valid number.
    /// </summary>
    private static (int value, IntError error) ParseInt(string? s, int min, int max = int.MaxValue)
    {
        if (s is null || s.Length == 0) return (0, IntError.NotANumber);
        // Skips one leading sign, so the digit check below sees digits only. A lone "-" or "+" is
        // then caught by the length test.
        int start = s[0] is '-' or '+' ? 1 : 0;
        if (start == s.Length) return (0, IntError.NotANumber);
        // Refuses spaces, decimal points and group separators: "1.5" and "1,000" are not numbers
        // here. It also guarantees that a failed parse below can only mean overflow.
        for (int i = start; i < s.Length; i++)
            if (!char.IsAsciiDigit(s[i])) return (0, IntError.NotANumber);
        // only digits: a number that does not fit is too large (or too small) rather than not a number
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            return (0, s[0] == '-' ? IntError.TooSmall : IntError.TooLarge);
        // Compared as a long, so 3000000000, which fits no int, is still recognised as too large
        // instead of wrapping.
        if (l < min) return (0, IntError.TooSmall);
        if (l > max) return (0, IntError.TooLarge);
        // The cast loses nothing, because l now lies between two int bounds.
        return ((int)l, IntError.None);
    }

    /// <summary>Reads the value of <paramref name="option"/>; on a bad one says what the option needs.</summary>
    private static bool TryInt(string option, string? s, int min, string what, out int value, out string error, string orElse = "")
    {
        // No maximum is passed, so too large means above int.MaxValue, the limit the message below
        // quotes.
        var (v, e) = ParseInt(s, min);
        value = v;
        // For --scene, with minimum 0, this gives " >= 0, or demo or lineup", so "--scene abc"
        // reads: --scene needs a build index >= 0, or demo or lineup, found 'abc'.
        string at = (min == int.MinValue ? "" : $" >= {min}") + (orElse.Length > 0 ? ", or " + orElse : "");
        // A number below an ordinary minimum falls to the last arm, which states the minimum:
        // "--frames 0" yields "needs a whole number of frames >= 1, found '0'". Only with
        // int.MinValue as the minimum is it called too small. A missing value leaves off the
        // "found" part.
        error = e switch
        {
            IntError.None => "",
            IntError.TooLarge => $"{option}: {s} is too large (at most {int.MaxValue})",
            IntError.TooSmall when min == int.MinValue => $"{option}: {s} is too small (at least {int.MinValue})",
            _ => $"{option} needs {what}{at}" + (s is null ? "" : $", found '{s}'"),
        };
        return e == IntError.None;
    }
}
