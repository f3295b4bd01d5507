/*
 * Takes rewarded videos and interstitials from load request to callback. Init subscribes to the
 * network's events and requests the first two ads; a show method stores its caller's callbacks and
 * then asks the network to show. The event handlers record flags, frame numbers and retry times,
 * and Update acts on them: it runs the stored callback, requests a replacement ad and starts
 * retries that are due. Each kind has a single set of these fields, shared by the show methods,
 * the handlers and Update. The network must be assigned before Init, which does nothing without
 * it.
 */
using Holdout.Engine.Core;

namespace Holdout.Game.Services;

/// <summary>
/// The driver of the rewarded and interstitial side: it talks to its <see cref="AdNetwork"/>, turns the
/// network's reports into flags, and raises the game's callbacks from its per-frame check, so they always run
/// on the main thread, on the first frame after the advertisement closed, once.
/// </summary>
public sealed class RewardedAdsDriver : Behaviour
{
    public AdNetwork? network;

    /// <summary>
    /// Failed loads in a row for each kind: raised in OnLoadFailed, reset to 0 in OnLoaded, and
    /// used as the exponent of RetryDelay.
    /// </summary>
    public float retryAttemptInter, retryAttemptReward, retryAttemptBanner;
    public bool interClosedFlag;
    public GameEvent? onInterClose;
    public bool rewardClosedFlag;
    /// <summary>The closed video was watched to the end.</summary>
    public bool rewardCompletedFlag;
    public GameEvent? rvCompletetd;
    public GameEvent? rvFailed;
    public bool isBannerLoaded;

    /// <summary>
    /// The frame in which the close was reported; Update waits until the frame count has passed it.
    /// </summary>
    [NonSerialized] private int m_rewardClosedFrame, m_interClosedFrame;
    /// <summary>
    /// Infinity keeps the comparison with the current time in Update false, so no separate "retry
    /// pending" flag is needed.
    /// </summary>
    [NonSerialized] private double m_retryInterAt = double.PositiveInfinity, m_retryRewardAt = double.PositiveInfinity, m_retryBannerAt = double.PositiveInfinity;
    [NonSerialized] private bool m_initialised;

    /// <summary>When the next retry of a failed load is due (real seconds since start; infinity: none).</summary>
    public double nextRewardRetryAt => m_retryRewardAt;
    public double nextInterRetryAt => m_retryInterAt;

    /// <summary>Delay before the next load after <paramref name="failures"/> failures in a row: 2^min(6, n) seconds.</summary>
    public static double RetryDelay(float failures) => Math.Pow(2, Math.Min(6, failures));

    /// <summary>
    /// The bridge calls Init from its own Awake, and this call then returns at once; it starts a
    /// driver whose network was set some other way.
    /// </summary>
    protected override void Start() => Init();

    /// <summary>Starts the service once: registers the handlers and requests the first interstitial and rewarded video.</summary>
    public void Init()
    {
        // A call without a network leaves m_initialised false, so a later call can still start the
        // service; a second successful start would subscribe every handler twice.
        if (m_initialised || network is null) return;
        m_initialised = true;
        // The handlers are attached before the first loads, so a report raised inside Load is not
        // missed.
        network.loaded += OnLoaded;
        network.loadFailed += OnLoadFailed;
        network.closed += OnClosed;
        network.showFailed += OnShowFailed;
        Log.Info($"Rewarded ads: service started ({network.provider.ToString().ToLowerInvariant()})");
        LoadInterstitial();
        LoadRewarded();
    }

    /// <summary>Requests both kinds again (after the consent step).</summary>
    public void InitAds()
    {
        Init();
        LoadInterstitial();
        LoadRewarded();
    }

    public void LoadRewarded() => network?.Load(AdKind.Rewarded);
    public void LoadInterstitial() => network?.Load(AdKind.Interstitial);
    public void LoadBanner() => network?.Load(AdKind.Banner);

    public bool IsRewardedReady => network is not null && network.IsReady(AdKind.Rewarded);
    public bool IsInterstitialReady => network is not null && network.IsReady(AdKind.Interstitial);

    public bool ShowReward(GameEvent? completed, GameEvent? failed, string placement)
    {
        // State is reset and the callbacks stored before Show is called: a close reported from
        // inside Show must find them, and resetting afterwards would erase its flag.
        rewardClosedFlag = false;
        rewardCompletedFlag = false;
        rvCompletetd = completed;
        rvFailed = failed;
        if (network is not null && network.IsReady(AdKind.Rewarded))
        {
            Log.Info("Showing");
            if (network.Show(AdKind.Rewarded, placement))
            {
                // The impression is reported only once the network has accepted the show, so a
                // refused one is not counted.
                AnalyticsBridge.ReportImpression(AdKind.Rewarded, placement, network.provider);
                return true;
            }
            return false;
        }
        Log.Info("Ad not ready");
        // Nothing is shown later on the caller's behalf; the load only gives a future call a
        // chance to find an ad.
        LoadRewarded();
        return false;
    }

