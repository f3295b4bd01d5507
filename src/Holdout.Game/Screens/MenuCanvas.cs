using System.Globalization;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Levels;

namespace Holdout.Game.Screens;

/// <summary>
/// The menu's home screen: music, the shine strips over the play button, the level label and the play
/// button, which loads the selected level behind the loading bar.
/// </summary>
public sealed class MenuCanvas : Behaviour
{
    public Button? playButton;
    public Text? levelText;
    public LoadingScreen? loading;
    public readonly List<Transform> shineImg = new();
    /// <summary>The number of levels the campaign has.</summary>
    public int levelCount = 12;
    /// <summary>Builds a level whose own scene does not exist yet (the stand-in yard), set by the menu's builder.</summary>
    public Action<Scene>? standInLevel;

    /// <summary>When 0 or more, the play button is pressed that many frames after the menu starts (scripted runs).</summary>
    public static int clickPlayAfterFrames = -1;
    [NonSerialized] private int m_frames;

    public const string CampaignComplete = "CAMPAIGN COMPLETE";

    protected override void Start()
    {
        Time.timeScale = 1f;
        if (AudioManager.Instance != null) AudioManager.Instance.PlayMusic(AudioManager.MusicMenu);
        foreach (var s in shineImg)
        {
            if (s == null) continue;
            var p = s.localPosition;
            s.localPosition = new Vector3(-380, p.Y, p.Z);
            s.TweenLocalMoveX(500, 2f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        }
        // the menu opens on the level reached (the last one once the campaign is won)
        Prefs.SetInt(ProfileKeys.SelectedLevel, PlayableLevel(Prefs.GetInt(ProfileKeys.CurrentLevel), levelCount));
        Refresh();
        ScreenWatch.Opened("menu");
    }

    protected override void Update()
    {
        if (clickPlayAfterFrames < 0 || m_frames++ != clickPlayAfterFrames) return;
        if (playButton != null && playButton.IsInteractable()) playButton.onClick.Invoke();
    }

    /// <summary>Whether every level has been won.</summary>
    public static bool IsCampaignComplete(int levelCount) => Prefs.GetInt(ProfileKeys.CurrentLevel) > levelCount;

    /// <summary>
    /// The level a choice of <paramref name="level"/> plays: at least 1, never past the level reached, never past
    /// the last level (so after the last win the last level stays playable).
    /// </summary>
    public static int PlayableLevel(int level, int levelCount)
    {
        int reached = Math.Clamp(Prefs.GetInt(ProfileKeys.CurrentLevel), 1, levelCount);
        return Math.Clamp(level, 1, reached);
    }

    /// <summary>Shows the selected level (and the campaign's end) on the home screen.</summary>
    public void Refresh()
    {
        if (levelText == null) return;
        int selected = PlayableLevel(Prefs.GetInt(ProfileKeys.SelectedLevel), levelCount);
        string text = "LEVEL " + selected.ToString(CultureInfo.InvariantCulture);
        if (IsCampaignComplete(levelCount)) text = CampaignComplete + "  ·  " + text;
        levelText.text = text;
    }

    /// <summary>Plays the selected level (a locked or missing one is never loaded): stores it and loads its scene.</summary>
    public void PlayGame()
    {
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        if (loading == null || loading.isLoading) return;
        int level = PlayableLevel(Prefs.GetInt(ProfileKeys.SelectedLevel), levelCount);
        Prefs.SetInt(ProfileKeys.SelectedLevel, level);
        // a level whose scene is not built yet plays in the stand-in yard
        if (!SceneManager.IsRegistered(level) && standInLevel != null) SceneManager.Register(level, "Level " + level, standInLevel);
        if (playButton != null) playButton.interactable = false;
        loading.LoadScene(level);
    }
}

/// <summary>
/// The menu's pages (shop, upgrades, boosters, levels, zones and the places later screens fill): one shows at
/// a time over the home screen, each says its name when it opens, and back returns home.
/// </summary>
public sealed class MenuPages : Behaviour
{
    private readonly Dictionary<string, GameObject> m_pages = new();
    /// <summary>The home screen's own widgets, hidden while a page shows.</summary>
    public GameObject? home;
    public MenuCanvas? menu;

    public string current { get; private set; } = "menu";

    public void Add(string name, GameObject page)
    {
        m_pages[name] = page;
        page.SetActive(false);
    }

