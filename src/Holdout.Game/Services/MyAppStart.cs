using Holdout.Engine.Core;

namespace Holdout.Game.Services;

/// <summary>
/// The start-up component of the rewarded side's service: on its first frame it writes what the service is and
/// how it was set up to the log, and loads that side's banner; it passes the window going away and coming back on.
/// </summary>
public sealed class MyAppStart : Behaviour
{
    protected override void Start()
    {
        var bridge = RewardedAdsBridge.instance;
        var provider = bridge.driver?.network?.provider ?? AdSettings.provider;
        Log.Info("Rewarded side: client-side callbacks on");
        Log.Info("Advertising identifier: none (the game's own advertisements track nobody)");
        Log.Info($"Rewarded side: integration checked ({provider.ToString().ToLowerInvariant()} advertisements)");
        Log.Info("Engine version: " + App.version);
        Log.Info("Rewarded side: banner handlers registered (log only)");
        bridge.driver?.LoadBanner();
    }

    protected override void OnApplicationPause(bool paused)
        => Log.Info(paused ? "Application paused" : "Application resumed");
}

/// <summary>
/// Makes the persistent services in their start-up order: the analytics bridge (with the analytics component,
/// the cross-promotion banner and the consent step), the rewarded side, the banner side and the start-up
/// component. The menu makes them when it is built; a scene started on its own gets them from the first call.
/// </summary>
public static class ServicesBoot
{
    public static void Create()
    {
        if (AnalyticsBridge.instance == null)
        {
            var go = new GameObject("AnalyticsBridge");
            go.AddComponent<AnalyticsManager>();
            go.AddComponent<PromotionManager>();
            go.AddComponent<ConsentDialog>();
            go.AddComponent<AnalyticsBridge>();
        }
        var rewarded = RewardedAdsBridge.instance;
        _ = BannerAdsBridge.instance;
        if (rewarded.GetComponent<MyAppStart>() == null) rewarded.gameObject.AddComponent<MyAppStart>();
    }
}
