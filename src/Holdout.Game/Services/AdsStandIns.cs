using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The rewarded and interstitial side of the ads (stand-in): every ad is ready and completes on the next
/// frame, so an offer pays as if its video had been watched. The real service replaces this file.
/// </summary>
public sealed class RewardedAdsBridge
{
    private static WorldStatic<RewardedAdsBridge> s_instance;

    /// <summary>The bridge of the running world (made on first use).</summary>
    public static RewardedAdsBridge instance
    {
        get
        {
            var b = s_instance.Value;
            if (b is null) s_instance.Value = b = new RewardedAdsBridge();
            return b;
        }
    }

    [NonSerialized] private AdCallbacks? m_callbacks;

    /// <summary>Raises ad callbacks on the first frame after the ad, on the main thread.</summary>
    private AdCallbacks Callbacks
    {
        get
        {
            if (m_callbacks == null)
            {
                var go = new GameObject("AdCallbacks");
                EngineObject.DontDestroyOnLoad(go);
                m_callbacks = go.AddComponent<AdCallbacks>();
            }
            return m_callbacks;
        }
    }

    /// <summary>Game seconds of the last interstitial shown.</summary>
    public float lastTimeShowAd;

    /// <summary>Whether a rewarded video is ready to show.</summary>
    public bool IsRewardedReady => true;

    /// <summary>
    /// Shows a rewarded video; <paramref name="onCompleted"/> runs once, on the first frame after it closed,
    /// when it was watched to its end, else <paramref name="onFailed"/>. False when no video was ready (then
    /// nothing runs).
    /// </summary>
    public bool ShowRewarAds(GameEvent? onCompleted, GameEvent? onFailed = null)
    {
        Callbacks.Raise(onCompleted);
        return true;
    }

    /// <summary>Shows an interstitial if one is ready and the interval has passed; <paramref name="onClose"/> runs when it closes.</summary>
    public bool ShowInterAds(GameEvent? onClose = null)
    {
        lastTimeShowAd = Time.time;
        Callbacks.Raise(onClose);
        return true;
    }
}

/// <summary>The banner and app-open side of the ads (stand-in): nothing is shown.</summary>
public sealed class BannerAdsBridge
{
    private static WorldStatic<BannerAdsBridge> s_instance;

    public static BannerAdsBridge instance
    {
        get
        {
            var b = s_instance.Value;
            if (b is null) s_instance.Value = b = new BannerAdsBridge();
            return b;
        }
    }

    public void ShowBanner() { }
    public void HideBanner() { }
}

/// <summary>Raises queued ad callbacks on the next frame, once each.</summary>
public sealed class AdCallbacks : Behaviour
{
    private readonly List<GameEvent> m_due = new();
    private readonly List<GameEvent> m_raising = new();
    [NonSerialized] private int m_queuedFrame = -1;

    public void Raise(GameEvent? callback)
    {
        if (callback is null) return;
        m_due.Add(callback);
        m_queuedFrame = Time.frameCount;
    }

    protected override void Update()
    {
        if (m_due.Count == 0 || Time.frameCount == m_queuedFrame) return;
        m_raising.AddRange(m_due);
        m_due.Clear();
        foreach (var e in m_raising) e.Invoke();
        m_raising.Clear();
    }
}
