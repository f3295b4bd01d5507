using System.Collections;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The banner and app-open side of the ads. The banner is a strip along the window's bottom edge on the screens
/// that carry one (<see cref="Services.ShowBanner"/>); the app-open advertisement shows on start, when it has loaded
/// within <see cref="BannerAdsDriver.AppOpenWindowSeconds"/> of being asked for, and when the player comes back
/// after the window was away longer than <see cref="AnalyticsBridge.TimeShowAOA"/>.
/// </summary>
public sealed class BannerAdsBridge : Behaviour
{
    private static WorldStatic<BannerAdsBridge> s_instance;

    /// <summary>The bridge of the running world, made (with its driver, kept across scene loads) on first use.</summary>
    public static BannerAdsBridge instance => s_instance.Value ?? new GameObject("BannerAdsBridge").AddComponent<BannerAdsBridge>();

    public static bool exists => s_instance.Value is not null;

    public BannerAdsDriver? adsDriver;
    public float lastTimeShowAd;

    /// <summary>This side's own ad gate; never changed by the game.</summary>
    public static int CanShowAd
    {
        get => Prefs.GetInt(ProfileKeys.BannerCanShowAd, 1);
        set => Prefs.SetInt(ProfileKeys.BannerCanShowAd, value);
    }

    /// <summary>This side's interstitial interval; never changed by the game.</summary>
    public static float TimeShowAds
    {
        get => Prefs.GetFloat(ProfileKeys.BannerTimeShowAds, 45f);
        set => Prefs.SetFloat(ProfileKeys.BannerTimeShowAds, value);
    }

    protected override void Awake()
    {
        if (!s_instance.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (adsDriver == null) adsDriver = gameObject.AddComponent<BannerAdsDriver>();
        adsDriver.network ??= new AdNetwork(AdSettings.provider, AdSettings.seed * 31 + 7);
    }

    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>Starts this side: the app-open advertisement and the banner.</summary>
    public void InitAds()
    {
        if (adsDriver == null) return;
        adsDriver.InitService();
        adsDriver.InitializeBannerAds();
    }

    /// <summary>A banner is loaded.</summary>
    public bool availableBanner() => adsDriver is { isBannerLoaded: true };

    /// <summary>Shows the banner strip (while both ad gates read 1 and a banner is loaded).</summary>
    public void ShowBanner() => adsDriver?.ShowBanner();

    public void HideBanner() => adsDriver?.HideBanner();

    /// <summary>Hides the banner if this world has one, without making the service.</summary>
    public static void HideIfAny()
    {
        if (s_instance.Value is { } b) b.HideBanner();
    }
}

/// <summary>The driver of the banner and app-open side.</summary>
public sealed class BannerAdsDriver : Behaviour
{
    /// <summary>The start-up app-open advertisement shows only if it loaded within this many game seconds of the request.</summary>
    public const float AppOpenWindowSeconds = 15f;
    public const float BannerCreateDelay = 0.5f;

    public AdNetwork? network;
    public int retryAttemptBanner, retryAttemptAppOpen;
    /// <summary>An advertisement of this side was tapped: the next return shows no app-open advertisement.</summary>
    public bool checkTimeAds;
    /// <summary>When the window last went away (real seconds since start).</summary>
    public double timeStartPause;
    public bool isBannerLoaded;
    public float timeStart;
    public bool showAdsOpen;
    public float timeLoadAds;
    /// <summary>App-open advertisements shown (tests).</summary>
    public int appOpenShown;

    [NonSerialized] private bool m_initialised, m_bannerStarted, m_appOpenStarted, m_wasFocused = true, m_away;
    [NonSerialized] private double m_retryBannerAt = double.PositiveInfinity, m_retryAppOpenAt = double.PositiveInfinity;
    [NonSerialized] private HouseBanner? m_strip;
    [NonSerialized] private bool m_bannerWanted;

    private void Hook()
    {
        if (m_initialised || network is null) return;
        m_initialised = true;
        network.loaded += OnLoaded;
        network.loadFailed += OnLoadFailed;
        network.closed += OnClosed;
        network.showFailed += k => network.Load(k);
    }

    /// <summary>Starts the service; once it is up, the app-open advertisement is requested.</summary>
    public void InitService()
    {
        Hook();
        if (m_appOpenStarted || network is null) return;
        m_appOpenStarted = true;
        timeStart = Time.time;
        network.Load(AdKind.AppOpen);
    }

