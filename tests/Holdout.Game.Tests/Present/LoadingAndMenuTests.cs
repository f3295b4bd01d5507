/*
 * Checks the loading screen and the start menu by running the engine frame by frame and reading
 * what the UI shows. Both classes reset the engine, move preferences to memory and register scenes
 * in their constructors, before a scene is loaded, because all of that state is static and shared.
 * The first class registers two tiny scenes and calls LoadingScreen directly; the second uses the
 * scenes of GameBoot and presses buttons through a ScriptedInput. The minimum load time is static
 * too, so each Dispose sets it back to zero.
 */
using System.Numerics;
using Holdout.Engine.Audio.Synth;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content;
using Holdout.Game.Frame;
using InputFacade = Holdout.Engine.Input.Input;
using Holdout.Game.Content.Audio;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Present;

public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second, so RunSeconds(0.5f, Dt) is about 30 frames.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Target = 4;

    public LoadingScreenTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Start", _ => { });
        SceneManager.Register(Target, "Target", _ => new GameObject("TargetMarker"));
        // Stretches the load of a nearly empty scene over about 60 frames, so that a test can look
        // at it half way.
        SceneManager.minimumLoadSeconds = 1f;
        SceneManager.LoadSceneNow(0);
    }

    // the load time is process-wide: later tests load at once again
    public void Dispose() => SceneManager.minimumLoadSeconds = 0f;

    /// <summary>
    /// The bar is progress / 0.9 held within 0 and 1: 0.45 gives 0.5, while 1 / 0.9 = 1.11 is cut
    /// to 1. NaN has its own row because Math.Clamp would hand it on unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Bar_IsProgressOverNineTenths_WithinZeroAndOne(float progress, float bar)
        => Assert.Equal(bar, LoadingScreen.BarValue(progress), 5);

    [Fact]
    public void ShowsTheLoadFrameByFrame_EvenWithTimeStopped_ThenTheSceneIsSwapped()
    {
        var screen = LoadingScreen.Create();
        var group = new GameObject("Menu").AddComponent<CanvasGroup>();
        screen.extraCanvas = group;
        // Scaled time now stands still, so the load can only advance by unscaled time.
        Time.timeScale = 0f;

        screen.LoadScene(Target);
        screen.LoadScene(Target); // a second press while loading does nothing
        // The operation is kept here because the screen goes away with its scene, and isDone is
        // read after that.
        var op = screen.operation!;
        Assert.True(screen.loadingScreen!.activeSelf);
        Assert.Equal(0f, group.alpha);

        // Half of the one-second minimum. A progress of 0.45, for example, lies in the accepted
        // range, fills the bar to 0.5 and reads 50%.
        EngineLoop.RunSeconds(0.5f, Dt);
        Assert.InRange(op.progress, 0.4f, 0.5f);
        Assert.Equal(LoadingScreen.BarValue(op.progress), screen.slider!.value, 4);
        // whole percentages
        string expected = (LoadingScreen.BarValue(op.progress) * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        Assert.Equal(expected, screen.progressText!.text);
        // The old scene has to stay active until the load is complete.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        // 1.1 seconds in all, about six frames beyond the minimum load time.
        EngineLoop.RunSeconds(0.6f, Dt);
        Assert.True(op.isDone);
        Assert.Equal(Target, SceneManager.GetActiveScene().buildIndex);
        // Compared with == because the variable still holds a reference: the engine's own equality
        // treats a destroyed object as null, and Assert.Null would not.
        Assert.True(screen == null); // gone with the menu
    }

    [Fact]
    public void ShowingTheLastProgress_FillsTheBarAndReads100()
    {
        var screen = LoadingScreen.Create();
        screen.Show(0.9f);
        Assert.Equal(1f, screen.slider!.value);
        Assert.Equal("100%", screen.progressText!.text);
    }

    [Fact]
    public void ALevelLoad_NamesTheLevelAndItsMap_AndGivesATip()
    {
        var screen = LoadingScreen.Create();
        var catalog = Holdout.Game.Levels.LevelCatalog.Shipped;
        screen.Describe(2);
        Assert.Equal("LEVEL 2", screen.titleText!.text);
        Assert.StartsWith(catalog.MapOf(catalog.GetLevel(2)).title, screen.mapText!.text);
        Assert.StartsWith("TIP: ", screen.tipText!.text);
        // Kept to show that the next call brings a different tip.
        string first = screen.tipText.text;
        // Index 0 is the menu, not a level, so the title is the plain word without a number.
        screen.Describe(0);
        Assert.Equal("LOADING", screen.titleText.text);
        Assert.NotEqual(first, screen.tipText.text);
    }
}

