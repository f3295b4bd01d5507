using Holdout.Engine.Input;
using System.Diagnostics;
using Raylib_cs;
using Holdout.Desktop.Audio;
using Holdout.Desktop.Input;
using Holdout.Desktop.Render;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Content;
using Holdout.Game.Bot;
using Holdout.Game.Frame;

namespace Holdout.Desktop;

/// <summary>The native window: opens it, runs the engine frame by frame and draws each frame.</summary>
public static class WindowHost
{
    public const string NoDisplayMessage =
        "No display found (DISPLAY is not set): run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" Holdout";

    /// <summary>True when a window can be opened here. Opening one without a display would crash the process.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Runs the game in a window until it closes (or for the frames asked for). Returns the exit code.</summary>
    public static int Run(LaunchOptions o)
    {
        // opening a window with no display kills the process: say what to do instead
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        if (o.Size is var (w, h))
        {
            // a window larger than the display fails deep in the window system: say so instead
            var (dw, dh) = DisplaySize();
            if (w > dw || h > dh)
            {
                Console.Error.WriteLine($"Holdout: --size {w}x{h} is larger than the display ({dw}x{dh})");
                return 2;
            }
        }
        bool fixedStep = o.ScreenshotFile is not null || o.Frames is > 0;
        var store = GameHost.Start(o, headless: false, out int failed);
        if (store is null) return failed;
        int code;
        try
        {
            OpenWindow(o, vsync: !fixedStep && GameSettings.VSync, useSettings: !fixedStep);
            try
            {
                // a missing sound device gives the silent backend; the window carries on either way
                var audio = RaylibAudioBackend.Open();
                AudioService.HostBackend = audio;
                var raylibInput = new RaylibInputBackend();
                IInputBackend devices = raylibInput;
                // the bot plays through the same input layer, over the real devices
                // in the practice range the bot runs the aim-assist drill, in the menu it passes by the menu's panels
                // (or, with --campaign, plays on from the menu level after level)
                bool drill = o.Autoplay && o.Level is null && o.Scene == Holdout.Game.Content.DemoScene.BuildIndex;
                bool inMenu = o.Autoplay && o.Level is null && (o.Scene ?? 0) == 0 && !o.Campaign;
                Holdout.Engine.Input.Input.backend = drill ? new Holdout.Game.Bot.DemoDrillBot(devices) { seed = o.Seed ?? 1 }
                    : inMenu ? new Holdout.Game.Bot.MenuAutoplay(devices)
                    : o.Autoplay ? new Holdout.Game.Bot.AutoplayInput(devices) { human = o.AutoplayHuman } : devices;
                s_campaign = null;
                if (o.Autoplay && o.Campaign)
                {
                    if (o.ProfileDir is null) Holdout.Game.Services.AnalyticsBridge.UseMemoryJournal();
                    s_campaign = Program.NewCampaign();
                    s_campaign.Begin();
                }
                using var renderer = new SceneRenderer();
                int first = GameHost.FirstScene(o);
                if (first < 0) return 2;
                if (o.Autoplay && o.Level is int level) GameHost.PrepareAutoplay(o, level);
                if (!EnsureScene(first)) return 2;
                // the simulation thread changes nothing of the window itself: cursor calls wait for the frames' meeting point
                using var pipeline = FramePipeline.Wanted(o) ? new FramePipeline(renderer) : null;
                raylibInput.deferWindowCalls = pipeline is not null;
                code = Loop(o, renderer, fixedStep, pipeline, raylibInput);
            }
            finally
            {
                App.RunQuitHandlers();
                (AudioService.HostBackend as IDisposable)?.Dispose();
                AudioService.HostBackend = null;
                Raylib.CloseWindow();
            }
        }
        finally
        {
            GameHost.Stop(store);
        }
        return code;
    }

