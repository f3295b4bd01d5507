/*
 * Runs rewarded and interstitial ads through the ad bridge with simulated time, so tests can check
 * when an ad pays, fails, is refused or is journalled. AdWorld resets the engine loop and the
 * static preferences, journal and settings, picks a provider, then runs one frame. Tests ask the
 * bridge for an ad, step frames or seconds, and read counters raised by the callbacks. Results
 * arrive on a later frame than the request or the close, so a test has to step the loop before it
 * checks them.
 */
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.Services;

namespace Holdout.Game.Tests.Services;

using static AdWorld;

/// <summary>A world with the ad services of one provider, a fresh profile and a journal in memory.</summary>
public sealed class AdWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly EventJournal journal;

    /// <summary>
    /// Order matters: the static settings are replaced before the bridge is first touched, and the
    /// fail chance is set before the only frame run here, because the first load attempt is made on
    /// that frame. A test therefore starts one frame after start-up, at 1/60 s.
    /// </summary>
    public AdWorld(AdProvider provider, double failChance = 0)
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        journal = AnalyticsBridge.UseMemoryJournal();
        ServiceSettings.Current = new ServiceSettings();
        AdSettings.provider = provider;
        AdSettings.seed = 1;
        var b = RewardedAdsBridge.instance;
        b.driver!.network!.failChance = failChance;
        EngineLoop.Frame(Dt);
    }

    public RewardedAdsBridge bridge => RewardedAdsBridge.instance;
    public AdNetwork network => bridge.driver!.network!;

    public void Frames(int n) => EngineLoop.RunFrames(n, Dt);
    public void Seconds(float s) => EngineLoop.RunSeconds(s, Dt);

    /// <summary>
    /// The provider is static and would carry over into the next test, so it goes back to Instant.
    /// TimeShowAds is static too, and a test that depends on the interval sets it before asking for
    /// an ad.
    /// </summary>
    public void Dispose() => AdSettings.provider = AdProvider.Instant;

    /// <summary>A completion callback that runs <paramref name="a"/>.</summary>
    public static GameEvent Ev(Action a)
    {
        var e = new GameEvent();
        e.AddListener(a);
        return e;
    }
}

public sealed class RewardedAdTests
{
    /// <summary>
    /// The card is closed by hand on either side of the end of its countdown. Both callbacks are
    /// counted, so a row also fails if the wrong one runs as well as the right one.
    /// </summary>
    [Theory]
    [InlineData(4.0f, 0, 1)] // closed a second early: the failure callback, no reward
    [InlineData(5.2f, 1, 0)] // closed after the countdown: paid once
    public void HouseVideo_PaysOnlyWhenWatchedToTheEnd(float closeAfter, int paid, int failed)
    {
        using var w = new AdWorld(AdProvider.House);
        w.Seconds(2f); // loaded
        Assert.True(RewardedAdsBridge.instance.IsRewardedReady);
        int p = 0, f = 0;
        Assert.True(RewardedAdsBridge.instance.ShowRewarAds(Ev(() => p++), Ev(() => f++)));
        var card = HouseAdCard.instance!;
        Assert.True(card.isOpen);
        w.Seconds(closeAfter);
        card.Close();
        Assert.Equal((0, 0), (p, f)); // nothing in the frame it closed
        w.Frames(1);
        Assert.Equal((paid, failed), (p, f));
        // Three more seconds would expose a second callback, for example one sent again when the
        // countdown would have run out.
        w.Seconds(3f);
        Assert.Equal((paid, failed), (p, f));
    }

    [Fact]
    public void HouseVideo_LeftToRun_ClosesItself_AndPaysOnce()
    {
        using var w = new AdWorld(AdProvider.House);
        w.Seconds(2f);
        int p = 0;
        RewardedAdsBridge.instance.ShowRewarAds(Ev(() => p++));
        // Countdown, linger and a tenth of a second to spare: enough for the card to close by
        // itself and for the callback on the following frame to run.
        w.Seconds(HouseAdCard.RewardedSeconds + HouseAdCard.RewardedLinger + 0.1f);
        Assert.False(HouseAdCard.instance!.isOpen);
        Assert.Equal(1, p);
    }

    [Fact]
    public void InstantVideo_CompletesOnTheNextFrame_Once()
    {
        using var w = new AdWorld(AdProvider.Instant);
        int p = 0, f = 0;
        Assert.True(RewardedAdsBridge.instance.ShowRewarAds(Ev(() => p++), Ev(() => f++)));
        Assert.Equal(0, p);
        w.Frames(1);
        Assert.Equal(1, p);
        w.Frames(10);
        Assert.Equal((1, 0), (p, f));
        // the next one is ready again at once
        Assert.True(RewardedAdsBridge.instance.IsRewardedReady);
    }

    /// <summary>
    /// Both callbacks of the rewarded offer raise the same counter as the interstitial's, so zero
    /// means that a refusal runs no callback at all, not even the failure one. Five rounds with two
    /// refused requests each give the ten log lines expected at the end.
    /// </summary>
    [Fact]
    public void WithNoAds_EveryOfferIsNotReady_AndNothingEverPays()
    {
        using var w = new AdWorld(AdProvider.None);
        int calls = 0;
        for (int i = 0; i < 5; i++)
        {
            Assert.False(RewardedAdsBridge.instance.IsRewardedReady);
            Assert.False(RewardedAdsBridge.instance.ShowRewarAds(Ev(() => calls++), Ev(() => calls++)));
            // Longer than the longest retry wait of 64 s, so each round also spans at least one
            // new load attempt.
            w.Seconds(70f);
            Assert.False(RewardedAdsBridge.instance.ShowInterAds(Ev(() => calls++)));
        }
        Assert.Equal(0, calls);
        Assert.True(Log.Count("Ad not ready") >= 10);
    }

