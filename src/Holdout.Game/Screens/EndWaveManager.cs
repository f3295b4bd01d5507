using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>
/// The end-of-wave panel, in two screens. The first counts up the wave's kills and headshots and pays the
/// wave's cash: 250, or 500 with a rewarded ad, exactly once a panel. The second offers one random power-up
/// for the next wave (full heal, double damage, or a weapon) for a rewarded ad, or a skip; either way the
/// next wave starts at once.
/// </summary>
public sealed class EndWaveManager : Behaviour
{
    public const int WaveCash = 250;
    public const int WaveCashWithAd = 500;

    public GameObject? firstCanvas, secondCanvas;
    public int killCount, headshotCount;
    public Text? killText, headshotText;
    public Button? WatchAdsRewardButton, NextWaveBtn, WatchAdsPowerButton, SkipAdsButton;
    public EndWaveReward? popupReward;
    public Transform? clearText;
    public Text? rewardText;
    public Image? rewardImg;
    public RectTransform? imageTransform;
    /// <summary>The pictures of the power-ups: heal, double damage, and a weapon's by its id.</summary>
    public Action<WaveReward>? showPicture;
    public int rewardIndex;
    public bool claimFirstAds;
    public bool claimWeapon;
    [NonSerialized] public Routine? CountKill, CountHeadshot;
    [NonSerialized] public Character? playerCharacter;
    public Vector3 endPoint = new(1.2f, 1.2f, 1.2f);
    public Vector3 orginal = Vector3.One;

    /// <summary>The cash this panel has paid so far (0, 250 or 500).</summary>
    [NonSerialized] public int paidThisPanel;
    [NonSerialized] private Tween? m_pulse;

    protected override void Start() => FindPlayer();

    private Character? FindPlayer()
        => playerCharacter ??= Holdout.Game.Player.Weapons.Kit.GameModeService.Current.GetPlayerCharacter() as Character;

