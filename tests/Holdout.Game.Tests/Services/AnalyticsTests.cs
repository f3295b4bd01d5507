/*
 * Starts the game's services in a simulated engine and checks remote configuration, start-up
 * order, privacy consent, web links, banners, app-open ads and the autoplay bot's answer to the
 * consent dialog. The state is static, so the tests that start services first reset the loop and
 * swap in memory preferences, a memory journal and fresh settings. ServicesBoot.Create then builds
 * the services, and the frames after it let them act. Network tests use a local HTTP server and
 * real time, with shortened timeouts. Timeouts, link handler, focus and input backend are put back
 * in finally blocks.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Services;
using Holdout.Engine.Tests.Net;

namespace Holdout.Game.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so a configuration file written by one test is not found
    /// by another.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "holdout-rc-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        AnalyticsBridge.UseMemoryJournal();
        ServiceSettings.Current = new ServiceSettings();
        Directory.CreateDirectory(m_dir);
        App.persistentDataPath = m_dir;
    }

    public void Dispose()
    {
        // A folder that can't be removed, for example because a file is still open, must not fail
        // a test that has passed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The file is written before the services exist, because it is read while they are created or
    /// in the two frames after that.
    /// </summary>
    private void StartWith(string json)
    {
        File.WriteAllText(Path.Combine(m_dir, RemoteConfig.FileName), json);
        ServicesBoot.Create();
        EngineLoop.RunFrames(2);
    }

    /// <summary>
    /// Numbers may arrive as JSON numbers or as numeric text, so "30" and 30.0 both give 30. A
    /// refused value leaves what was in force, here 0 for the rate type and 45 for the interval. An
    /// interval of 0 is accepted, while -5 and 1e9 are refused.
    /// </summary>
    [Theory]
    // one bad value is refused with one line; every other value applies
    [InlineData("""{"game_rate_dialog":"two","game_time_show_ad":30}""", 0, 30f, "game_rate_dialog")]
    [InlineData("""{"game_rate_dialog":"","game_time_show_ad":"30"}""", 0, 30f, "game_rate_dialog")]
    [InlineData("""{"game_rate_dialog":2,"game_time_show_ad":"soon"}""", 2, 45f, "game_time_show_ad")]
    [InlineData("""{"game_rate_dialog":"1","game_time_show_ad":-5}""", 1, 45f, "game_time_show_ad")]
    [InlineData("""{"game_rate_dialog":"1","game_time_show_ad":1e9}""", 1, 45f, "game_time_show_ad")]
    [InlineData("""{"game_rate_dialog":"1","game_time_show_ad":0,"image_url_game":"file:///etc/passwd"}""", 1, 0f, "image_url_game")]
    [InlineData("""{"game_rate_dialog":1,"game_time_show_ad":30.0,"crosspromotion_url_game":"https://example.com/g"}""", 1, 30f, null)]
    public void EachValue_IsCheckedOnItsOwn(string json, int rateType, float interval, string? refusedKey)
    {
        StartWith(json);
        Assert.Equal(rateType, AnalyticsManager.RateType);
        Assert.Equal(interval, RewardedAdsBridge.TimeShowAds);
        Assert.Equal(interval, AnalyticsBridge.TimeShowAds);
        // Refusals are recognised by the start of their log line. Single makes a second refusal
        // fail the row, so the good values beside the bad one must pass silently.
        var refusals = Log.Lines.Where(l => l.Text.StartsWith("Remote configuration:", StringComparison.Ordinal)).ToList();
        if (refusedKey is null) Assert.Empty(refusals);
        else Assert.Contains(refusedKey, Assert.Single(refusals).Text);
    }

    /// <summary>
    /// The server offers 20 in its body, so 20 means the answer was applied and 45 means the old
    /// interval was left alone.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Ok, 20f)]
    [InlineData(ServerMode.Hang, 45f)]
    [InlineData(ServerMode.Status500, 45f)]
    [InlineData(ServerMode.Huge, 45f)]
    [InlineData(ServerMode.Redirect, 45f)]
    public void TheFetchedConfiguration_Applies_AndABadServerChangesNothing(ServerMode mode, float interval)
    {
        using var server = new TestHttpServer(mode) { okBody = """{"game_time_show_ad": 20}""" };
        ServiceSettings.Current = new ServiceSettings { remoteConfigUrl = server.Url };
        // The limit is static, so it is saved and put back in finally. One second keeps the
        // hanging server's case short, well inside the 3 s checked below.
        var limit = AnalyticsManager.FetchTimeout;
        AnalyticsManager.FetchTimeout = TimeSpan.FromSeconds(1);
        try
        {
            ServicesBoot.Create();
            EngineLoop.Frame(1f / 60f); // the fetch starts on the first frame
            // The request is still pending when its first frame returns, which shows that the
            // frame did not wait for the answer.
            Assert.Equal(1, Holdout.Engine.Net.HttpService.Current.pending);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int frames = 0;
            // frames go on while the fetch runs; it ends within its time limit
            while (Holdout.Engine.Net.HttpService.Current.pending > 0 && clock.Elapsed < TimeSpan.FromSeconds(4))
            {
                EngineLoop.Frame(1f / 60f);
                frames++;
                // The simulated frames take almost no real time. The pause gives the request,
                // which runs on real time, a chance to progress.
                Thread.Sleep(5);
            }
            // One more frame after the request has ended, so that a finished answer can be applied
            // before the interval is read.
            EngineLoop.Frame(1f / 60f);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the fetch took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.True(frames > 0);
            Assert.Equal(interval, RewardedAdsBridge.TimeShowAds);
        }
        finally { AnalyticsManager.FetchTimeout = limit; }
    }

    [Fact]
    public void AMalformedFile_IsNamed_AndChangesNothing()
    {
        // 20 differs from both the 30 in the broken file and the 45 seen elsewhere, so keeping it
        // shows that nothing was applied and nothing was reset.
        RewardedAdsBridge.TimeShowAds = 20f;
        StartWith("{\"game_time_show_ad\": 30,");
        Assert.Equal(20f, RewardedAdsBridge.TimeShowAds);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(RemoteConfig.FileName) && l.Text.Contains("not valid JSON"));
    }
}

public sealed class StartUpServicesTests
{
    public StartUpServicesTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        AnalyticsBridge.UseMemoryJournal();
        ServiceSettings.Current = new ServiceSettings();
        AdSettings.provider = AdProvider.Instant;
        SceneManager.ClearRegistry();
    }

    /// <summary>
    /// Stands in for the menu scene's builder. The services are created before GameData, so they
    /// already exist when it is added.
    /// </summary>
    private static void Menu(Scene s)
    {
        ServicesBoot.Create();
        new GameObject("GameData").AddComponent<GameData>();
    }

    /// <summary>
    /// Some checks come before the first frame and some after it. The frame rate is still 90 once
    /// the scene has loaded and becomes 60 during the first frame, so moving either step changes
    /// what this test sees.
    /// </summary>
    [Fact]
    public void TheMenu_StartsTheServicesInOrder_At60FramesASecond_WithThePrivacyFlagKnownAtOnce()
    {
        SceneManager.Register(0, "Menu", Menu);
        SceneManager.LoadSceneNow(0);
        // known as soon as the services exist, before any screen's first frame
        Assert.True(AnalyticsBridge.PrivacyOptionsRequired);
        Assert.Equal(90, App.targetFrameRate);
        EngineLoop.RunFrames(1);
        Assert.Equal(60, App.targetFrameRate);
        Assert.Equal(AnalyticsBridge.AppOpenEvent, AnalyticsBridge.Journal.ReadAll()[0].name);
        Assert.NotNull(AnalyticsBridge.instance);
        // Objects in the persistent scene outlive a scene change, which the services need to carry
        // on from the menu into a level.
        Assert.Same(World.Current.PersistentScene, AnalyticsBridge.instance!.gameObject.scene);
        Assert.Same(World.Current.PersistentScene, RewardedAdsBridge.instance!.gameObject.scene);
        Assert.Same(World.Current.PersistentScene, BannerAdsBridge.instance!.gameObject.scene);
    }

    /// <summary>
    /// Choosing closes the dialog at once, but the step counts as done only after further frames,
    /// so code that waits for it should watch ShowGDPRPopupDone and not isOpen.
    /// </summary>
    [Fact]
    public void AFreshProfile_IsAskedOnce_AndTheAnswerEndsTheConsentStep()
    {
        SceneManager.Register(0, "Menu", Menu);
        SceneManager.LoadSceneNow(0);
        EngineLoop.RunFrames(1);
        var consent = AnalyticsBridge.instance!.gdpr!;
        Assert.True(consent.isOpen);
        Assert.False(consent.ShowGDPRPopupDone);
        consent.Choose(ConsentDialog.KeepLocal);
        Assert.False(consent.isOpen);
        EngineLoop.RunFrames(2);
        Assert.True(consent.ShowGDPRPopupDone);
        Assert.Equal(ConsentDialog.KeepLocal, Prefs.GetInt(ProfileKeys.PrivacyConsent));

        // the next start does not ask again
        EngineLoop.Reset();
        // Preferences are not replaced this time, so the stored answer survives the loop's reset
        // and stands for a second start with the same profile.
        SceneManager.Register(0, "Menu", Menu);
        SceneManager.LoadSceneNow(0);
        EngineLoop.RunFrames(3);
        Assert.False(AnalyticsBridge.instance!.gdpr!.isOpen);
        Assert.True(AnalyticsBridge.instance!.gdpr!.ShowGDPRPopupDone);
    }

    /// <summary>
    /// Only absolute http and https addresses pass. The javascript and file rows also parse as
    /// absolute addresses, so a check that the text parses would not be enough; the scheme has to
    /// be looked at.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/holdout", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("xterm -e sh", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Links_OpenOnlyWhenTheyAreWebAddresses(string link, bool opened)
    {
        Uri? handed = null;
        // Takes the place of the real opening of a link, so no browser starts. It also shows that
        // a refused link is not handed on.
        LinkOpener.handler = u => handed = u;
        try
        {
            Assert.Equal(opened, LinkOpener.Open(link));
            Assert.Equal(opened, handed is not null);
        }
        finally { LinkOpener.handler = null; }
    }
}

public sealed class BannerAndAppOpenTests
{
    public BannerAndAppOpenTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        AnalyticsBridge.UseMemoryJournal();
        ServiceSettings.Current = new ServiceSettings();
        AdSettings.provider = AdProvider.Instant;
        // The answer is stored before the services are created, so the consent dialog does not
        // open and hold up the ads tested here.
        Prefs.SetInt(ProfileKeys.PrivacyConsent, ConsentDialog.KeepLocal);
        ServicesBoot.Create();
        EngineLoop.RunFrames(3);
    }

    /// <summary>
    /// The strip needs both gates at 1; either one at 0 keeps it hidden. Deactivating the screen
    /// hides it within a frame, and in the two closed rows it simply stays hidden.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void AScreenWithABanner_ShowsTheStrip_WhileBothGatesAreOpen(int gate, int sideGate, bool shown)
    {
        AnalyticsBridge.CanShowAd = gate;
        BannerAdsBridge.CanShowAd = sideGate;
        EngineLoop.RunSeconds(1f);
        var screen = new GameObject("Shop");
        screen.AddComponent<ShowBanner>();
        EngineLoop.RunFrames(2);
        Assert.Equal(shown, BannerAdsBridge.instance!.adsDriver!.bannerShown);
        screen.SetActive(false);
        EngineLoop.RunFrames(1);
        Assert.False(BannerAdsBridge.instance!.adsDriver!.bannerShown);
    }

    [Theory]
    [InlineData(ServerMode.Ok, true)]
    [InlineData(ServerMode.Hang, false)]
    [InlineData(ServerMode.Status500, false)]
    public void TheConnectivityCheck_NeverHoldsAFrame_AndABannerShowsOnlyWhenConnected(ServerMode mode, bool shown)
    {
        using var server = new TestHttpServer(mode);
        // Replaced after the services were created, so the check has to read the address when it
        // runs and not when it is built.
        ServiceSettings.Current = new ServiceSettings { connectivityUrl = server.Url };
        var limit = ConnectivityCheck.Timeout;
        ConnectivityCheck.Timeout = TimeSpan.FromSeconds(1);
        try
        {
            EngineLoop.RunSeconds(1f);
            var screen = new GameObject("Shop");
            screen.AddComponent<ShowBanner>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double slowest = 0;
            // 1.6 s of real time is longer than the 1 s limit, so even the hanging server's check
            // has ended when the banner is examined.
            while (clock.Elapsed < TimeSpan.FromSeconds(1.6))
            {
                var frame = System.Diagnostics.Stopwatch.StartNew();
                EngineLoop.Frame(1f / 60f);
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                Thread.Sleep(5);
            }
            // 200 ms is far below the 1 s limit, so a frame that waited for the hanging server
            // would stand out, while an ordinary slow frame passes.
            Assert.True(slowest < 200, $"a frame took {slowest:0} ms");
            Assert.Equal(shown, BannerAdsBridge.instance.adsDriver!.bannerShown);
        }
        finally { ConnectivityCheck.Timeout = limit; }
    }

    /// <summary>
    /// The two absences lie on either side of the stored interval. The counter already stands at 1
    /// from start-up, so 2 means one more ad on return and 1 means none.
    /// </summary>
    [Theory]
    [InlineData(12f, 2)]
    [InlineData(8f, 1)]
    public void ComingBack_AfterLongerThanTheStoredInterval_ShowsAnAppOpenAd(float away, int shown)
    {
        var driver = BannerAdsBridge.instance!.adsDriver!;
        Assert.Equal(1, driver.appOpenShown); // the one at start
        EngineLoop.RunFrames(2);
        try
        {
            // Focus is static; it returns in finally even if a frame throws, and that return is
            // also what triggers the ad under test.
            App.isFocused = false;
            EngineLoop.RunSeconds(away);
        }
        finally { App.isFocused = true; }
        EngineLoop.RunFrames(2);
        Assert.Equal(shown, driver.appOpenShown);
    }
}

public sealed class BotPrivacyTests
{
    [Fact]
    public void TheBot_AnswersThePrivacyQuestion_ByTappingKeepLocal()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        AnalyticsBridge.UseMemoryJournal();
        ServiceSettings.Current = new ServiceSettings();
        // The backend is static and is restored in finally, so later tests do not run with the
        // bot's input.
        var before = Holdout.Engine.Input.Input.backend;
        Holdout.Engine.Input.Input.backend = new Holdout.Game.Bot.AutoplayInput();
        try
        {
            ServicesBoot.Create();
            EngineLoop.RunFrames(1);
            Assert.True(AnalyticsBridge.instance!.gdpr!.isOpen);
            // The dialog is open after the first frame, and the bot gets four more to find the
            // button and complete its tap.
            EngineLoop.RunFrames(4);
            Assert.False(AnalyticsBridge.instance!.gdpr!.isOpen);
            Assert.Equal(ConsentDialog.KeepLocal, Prefs.GetInt(ProfileKeys.PrivacyConsent));
        }
        finally { Holdout.Engine.Input.Input.backend = before; }
    }
}