    /// <summary>
    /// The wait doubles with each failure and stops growing at 64 s: the ninth would be 512 s by
    /// doubling alone. Retries fall at about 2, 6, 14, 30, 62, 126 and 190 s, so the 191 s run
    /// covers seven of them.
    /// </summary>
    [Fact]
    public void FailedLoads_RetryAfter2_4_8_Up_To64Seconds()
    {
        using var w = new AdWorld(AdProvider.None);
        var starts = new List<double>();
        // Subscribed after the constructor's frame, so the first attempt is not heard. Its time is
        // put in by hand below, which makes eight starts and therefore seven gaps.
        w.network.loadStarted += k => { if (k == AdKind.Rewarded) starts.Add(Time.unscaledTimeAsDouble); };
        w.Seconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        // the first load failed on the world's first frame; the retries follow it
        starts.Insert(0, 1.0 / 60);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        // Gaps are rounded to whole seconds because a retry can only start on a frame boundary.
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps.Take(7));
        Assert.Equal(2, RewardedAdsDriver.RetryDelay(1));
        Assert.Equal(64, RewardedAdsDriver.RetryDelay(9));
    }
}

public sealed class InterstitialTests
{
    /// <summary>
    /// The waits are chosen so that each wrong way of counting fails. If paused time counted, 30 +
    /// 30 = 60 s would pass the 45 s interval and the third request would show. If a refusal
    /// restarted the interval, the last 16 s would not be enough, while 30 + 16 = 46 s is.
    /// </summary>
    [Fact]
    public void Interval_HoldsInGameSeconds_AndARefusedRequestDoesNotRestartIt()
    {
        using var w = new AdWorld(AdProvider.Instant);
        RewardedAdsBridge.TimeShowAds = 45f;
        Assert.False(RewardedAdsBridge.instance.ShowInterAds()); // 45 s after start at the earliest
        w.Seconds(46f);
        int closed = 0;
        Assert.True(RewardedAdsBridge.instance.ShowInterAds(Ev(() => closed++)));
        w.Frames(1);
        Assert.Equal(1, closed);
        w.Seconds(30f);
        Assert.False(RewardedAdsBridge.instance.ShowInterAds());
        // paused time does not count
        Time.timeScale = 0f;
        w.Seconds(30f);
        Assert.False(RewardedAdsBridge.instance.ShowInterAds());
        Time.timeScale = 1f;
        w.Seconds(16f);
        Assert.True(RewardedAdsBridge.instance.ShowInterAds());
    }

    [Fact]
    public void AnIntervalOfZero_LetsEveryRequestShowOne()
    {
        using var w = new AdWorld(AdProvider.Instant);
        RewardedAdsBridge.TimeShowAds = 0f;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(RewardedAdsBridge.instance.ShowInterAds());
            // The instant ad ends on the next frame, so two frames let it finish before the
            // following request.
            w.Frames(2);
        }
    }

    [Fact]
    public void HouseCard_PausesPlay_ClosesAfterOneSecond_AndPutsBackWhatWasThere()
    {
        using var w = new AdWorld(AdProvider.House);
        RewardedAdsBridge.TimeShowAds = 0f;
        w.Seconds(2f);
        // Values other than the defaults, so that putting back what was there can be told from
        // resetting to 1.
        Time.timeScale = 0.5f;
        AudioService.Current.masterVolume = 0.8f;
        Cursor.lockState = CursorLockMode.Locked;
        Assert.True(RewardedAdsBridge.instance.ShowInterAds());
        var card = HouseAdCard.instance!;
        w.Frames(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.8f * HouseAdCard.Duck, AudioService.Current.masterVolume, 3);
        Assert.Equal(CursorLockMode.None, Cursor.lockState); // the close button can be clicked
        card.Close(); // too early: not closable yet
        Assert.True(card.isOpen);
        // Time scale is 0 here, so the card's one-second wait has to run on unscaled time for this
        // close to work.
        w.Seconds(1.1f);
        card.Close();
        Assert.False(card.isOpen);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(0.8f, AudioService.Current.masterVolume, 3);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // Cursor state is static and Dispose does not touch it, so the lock set above is released
        // here.
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>
    /// The card must not blindly restore the 0 it found when it opened, or the scene started
    /// underneath would stay frozen after the card closes.
    /// </summary>
    [Fact]
    public void ATimeScaleSetUnderTheCard_IsTheOnePutBack()
    {
        using var w = new AdWorld(AdProvider.House);
        RewardedAdsBridge.TimeShowAds = 0f;
        w.Seconds(2f);
        Time.timeScale = 0f; // an end screen
        RewardedAdsBridge.instance.ShowInterAds();
        w.Frames(1);
        Time.timeScale = 1f; // the next scene started under the card
        w.Seconds(HouseAdCard.InterstitialSeconds + 0.1f);
        Assert.False(HouseAdCard.instance!.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void EveryShownAd_IsJournalled_WithItsKindAndPlacement()
    {
        using var w = new AdWorld(AdProvider.Instant);
        RewardedAdsBridge.instance.ShowRewarAds(null, null, "reward_X2_endwave");
        w.Frames(1);
        // Single also fails on a second impression row, so one shown ad has to give exactly one
        // row.
        var row = w.journal.ReadAll().Single(r => r.name == "ad_impression");
        Assert.Contains("\"ad_format\":\"rewarded\"", row.paramsJson);
        Assert.Contains("\"ad_unit_name\":\"reward_X2_endwave\"", row.paramsJson);
        Assert.Equal(1, w.bridge.adsShown);
    }
}
