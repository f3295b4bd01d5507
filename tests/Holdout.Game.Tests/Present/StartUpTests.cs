/*
 * Checks how the start-up objects behave as scenes are loaded: the order of their handlers, what
 * survives a scene change, and how screen size and safe area are turned into ratios and anchors.
 * The tests register small builders, Menu and LevelScene, and load them with LoadSceneNow, which
 * runs the Awake handlers; Start waits for the next frame. HandlerLog objects placed first and
 * last write that order into a static list, which the constructor clears along with the scene
 * registry.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Present;

/// <summary>Records the handler order of the scene it is created in.</summary>
public sealed class HandlerLog : Behaviour
{
    /// <summary>
    /// Static, so all loggers write to one list in the order they run; it has to be cleared before
    /// each test.
    /// </summary>
    public static readonly List<string> Lines = new();
    public string id = "";
    protected override void Awake() => Lines.Add("awake " + id);
    protected override void Start() => Lines.Add("start " + id);
}

public sealed class StartUpTests
{
    private const float Dt = 1f / 60f;
    private const int Level = 3;

    public StartUpTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        HandlerLog.Lines.Clear();
        SceneManager.ClearRegistry();
    }

    /// <summary>The start-up objects of the menu, with loggers before and after them.</summary>
    private static void Menu(Scene s)
    {
        // The id is set after AddComponent, yet "awake first" is logged: while a scene is being
        // built, Awake is held back until the builder has finished.
        new GameObject("first").AddComponent<HandlerLog>().id = "first";
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        // Made before GameData, which caps the resolution, because the manager has to record the
        // full screen size.
        new GameObject("DeviceManager").AddComponent<DeviceManager>();
        new GameObject("GameData").AddComponent<GameData>();
        new GameObject("Keep").AddComponent<DDOL>();
        var canvas = new GameObject("MenuCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasKeep>();
        new GameObject("AudioManager").AddComponent<AudioManager>();
        new GameObject("last").AddComponent<HandlerLog>().id = "last";
    }

    private static void LevelScene(Scene s) => new GameObject("AudioManager").AddComponent<AudioManager>();

    /// <summary>
    /// Looks at root objects only, persistent ones first, then those of the active scene. Null is a
    /// valid answer, used to show that an object is gone.
    /// </summary>
    private static GameObject? Find(string name)
    {
        foreach (var root in World.Current.PersistentScene.GetRootGameObjects()) if (root.name == name) return root;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) if (root.name == name) return root;
        return null;
    }

    [Fact]
    public void Menu_RecordsTheScreenBeforeTheProfileCapsIt_ThenWorksTheRatiosOut()
    {
        SceneManager.Register(0, "Menu", Menu);
        Screen.SetResolution(3040, 1440, true);
        SceneManager.LoadSceneNow(0);

        Assert.Equal(new[] { "awake first", "awake last" }, HandlerLog.Lines);
        var device = DeviceManager.instance!;
        Assert.Equal(new Vector2(3040, 1440), device.DeviceResolution);
        Assert.Equal(0f, device.Ratio); // not worked out before the first frame
        Assert.Equal(90, App.targetFrameRate);

        EngineLoop.Frame(Dt);
        Assert.Equal(new[] { "awake first", "awake last", "start first", "start last" }, HandlerLog.Lines);
        // The height is capped from 1440 to 1280 and the width follows: 3040 × 1280 / 1440 =
        // 2702.2, cut to 2702.
        Assert.Equal((2702, 1280), (Screen.width, Screen.height));
        // the ratios are those of the size seen when the manager was created
        Assert.Equal(3040f / 1440f, device.Ratio, 4);
        Assert.Equal(3040f / 1920f, device.RatioWidth, 4);
        Assert.Equal(1440f / 1080f, device.RatioHeight, 4);
        Assert.Equal(1, Prefs.GetInt("IsSFXOn"));
    }

    [Fact]
    public void LeavingTheMenu_KeepsThePersistentObjects_AndTheLevelRegistersItsOwnAudioManager()
    {
        SceneManager.Register(0, "Menu", Menu);
        SceneManager.Register(Level, "Level", LevelScene);
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
        var menuAudio = AudioManager.Instance;
        var batch = MonoBatchService.instance;
        Assert.NotNull(menuAudio);

        SceneManager.LoadSceneNow(Level);
        EngineLoop.Frame(Dt);
        Assert.Same(batch, MonoBatchService.instance);
        Assert.NotNull(Find("Keep"));
        Assert.NotNull(Find("MenuCanvas"));
        // GameData is not persistent and goes with the menu scene, unlike the objects checked
        // above.
        Assert.Null(Find("GameData"));
        // The old manager is destroyed, which == reports as null; this leaves the place free for
        // the level's own one.
        Assert.True(menuAudio == null);
        Assert.NotNull(AudioManager.Instance);
        Assert.Equal(Level, AudioManager.Instance!.gameObject.scene?.buildIndex);
    }

    [Fact]
    public void CanvasKeep_ShowsInTheMenuOnly_ACarriedCanvasEnabledInALevelStaysHidden()
    {
        SceneManager.Register(0, "Menu", Menu);
        SceneManager.Register(Level, "Level", LevelScene);
        SceneManager.LoadSceneNow(0);
        var canvas = Find("MenuCanvas")!;
        Assert.True(canvas.activeSelf);

        SceneManager.LoadSceneNow(Level);
        EngineLoop.Frame(Dt);
        // Switching off and on makes the enable handler run again in the level, and it must hide
        // the canvas within the same call.
        canvas.SetActive(false);
        canvas.SetActive(true);
        Assert.False(canvas.activeSelf);
        EngineLoop.Frame(Dt);
        Assert.False(canvas.activeSelf);

        // one made in a level hides itself at once
        var fresh = new GameObject("LevelCanvas");
        // Outside a scene build the handlers run as soon as the component is added, so no frame is
        // needed.
        fresh.AddComponent<CanvasKeep>();
        Assert.False(fresh.activeSelf);

        SceneManager.LoadSceneNow(0);
        // This is the canvas carried through the level, not the new one that the menu's builder
        // has just made.
        canvas.SetActive(true);
        Assert.True(canvas.activeSelf);
    }

    [Fact]
    public void DeviceManager_On2340x1080_AndTheFirstOneStaysRegistered()
    {
        Screen.SetResolution(2340, 1080, true);
        var first = new GameObject("d1").AddComponent<DeviceManager>();
        Screen.SetResolution(1280, 720, false);
        var second = new GameObject("d2").AddComponent<DeviceManager>();
        Assert.Same(first, DeviceManager.instance);
        Assert.True(second.isActiveAndEnabled);

        // Called by hand because no frame runs here. It uses the recorded 2340x1080, not the
        // current 1280x720: 2340 / 1920 = 1.21875 and 1080 / 1080 = 1.
        first.FetchData();
        Assert.Equal(2.1667f, first.Ratio, 3);
        Assert.Equal(1.21875f, first.RatioWidth, 5);
        Assert.Equal(1f, first.RatioHeight, 5);
        // Null means that this size needs no cap.
        Assert.Null(GameData.CapResolution(2340, 1080));
    }

    /// <summary>
    /// A safe area in pixels with the anchors expected on a 2340x1080 screen. 117 / 2340 and 54 /
    /// 1080 are both 0.05; in the last row the right edge is 117 + 2106 = 2223, and 2223 / 2340 =
    /// 0.95.
    /// </summary>
    public static TheoryData<Rect, Vector2, Vector2> SafeAreas => new()
    {
        { new Rect(0, 0, 2340, 1080), Vector2.Zero, Vector2.One },
        // a notch on the left and a bar at the bottom
        { new Rect(117, 54, 2223, 1026), new Vector2(0.05f, 0.05f), Vector2.One },
        { new Rect(117, 0, 2106, 1080), new Vector2(0.05f, 0f), new Vector2(0.95f, 1f) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void SafeArea_AnchorsThePanelToTheSafeArea(Rect safe, Vector2 min, Vector2 max)
    {
        Screen.SetResolution(2340, 1080, true);
        // Set before the component is added, because the anchors are checked with no frame in
        // between.
        Screen.safeArea = safe;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateChild("Panel");
        // Starts as a 300x200 panel with an offset, so the component must clear size and position
        // as well as move the anchors; leftovers would spoil the pixel sizes checked below.
        var rt = panel.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 10), new(300, 200));
        var fit = panel.AddComponent<SafeArea>();

        Assert.Equal(min.X, rt.anchorMin.X, 4); Assert.Equal(min.Y, rt.anchorMin.Y, 4);
        Assert.Equal(max.X, rt.anchorMax.X, 4); Assert.Equal(max.Y, rt.anchorMax.Y, 4);
        Assert.Equal(rt.anchorMin, fit.minAnchor);
        // the panel covers exactly the safe area, in pixels
        Assert.Equal(safe.width, rt.rect.width * rt.pixelScale, 1);
        Assert.Equal(safe.height, rt.rect.height * rt.pixelScale, 1);
    }
}
