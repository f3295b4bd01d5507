using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>
/// The pause screen: stops time and hides the controls; continue brings back exactly what was there before
/// it opened (the time scale, the level's pause flag and the controls' states), so a pause over the
/// end-of-wave panel, the rent page or the bite's slow motion leaves them as they were; home leaves for the
/// menu and pays nothing.
/// </summary>
public sealed class IngamePause : Behaviour
{
    private static WorldStatic<IngamePause> s_instance;
    public static IngamePause? instance => s_instance.Value;

    public GameObject? pauseScreen;
    /// <summary>The button on the combat screen that opens this screen.</summary>
    public Button? pauseButton;
    public Button? homeButton;
    public Button? continueButton;
    public LoadingScreen? loading;

    private struct GroupState
    {
        public float alpha;
        public bool interactable, blocksRaycasts;

        public static GroupState Of(CanvasGroup g) => new() { alpha = g.alpha, interactable = g.interactable, blocksRaycasts = g.blocksRaycasts };

        public readonly void Apply(CanvasGroup g)
        {
            g.alpha = alpha;
            g.interactable = interactable;
            g.blocksRaycasts = blocksRaycasts;
        }
    }

    [NonSerialized] private float m_timeScaleBefore = 1f;
    [NonSerialized] private bool m_pauseBefore, m_weaponShownBefore;
    [NonSerialized] private GroupState m_gameplayBefore, m_joystickBefore;

    public bool isOpen => pauseScreen != null && pauseScreen.activeSelf;

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void Start()
    {
        if (pauseScreen != null) pauseScreen.SetActive(false);
    }

    public void SettingsPause()
    {
        if (pauseScreen is null || isOpen) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        var m = LevelManager.instance;
        m_timeScaleBefore = Time.timeScale;
        m_pauseBefore = m != null && m.isPause;
        if (m?.gameplayCanvas is { } gp) m_gameplayBefore = GroupState.Of(gp);
        if (m?.joyStickCanvas is { } js) m_joystickBefore = GroupState.Of(js);
        pauseScreen.SetActive(true);
        if (homeButton != null) homeButton.interactable = true;
        Time.timeScale = 0f;
        HideCanvas();
        m_weaponShownBefore = ViewModel.Hide();
        if (m != null) m.isPause = true;
        ScreenWatch.Opened("pause");
    }

    public void IngameContinue()
    {
        if (pauseScreen is null || !isOpen) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        pauseScreen.SetActive(false);
        ShowCanvas();
        ViewModel.Show(m_weaponShownBefore);
        var m = LevelManager.instance;
        if (m != null) m.isPause = m_pauseBefore;
        Time.timeScale = m_timeScaleBefore;
    }

    public void HomeButton()
    {
        if (homeButton != null && !homeButton.IsInteractable()) return;
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        if (homeButton != null) homeButton.interactable = false;
        if (continueButton != null) continueButton.interactable = false;
        if (loading != null) loading.LoadScene(0);
        else SceneManager.LoadSceneAsync(0);
        RewardedOffer.Interstitial();
    }

    /// <summary>Same as <see cref="SettingsPause"/>.</summary>
    public void Pause() => SettingsPause();

    /// <summary>Same as <see cref="IngameContinue"/>.</summary>
    public void Continue() => IngameContinue();

    /// <summary>Same as <see cref="HomeButton"/>.</summary>
    public void Home() => HomeButton();

    public void HideCanvas()
    {
        var m = LevelManager.instance;
        if (m is null) return;
        foreach (var g in new[] { m.gameplayCanvas, m.joyStickCanvas })
        {
            if (g is null) continue;
            g.alpha = 0f;
            g.interactable = false;
            g.blocksRaycasts = false;
        }
    }

    public void ShowCanvas()
    {
        var m = LevelManager.instance;
        if (m is null) return;
        if (m.gameplayCanvas != null) m_gameplayBefore.Apply(m.gameplayCanvas);
        if (m.joyStickCanvas != null) m_joystickBefore.Apply(m.joyStickCanvas);
    }
}
