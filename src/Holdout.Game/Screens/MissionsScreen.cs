/*
 * Builds and runs the daily missions page. Create lays out the card and its rows, then attaches
 * the screen to the modal's root, which Panels.Modal has left inactive. Activating that root runs
 * OnEnable, which does the new-day check before Refresh copies mission state into the widgets. A
 * claim button leads to ClaimMission, which ends in another Refresh, so the rows are redrawn from
 * MissionData and hold no progress of their own.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>Today's five missions: each row's name and level, its progress, its reward and its claim.</summary>
public sealed class MissionsScreen : Behaviour
{
    public sealed class Row
    {
        public Image? back;
        public Text? name, description, progress, reward;
        public Button? claim;
    }

    /// <summary>
    /// Parallel to table.missions: row i shows mission i. It stays empty until Create fills it, and
    /// Refresh then has no row to draw.
    /// </summary>
    public Row[] rows = Array.Empty<Row>();
    public GameObject? notiImg;
    [NonSerialized] public MissionTable table = MissionTable.Shipped;

    protected override void OnEnable()
    {
        // Must come before Refresh, or the rows would be drawn from state the day check has yet to
        // update.
        MissionData.NewDayCheck();
        Refresh();
        ScreenWatch.Opened("missions");
    }

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        // Stops at the shorter of the two lists, so a row without a mission keeps its earlier
        // content.
        for (int i = 0; i < rows.Length && i < table.missions.Count; i++)
        {
            var m = table.missions[i];
            var today = MissionData.Today(table, i);
            // Capped for display: a counter of 7 against a threshold of 5 reads "5 / 5".
            int count = Math.Min(MissionData.Counter(m), today.threshold);
            bool complete = MissionData.IsComplete(table, i), claimed = MissionData.IsClaimed(m);
            var row = rows[i];
            if (row.name != null) { row.name.text = m.MissionName + " - " + today.Level; row.name.color = complete ? Panels.Done : Color.white; }
            if (row.description != null) row.description.text = m.MissionDescription + " " + today.threshold.ToString(c) + m.suffix;
            if (row.progress != null) row.progress.text = count.ToString(c) + " / " + today.threshold.ToString(c);
            if (row.reward != null) row.reward.text = today.reward.ToString(c) + " $";
            if (row.back != null) row.back.color = complete ? new Color(0.36f, 0.28f, 0.1f, 0.9f) : Panels.Row;
            if (row.claim != null)
            {
                row.claim.gameObject.SetActive(!claimed);
                // Clickable just between completion and claiming; an incomplete mission keeps a
                // disabled "IN PROGRESS" button, while a claimed one is already hidden above.
                Panels.SetButton(row.claim, complete ? "CLAIM" : "IN PROGRESS", Panels.Go, complete && !claimed);
            }
        }
        if (notiImg != null) notiImg.SetActive(MissionData.HasNotice(table));
    }

    public void ClaimMission(int index)
    {
        Prefs.SetInt(ProfileKeys.CurrentMission, index);
        // The cash sound depends on Claim returning true, but the Refresh below runs either way.
        if (MissionData.Claim(table, index) && AudioManager.instance != null) AudioManager.instance.PlaySFX(AudioManager.SfxCash);
        Refresh();
    }

    public static MissionsScreen Create(Component parent, GameObject? notice = null)
    {
        var card = Panels.Modal(parent, "Missions", "DAILY MISSIONS", new Vector2(1500, 900), out _);
        // The component goes on the card's parent, the object the close button deactivates, so
        // each reopening triggers OnEnable.
        var screen = card.transform.parent!.gameObject.AddComponent<MissionsScreen>();
        screen.notiImg = notice;
        var rows = new Row[MissionTable.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 130 high on a 146 pitch, leaving gaps of 16: row 0 starts at 140, row 4 at
            // 724 and ends at 854, within the 900-high card.
            float y = 140 + i * 146;
            var row = new Row { back = Panels.Box(card, "Row" + i, new Vector2(50, y), new Vector2(1400, 130), Panels.Row, 18) };
            row.name = Panels.Text(card, "Name" + i, "", new Vector2(80, y + 8), new Vector2(700, 60), 42, Color.white);
            row.description = Panels.Text(card, "Description" + i, "", new Vector2(80, y + 66), new Vector2(700, 50), 32, new Color(0.8f, 0.82f, 0.86f));
            row.progress = Panels.Text(card, "Progress" + i, "", new Vector2(780, y + 20), new Vector2(220, 90), 40, Color.white, TextAnchor.MiddleCenter);
            row.reward = Panels.Text(card, "Reward" + i, "", new Vector2(1000, y + 20), new Vector2(160, 90), 40, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter);
            row.claim = Panels.ButtonAt(card, "Claim" + i, "CLAIM", new Vector2(1170, y + 20), new Vector2(260, 90), Panels.Go, 36);
            // A copy per pass, because the lambda would otherwise capture the shared loop variable
            // and pass its final value.
            int index = i;
            row.claim.onClick.AddListener(() => screen.ClaimMission(index));
            rows[i] = row;
        }
        screen.rows = rows;
        return screen;
    }
}
