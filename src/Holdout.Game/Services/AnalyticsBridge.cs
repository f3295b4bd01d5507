using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The one object every part of the game reports to: <c>AnalyticsBridge.LogEvent("Win_level_3")</c>. Events go to
/// the analytics journal (the profile's <c>events</c> table, <see cref="EventJournal"/>). The bridge also starts
/// the consent step on its first frame, holds the privacy-options flag the settings screen reads, the ad gate
/// and the two ad timings kept in the profile, and opens the game's store page.
/// </summary>
public sealed class AnalyticsBridge : Behaviour
{
    public const float DefaultTimeShowAds = 45f;
    public const float DefaultTimeShowAOA = 10f;
    /// <summary>The event sent once per start when the analytics service is usable.</summary>
    public const string AppOpenEvent = "app_open";

    private static WorldStatic<AnalyticsBridge> s_instance;
    public static AnalyticsBridge? instance => s_instance.Value;

    private static EventJournal? s_journal;

    /// <summary>Link to the game's own page (a setting); opened by <see cref="RateGame"/>.</summary>
    public string url = "";
    public AnalyticsManager? analytics;
    public PromotionManager? promo;
    public ConsentDialog? gdpr;

    /// <summary>
    /// True when the privacy options must be offered (the settings screen shows its privacy button). On the desktop
    /// the player can always look at the privacy choice again, so it is set as soon as the bridge exists.
    /// </summary>
    public bool PORS;

    /// <summary>The journal events go to: the profile's, set by the host; an in-memory one until then.</summary>
    public static EventJournal Journal
    {
        get => s_journal ??= EventJournal.InMemory();
        set => s_journal = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts a fresh journal in memory (tests, a profile kept in memory) and returns it.</summary>
    public static EventJournal UseMemoryJournal()
    {
        var old = s_journal;
        s_journal = EventJournal.InMemory();
        old?.Dispose();
        return s_journal;
    }

    /// <summary>Records a named event without parameters. No allocation: it can be called every frame.</summary>
    public static void LogEvent(string eventName) => Journal.Append(eventName);

    /// <summary>Records a named event with parameters (texts and numbers, kept in this order).</summary>
    public static void LogEvent(string eventName, params ReadOnlySpan<EventParam> parameters) => Journal.Append(eventName, parameters);

    /// <summary>The remote configuration's value of a key as text ("" when it has none).</summary>
    public static string GetConfig(string key) => RemoteConfig.Current.Get(key);

    /// <summary>Opens the game's page with the desktop's browser, when it is an http(s) address.</summary>
    public static void RateGame()
    {
        var b = instance;
        string link = b != null && b.url.Length > 0 ? b.url : ServiceSettings.Current.storeUrl;
        LinkOpener.Open(link);
    }

    public static void SetCrosspromotionPosition(int corner) { if (instance?.promo is { } p) p.SetPosition(corner); }
    public static void ShowPromotion() { if (instance?.promo is { } p) p.ShowPromotion(); }
    public static void HidePromotion() { if (instance?.promo is { } p) p.HidePromotion(); }

    /// <summary>The ad gate of the banner side: banners and that side's interstitials show only while it reads 1.</summary>
    public static int CanShowAd
    {
        get => Prefs.GetInt(ProfileKeys.CanShowAd, 1);
        set => Prefs.SetInt(ProfileKeys.CanShowAd, value);
    }

    /// <summary>Interstitial interval as the remote configuration delivered it (the one in use is the rewarded side's).</summary>
    public static float TimeShowAds
    {
        get => Prefs.GetFloat(ProfileKeys.TimeShowAds, DefaultTimeShowAds);
        set => Prefs.SetFloat(ProfileKeys.TimeShowAds, value);
    }

    /// <summary>Seconds away from the game before an app-open advertisement is shown on return.</summary>
    public static float TimeShowAOA
    {
        get => Prefs.GetFloat(ProfileKeys.TimeShowAOA, DefaultTimeShowAOA);
        set => Prefs.SetFloat(ProfileKeys.TimeShowAOA, value);
    }

    /// <summary>Whether the privacy options flag is set (false before the bridge exists).</summary>
    public static bool PrivacyOptionsRequired => instance is { PORS: true };

    protected override void Awake()
    {
        if (!s_instance.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        analytics ??= GetComponent<AnalyticsManager>() ?? gameObject.AddComponent<AnalyticsManager>();
        promo ??= GetComponent<PromotionManager>() ?? gameObject.AddComponent<PromotionManager>();
        gdpr ??= GetComponent<ConsentDialog>() ?? gameObject.AddComponent<ConsentDialog>();
        if (url.Length == 0) url = ServiceSettings.Current.storeUrl;
        // known before any screen can ask for it
        PORS = true;
        Journal.SetExport(ServiceSettings.Current.analyticsExportUrl, ConsentDialog.ExportAllowed);
    }

    protected override void Start()
    {
        App.targetFrameRate = 60;
        if (gdpr != null) gdpr.CallGDPR();
    }

    protected override void Update()
    {
        var j = Journal;
        j.Tick();
        while (j.TakeNotice() is { } notice)
        {
            if (notice.important) Log.Warning(notice.text);
            else Log.Info(notice.text);
        }
    }

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void OnApplicationQuit() => Journal.Flush(TimeSpan.FromSeconds(2));

    /// <summary>
    /// Reports one advertisement shown: "ad_impression" with the provider, the kind and the placement. House
    /// advertisements earn nothing, so the value is 0.
    /// </summary>
    public static void ReportImpression(AdKind kind, string placement, AdProvider provider)
    {
        string platform = provider == AdProvider.Instant ? "instant" : "house";
        string format = kind switch
        {
            AdKind.Rewarded => "rewarded",
            AdKind.Interstitial => "interstitial",
            AdKind.Banner => "banner",
            _ => "app_open",
        };
        LogEvent("ad_impression",
            new EventParam("ad_platform", platform),
            new EventParam("ad_source", platform),
            new EventParam("ad_unit_name", placement),
            new EventParam("ad_format", format),
            new EventParam("value", 0.0),
            new EventParam("currency", "USD"));
    }

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
