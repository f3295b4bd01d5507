using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>What the win and lose screens share: the reward line, the effect, the loading bar and leaving.</summary>
public abstract class EndScreenBase : Behaviour
{
    public const string RewardLabel = "<color=#FA8B2D>Your reward: </color>";

    public LoadingScreen? loadingScreen;
    public Text? rewardText;
    public GameObject? fxTemplate;
    public Transform? fxPoint;
    public Button? homeButton;
    /// <summary>The reward has been paid through the multiplier picker; leaving does not pay it again.</summary>
    public bool claimed;
    /// <summary>A way out has been pressed (the next scene is loading).</summary>
    [NonSerialized] public bool left;

    /// <summary>The end screen stands alone: the weapon in the player's hands is no longer drawn.</summary>
    protected static void HideViewModel() => ViewModel.Hide();

    public void SetRewardText(string amount)
    {
        if (rewardText != null) rewardText.text = RewardLabel + amount;
    }

    protected void PlaceEffect()
    {
        if (fxTemplate != null && fxPoint != null) EngineObject.Instantiate(fxTemplate, fxPoint);
    }

    protected void LoadAsynchronously(int sceneIndex)
    {
        left = true;
        if (loadingScreen != null) loadingScreen.LoadScene(sceneIndex);
        else SceneManager.LoadSceneAsync(sceneIndex);
    }

    protected static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected static void Lock(Button? b)
    {
        if (b != null) b.interactable = false;
    }

    protected static bool Pressable(Button? b) => b == null || b.IsInteractable();
}

/// <summary>
/// The win screen, shown 2 s after the level is won: the win reward, an effect, the level's statistics, the
/// multiplier picker, and two ways out (next level, home). Leaving pays the reward unless the picker has.
/// </summary>
public sealed class GameWinScreen : EndScreenBase
{
    private static WorldStatic<GameWinScreen> s_instance;
    public static GameWinScreen? instance => s_instance.Value;

    public Button? nextLevelButton;
    /// <summary>
    /// Whether the next-level button waits for the weapon guide ("PassTutorialWeapon" 1): until then the win
    /// leads home, where the guide shows the way to a better weapon.
    /// </summary>
    public static bool requireWeaponTutorial = true;

    protected override void Awake() => s_instance.Claim(this);
    protected override void OnDestroy() => s_instance.Release(this);

    protected override void OnEnable()
    {
        var m = LevelManager.instance;
        if (m != null) m.CountWinStat();
        HideViewModel();
        ScreenWatch.Opened("win");
    }

    protected override void Start()
    {
        var rewards = RewardManager.instance;
        SetRewardText(Num(rewards != null ? rewards.winCash : 0));
        PlaceEffect();
        CheckFirstTimePassLevel();
    }

    public void CheckFirstTimePassLevel()
    {
        if (requireWeaponTutorial && Prefs.GetInt(ProfileKeys.PassTutorialWeapon) != 1 && nextLevelButton != null)
            nextLevelButton.gameObject.SetActive(false);
    }

    public void NextLevelButton()
    {
        if (!Pressable(nextLevelButton)) return;
        Lock(nextLevelButton);
        Lock(homeButton);
        int next = SceneManager.GetActiveScene().buildIndex + 1;
        // after the last level there is no next scene: the reward is paid and the player goes home
        bool hasNext = SceneManager.IsRegistered(next);
        // the one place a win's payment is written: the reward, then the level to play next
        if (!claimed) RewardManager.instance?.ClaimWinCash();
        if (hasNext) Prefs.SetInt(ProfileKeys.SelectedLevel, Prefs.GetInt(ProfileKeys.SelectedLevel) + 1);
        LoadAsynchronously(hasNext ? next : 0);
        RewardedOffer.Interstitial();
    }

    public void HomeScreenButton()
    {
        if (!Pressable(homeButton)) return;
        Lock(homeButton);
        Lock(nextLevelButton);
        if (!claimed) RewardManager.instance?.ClaimWinCash();
        LoadAsynchronously(0);
        RewardedOffer.Interstitial();
    }
}

/// <summary>The lose screen, shown 1 s after the player dies: the lose reward, the statistics, the picker, restart and home.</summary>
public sealed class GameOverScreen : EndScreenBase
{
    private static WorldStatic<GameOverScreen> s_instance;
    public static GameOverScreen? instance => s_instance.Value;

    public Button? restartButton;

    protected override void Awake() => s_instance.Claim(this);
    protected override void OnDestroy() => s_instance.Release(this);

    protected override void OnEnable()
    {
        var m = LevelManager.instance;
        if (m != null) m.CountLoseStat();
        HideViewModel();
        ScreenWatch.Opened("lose");
    }

    protected override void Start()
    {
        var rewards = RewardManager.instance;
        SetRewardText(Num(rewards != null ? rewards.loseCash : 0));
        PlaceEffect();
    }

    public void RestartButton()
    {
        if (!Pressable(restartButton)) return;
        Lock(restartButton);
        Lock(homeButton);
        if (!claimed) RewardManager.instance?.ClaimLoseCash();
        LoadAsynchronously(SceneManager.GetActiveScene().buildIndex);
        RewardedOffer.Interstitial();
    }

    public void HomeScreenButton()
    {
        if (!Pressable(homeButton)) return;
        Lock(homeButton);
        Lock(restartButton);
        if (!claimed) RewardManager.instance?.ClaimLoseCash();
        LoadAsynchronously(0);
        RewardedOffer.Interstitial();
    }
}
