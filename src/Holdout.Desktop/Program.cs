using System.Globalization;
using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Screens;
using Holdout.Game.Services;

namespace Holdout.Desktop;

public static class Program
{
    public const float FrameSeconds = 1f / 60f;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        bool verbose = Array.IndexOf(args, "--verbose") >= 0;
        try
        {
            return Run(args);
        }
        catch (DataFileException e)
        {
            // a data file the game refuses: one line naming file, field and rule
            return Fail(e, 1, verbose);
        }
        catch (ProfileInUseException e)
        {
            return Fail(e, 2, verbose);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Holdout: {e.GetType().Name}: {e.Message}" + (verbose ? "" : " (--verbose shows where)"));
            if (verbose) Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static int Fail(Exception e, int code, bool verbose)
    {
        Console.Error.WriteLine("Holdout: " + e.Message);
        if (verbose) Console.Error.WriteLine(e);
        return code;
    }

    private static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine("Holdout: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Threads is int threads) SimWorkers.ThreadCount = threads;
        if (options.CheckPng is not null) return Render.PngCheck.Run(options.CheckPng);
        if (options.ExportSounds is { } soundFolder) return ExportSounds(soundFolder);
        if (options.BenchServe) return Render.RenderBenchmark.Serve(options);
        if (options.BenchRender is int benchFrames) return Render.RenderBenchmark.Run(options, benchFrames);
        if (!options.Headless && !options.PrintProfile && !options.PrintEvents) return WindowHost.Run(options);

        var store = GameHost.Start(options, headless: true, out int failed);
        if (store is null) return failed;
        try
        {
            if (options.Headless)
            {
                int code = RunHeadless(options);
                if (code != 0) return code;
            }
            if (options.PrintProfile) Console.WriteLine(ProfileJson(store));
            if (options.PrintEvents) PrintEvents();
            return 0;
        }
        finally
        {
            GameHost.Stop(store);
        }
    }

    private static int RunHeadless(LaunchOptions o)
    {
        if (o.Autoplay && o.Campaign) return RunCampaign(o);
        if (o.Autoplay && o.Level is int level) return RunAutoplay(o, level);
        if (o.Autoplay && o.Scene == Holdout.Game.Content.DemoScene.BuildIndex) return RunDemoDrill(o);
        if (o.Autoplay && (o.Scene ?? 0) == 0) return RunMenuVisit(o);
        int scene = GameHost.FirstScene(o);
        if (scene < 0) return 2;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Holdout: there is no scene with build index {scene}");
            return 2;
        }
        SceneManager.LoadSceneNow(scene);
        long frames = o.Frames ?? long.MaxValue;
        double maxSeconds = o.MaxSeconds ?? double.PositiveInfinity;
        for (long i = 0; i < frames && Time.unscaledTimeAsDouble < maxSeconds && !App.quitRequested; i++)
            EngineLoop.Frame(FrameSeconds);
        App.RunQuitHandlers();
        return 0;
    }

    /// <summary>The aim-assist drill once per mode, played by the bot: one JSON line per mode.</summary>
    private static int RunDemoDrill(LaunchOptions o)
    {
        SceneManager.LoadSceneNow(Holdout.Game.Content.DemoScene.BuildIndex);
        bool all = Holdout.Game.Bot.DemoAutoplay.Run(o.MaxSeconds ?? double.PositiveInfinity, FrameSeconds,
            r => Console.WriteLine(r.ToJson()), o.Seed ?? 1);
        if (!all) Console.Error.WriteLine("Holdout: the drill ran out of time before every mode had its turn (raise --max-seconds)");
        App.RunQuitHandlers();
        return 0;
    }

    /// <summary>The bot in the menu: it opens the daily rewards, missions, achievements and settings and claims what it can.</summary>
    private static int RunMenuVisit(LaunchOptions o)
    {
        if (o.ProfileDir is null) AnalyticsBridge.UseMemoryJournal();
        var bot = new Holdout.Game.Bot.MenuAutoplay();
        Holdout.Engine.Input.Input.backend = bot;
        SceneManager.LoadSceneNow(0);
        double maxSeconds = o.MaxSeconds ?? 120.0;
        while (!bot.visit.done && Time.unscaledTimeAsDouble < maxSeconds) EngineLoop.Frame(FrameSeconds);
        App.RunQuitHandlers();
        Console.WriteLine(bot.visit.done ? "{\"menu\":\"visited\"}" : "{\"menu\":\"timeout\"}");
        return 0;
    }

    /// <summary>Plays a level with the bot from the menu's start and prints how it ended as one JSON line.</summary>
    private static int RunAutoplay(LaunchOptions o, int level)
    {
        if (!SceneManager.IsRegistered(level))
        {
            Console.Error.WriteLine($"Holdout: there is no level {level}");
            return 2;
        }
        GameHost.PrepareAutoplay(o, level);
        var result = Holdout.Game.Bot.Autoplay.PlayLoadedLevel(level, o.MaxSeconds ?? double.PositiveInfinity, FrameSeconds, o.AutoplayHuman);
        Console.WriteLine(result.ToJson());
        return 0;
    }

