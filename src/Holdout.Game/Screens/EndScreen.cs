using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Levels;

using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>
/// The win or lose screen: shows the level's statistics when it opens; its buttons go to the next level,
/// play this one again, or go home, behind the loading screen.
/// </summary>
public sealed class EndScreen : Behaviour
{
    public bool isWinScreen;
    public LoadingScreen? loading;

    protected override void OnEnable()
    {
        var m = LevelManager.instance;
        if (m is null) return;
        if (isWinScreen) m.CountWinStat();
        else m.CountLoseStat();
    }

    /// <summary>The next level, or the menu after the last one.</summary>
    public void NextLevel()
    {
        int next = SceneManager.GetActiveScene().buildIndex + 1;
        if (!SceneManager.IsRegistered(next))
        {
            Home();
            return;
        }
        Prefs.SetInt(ProfileKeys.SelectedLevel, Prefs.GetInt(ProfileKeys.SelectedLevel) + 1);
        Load(next);
    }

    public void Restart() => Load(SceneManager.GetActiveScene().buildIndex);

    public void Home() => Load(0);

    private void Load(int index)
    {
        if (loading != null) loading.LoadScene(index);
        else SceneManager.LoadScene(index);
    }
}
