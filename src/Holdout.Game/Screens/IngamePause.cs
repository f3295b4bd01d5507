using Holdout.Engine.Core;
using Holdout.Game.Frame;
using Holdout.Game.Levels;

namespace Holdout.Game.Screens;

/// <summary>The pause screen: stops the clock and offers to go on or to go home.</summary>
public sealed class IngamePause : Behaviour
{
    public GameObject? pauseScreen;
    public LoadingScreen? loading;
    [NonSerialized] private float m_scaleBefore = 1f;

    public void Pause()
    {
        if (pauseScreen is null || pauseScreen.activeSelf) return;
        m_scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        var m = LevelManager.instance;
        if (m != null) m.isPause = true;
        pauseScreen.SetActive(true);
        ScreenWatch.Opened("pause");
    }

    public void Continue()
    {
        if (pauseScreen is null || !pauseScreen.activeSelf) return;
        pauseScreen.SetActive(false);
        Time.timeScale = m_scaleBefore;
        var m = LevelManager.instance;
        if (m != null && !m.win) m.isPause = false;
    }

    public void Home()
    {
        if (loading != null) loading.LoadScene(0);
        else SceneManager.LoadScene(0);
    }
}