    /// <summary>The analytics journal, one JSON line an event, oldest first.</summary>
    private static void PrintEvents()
    {
        var journal = AnalyticsBridge.Journal;
        if (!journal.Flush(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("Holdout: the analytics journal did not finish writing; the newest events may be missing");
        var rows = journal.ReadAll();
        var output = new System.Text.StringBuilder();
        foreach (var row in rows) output.Append(row.ToJsonLine()).Append('\n');
        Console.Out.Write(output.ToString());
    }

    /// <summary>Writes every synthesised clip as a WAV file into <paramref name="folder"/>; says where and how many on stdout.</summary>
    private static int ExportSounds(string folder)
    {
        try
        {
            var files = Holdout.Game.Content.Audio.SoundExport.WriteAll(folder);
            Console.WriteLine($"{files.Count} clips written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Holdout: --export-sounds cannot write into '{folder}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Plays the campaign from the menu with the bot: a JSON line per level played, then the campaign's line.</summary>
    private static int RunCampaign(LaunchOptions o)
    {
        if (o.ProfileDir is null) AnalyticsBridge.UseMemoryJournal();
        NewCampaign().Run(o.MaxSeconds ?? double.PositiveInfinity);
        return 0;
    }

    /// <summary>The campaign bot over the shipped levels, told each weapon's hit damage from the weapons' data.</summary>
    internal static Campaign NewCampaign() => new(Console.WriteLine, Holdout.Game.Levels.LevelCatalog.Shipped.LevelCount,
        id => Holdout.Game.Content.Weapons.WeaponCatalog.Shipped[id].damage);

    /// <summary>Every key of the store as one JSON object, keys in ordinal order.</summary>
    public static string ProfileJson(IPreferenceStore store)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, kind) in store.Keys())
            {
                w.WritePropertyName(key);
                switch (kind)
                {
                    case PrefKind.Int: w.WriteNumberValue(store.GetInt(key)); break;
                    case PrefKind.Float:
                        float f = store.GetFloat(key);
                        if (float.IsFinite(f)) w.WriteNumberValue(f);
                        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteStringValue(store.GetString(key)); break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>What every way of running the game sets up first and tears down last: the world, the profile, the scenes.</summary>
public static class GameHost
{
    /// <summary>
    /// Starts a fresh world, loads and checks every data file (a broken one throws <see cref="DataFileException"/>
    /// before any window opens) and opens the profile. Null, with the exit code in <paramref name="exitCode"/> after
    /// saying why on stderr, when the profile cannot be used: 2 when another Holdout has it open, 1 otherwise.
    /// </summary>
    public static IPreferenceStore? Start(LaunchOptions o, bool headless, out int exitCode)
    {
        exitCode = 0;
        // compile everything once, before the first frame, so play never waits on the compiler; the physics
        // library's code for each pair of shapes is compiled by playing a made-up scene in a world thrown away
        CodeWarmup.Run();
        EngineLoop.Reset(1, strict: false);
        Holdout.Engine.Physics.PhysicsRehearsal.Run();
        EngineLoop.Reset(o.Seed ?? Environment.TickCount, strict: false);
        App.isHeadless = headless;
        Log.Sink = o.Verbose
            ? static (level, text) => Console.Error.WriteLine($"{level}: {text}")
            : static (level, text) => { if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {text}"); };
        Log.Info($"compiled {CodeWarmup.LastCount} methods ahead in {CodeWarmup.LastMs:F0} ms");
        bool printOnly = o.PrintProfile && !o.Headless && !o.PrintEvents;
        if (!printOnly) GameBoot.LoadData();

        string folder = ProfileLocation.Resolve(o.ProfileDir);
        Prefs.Rules = ProfileRules.Instance;
        ProfileRules.Instance.Reset();
        IPreferenceStore store;
        try
        {
            if (printOnly) store = SqlitePreferenceStore.OpenReadOnly(folder);
            // the bot without --profile plays from a fresh profile in memory and leaves the player's alone
            else if (o.Autoplay && o.ProfileDir is null) store = new MemoryPreferenceStore();
            else store = SqlitePreferenceStore.Open(folder);
        }
        catch (ProfileInUseException e)
        {
            Console.Error.WriteLine($"Holdout: {e.Message}; close it first (--print-profile can read it meanwhile)");
            exitCode = 2;
            return null;
        }
        catch (Exception e) when (e is ProfileException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Holdout: cannot open the profile in '{folder}': {e.Message}");
            exitCode = 1;
            return null;
        }
        if (store is SqlitePreferenceStore { ReadOnlyReason: { } why } && !printOnly)
            Console.Error.WriteLine($"Holdout: progress will not be saved: {why}");
        Prefs.Store = store;
        App.persistentDataPath = folder;
        if (printOnly) return store;
        StartClock(o);
        // a profile that cannot be written keeps its events in memory: the line above already said nothing is saved
        StartServices(o, folder, headless, journalOnDisk: store is not SqlitePreferenceStore { ReadOnlyReason: not null });
        GameBoot.RegisterScenes();
        Holdout.Game.Screens.MenuCanvas.clickPlayAfterFrames = o.ClickPlayAfter ?? -1;
        Holdout.Game.Frame.StartWeapon.chosen = o.Weapon;
        return store;
    }

    /// <summary>
    /// The wall clock: --now, else $HOLDOUT_NOW, else the system clock; a profile setting "TimeAddress" holding an
    /// http(s) address asks it for the date (with a timeout; a failure keeps the system clock).
    /// </summary>
    private static void StartClock(LaunchOptions o)
    {
        Holdout.Game.Services.GameClock.Reset();
        var env = Environment.GetEnvironmentVariable("HOLDOUT_NOW");
        if (o.Now is { } now) Holdout.Game.Services.GameClock.StartAt(now);
        else if (!string.IsNullOrWhiteSpace(env))
        {
            if (Holdout.Game.Services.GameClock.TryParseUtc(env, out var fromEnv)) Holdout.Game.Services.GameClock.StartAt(fromEnv);
            else Console.Error.WriteLine($"Holdout: HOLDOUT_NOW='{env}' is not a UTC time in ISO-8601: the system clock is used");
        }
        else if (Prefs.GetString("TimeAddress") is { Length: > 0 } address) Holdout.Game.Services.GameClock.Fetch(address);
    }

    /// <summary>
    /// The build index to start in: the level of --level (chosen as the menu would choose it), else --scene, else
    /// the menu. -1 (after saying why on stderr) when that level does not exist.
    /// </summary>
    public static int FirstScene(LaunchOptions o)
    {
        if (o.Level is not int level) return o.Scene ?? 0;
        if (!SceneManager.IsRegistered(level))
        {
            Console.Error.WriteLine($"Holdout: there is no level {level}");
            return -1;
        }
        Prefs.SetInt("SelectedLevel", level);
        return level;
    }

    /// <summary>
    /// Sets the bot up to play <paramref name="level"/>, with or without a window. Without --profile it plays from
    /// a fresh profile kept in memory: the same seed gives the same game wherever it runs, and the boosters and
    /// statistics it uses up are not taken from the player's profile.
    /// </summary>
    public static void PrepareAutoplay(LaunchOptions o, int level)
    {
        if (o.ProfileDir is null) AnalyticsBridge.UseMemoryJournal();
        // the menu runs first, as when the game starts, so a fresh profile gets its first-run values
        if (SceneManager.IsRegistered(0))
        {
            SceneManager.LoadSceneNow(0);
            EngineLoop.Frame(Program.FrameSeconds);
        }
        Prefs.SetInt("SelectedLevel", level);
        Holdout.Game.Bot.Autoplay.EquipBoosters();
        SceneManager.LoadSceneNow(level);
    }

    /// <summary>
    /// The services' settings (services.json of the profile folder), the ad provider (--ads, else the settings, else
    /// house), the analytics journal in the profile database, and the desktop's browser for links.
    /// </summary>
    private static void StartServices(LaunchOptions o, string folder, bool headless, bool journalOnDisk)
    {
        var problems = new List<string>();
        var settings = ServiceSettings.Load(folder, problems);
        foreach (var p in problems) Console.Error.WriteLine("Holdout: " + p);
        ServiceSettings.Current = settings;
        AdSettings.provider = o.Ads ?? settings.ads;
        AdSettings.seed = o.Seed ?? Environment.TickCount;
        if (!journalOnDisk)
        {
            AnalyticsBridge.UseMemoryJournal();
        }
        else
        {
            var journal = EventJournal.OpenFile(folder);
            AnalyticsBridge.Journal = journal;
            if (journal.TakeNotice() is { } notice) Console.Error.WriteLine("Holdout: " + notice.text);
        }
        LinkOpener.handler = headless ? null : OpenInBrowser;
    }

    /// <summary>Hands an http(s) address to the desktop's browser (never through a shell).</summary>
    private static void OpenInBrowser(Uri uri)
    {
        try
        {
            var psi = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false }
                : new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            if (!psi.UseShellExecute) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open the browser: " + e.Message);
        }
    }

    public static void Stop(IPreferenceStore store)
    {
        AnalyticsBridge.Journal.Dispose();
        AnalyticsBridge.UseMemoryJournal();
        LinkOpener.handler = null;
        Log.Sink = null;
        Prefs.UseMemory();
        Prefs.Rules = null;
        store.Dispose();
    }
}
