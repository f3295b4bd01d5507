using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>The menu's own behaviour until the full menu exists: menu music, the level label, and play.</summary>
public sealed class SimpleMenu : Behaviour
{
    public Button? playButton;
    public Text? levelText;
    public LoadingScreen? loading;
    /// <summary>Builds a level whose own scene does not exist yet (the stand-in yard), set by the menu's builder.</summary>
    public Action<Scene>? standInLevel;

    /// <summary>When 0 or more, the play button is pressed that many frames after the menu starts (scripted runs).</summary>
    public static int clickPlayAfterFrames = -1;
    [NonSerialized] private int m_frames;

    protected override void Update()
    {
        if (clickPlayAfterFrames < 0 || m_frames++ != clickPlayAfterFrames) return;
        if (playButton != null && playButton.IsInteractable()) playButton.onClick.Invoke();
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        if (AudioManager.Instance != null) AudioManager.Instance.PlayMusic(AudioManager.MusicMenu);
        if (levelText != null) levelText.text = "LEVEL " + Math.Max(1, Prefs.GetInt(ProfileKeys.CurrentLevel));
        // the cross-promotion corner banner belongs to the menu (it shows once its image has arrived)
        AnalyticsBridge.ShowPromotion();
        ScreenWatch.Opened("menu");
    }

    protected override void OnDisable() => AnalyticsBridge.HidePromotion();

    /// <summary>Plays the level the profile has reached: stores it as the selected level and loads its scene.</summary>
    public void PlayGame()
    {
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        if (loading == null || loading.isLoading) return;
        int level = Math.Max(1, Prefs.GetInt(ProfileKeys.CurrentLevel));
        Prefs.SetInt(ProfileKeys.SelectedLevel, level);
        // a level whose scene is not built yet plays in the stand-in yard
        if (!SceneManager.IsRegistered(level) && standInLevel != null) SceneManager.Register(level, "Level " + level, standInLevel);
        if (playButton != null) playButton.interactable = false;
        loading.LoadScene(level);
    }
}