    public GameObject? Page(string name) => m_pages.TryGetValue(name, out var p) ? p : null;

    public void Open(string name)
    {
        if (!m_pages.ContainsKey(name)) return;
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        foreach (var (n, p) in m_pages) if (n != name && p.activeSelf) p.SetActive(false);
        if (home != null) home.SetActive(false);
        m_pages[name].SetActive(true);
        current = name;
        ScreenWatch.Opened(name);
    }

    public void Home()
    {
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        foreach (var p in m_pages.Values) p.SetActive(false);
        if (home != null) home.SetActive(true);
        current = "menu";
        if (menu != null) menu.Refresh();
        ScreenWatch.Opened("menu");
    }
}

/// <summary>A tab of a <see cref="TabGroup"/>.</summary>
public sealed class TabButn
{
    public Button? button;
    public Image? background;
    public Text? text;
}

/// <summary>Tab buttons that switch between pages: the selected tab is lit and only its page shows.</summary>
public sealed class TabGroup : Behaviour
{
    public readonly List<TabButn> tabButtons = new();
    public readonly List<GameObject> objectsToSwap = new();
    public readonly List<string> screenNames = new();
    public Color colorIdle = Color.white, colorActive = new(0.1f, 0.1f, 0.1f);
    public Color tabIdle = new(0.18f, 0.2f, 0.26f, 0.95f), tabActive = new(1f, 0.72f, 0.2f);
    public int selected { get; private set; } = -1;

    public void Subscribe(TabButn tab)
    {
        tabButtons.Add(tab);
        int index = tabButtons.Count - 1;
        tab.button?.onClick.AddListener(() => OnTabSelected(index));
    }

    public void ResetTabs()
    {
        foreach (var t in tabButtons)
        {
            if (t.background != null) t.background.color = tabIdle;
            if (t.text != null) t.text.color = colorIdle;
        }
    }

    public void OnTabSelected(int index)
    {
        ResetTabs();
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        if (index < 0 || index >= tabButtons.Count) return;
        var t = tabButtons[index];
        if (t.background != null) t.background.color = tabActive;
        if (t.text != null) t.text.color = colorActive;
        for (int i = 0; i < objectsToSwap.Count; i++) objectsToSwap[i].SetActive(i == index);
        selected = index;
        if (index < screenNames.Count && screenNames[index].Length > 0 && gameObject.activeInHierarchy) ScreenWatch.Opened(screenNames[index]);
    }
}

/// <summary>One level card or button: shows its lock while the level is not reached.</summary>
public sealed class LevelSelection : Behaviour
{
    public bool unlocked;
    public GameObject? levelLockImg;
    public Text? levelText;
    public Button? button;

    public void DrawLock() { if (levelLockImg != null) levelLockImg.SetActive(!unlocked); }
}

/// <summary>
/// The level carousel: cards of every level, opened on the level reached; the selected card becomes the
/// selected level, and a locked one locks the play button.
/// </summary>
public sealed class LevelSelectManager : Behaviour
{
    private static WorldStatic<LevelSelectManager> s_instance;
    public static LevelSelectManager? instance => s_instance.Value;

    public readonly List<LevelSelection> levelSelections = new();
    public SnapCarousel? scroll;
    public Button? PlayButton;
    public GameObject? LockPlayButtonImg;
    public GameObject? playButtonUpgrade;
    public MenuCanvas? menu;

    public GameObject? GetPlayButtonUpgrade() => playButtonUpgrade;

    protected override void Awake()
    {
        if (s_instance.Value == null) s_instance.Claim(this);
        if (scroll != null && !scroll.enabled) scroll.enabled = true;
    }

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void OnEnable()
    {
        if (scroll == null) return;
        scroll.onSelectionChanged.RemoveListener(OnSelection);
        scroll.onSelectionChanged.AddListener(OnSelection);
        int reached = Math.Max(1, Prefs.GetInt(ProfileKeys.CurrentLevel));
        for (int i = 0; i < levelSelections.Count; i++)
        {
            levelSelections[i].unlocked = i < reached;
            levelSelections[i].DrawLock();
        }
        // the level reached, or the last card once every level is won
        scroll.GoToIndex(Math.Min(reached, levelSelections.Count) - 1);
    }

    protected override void OnDisable() { if (scroll != null) scroll.onSelectionChanged.RemoveListener(OnSelection); }

