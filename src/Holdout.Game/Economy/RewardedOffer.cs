using Holdout.Engine.Core;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>
/// How the game's offers ask for ads: a rewarded video whose completion pays, and the interstitial shown on
/// the ways out of a level. Counts the ads shown for the run's result line.
/// </summary>
public static class RewardedOffer
{
    public const string AdsShownCounter = "ads_shown";

    /// <summary>
    /// Replaces the ad service in tests: gets the completion and the failure, and returns whether a video was
    /// shown. Null: the game's ad service.
    /// </summary>
    public static Func<Action, Action?, bool>? testAds;

    /// <summary>With <see cref="testAds"/>: whether a video counts as ready.</summary>
    public static bool testReady = true;

    /// <summary>Whether a rewarded video is ready to show (offers the bot takes only then).</summary>
    public static bool IsReady => testAds is not null ? testReady : RewardedAdsBridge.instance.IsRewardedReady;

    /// <summary>
    /// Shows a rewarded video; <paramref name="onCompleted"/> runs once if it was watched to its end,
    /// <paramref name="onFailed"/> once if it was shown and not completed, or when no video was ready. False
    /// when no video was ready.
    /// </summary>
    public static bool Show(Action onCompleted, Action? onFailed = null)
    {
        bool shown;
        if (testAds is { } fake) shown = fake(onCompleted, onFailed);
        else
        {
            var done = new GameEvent();
            done.AddListener(onCompleted);
            GameEvent? failed = null;
            if (onFailed != null)
            {
                failed = new GameEvent();
                failed.AddListener(onFailed);
            }
            shown = RewardedAdsBridge.instance.ShowRewarAds(done, failed);
        }
        // the ad service counts the ads it shows; a test's stand-in counts here
        if (shown && testAds is not null) RunStats.Add(AdsShownCounter);
        if (!shown) onFailed?.Invoke();
        return shown;
    }

    /// <summary>Asks for an interstitial (shown only when the ad service's interval has passed).</summary>
    public static void Interstitial()
    {
        if (testAds is not null) return;
        RewardedAdsBridge.instance.ShowInterAds(null);
    }
}
