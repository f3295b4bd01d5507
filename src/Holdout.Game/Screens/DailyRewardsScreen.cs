/*
 * Draws the daily reward calendar and takes the plain and the doubled claim. DailyRewardCalendar
 * holds the state; this screen keeps no copy and asks for a fresh view in each Refresh, which runs
 * on opening and after a claim. The plain claim pays at once, while the doubled one pays inside
 * the callback of the rewarded ad. Create builds the cells, texts and buttons and connects the two
 * claim methods.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>
/// The seven-day calendar: the cells (claimed, today, to come), the detail of today's reward, the plain claim
/// and the doubled claim through a rewarded ad.
/// </summary>
public sealed class DailyRewardsScreen : Behaviour
{
    public sealed class Cell
    {
        public Image? back, today;
        public Text? day, amount, kind;
    }

    /// <summary>
    /// The index is the day counted from 0, the same count that table.For, claimable and
    /// lastClaimed use.
    /// </summary>
    public Cell[] cells = Array.Empty<Cell>();
    public Text? detailTitle, detailText, detailAmount;
    public Button? claimButton, adsClaimButton;
    /// <summary>The notice dot on the menu's button.</summary>
    public GameObject? notiImg;
    [NonSerialized] public DailyRewardTable table = DailyRewardTable.Shipped;
    /// <summary>
    /// Made at the first doubled claim and then reused, so that exactly one listener pays per
    /// finished ad.
    /// </summary>
    [NonSerialized] private GameEvent? m_adDone;

    protected override void OnEnable()
    {
        Refresh();
        ScreenWatch.Opened("daily");
    }

    /// <summary>
    /// Polled because an ad can become ready, or stop being ready, while the panel is open, and
    /// Refresh runs only on opening and after claims.
    /// </summary>
    protected override void Update()
    {
        // the doubled claim waits for an ad to be ready
        if (adsClaimButton != null && adsClaimButton.gameObject.activeSelf)
            adsClaimButton.interactable = RewardedAdsBridge.instance.IsRewardedReady;
    }

    /// <summary>
    /// Any type not named here falls to the last arm and reads as a weapon; KindColor does the
    /// same, so a new reward type needs an arm in both.
    /// </summary>
    public static string KindText(RewardType t) => t switch
    {
        RewardType.Cash => "CASH",
        RewardType.Grenade => "GRENADE",
        RewardType.DoubleDamage => "DOUBLE DMG",
        RewardType.HealKit => "HEAL KIT",
        RewardType.Shield => "SHIELD",
        _ => "WEAPON",
    };

    private static Color KindColor(RewardType t) => t switch
    {
        RewardType.Cash => new Color(1f, 0.8f, 0.2f),
        RewardType.Grenade => new Color(0.45f, 0.75f, 0.35f),
        RewardType.DoubleDamage => new Color(1f, 0.4f, 0.25f),
        RewardType.HealKit => new Color(0.4f, 0.9f, 0.5f),
        RewardType.Shield => new Color(0.35f, 0.7f, 1f),
        _ => new Color(0.85f, 0.55f, 1f),
    };

    /// <summary>Runs the day check and shows the calendar as it now stands.</summary>
    public void Refresh()
    {
        // Comes before any drawing, so that the cells, the detail and the dot all show the state
        // after the day check.
        var view = DailyRewardCalendar.Check();
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < cells.Length; i++)
        {
            var r = table.For(i);
            var cell = cells[i];
            // With a claim open on index 2, cells 0 and 1 count as claimed. With none open and
            // lastClaimed at 2, cells 0 to 2 do; a lastClaimed of -1 marks none.
            bool claimed = view.CanClaim ? i < view.claimable : i <= view.lastClaimed;
            bool isToday = i == view.claimable;
            if (cell.day != null) cell.day.text = "Day " + r.date.ToString(c);
            // Cash reads like "$500" and items like "x3"; a weapon is always "x1", whatever amount
            // the table holds.
            if (cell.amount != null) cell.amount.text = r.rewardType == RewardType.Weapon ? "x1" : (r.rewardType == RewardType.Cash ? "$" : "x") + r.amount.ToString(c);
            if (cell.kind != null) { cell.kind.text = KindText(r.rewardType); cell.kind.color = KindColor(r.rewardType); }
            // Claimed is tested before today, so a cell that is both gets the claimed colour.
            if (cell.back != null) cell.back.color = claimed ? new Color(0.2f, 0.45f, 0.25f, 0.9f) : isToday ? new Color(0.36f, 0.3f, 0.12f, 0.95f) : Panels.Row;
            if (cell.today != null) cell.today.gameObject.SetActive(isToday);
        }
        // Max turns a negative lastClaimed, when nothing has been claimed, into 0, so the table is
        // not asked for an index below zero.
        int shown = view.CanClaim ? view.claimable : Math.Max(0, view.lastClaimed);
        var reward = table.For(shown);
        if (detailTitle != null) detailTitle.text = view.CanClaim ? "Today: Day " + reward.date.ToString(c) : "Come back tomorrow";
        if (detailText != null) detailText.text = view.CanClaim ? reward.description : "Today's reward is claimed. A new day brings the next one.";
        // A weapon shows its kind without a number, and the line is blank once nothing can be
        // claimed.
        if (detailAmount != null) detailAmount.text = view.CanClaim ? KindText(reward.rewardType) + "  " + (reward.rewardType == RewardType.Weapon ? "" : reward.amount.ToString(c)) : "";
        bool adReady = RewardedAdsBridge.instance.IsRewardedReady;
        // Both claim buttons vanish when no claim is open; the doubled one also needs a ready ad
        // before it can be pressed.
        if (claimButton != null) claimButton.gameObject.SetActive(view.CanClaim);
        if (adsClaimButton != null)
        {
            adsClaimButton.gameObject.SetActive(view.CanClaim);
            adsClaimButton.interactable = adReady;
        }
        if (notiImg != null) notiImg.SetActive(DailyRewardCalendar.HasNotice());
    }

    public void ClaimRewardButton()
    {
        // Claim itself decides whether the reward is due, so a second press pays nothing and makes
        // no sound, and the redraw then hides the buttons.
        if (DailyRewardCalendar.Claim(table, doubled: false)) PlayClaim();
        Refresh();
    }

    /// <summary>The doubled claim: pays only when the rewarded ad was watched to its end.</summary>
    public void AdsClaimRewardButton()
    {
        // Asked before the ad starts, so that nobody watches one for a reward that is already
        // taken.
        if (!DailyRewardCalendar.Check().CanClaim) return;
        if (m_adDone == null)
        {
            m_adDone = new GameEvent();
            m_adDone.AddListener(() =>
            {
                // Claim decides again when the ad ends, since the state may have changed
                // meanwhile; a refusal gives neither sound nor analytics event.
                if (DailyRewardCalendar.Claim(table, doubled: true))
                {
                    PlayClaim();
                    AnalyticsBridge.LogEvent("reward_daily");
                }
                // The reward is paid above whether or not the panel is still open. Closing it
                // during the ad skips only this redraw, and OnEnable draws the new state at the
                // next opening.
                if (this != null && isActiveAndEnabled) Refresh();
            });
        }
        RewardedAdsBridge.instance.ShowRewarAds(m_adDone, null);
    }

    private static void PlayClaim()
    {
        if (AudioManager.instance != null) AudioManager.instance.PlaySFX(AudioManager.SfxCash);
    }

    /// <summary>The calendar's panel under <paramref name="parent"/> (hidden until opened).</summary>
    public static DailyRewardsScreen Create(Component parent, GameObject? notice = null)
    {
        var card = Panels.Modal(parent, "DailyRewards", "DAILY REWARDS", new Vector2(1640, 860), out _);
        // Placed on the card's parent, the object the menu switches on, so that opening the panel
        // triggers OnEnable here.
        var screen = card.transform.parent!.gameObject.AddComponent<DailyRewardsScreen>();
        screen.notiImg = notice;
        var cells = new Cell[DailyRewardTable.Days];
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells are 200 wide at steps of 222, a gap of 22: the seventh starts at 1392 and ends
            // at 1592, inside the card's 1640.
            float x = 60 + i * 222;
            var cell = new Cell { back = Panels.Box(card, "Cell" + (i + 1), new Vector2(x, 150), new Vector2(200, 300), Panels.Row, 20) };
            // A thin bar along the cell's top edge, 6 wider on each side; Refresh shows it only on
            // the cell at claimable.
            cell.today = Panels.Box(card, "Today" + (i + 1), new Vector2(x - 6, 144), new Vector2(212, 8), Panels.Accent, 4);
            cell.day = Panels.Text(card, "Day" + (i + 1), "Day", new Vector2(x, 160), new Vector2(200, 60), 40, Color.white, TextAnchor.MiddleCenter);
            cell.kind = Panels.Text(card, "Kind" + (i + 1), "", new Vector2(x, 250), new Vector2(200, 70), 30, Color.white, TextAnchor.MiddleCenter);
            cell.amount = Panels.Text(card, "Amount" + (i + 1), "", new Vector2(x, 350), new Vector2(200, 70), 46, new Color(1f, 0.88f, 0.4f), TextAnchor.MiddleCenter);
            cells[i] = cell;
        }
        screen.cells = cells;
        Panels.Box(card, "Detail", new Vector2(60, 490), new Vector2(1520, 320), Panels.Row, 20);
        screen.detailTitle = Panels.Text(card, "DetailTitle", "", new Vector2(100, 510), new Vector2(900, 70), 48, Panels.Accent);
        screen.detailText = Panels.Text(card, "DetailText", "", new Vector2(100, 590), new Vector2(900, 110), 36, Color.white);
        screen.detailAmount = Panels.Text(card, "DetailAmount", "", new Vector2(100, 710), new Vector2(900, 70), 40, new Color(1f, 0.88f, 0.4f));
        screen.claimButton = Panels.ButtonAt(card, "Claim", "CLAIM", new Vector2(1080, 530), new Vector2(460, 110), Panels.Go, 52);
        screen.adsClaimButton = Panels.ButtonAt(card, "ClaimX2", "CLAIM x2  (AD)", new Vector2(1080, 670), new Vector2(460, 110), Panels.Ad, 44);
        // Connected once, here, after both buttons exist; the panel is then reused by showing and
        // hiding it, so the listeners do not pile up.
        screen.claimButton.onClick.AddListener(screen.ClaimRewardButton);
        screen.adsClaimButton.onClick.AddListener(screen.AdsClaimRewardButton);
        return screen;
    }
}