    /// <summary>Creates the banner half a second later.</summary>
    public void InitializeBannerAds()
    {
        Hook();
        if (m_bannerStarted || !isActiveAndEnabled) return;
        m_bannerStarted = true;
        StartRoutine(CreateBanner());
    }

    private IEnumerator CreateBanner()
    {
        yield return new WaitRealSeconds(BannerCreateDelay);
        network?.Load(AdKind.Banner);
    }

    private void OnLoaded(AdKind kind)
    {
        if (kind == AdKind.Banner)
        {
            retryAttemptBanner = 0;
            isBannerLoaded = true;
            Log.Info("Banner Loaded:" + "bottom");
            return;
        }
        if (kind != AdKind.AppOpen) return;
        retryAttemptAppOpen = 0;
        if (showAdsOpen) return;
        showAdsOpen = true;
        timeLoadAds = Time.time;
        if (timeLoadAds - timeStart <= AppOpenWindowSeconds)
        {
            Log.Info("Show ads open OK");
            ShowAppOpen();
        }
        else
        {
            Log.Info("Show ads open FAIL");
            network?.Load(AdKind.AppOpen);
        }
    }

    private void ShowAppOpen()
    {
        if (network is null || !network.Show(AdKind.AppOpen, "app_open")) return;
        appOpenShown++;
        RewardedAdsBridge.instance.CountShown();
        AnalyticsBridge.ReportImpression(AdKind.AppOpen, "app_open", network.provider);
    }

    private void OnLoadFailed(AdKind kind)
    {
        double now = Time.unscaledTimeAsDouble;
        if (kind == AdKind.Banner)
        {
            isBannerLoaded = false;
            retryAttemptBanner++;
            Log.Info("Banner failed to load with error code: " + "no fill");
            Log.Info("Load Banner Fail:" + "bottom");
            m_retryBannerAt = now + RewardedAdsDriver.RetryDelay(retryAttemptBanner);
        }
        else if (kind == AdKind.AppOpen)
        {
            retryAttemptAppOpen++;
            m_retryAppOpenAt = now + RewardedAdsDriver.RetryDelay(retryAttemptAppOpen);
        }
    }

    private void OnClosed(AdKind kind, bool watched)
    {
        if (kind == AdKind.AppOpen) network?.Load(AdKind.AppOpen);
    }

    /// <summary>Shows the banner strip while both ad gates read 1 and a banner is loaded.</summary>
    public void ShowBanner()
    {
        m_bannerWanted = true;
        if (AnalyticsBridge.CanShowAd != 1 || BannerAdsBridge.CanShowAd != 1 || !isBannerLoaded) return;
        m_strip ??= HouseBanner.Create(network?.provider ?? AdProvider.House);
        if (m_strip.Show()) AnalyticsBridge.ReportImpression(AdKind.Banner, SceneManager.GetActiveScene().name, network?.provider ?? AdProvider.House);
    }

    public void HideBanner()
    {
        m_bannerWanted = false;
        if (m_strip != null) m_strip.Hide();
    }

    public bool bannerShown => m_strip != null && m_strip.isShown;

    /// <summary>The window went away (true) or came back (false).</summary>
    protected override void OnApplicationPause(bool paused) => Away(paused);

    private void Away(bool away)
    {
        if (away == m_away) return;
        m_away = away;
        if (away)
        {
            timeStartPause = Time.realtimeSinceStartup;
            return;
        }
        if (Time.realtimeSinceStartup - timeStartPause <= AnalyticsBridge.TimeShowAOA || network is null || !m_appOpenStarted) return;
        if (checkTimeAds)
        {
            checkTimeAds = false;
            return;
        }
        if (network.IsReady(AdKind.AppOpen)) ShowAppOpen();
        else network.Load(AdKind.AppOpen);
    }

    protected override void Update()
    {
        network?.Tick();
        bool focused = App.isFocused;
        if (focused != m_wasFocused)
        {
            m_wasFocused = focused;
            Away(!focused);
        }
        double now = Time.unscaledTimeAsDouble;
        if (now >= m_retryBannerAt) { m_retryBannerAt = double.PositiveInfinity; network?.Load(AdKind.Banner); }
        if (now >= m_retryAppOpenAt) { m_retryAppOpenAt = double.PositiveInfinity; network?.Load(AdKind.AppOpen); }
        if (m_bannerWanted && !bannerShown && isBannerLoaded) ShowBanner();
    }
}
