using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Net;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The analytics component: on its first frame it checks that the service is usable, sends the application-open
/// event and reads the remote configuration (the profile folder's file, then the configured address if any),
/// applying each value it can.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const int StatusAvailable = 0;
    public const int StatusUnavailableOther = 7;
    /// <summary>Time limit of the configuration fetch.</summary>
    public static TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The service's readiness; 7 (unavailable) until the check has run, 0 when usable.</summary>
    public int dependencyStatus = StatusUnavailableOther;

    /// <summary>Rating-dialog kind delivered by the remote configuration.</summary>
    public static int RateType
    {
        get => Prefs.GetInt(ProfileKeys.RateType, 0);
        set => Prefs.SetInt(ProfileKeys.RateType, value);
    }

    [NonSerialized] private bool m_started;

    protected override void Start()
    {
        if (m_started) return;
        m_started = true;
        // the journal is the game's own: it is usable whenever the game runs (a journal that cannot be
        // written says so itself, and play goes on)
        dependencyStatus = StatusAvailable;
        AnalyticsBridge.LogEvent(AnalyticsBridge.AppOpenEvent);
        var fromFile = RemoteConfig.ReadFile(App.persistentDataPath);
        if (fromFile is not null)
        {
            RemoteConfig.Current.Merge(fromFile);
            GetData();
        }
        FetchDataAsync();
    }

    public void LogGameEvent(string name) => AnalyticsBridge.LogEvent(name);

    public string GetConfigData(string key) => RemoteConfig.Current.Get(key);

    /// <summary>Fetches the configuration from its address (when one is set), never waiting for it.</summary>
    public void FetchDataAsync()
    {
        string address = ServiceSettings.Current.remoteConfigUrl;
        if (address.Length == 0) return;
        Log.Info("Fetching data...");
        HttpService.Current.Get(address, FetchTimeout, RemoteConfig.MaxBytes, result => Completed(address, result));
    }

    private void Completed(string address, HttpResult result)
    {
        if (this == null) return;
        if (!result.ok)
        {
            Log.Info("Fetch encountered an error.");
            Log.Warning($"Remote configuration from {Http.Describe(address)} not fetched ({result.error}); the stored values stay");
            return;
        }
        var refused = new List<string>();
        var values = RemoteConfig.Parse(result.text, Http.Describe(address), out string error, refused);
        foreach (var line in refused) Log.Warning("Remote configuration " + line);
        if (values is null)
        {
            Log.Info("Fetch encountered an error.");
            Log.Warning("Remote configuration is ignored: " + error);
            return;
        }
        Log.Info("Fetch completed successfully!");
        RemoteConfig.Current.Merge(values);
        GetData();
    }

    /// <summary>
    /// Applies the configuration, each value on its own: the rating-dialog kind, the cross-promotion banner (a
    /// square of 15 % of the screen width, bottom-left) and the interstitial interval. A value that is missing is
    /// left as stored; one that is malformed or out of range is refused with one line, and the others apply.
    /// </summary>
    public void GetData()
    {
        var c = RemoteConfig.Current;
        if (c.Has(RemoteConfig.RateDialogKey))
        {
            string v = c.Get(RemoteConfig.RateDialogKey);
            if (RemoteConfig.TryWhole(v, 0, RemoteConfig.MaxRateType, out long rate)) RateType = (int)rate;
            else Refuse(RemoteConfig.RateDialogKey, v, $"needs a whole number from 0 to {RemoteConfig.MaxRateType}");
        }
        long? interval = null;
        if (c.Has(RemoteConfig.TimeShowAdKey))
        {
            string v = c.Get(RemoteConfig.TimeShowAdKey);
            if (RemoteConfig.TryWhole(v, 0, RemoteConfig.MaxTimeShowAdSeconds, out long s)) interval = s;
            else Refuse(RemoteConfig.TimeShowAdKey, v, $"needs a whole number of seconds from 0 to {RemoteConfig.MaxTimeShowAdSeconds}");
        }
        if (c.Has(RemoteConfig.CrossPromotionUrlKey) || c.Has(RemoteConfig.ImageUrlKey))
        {
            string link = c.Get(RemoteConfig.CrossPromotionUrlKey), image = c.Get(RemoteConfig.ImageUrlKey);
            if (!RemoteConfig.IsLinkOrEmpty(link)) { Refuse(RemoteConfig.CrossPromotionUrlKey, link, "needs an http(s) address"); link = ""; }
            if (!RemoteConfig.IsLinkOrEmpty(image)) { Refuse(RemoteConfig.ImageUrlKey, image, "needs an http(s) address"); image = ""; }
            var promo = AnalyticsBridge.instance?.promo;
            if (promo != null)
            {
                float side = 0.15f * Screen.width;
                promo.SetData(link, image, new Vector2(side, side));
                promo.position = 1;
            }
        }
        if (interval is long seconds)
        {
            AnalyticsBridge.TimeShowAds = seconds;
            RewardedAdsBridge.TimeShowAds = seconds;
        }
    }

    private static void Refuse(string key, string value, string rule)
    {
        string shown = value.Length > 60 ? value[..60] + "..." : value;
        Log.Warning($"Remote configuration: {key} = \"{shown}\" refused: {rule}");
    }
}