public sealed class MenuSceneTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ScriptedInput m_input = new();

    public MenuSceneTests()
    {
        // Order matters: clearing the registry after RegisterScenes would remove the game's
        // scenes, and the resolution is set before a test loads the menu and lays it out.
        EngineLoop.Reset();
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        InputFacade.backend = m_input;
        Screen.SetResolution(1920, 1080, false);
        GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
        CashData.shake = CashData.TweenShake; // other tests put a recorder there
    }

    public void Dispose() => SceneManager.minimumLoadSeconds = 0f;

    /// <summary>
    /// Presses the centre of a control. The translation is the pivot in pixels and rect.center is
    /// the offset from it in canvas units, hence the pixelScale: a pivot at (100, 50), an offset of
    /// (20, 0) and a scale of 1.5 give (130, 50). Down and up get a frame each, so the UI sees both
    /// states.
    /// </summary>
    private void Tap(RectTransform rt)
    {
        var at = rt.localToScreen.Translation + rt.rect.center * rt.pixelScale;
        m_input.TouchDown(1, at);
        EngineLoop.Frame(Dt);
        m_input.TouchUp(1);
        EngineLoop.Frame(Dt);
    }

    [Fact]
    public void Play_StoresTheCurrentLevel_ClicksAndLoadsThatLevelBehindTheLoadingScreen()
    {
        Prefs.SetInt("FirstTimePlay", 0);
        // a returning player: the privacy question was answered before, the weapon guide done
        Prefs.SetInt(ProfileKeys.PrivacyConsent, 2);
        Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
        Prefs.SetInt("CurrentLevel", 2);
        // Differs from CurrentLevel on purpose: the 2 read after the press cannot be the value
        // stored here.
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("IsSFXOn", 1);
        Prefs.SetInt("IsMusicOn", 1);
        Prefs.SetInt("Cash", 1234);
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);

        var menu = GameObject.Find("MenuCanvas")!.GetComponent<MenuCanvas>()!;
        var audio = AudioManager.Instance!;
        Assert.True(audio.musicSource!.isPlaying);
        Assert.Equal(Sounds.MusicMenu, audio.musicSource.clip!.name);
        Assert.Equal("LEVEL 2", menu.levelText!.text);
        Assert.Equal("1234", CashData.instance!.CashTextTransform!.gameObject.GetComponent<Text>()!.text);

        Tap(menu.playButton!.gameObject.GetComponent<RectTransform>()!);
        Assert.Equal(2, Prefs.GetInt("SelectedLevel"));
        // Exactly one, so a press that fired twice would fail here.
        Assert.Equal(1, audio.sfxSource!.oneShotCount);
        Assert.True(menu.loading!.isLoading);
        Assert.True(menu.loading.loadingScreen!.activeSelf);
        Assert.False(menu.playButton.interactable);

        Assert.True(EngineLoop.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 2, 5f));
        // One more frame lets the Start handlers of the new scene run before its music is checked.
        EngineLoop.Frame(Dt);
        Assert.NotSame(audio, AudioManager.Instance);
        Assert.Equal(Sounds.MusicLevel, AudioManager.Instance!.musicSource!.clip!.name);

        // and home again, from the pause screen: one batch service, the menu's music
        var batch = MonoBatchService.instance;
        Tap(GameObject.Find("PauseButton")!.GetComponent<RectTransform>()!);
        Tap(GameObject.Find("HomeButton")!.GetComponent<RectTransform>()!);
        Assert.True(EngineLoop.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 5f));
        EngineLoop.Frame(Dt);
        Assert.Same(batch, MonoBatchService.instance);
        Assert.Single(World.Current.PersistentScene.GetRootGameObjects(), g => g.name == "MonoBatchService");
        Assert.Equal(Sounds.MusicMenu, AudioManager.Instance!.musicSource!.clip!.name);
        // This is a newly built button; the one pressed earlier was left disabled by its load.
        Assert.True(GameObject.Find("PlayButton")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void TheCashLabel_FollowsTheBalance_AndShakesBackToWhereItWas()
    {
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
        var cash = CashData.instance!;
        var label = cash.CashTextTransform!.gameObject.GetComponent<RectTransform>()!;
        // Taken before the cash is added, as the place the label has to return to.
        var rest = label.anchoredPosition;
        Time.timeScale = 0f; // the shake runs in unscaled time
        cash.AddCash(250);
        Assert.Equal("250", label.gameObject.GetComponent<Text>()!.text);
        // At 0.3 seconds the shake must still be under way; at 1.3 it must have ended with the
        // label back to within three decimals.
        EngineLoop.RunSeconds(0.3f, Dt);
        Assert.NotEqual(rest, label.anchoredPosition);
        EngineLoop.RunSeconds(1f, Dt);
        Assert.Equal(rest.X, label.anchoredPosition.X, 3);
        Assert.Equal(rest.Y, label.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheShopsBoosterCards_AndTheWeaponFigures_KeepTheirLinesApart(int w, int h)
    {
        // Replaces the constructor's resolution before the menu is built for it.
        Screen.SetResolution(w, h, false);
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
        var canvas = GameObject.Find("MenuCanvas")!.transform;

        for (int i = 0; i < 4; i++)
        {
            var card = Under(canvas, "BoosterRow" + i);
            string[] parts = { "Name", "Hint", "Owned", "BuyButton" };
            // b starts at a + 1, so each pair is tested once and no part against itself: four
            // parts give six pairs.
            for (int a = 0; a < parts.Length; a++)
                for (int b = a + 1; b < parts.Length; b++)
                    Assert.False(Overlap(Box(Under(card, parts[a])), Box(Under(card, parts[b]))), $"BoosterRow{i}: {parts[a]} and {parts[b]} overlap at {w}x{h}");
        }
        var popup = Under(Under(canvas, "AttributePopup"), "Box");
        string[] lines = { "Name", "DAMAGE", "ACCURACY", "CAPACITY", "Hint" };
        for (int a = 0; a < lines.Length; a++)
        {
            Assert.True(Inside(Box(Under(popup, lines[a])), Box(popup)), $"the figures' {lines[a]} leaves its box at {w}x{h}");
            for (int b = a + 1; b < lines.Length; b++)
                Assert.False(Overlap(Box(Under(popup, lines[a])), Box(Under(popup, lines[b]))), $"the figures' {lines[a]} and {lines[b]} overlap at {w}x{h}");
        }
    }

    /// <summary>
    /// Finds a descendant by name. A direct child wins over a deeper namesake; after that each
    /// child's subtree is searched depth first. It throws instead of returning null, so a renamed
    /// object fails with both names in the message.
    /// </summary>
    private static Transform Under(Transform root, string name)
    {
        var direct = root.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < root.childCount; i++)
            if (Find(root.GetChild(i), name) is { } t) return t;
        throw new InvalidOperationException($"no '{name}' under '{root.name}'");

        static Transform? Find(Transform t, string name)
        {
            if (t.name == name) return t;
            for (int i = 0; i < t.childCount; i++)
                if (Find(t.GetChild(i), name) is { } found) return found;
            return null;
        }
    }

    /// <summary>
    /// Two opposite corners are enough for an upright rectangle, and Min and Max put them in order
    /// whichever comes first.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Transform t)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        t.GetComponent<RectTransform>()!.GetWorldCorners(k);
        return (Vector2.Min(k[0], k[2]), Vector2.Max(k[0], k[2]));
    }

    /// <summary>
    /// Half a unit of overlap is tolerated for rounding. With a ending at 10, a box starting at 9.6
    /// does not count (9.6 &lt; 9.5 is false), while one starting at 9.4 does.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X - 0.5f && b.min.X < a.max.X - 0.5f && a.min.Y < b.max.Y - 0.5f && b.min.Y < a.max.Y - 0.5f;

    /// <summary>
    /// The same half unit, here allowing a to stick out of the box.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) box)
        => a.min.X >= box.min.X - 0.5f && a.min.Y >= box.min.Y - 0.5f && a.max.X <= box.max.X + 0.5f && a.max.Y <= box.max.Y + 0.5f;
}
