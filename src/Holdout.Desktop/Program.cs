using System.Globalization;
using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Screens;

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
        if (options.CheckPng is not null) return Render.PngCheck.Run(options.CheckPng);
        if (options.BenchServe) return Render.RenderBenchmark.Serve(options);
        if (options.BenchRender is int benchFrames) return Render.RenderBenchmark.Run(options, benchFrames);
        if (!options.Headless && !options.PrintProfile) return WindowHost.Run(options);

        var store = GameHost.Start(options, headless: true);
        if (store is null) return 1;
        try
        {
            if (options.Headless)
            {
                int code = RunHeadless(options);
                if (code != 0) return code;
            }
            if (options.PrintProfile) Console.WriteLine(ProfileJson(store));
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

    /// <summary>Plays a level with the bot from the menu's start and prints how it ended as one JSON line.</summary>
    private static int RunAutoplay(LaunchOptions o, int level)
    {
        if (!SceneManager.IsRegistered(level))
        {
            Console.Error.WriteLine($"Holdout: there is no level {level}");
            return 2;
        }
        GameHost.PrepareAutoplay(o, level);
        var result = Holdout.Game.Bot.Autoplay.PlayLoadedLevel(level, o.MaxSeconds ?? double.PositiveInfinity, FrameSeconds);
        Console.WriteLine(result.ToJson());
        return 0;
    }

    /// <summary>Plays the campaign from the menu with the bot: a JSON line per level played, then the campaign's line.</summary>
    private static int RunCampaign(LaunchOptions o)
    {
        if (o.ProfileDir is null) Prefs.UseMemory();
        var campaign = new Campaign(Console.WriteLine, Holdout.Game.Levels.LevelCatalog.Shipped.LevelCount);
        campaign.Run(o.MaxSeconds ?? double.PositiveInfinity);
        return 0;
    }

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
    /// <summary>Starts a fresh world and opens the profile. Null (after saying why on stderr) when the profile cannot be opened.</summary>
    public static SqlitePreferenceStore? Start(LaunchOptions o, bool headless)
    {
        EngineLoop.Reset(o.Seed ?? Environment.TickCount, strict: false);
        App.isHeadless = headless;
        string folder = ProfileLocation.Resolve(o.ProfileDir);
        SqlitePreferenceStore store;
        try
        {
            store = SqlitePreferenceStore.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Holdout: cannot open the profile in '{folder}': {e.Message}");
            return null;
        }
        Prefs.Store = store;
        App.persistentDataPath = folder;
        if (headless)
        {
            Log.Sink = static (level, text) =>
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {text}");
            };
        }
        GameBoot.RegisterScenes();
        Holdout.Game.Screens.MenuCanvas.clickPlayAfterFrames = o.ClickPlayAfter ?? -1;
        return store;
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
        if (o.ProfileDir is null) Prefs.UseMemory();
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

    public static void Stop(IPreferenceStore store)
    {
        Log.Sink = null;
        Prefs.UseMemory();
        store.Dispose();
    }
}
