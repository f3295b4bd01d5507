using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>Which advertisement service the game uses, and the seed of the house service's load times.</summary>
public static class AdSettings
{
    /// <summary>
    /// The provider of the ad services made from now on. The game's host sets it (--ads, then services.json,
    /// house by default); a world nobody set up (tests, benchmarks) uses instant.
    /// </summary>
    public static AdProvider provider = AdProvider.Instant;
    public static int seed = 1;

    public static bool TryParse(string? text, out AdProvider p)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "house": p = AdProvider.House; return true;
            case "instant": p = AdProvider.Instant; return true;
            case "none": p = AdProvider.None; return true;
            default: p = AdProvider.House; return false;
        }
    }

    public static string Name(AdProvider p) => p switch { AdProvider.House => "house", AdProvider.Instant => "instant", _ => "none" };
}

/// <summary>
/// The rewarded and interstitial side of the ads: the one object the game calls for a rewarded video or an
/// interstitial. Rewards are never paid here: a caller passes its completion callback and pays inside it.
/// </summary>
public sealed class RewardedAdsBridge : Behaviour
{
    public const float DefaultTimeShowAds = 45f;
    /// <summary>The result line's counter of advertisements shown.</summary>
    public const string AdsShownStat = "ads_shown";

    private static WorldStatic<RewardedAdsBridge> s_instance;

    /// <summary>The bridge of the running world, made (with its driver, kept across scene loads) on first use.</summary>
    public static RewardedAdsBridge instance => s_instance.Value ?? new GameObject("RewardedAdsBridge").AddComponent<RewardedAdsBridge>();

    /// <summary>Whether the bridge of the running world exists yet (without making it).</summary>
    public static bool exists => s_instance.Value is not null;

    public RewardedAdsDriver? driver;
    /// <summary>Game time of the last interstitial shown; 0 at start.</summary>
    public float lastTimeShowAd;
    /// <summary>Advertisements shown in this world.</summary>
    public int adsShown;

    /// <summary>Minimum game seconds between two interstitials (written by the remote configuration).</summary>
    public static float TimeShowAds
    {
        get => Prefs.GetFloat(ProfileKeys.RewardedTimeShowAds, DefaultTimeShowAds);
        set => Prefs.SetFloat(ProfileKeys.RewardedTimeShowAds, value);
    }

    protected override void Awake()
    {
        if (!s_instance.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (driver == null) driver = gameObject.AddComponent<RewardedAdsDriver>();
        driver.network ??= new AdNetwork(AdSettings.provider, AdSettings.seed);
        // the service starts at once, so an offer made in the frame the bridge appears finds its ad
        driver.Init();
    }

    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>True when a rewarded video is loaded and would show now.</summary>
    public bool IsRewardedReady => driver is { IsRewardedReady: true };

    /// <summary>
    /// Shows a rewarded video. True when one is being shown: <paramref name="onCompleted"/> then runs once, on the
    /// first frame after it closed, if it was watched to its end, else <paramref name="onFailed"/>. False when
    /// none was ready ("Ad not ready" in the log, a new one is requested): nothing runs.
    /// <paramref name="placement"/> names the offer in the journal (the scene's name when empty).
    /// </summary>
    public bool ShowRewarAds(GameEvent? onCompleted, GameEvent? onFailed = null, string placement = "")
    {
        if (driver is null) return false;
        if (!driver.ShowReward(onCompleted, onFailed, Placement(placement))) return false;
        CountShown();
        return true;
    }

    /// <summary>
    /// Shows an interstitial unless one was shown less than <see cref="TimeShowAds"/> game seconds ago or none is
    /// loaded (then nothing happens and the interval does not restart). True when one is being shown;
    /// <paramref name="onClose"/> runs once, on the first frame after it closed.
    /// </summary>
    public bool ShowInterAds(GameEvent? onClose = null, string placement = "")
    {
        if (driver is null) return false;
        if (Time.time - lastTimeShowAd < TimeShowAds) return false;
        if (!driver.ShowInterstitial(onClose, Placement(placement))) return false;
        lastTimeShowAd = Time.time;
        CountShown();
        return true;
    }

    internal void CountShown()
    {
        adsShown++;
        RunStats.Add(AdsShownStat);
    }

    /// <summary>Test entry points: an interstitial or a rewarded video without callbacks.</summary>
    public void ShowInterTest() => driver?.ShowInterstitial(null, "test");
    public void ShowRewardTest() => driver?.ShowReward(null, null, "test");

    /// <summary>This side carries no banner of its own on the desktop (the strip belongs to the banner side).</summary>
    public void ShowBanner() => Log.Info("Rewarded side: no banner of its own");
    public void HiddenBanner() { }

    internal static string Placement(string placement)
        => string.IsNullOrEmpty(placement) ? SceneManager.GetActiveScene().name : placement;
}