    private void OnSelection(CarouselSelection s) => Select(s.index);

    /// <summary>The carousel's selection report: stores the level and locks or unlocks play.</summary>
    public void Select(int index)
    {
        Prefs.SetInt(ProfileKeys.SelectedLevel, index + 1);
        if (index + 1 > Prefs.GetInt(ProfileKeys.CurrentLevel)) LevelUnavailable();
        else LevelAvailable(playButtonUpgrade);
        if (menu != null) menu.Refresh();
    }

    public void LevelAvailable(GameObject? upgrade)
    {
        if (PlayButton != null) PlayButton.interactable = true;
        if (LockPlayButtonImg != null) LockPlayButtonImg.SetActive(false);
        if (upgrade != null) upgrade.SetActive(true);
    }

    public void LevelUnavailable()
    {
        if (PlayButton != null) PlayButton.interactable = false;
        if (LockPlayButtonImg != null) LockPlayButtonImg.SetActive(true);
        if (playButtonUpgrade != null) playButtonUpgrade.SetActive(false);
    }

    /// <summary>The arrows beside the carousel.</summary>
    public void Step(int by)
    {
        if (scroll == null) return;
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        scroll.GoToIndex(scroll.selectedIndex + by);
    }
}

/// <summary>
/// The zone map: a button per level along a road; the marker sits beside the selected one. A locked level
/// cannot be chosen (its button does nothing but show it is locked).
/// </summary>
public sealed class ZoneLevelSelection : Behaviour
{
    public readonly List<Button> levelSelectionBtns = new();
    public readonly List<LevelSelection> selections = new();
    public RectTransform? levelSelectionImg;
    public Button? PlayButton;
    public MenuCanvas? menu;
    public Color selectedColor = new(1f, 167 / 255f, 18 / 255f);
    public Color lockedColor = new(215 / 255f, 215 / 255f, 215 / 255f);
    public Color unlockedColor = new(175 / 255f, 230 / 255f, 1f);
    public readonly List<Text> texts = new();
    public readonly List<Image> images = new();

    public void Wire()
    {
        for (int i = 0; i < levelSelectionBtns.Count; i++) levelSelectionBtns[i].AddListener(ButtonSelected, i);
    }

    protected override void OnEnable()
    {
        int c = Math.Max(1, Prefs.GetInt(ProfileKeys.CurrentLevel));
        for (int i = 0; i < selections.Count; i++)
        {
            selections[i].unlocked = i < c;
            selections[i].DrawLock();
        }
        // the level reached, or the last once every level is won
        int shown = Math.Min(c, levelSelectionBtns.Count);
        if (shown < 1) return;
        Mark(shown - 1, -45);
        Prefs.SetInt(ProfileKeys.SelectedLevel, shown);
        if (PlayButton != null) PlayButton.interactable = true;
        if (menu != null) menu.Refresh();
    }

    /// <summary>A level button: selects its level when it is unlocked; a locked level is refused.</summary>
    public void ButtonSelected(int btnNo)
    {
        if (btnNo < 0 || btnNo >= levelSelectionBtns.Count) return;
        if (btnNo < selections.Count && !selections[btnNo].unlocked)
        {
            if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
            return;
        }
        SetSelectedLevel(btnNo + 1);
        Mark(btnNo, -60);
        if (menu != null) menu.Refresh();
    }

    public void SetSelectedLevel(int level)
    {
        Prefs.SetInt(ProfileKeys.SelectedLevel, level);
        AnalyticsBridgeEvent("Selected_level_" + level.ToString(CultureInfo.InvariantCulture));
    }

    private static void AnalyticsBridgeEvent(string name) => Holdout.Game.Services.AnalyticsBridge.LogEvent(name);

    private void Mark(int index, float dx)
    {
        for (int i = 0; i < levelSelectionBtns.Count; i++)
        {
            bool on = i == index;
            if (i < images.Count) images[i].enabled = !on;
            bool unlocked = i < selections.Count && selections[i].unlocked;
            if (i < texts.Count) texts[i].color = on ? selectedColor : unlocked ? unlockedColor : lockedColor;
        }
        if (levelSelectionImg != null)
        {
            var b = levelSelectionBtns[index].GetComponent<RectTransform>();
            if (b != null) levelSelectionImg.anchoredPosition = b.anchoredPosition + new Vector2(dx - b.sizeDelta.X * 0.5f, 0);
        }
    }
}