    public bool ShowInterstitial(GameEvent? onClose, string placement)
    {
        // Same order as in ShowReward: the old flag is cleared and the callback stored before the
        // network can report a close.
        interClosedFlag = false;
        onInterClose = onClose;
        if (network is not null && network.IsReady(AdKind.Interstitial))
        {
            Log.Info("Showing");
            if (network.Show(AdKind.Interstitial, placement))
            {
                AnalyticsBridge.ReportImpression(AdKind.Interstitial, placement, network.provider);
                return true;
            }
            return false;
        }
        Log.Info("Ad not ready");
        LoadInterstitial();
        return false;
    }

    private void OnClosed(AdKind kind, bool watchedToTheEnd)
    {
        if (kind == AdKind.Rewarded)
        {
            rewardClosedFlag = true;
            // a video closed before its end earns nothing
            rewardCompletedFlag = watchedToTheEnd;
            // With a close reported in frame 100, Update's test 100 > 100 fails and the callback
            // runs in frame 101.
            m_rewardClosedFrame = Time.frameCount;
            Log.Info(watchedToTheEnd ? "Rewarded video closed after its end" : "Rewarded video closed before its end");
        }
        else if (kind == AdKind.Interstitial)
        {
            interClosedFlag = true;
            m_interClosedFrame = Time.frameCount;
            Log.Info("Interstitial closed");
        }
    }

    private void OnLoaded(AdKind kind)
    {
        // Resetting the count makes the next failure start again from the shortest delay.
        switch (kind)
        {
            case AdKind.Rewarded: retryAttemptReward = 0; m_retryRewardAt = double.PositiveInfinity; Log.Info("Rewarded video available"); break;
            case AdKind.Interstitial: retryAttemptInter = 0; m_retryInterAt = double.PositiveInfinity; Log.Info("Interstitial ready"); break;
            case AdKind.Banner: retryAttemptBanner = 0; isBannerLoaded = true; Log.Info("Banner loaded"); break;
        }
    }

    private void OnLoadFailed(AdKind kind)
    {
        // Unscaled time keeps retries running while the game is paused or slowed through its time
        // scale.
        double now = Time.unscaledTimeAsDouble;
        switch (kind)
        {
            case AdKind.Rewarded:
                retryAttemptReward++;
                // The count is raised first, so the first failure waits 2^1 = 2 s, the third 8 s,
                // and the sixth and later ones 64 s.
                m_retryRewardAt = now + RetryDelay(retryAttemptReward);
                Log.Info($"Rewarded video failed to load; next try in {RetryDelay(retryAttemptReward):0} s");
                break;
            case AdKind.Interstitial:
                retryAttemptInter++;
                m_retryInterAt = now + RetryDelay(retryAttemptInter);
                Log.Info($"Interstitial failed to load; next try in {RetryDelay(retryAttemptInter):0} s");
                break;
            case AdKind.Banner:
                isBannerLoaded = false;
                retryAttemptBanner++;
                m_retryBannerAt = now + RetryDelay(retryAttemptBanner);
                Log.Info($"Banner failed to load; next try in {RetryDelay(retryAttemptBanner):0} s");
                break;
        }
    }

    /// <summary>
    /// A failed show asks for a new ad at once, without touching the failure count or the retry
    /// times.
    /// </summary>
    private void OnShowFailed(AdKind kind)
    {
        Log.Info($"{kind} failed to show");
        network?.Load(kind);
    }

    protected override void Update()
    {
        network?.Tick();
        int frame = Time.frameCount;
        if (rewardClosedFlag && frame > m_rewardClosedFrame)
        {
            rewardClosedFlag = false;
            // The result and callback are copied and the fields cleared before the call, because
            // the callback may itself show another video; clearing afterwards would wipe out the
            // new callbacks.
            bool completed = rewardCompletedFlag;
            rewardCompletedFlag = false;
            var callback = completed ? rvCompletetd : rvFailed;
            rvCompletetd = null;
            rvFailed = null;
            // Requested before the callback runs, so an exception thrown there cannot skip the
            // reload.
            LoadRewarded();
            callback?.Invoke();
        }
        if (interClosedFlag && frame > m_interClosedFrame)
        {
            interClosedFlag = false;
            // Cleared before the call for the same reason as above; an interstitial has one
            // callback, whether or not it was watched to the end.
            var callback = onInterClose;
            onInterClose = null;
            LoadInterstitial();
            callback?.Invoke();
        }
        double now = Time.unscaledTimeAsDouble;
        // The time is cleared before loading, so a failure reported inside Load can set the next
        // retry without it being overwritten.
        if (now >= m_retryRewardAt) { m_retryRewardAt = double.PositiveInfinity; LoadRewarded(); }
        if (now >= m_retryInterAt) { m_retryInterAt = double.PositiveInfinity; LoadInterstitial(); }
        if (now >= m_retryBannerAt) { m_retryBannerAt = double.PositiveInfinity; LoadBanner(); }
    }
}
