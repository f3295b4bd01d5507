/*
 * Links the menu's buttons to four panels and keeps three notice dots up to date. Wire needs the
 * button and panel fields filled in first, while Start settles the mission day and then draws the
 * dots. Opening is only a SetActive, so each panel refreshes itself when enabled.
 */
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>The menu's ways to the daily rewards, missions, achievements and settings, and their notice dots.</summary>
public sealed class ComebackMenu : Behaviour
{
    private static WorldStatic<ComebackMenu> s_instance;

    public static ComebackMenu? instance => s_instance.Value;

    public Button? dailyButton, missionsButton, achievementsButton, settingsButton;
    public DailyRewardsScreen? daily;
    public MissionsScreen? missions;
    public AchievementsScreen? achievements;
    public SettingsScreen? settings;

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>Each button opens its panel; the notices show what waits to be claimed.</summary>
    public void Wire()
    {
        // A missing button or panel leaves that pair unwired without stopping the others.
        // Listeners add up, so a second call of Wire would play the click twice per press.
        void Hook(Button? b, Behaviour? panel)
        {
            if (b == null || panel == null) return;
            var go = panel.gameObject;
            b.onClick.AddListener(() =>
            {
                if (AudioManager.instance != null) AudioManager.instance.PlaySFX(AudioManager.SfxClick);
                go.SetActive(true);
            });
        }
        Hook(dailyButton, daily);
        Hook(missionsButton, missions);
        Hook(achievementsButton, achievements);
        Hook(settingsButton, settings);
    }

    protected override void Start()
    {
        // Comes first because the missions dot should reflect the new day, not the one before.
        MissionData.NewDayCheck();
        RefreshNotices();
    }

    public void RefreshNotices()
    {
        // The dots are reached through the panels' fields, which works while the panels are
        // hidden; a missing panel or dot is skipped.
        if (daily?.notiImg != null) daily.notiImg.SetActive(DailyRewardCalendar.HasNotice());
        if (missions?.notiImg != null) missions.notiImg.SetActive(MissionData.HasNotice(missions.table));
        if (achievements?.notiImg != null) achievements.notiImg.SetActive(AchievementData.HasNotice(achievements.table));
    }

    /// <summary>Whether one of the panels is open.</summary>
    public bool AnyOpen =>
        (daily != null && daily.gameObject.activeSelf) || (missions != null && missions.gameObject.activeSelf) ||
        (achievements != null && achievements.gameObject.activeSelf) || (settings != null && settings.gameObject.activeSelf);
}
