/*
 * Builds the achievements panel and redraws it from saved progress. Create lays out one row per
 * table entry and wires its claim button; after that Refresh does all the drawing, on each opening
 * and after each claim press. The row index ties everything together: it picks the title, the
 * table entry and the achievement to claim, so the three must stay in the same order.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>The six lifetime achievements: progress, the next reward, the level marks, claim or "Done".</summary>
public sealed class AchievementsScreen : Behaviour
{
    public sealed class Row
    {
        public Image? back;
        public Text? progress, reward;
        public Image[] marks = Array.Empty<Image>();
        public Button? claim;
    }

    /// <summary>
    /// Read by row index in Create, so it needs at least as many titles as the table has entries,
    /// in the same order.
    /// </summary>
    public static readonly string[] Titles = { "Map Clearer", "Engineer", "Headhunter", "Exterminator", "Quartermaster", "Squad Leader" };

    public Row[] rows = Array.Empty<Row>();
    public GameObject? notiImg;
    [NonSerialized] public AchievementTable table = AchievementTable.Shipped;

    protected override void OnEnable()
    {
        // Progress made while the panel was closed shows up here, as the rows do not follow it by
        // themselves.
        Refresh();
        ScreenWatch.Opened("achievements");
    }

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        // Stops at the shorter of the two lists; before Create has assigned the rows, nothing is
        // drawn.
        for (int i = 0; i < rows.Length && i < table.achievements.Count; i++)
        {
            var row = rows[i];
            bool done = AchievementData.IsDone(table, i), can = AchievementData.CheckCanClaimAchievement(table, i);
            int level = AchievementData.Level(i);
            if (row.progress != null) row.progress.text = AchievementData.ProgressText(table, i);
            if (row.reward != null) row.reward.text = done ? "" : "+ " + AchievementData.NextReward(table, i).ToString(c) + " $";
            // Reached levels light up from the left: at level 2 of 4, marks 0 and 1 are coloured
            // and the other two stay faint.
            for (int m = 0; m < row.marks.Length; m++)
                row.marks[m].color = m < level ? Panels.Done : new Color(1f, 1f, 1f, 0.15f);
            if (row.back != null) row.back.color = can ? new Color(0.36f, 0.28f, 0.1f, 0.9f) : Panels.Row;
            if (row.claim != null)
            {
                // A finished achievement has no button at all; an unfinished one keeps it, but it
                // can be pressed only when a reward is due.
                row.claim.gameObject.SetActive(!done);
                Panels.SetButton(row.claim, can ? "CLAIM" : "IN PROGRESS", Panels.Go, can);
            }
        }
        // The dot lies outside this panel, so it is updated here too and goes out with the last
        // claim.
        if (notiImg != null) notiImg.SetActive(AchievementData.HasNotice(table));
    }

    public void ClaimAchievement(int btnNo)
    {
        // The sound plays only if the claim was accepted; the redraw runs either way.
        if (AchievementData.ClaimAchievement(table, btnNo) && AudioManager.instance != null) AudioManager.instance.PlaySFX(AudioManager.SfxClick);
        Refresh();
    }

    public static AchievementsScreen Create(Component parent, GameObject? notice = null)
    {
        var table = AchievementTable.Shipped;
        var card = Panels.Modal(parent, "Achievements", "ACHIEVEMENTS", new Vector2(1500, 960), out _);
        // Sits on the card's parent, so switching this component's object on or off takes the
        // whole modal with it.
        var screen = card.transform.parent!.gameObject.AddComponent<AchievementsScreen>();
        screen.notiImg = notice;
        screen.table = table;
        var rows = new Row[AchievementTable.Entries.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 114 high at steps of 126, leaving a gap of 12: row 0 starts at 150 and row
            // 5 at 780, ending at 894 on a card of 960.
            float y = 150 + i * 126;
            var row = new Row { back = Panels.Box(card, "Row" + i, new Vector2(50, y), new Vector2(1400, 114), Panels.Row, 18) };
            Panels.Text(card, "Title" + i, Titles[i], new Vector2(80, y + 6), new Vector2(520, 54), 40, Color.white);
            row.progress = Panels.Text(card, "Progress" + i, "", new Vector2(80, y + 58), new Vector2(640, 50), 32, new Color(0.8f, 0.82f, 0.86f));
            int levels = table.achievements[i].achievementLevel.Count;
            var marks = new Image[levels];
            // Five marks end at 950, short of the reward text at 980; a sixth would run into it.
            for (int m = 0; m < levels; m++) marks[m] = Panels.Box(card, $"Mark{i}_{m}", new Vector2(740 + m * 44, y + 40), new Vector2(34, 34), Color.white, 17);
            row.marks = marks;
            row.reward = Panels.Text(card, "Reward" + i, "", new Vector2(980, y + 12), new Vector2(180, 90), 38, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter);
            row.claim = Panels.ButtonAt(card, "Claim" + i, "CLAIM", new Vector2(1170, y + 12), new Vector2(260, 90), Panels.Go, 36);
            // The copy gives each listener its own number; capturing i itself would leave all of
            // them with its final value, past the last row.
            int index = i;
            row.claim.onClick.AddListener(() => screen.ClaimAchievement(index));
            rows[i] = row;
        }
        screen.rows = rows;
        return screen;
    }
}