    protected override void OnEnable()
    {
        paidThisPanel = 0;
        claimFirstAds = false;
        if (firstCanvas != null) firstCanvas.SetActive(true);
        if (secondCanvas != null) secondCanvas.SetActive(false);
        if (WatchAdsRewardButton != null) { WatchAdsRewardButton.gameObject.SetActive(true); WatchAdsRewardButton.interactable = true; }
        if (NextWaveBtn != null) NextWaveBtn.interactable = true;
        var m = LevelManager.instance;
        killCount = m != null ? m.lastWaveKill : 0;
        headshotCount = m != null ? m.lastWaveHeadshot : 0;
        ShowStat();
        if (clearText != null)
        {
            clearText.localScale = orginal;
            m_pulse = clearText.TweenScale(endPoint, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        m_weaponShown = ViewModel.Hide();
        ScreenWatch.Opened("endwave");
    }

    [NonSerialized] private bool m_weaponShown;

    protected override void OnDisable()
    {
        ViewModel.Show(m_weaponShown);
        m_pulse?.Kill();
        m_pulse = null;
        if (clearText != null) clearText.localScale = orginal;
    }

    public void ShowStat()
    {
        CountStat(ref CountKill, killText, killCount);
        CountStat(ref CountHeadshot, headshotText, headshotCount);
    }

    public void CountStat(ref Routine? handle, Text? text, int value)
    {
        if (handle is { isRunning: true }) StopRoutine(handle);
        handle = text is null ? null : StartRoutine(AnimateKillCounter(text, value, 1f));
    }

    public static IEnumerator AnimateKillCounter(Text text, int amount, float duration) => LevelManager.AnimateKillCounter(text, amount, duration);

    private static void PayCash(int amount)
    {
        var cash = CashData.instance;
        if (cash != null) cash.AddCash(amount);
        else CashData.Deposit(amount);
    }

    /// <summary>First screen: a rewarded ad for 500 instead of 250.</summary>
    public void FirstCanvasWatchAdsButton()
    {
        if (paidThisPanel >= WaveCashWithAd || claimFirstAds) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        RewardedOffer.Show(() =>
        {
            // the wave's cash is 500 in all: a 250 already paid by "next" is topped up, never paid again
            int owed = WaveCashWithAd - paidThisPanel;
            if (owed <= 0) return;
            paidThisPanel = WaveCashWithAd;
            claimFirstAds = true;
            PayCash(owed);
            if (WatchAdsRewardButton != null) WatchAdsRewardButton.gameObject.SetActive(false);
            AnalyticsBridge.LogEvent("reward_X2_endwave");
        });
    }

    /// <summary>First screen: pays 250 unless this panel's cash was paid, and opens the power-up offer.</summary>
    public void NextWaveButton()
    {
        if (firstCanvas != null && !firstCanvas.activeSelf) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        if (paidThisPanel == 0)
        {
            paidThisPanel = WaveCash;
            PayCash(WaveCash);
        }
        if (firstCanvas != null) firstCanvas.SetActive(false);
        if (secondCanvas != null) secondCanvas.SetActive(true);
        ShowSecondCanvasPanel();
        ScreenWatch.Opened("endwave-offer");
    }

    /// <summary>Draws the power-up on offer among those that grant something.</summary>
    public void ShowSecondCanvasPanel()
    {
        int n = popupReward is null ? 0 : Math.Min(popupReward.WaveRewards.Count, EndWaveReward.Grantable);
        rewardIndex = n > 0 ? Rng.Range(0, n) : -1;
        bool offer = rewardIndex >= 0;
        if (WatchAdsPowerButton != null) { WatchAdsPowerButton.gameObject.SetActive(offer); WatchAdsPowerButton.interactable = offer; }
        if (SkipAdsButton != null) SkipAdsButton.interactable = true;
        if (!offer)
        {
            if (rewardText != null) rewardText.text = "";
            return;
        }
        var reward = popupReward!.WaveRewards[rewardIndex];
        if (imageTransform != null)
        {
            bool weapon = rewardIndex >= EndWaveReward.FirstWeaponIndex;
            imageTransform.transform.localRotation = MathX.Euler(0, 0, weapon ? 30f : 0f);
            imageTransform.transform.localScale = weapon ? new Vector3(1.5f, 1.5f, 1f) : Vector3.One;
        }
        showPicture?.Invoke(reward);
        if (rewardText != null) rewardText.text = reward.RewardDescription;
    }

    /// <summary>Second screen: the next wave starts, and a rewarded ad grants the power-up when it completes.</summary>
    public void SecondCanvasWatchAdsButton()
    {
        if (secondCanvas != null && !secondCanvas.activeSelf) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        int index = rewardIndex;
        var reward = popupReward != null && index >= 0 && index < popupReward.WaveRewards.Count ? popupReward.WaveRewards[index] : null;
        ContinueWave();
        // only an entry that grants something is worth an ad
        if (reward is null || index >= EndWaveReward.Grantable) return;
        RewardedOffer.Show(() => Grant(index, reward), null);
    }

    private void Grant(int index, WaveReward reward)
    {
        var m = LevelManager.instance;
        switch (index)
        {
            case EndWaveReward.HealIndex:
                if (m != null && m.playerHealth != null) m.playerHealth.HealReward();
                break;
            case EndWaveReward.DoubleDamageIndex:
                if (m != null) m.DoubleDamageWave = true;
                break;
            default:
                claimWeapon = true;
                FindPlayer()?.EquipWaveWeapon(reward.WeaponID);
                break;
        }
        AnalyticsBridge.LogEvent("reward_buff_play_endwave");
    }

    /// <summary>Second screen: no power-up; the next wave starts, and an interstitial may show.</summary>
    public void SecondCanvasNoAdsButton()
    {
        if (secondCanvas != null && !secondCanvas.activeSelf) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        ContinueWave();
        RewardedOffer.Interstitial();
    }

    /// <summary>
    /// Closes the panel and starts the next wave. A power-up or free crate weapon is handed back unless one was
    /// granted since the last continue: an ad weapon granted after this continue stays for two waves.
    /// </summary>
    public void ContinueWave()
    {
        if (WatchAdsRewardButton != null) WatchAdsRewardButton.gameObject.SetActive(true);
        if (firstCanvas != null) firstCanvas.SetActive(false);
        if (secondCanvas != null) secondCanvas.SetActive(false);
        claimFirstAds = false;
        if (!claimWeapon) FindPlayer()?.EquippLastWaveWeapon();
        claimWeapon = false;
        var m = LevelManager.instance;
        if (m != null) m.CompleteWave();
    }
}