    /// <summary>The size of the display the window would open on, read through a small hidden window.</summary>
    private static (int width, int height) DisplaySize()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(160, 120, "Holdout");
        int m = Raylib.GetCurrentMonitor();
        var size = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        Raylib.CloseWindow();
        return size;
    }

    internal static void OpenWindow(LaunchOptions o, bool vsync, bool useSettings = false)
    {
        App.isHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // the player's window settings, unless the command line asks for a size
        var (w, h) = o.Size ?? (useSettings ? GameSettings.Resolutions[GameSettings.ResolutionIndex] : (1280, 720));
        Raylib.InitWindow(Math.Max(160, w), Math.Max(120, h), "Holdout");
        // the display probe's hidden flag outlives its window
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowMinSize(320, 180);
        // escape belongs to the game (it frees the cursor), not to closing the window
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen || (useSettings && o.Size is null && GameSettings.Fullscreen)) ToggleFullscreen();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Loads the scene asked for unless the caller has already loaded one. Scene 0 gets the stand-in backdrop when
    /// it is not registered, or when it brings no camera of its own (the menu has no look of its own yet).
    /// </summary>
    internal static bool EnsureScene(int index)
    {
        if (SceneManager.GetActiveScene().buildIndex < 0)
        {
            if (!SceneManager.IsRegistered(index))
            {
                if (index != 0)
                {
                    Console.Error.WriteLine($"--scene {index}: no scene has that build index");
                    return false;
                }
                SceneManager.Register(0, "Backdrop", _ => Backdrop.Yard(new System.Numerics.Vector3(0, 1.5f, -7.5f), new System.Numerics.Vector3(0.3f, 2.1f, 0f)));
            }
            SceneManager.LoadSceneNow(index);
        }
        if (index == 0 && RenderRegistry.Current.cameras.Count == 0) Backdrop.Yard(new System.Numerics.Vector3(0, 1.5f, -7.5f), new System.Numerics.Vector3(0.3f, 2.1f, 0f));
        return true;
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        Raylib.ToggleFullscreen();
        Screen.fullScreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>
    /// For a picture of an ad card: once the game has been up a moment and an ad of that kind has loaded, shows
    /// one through the rewarded side's test entry point. True once asked.
    /// </summary>
    private static bool AskForTestAd(bool rewarded)
    {
        if (Time.unscaledTimeAsDouble < 2.0 || !Holdout.Game.Services.RewardedAdsBridge.exists) return false;
        // another advertisement (the one at start) is up: wait for it to close
        if (Holdout.Game.Services.HouseAdCard.instance is { isOpen: true }) return false;
        var bridge = Holdout.Game.Services.RewardedAdsBridge.instance;
        if (bridge.driver is not { } d) return false;
        if (rewarded)
        {
            if (!d.IsRewardedReady) return false;
            bridge.ShowRewardTest();
        }
        else
        {
            if (!d.IsInterstitialReady) return false;
            bridge.ShowInterTest();
        }
        return Holdout.Game.Services.HouseAdCard.instance is { isOpen: true };
    }
    /// <summary>The campaign the bot plays in this window (--campaign), or null.</summary>
    private static Holdout.Game.Bot.Campaign? s_campaign;

    private static int Loop(LaunchOptions o, SceneRenderer renderer, bool fixedStep, FramePipeline? pipeline, RaylibInputBackend input)
    {
        // with a fixed step (screenshots, counted frames) real time follows the frames too, so a picture taken
        // after N frames shows the same moment on any machine, loading bars included
        var clock = Stopwatch.StartNew();
        if (!fixedStep) Time.RealClock = () => clock.Elapsed.TotalSeconds;
        int appliedRate = int.MinValue;
        // settings changed in the game apply at once: window size, full screen, vertical sync, frame cap
        bool settingsDirty = false;
        Action onSettings = () => settingsDirty = true;
        GameSettings.Changed.AddListener(onSettings);
        bool vsyncOn = !fixedStep && GameSettings.VSync;
        string? pendingShot = null;
        bool shotFailed = false;
        int frame = 0;
        // --screenshot-on: a second after the screen first opens (unscaled), then done
        double shotAt = double.NaN;
        bool shotTaken = false;
        double giveUpAt = o.MaxSeconds ?? 900.0;
        bool adAsked = false;
        Action<string>? onScreen = null;
        if (o.ScreenshotOn is { } wanted)
        {
            onScreen = name => { if (name == wanted && double.IsNaN(shotAt)) shotAt = Time.unscaledTimeAsDouble + 1.0; };
            ScreenWatch.opened += onScreen;
            if (ScreenWatch.HasOpened(wanted)) shotAt = Time.unscaledTimeAsDouble + 1.0;
        }

        // in sequence, the picture is shown when the next frame starts drawing, so it is rasterised during that
        // frame's simulation; overlapped, it is shown where the frames meet
        var presenter = new Presenter();
        // a screenshot saved while the simulation runs is reported once it stands still (the log is the simulation's)
        string? shotSaved = null;
        bool shotSavedOk = false;
        void ShotSaved(string path, bool ok)
        {
            shotSavedOk = ok;
            shotSaved = path;
            if (!ok) shotFailed = true;
        }
        Action<string, bool> shotSavedAction = ShotSaved;
        void ReportShot()
        {
            if (shotSaved is null) return;
            if (shotSavedOk) Log.Info($"Screenshot written to {Path.GetFullPath(shotSaved)}");
            else Log.Error($"Could not write the screenshot {shotSaved}");
            shotSaved = null;
        }
        void Render()
        {
            presenter.Begin();
            renderer.DrawFrame();
            if (pendingShot is not null)
            {
                ShotSaved(pendingShot, SceneRenderer.Screenshot(pendingShot));
                ReportShot();
                pendingShot = null;
            }
            Presenter.Submit();
        }
        Action render = Render;

        while (true)
        {
            if (pipeline is not null)
            {
                // the frames meet: the one drawn is shown and the window's events are polled while nothing is simulated
                presenter.Finish();
                input.RunDeferred();
                ReportShot();
            }
            if (Raylib.WindowShouldClose() || App.quitRequested) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                string dir = string.IsNullOrEmpty(App.persistentDataPath) ? "." : App.persistentDataPath;
                pendingShot = Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            }
            if (Screen.requestedResolution is { } req)
            {
                Screen.requestedResolution = null;
                if (req.full != Raylib.IsWindowFullscreen()) ToggleFullscreen();
                if (!req.full) Raylib.SetWindowSize(Math.Max(320, req.w), Math.Max(180, req.h));
            }
            Screen.width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.height = Math.Max(1, Raylib.GetScreenHeight());
            App.isFocused = Raylib.IsWindowFocused();
            if (settingsDirty && !fixedStep)
            {
                settingsDirty = false;
                var (rw, rh) = GameSettings.Resolutions[GameSettings.ResolutionIndex];
                if (rw != Raylib.GetScreenWidth() || rh != Raylib.GetScreenHeight() || GameSettings.Fullscreen != Raylib.IsWindowFullscreen())
                    Screen.requestedResolution = (rw, rh, GameSettings.Fullscreen);
                if (GameSettings.VSync != vsyncOn)
                {
                    vsyncOn = GameSettings.VSync;
                    if (vsyncOn) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            }
            // a frame cap the player chose (0: none) wins over the game's own rate
            int rate = Holdout.Engine.Storage.Prefs.HasKey(GameSettings.Keys.FrameCap) ? (int)GameSettings.Get(GameSettings.FrameCap) : Time.targetFrameRate;
            if (!fixedStep && rate != appliedRate)
            {
                appliedRate = rate;
                Raylib.SetTargetFPS(Math.Max(0, appliedRate));
            }

            frame++;
            bool last;
            if (o.ScreenshotOn is not null)
            {
                last = !double.IsNaN(shotAt) && Time.unscaledTimeAsDouble >= shotAt;
                if (last) { pendingShot = o.ScreenshotFile; shotTaken = true; }
                else if (Time.unscaledTimeAsDouble >= giveUpAt) break;
            }
            else
            {
                int frames = o.Frames ?? (o.ScreenshotFile is not null ? 1 : 0);
                last = frames > 0 && frame >= frames;
                if (last && o.ScreenshotFile is not null) pendingShot = o.ScreenshotFile;
            }
            if (!adAsked && o.ScreenshotOn is "ad-rewarded" or "ad-interstitial") adAsked = AskForTestAd(o.ScreenshotOn == "ad-rewarded");
            float dt = fixedStep ? 1f / 60f : Raylib.GetFrameTime();
            s_campaign?.BeforeFrame();
            if (pipeline is null) EngineLoop.Frame(dt, render);
            else
            {
                pipeline.Start(dt, pendingShot);
                pendingShot = null;
                try
                {
                    // the frame simulated last is drawn while the next one is simulated
                    if (pipeline.TakePending() is { } drawn) presenter.Draw(renderer, drawn, shotSavedAction);
                }
                finally { pipeline.Wait(); }
            }
            if (s_campaign?.AfterFrame(dt) is { } campaignResult)
            {
                s_campaign.Finish(campaignResult);
                break;
            }
            if (last) break;
        }
        // the last frame simulated is still to be drawn (and holds the screenshot asked of it)
        if (pipeline?.TakePending() is { } final)
        {
            presenter.Finish();
            presenter.Draw(renderer, final, shotSavedAction);
            ReportShot();
        }
        presenter.Finish();
        if (onScreen != null) ScreenWatch.opened -= onScreen;
        if (o.ScreenshotOn is not null && !shotTaken)
        {
            Console.Error.WriteLine($"--screenshot-on {o.ScreenshotOn}: the screen never opened within {giveUpAt:0.#} s");
            return 3;
        }
        return shotFailed ? 1 : 0;
    }
}
