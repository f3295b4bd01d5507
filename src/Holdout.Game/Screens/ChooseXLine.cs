using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>
/// The reward multiplier picker of the end screens: an arrow sweeps to and fro over seven labels in unscaled
/// time; stopping it fixes a multiplier by where it stands and offers a rewarded ad for the multiplied
/// reward. The screen counts the reward as claimed only once the ad has paid; a failed ad sets the arrow
/// moving again and leaves the plain reward to be paid on leaving.
/// </summary>
public sealed class ChooseXLine : Behaviour
{
    public RectTransform? arrow;
    public float speed = 1.2f;
    public float posX;
    public float yPosition = -56f;
    public float maxXPosisiotn = 240f;
    [NonSerialized] public Tween? _tweenArrow;
    public static int rewardMultiplier = 1;
    public Text?[] text = new Text?[7];
    public Button? stopButton;
    /// <summary>The screen this picker sits on: the win screen (true) or the lose screen.</summary>
    public bool forWin = true;

    /// <summary>The stop was pressed and its ad has not answered yet.</summary>
    [NonSerialized] public bool waitingForAd;

    public static readonly Color Idle = Color.white;
    public static readonly Color Chosen = Color.red;

    /// <summary>The zone's right edges, left to right; a zone excludes its left edge and includes its right.</summary>
    private static readonly float[] ZoneEnds = { -322f, -193f, -64f, 65f, 194f, 323f, 452f };
    private static readonly int[] ZoneMultipliers = { 1, 2, 3, 4, 5, 4, 3 };
    private const float ZonesStart = -451f;

    /// <summary>The label index of the zone that holds <paramref name="x"/>, or -1 outside every zone.</summary>
    public static int Zone(float x)
    {
        if (!(x > ZonesStart)) return -1;
        for (int i = 0; i < ZoneEnds.Length; i++)
            if (x <= ZoneEnds[i]) return i;
        return -1;
    }

    /// <summary>The multiplier of the zone that holds <paramref name="x"/>, or <paramref name="keep"/> outside every zone.</summary>
    public static int Multiplier(float x, int keep)
    {
        int z = Zone(x);
        return z < 0 ? keep : ZoneMultipliers[z];
    }

    protected override void Start()
    {
        foreach (var t in text) if (t != null) t.color = Idle;
        if (arrow != null) arrow.anchoredPosition = new Vector2(-maxXPosisiotn, yPosition);
        PlayTweenArrow();
    }

    /// <summary>Sets the arrow sweeping from where it stands.</summary>
    public void PlayTweenArrow()
    {
        if (arrow is null) return;
        _tweenArrow?.Kill();
        foreach (var t in text) if (t != null) t.color = Idle;
        var start = arrow.anchoredPosition;
        if (start.X >= maxXPosisiotn) arrow.anchoredPosition = new Vector2(-maxXPosisiotn, yPosition);
        _tweenArrow = arrow.TweenAnchorPos(new Vector2(maxXPosisiotn, yPosition), speed)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        if (stopButton != null) stopButton.interactable = true;
    }

    public void StopTweenArrowWin() => Stop(true);
    public void StopTweenArrowLose() => Stop(false);

    /// <summary>The stop button: the one this picker's screen uses.</summary>
    public void StopTweenArrow() => Stop(forWin);

    private void Stop(bool win)
    {
        var rewards = RewardManager.instance;
        if (rewards is null) return;
        _tweenArrow?.Kill();
        _tweenArrow = null;
        if (stopButton != null) stopButton.interactable = false;
        posX = arrow != null ? arrow.anchoredPosition.X : 0f;
        int zone = Zone(posX);
        rewardMultiplier = Multiplier(posX, rewardMultiplier);
        if (zone >= 0 && text[zone] is { } label) label.color = Chosen;
        int m = rewardMultiplier;
        waitingForAd = true;
        if (win)
            rewards.ClaimWinCashAds(m, () =>
            {
                var screen = GameWinScreen.instance;
                waitingForAd = false;
                if (screen != null) { screen.claimed = true; screen.SetRewardText(TextNum(rewards.winCash * m)); }
                AnalyticsBridge.LogEvent("reward_x_win");
            }, OnAdFailed);
        else
            rewards.ClaimLoseCashAds(m, () =>
            {
                var screen = GameOverScreen.instance;
                waitingForAd = false;
                if (screen != null) { screen.claimed = true; screen.SetRewardText(TextNum(rewards.loseCash * m)); }
                AnalyticsBridge.LogEvent("reward_x_win");
            }, OnAdFailed);
    }

    private void OnAdFailed()
    {
        waitingForAd = false;
        if (this == null || !isActiveAndEnabled) return;
        PlayTweenArrow();
    }

    private static string TextNum(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
