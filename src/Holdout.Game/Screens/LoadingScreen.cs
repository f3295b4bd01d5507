using System.Collections;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>
/// Loads a scene asynchronously behind a full-screen overlay with a progress bar and a percentage. The bar
/// shows the load's progress ÷ 0.9 (the engine reports 0.9 when the scene is ready), kept within 0..1.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public GameObject? loadingScreen;
    public Slider? slider;
    public Text? progressText;
    /// <summary>Faded out while loading (the screen's other interface), if set.</summary>
    public CanvasGroup? extraCanvas;
    /// <summary>Format of the percentage (the value is 0..100, shown whole), then <see cref="percentSuffix"/>.</summary>
    public string percentFormat = "{0:0}";
    public string percentSuffix = "%";
    /// <summary>What is being loaded ("LEVEL 3"), on which map ("Town square"), and a tip for the wait.</summary>
    public Text? titleText, mapText, tipText;

    /// <summary>Tips shown while a scene loads, one after the other.</summary>
    public static readonly string[] Tips =
    {
        "Aim for the head: a headshot does double damage.",
        "A red arrow at the edge of the screen shows where a blow from behind came from.",
        "A zombie raises its arms before it strikes: step back and the blow misses.",
        "A grenade clears a crowd. Keep one for the special zombie of the last wave.",
        "Shoot a red barrel when zombies gather round it.",
        "Heal before your health runs low, not in the middle of a crowd.",
        "Esc pauses the game; it also pauses by itself when its window loses focus.",
        "Keep to the open middle of the map: corners fill up fast.",
    };
    [NonSerialized] private static int s_nextTip;

    [NonSerialized] private AsyncOperation? m_operation;

    /// <summary>The load in progress, or null.</summary>
    public AsyncOperation? operation => m_operation;
    public bool isLoading => m_operation is { isDone: false };

    /// <summary>The bar's value for a load progress: progress ÷ 0.9, within 0..1.</summary>
    public static float BarValue(float progress)
    {
        if (float.IsNaN(progress)) return 0f;
        return Math.Clamp(progress / 0.9f, 0f, 1f);
    }

    /// <summary>Starts loading <paramref name="buildIndex"/> behind the overlay. A second call while loading is ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (isLoading) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"LoadingScreen on '{name}' is not active: scene {buildIndex} is not loaded");
            return;
        }
        m_operation = SceneManager.LoadSceneAsync(buildIndex);
        Describe(buildIndex);
        if (loadingScreen != null) loadingScreen.SetActive(true);
        Show(m_operation.progress);
        ScreenWatch.Opened("loading");
        StartRoutine(FollowLoad(m_operation));
    }

    private IEnumerator FollowLoad(AsyncOperation op)
    {
        // ends with the scene swap, which removes this screen with its scene
        while (!op.isDone)
        {
            Show(op.progress);
            yield return null;
        }
        Show(1f);
    }

    /// <summary>Names what is being loaded (a level and its map, or the menu) and picks the next tip.</summary>
    public void Describe(int buildIndex)
    {
        string title = "LOADING", map = "";
        if (buildIndex > 0 && Levels.LevelCatalog.Shipped.TryGetLevel(buildIndex, out var level))
        {
            title = "LEVEL " + buildIndex.ToString(CultureInfo.InvariantCulture);
            var m = Levels.LevelCatalog.Shipped.MapOf(level);
            map = string.IsNullOrEmpty(m.title) ? m.name : m.title;
            if (level.bonusLevel) map += " · bonus level";
        }
        else if (buildIndex == 0) map = "Back to the menu";
        if (titleText != null) titleText.text = title;
        if (mapText != null) mapText.text = map;
        if (tipText != null) tipText.text = "TIP: " + Tips[s_nextTip++ % Tips.Length];
    }

    /// <summary>Shows a load progress on the bar and the text.</summary>
    public void Show(float progress)
    {
        float p = BarValue(progress);
        if (extraCanvas != null) extraCanvas.alpha = 0f;
        if (slider != null) slider.value = p;
        if (progressText != null)
            progressText.text = string.Format(CultureInfo.InvariantCulture, percentFormat, p * 100f) + percentSuffix;
    }

    /// <summary>Builds the overlay (hidden) on its own canvas above everything else, and the component that drives it.</summary>
    public static LoadingScreen Create(string title = "LOADING")
    {
        var canvas = UiBuild.Canvas("LoadingCanvas", sortingOrder: 100);
        var screen = canvas.gameObject.AddComponent<LoadingScreen>();
        var overlay = UiBuild.Full(canvas, "LoadingScreen");
        // dims the scene behind and blocks clicks while loading
        var back = UiBuild.Panel(overlay, new Color(0.03f, 0.04f, 0.06f, 0.45f));
        back.raycastTarget = true;
        UiBuild.Panel(UiBuild.At(overlay, "Band", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1920, 420)), new Color(0.03f, 0.04f, 0.06f, 0.82f)).raycastTarget = false;
        screen.titleText = UiBuild.Label(UiBuild.At(overlay, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(1200, 130)),
            title, 96, new Color(1f, 0.86f, 0.55f));
        screen.titleText.bestFit = true;
        screen.mapText = UiBuild.Label(UiBuild.At(overlay, "Map", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 60)),
            "", 44, new Color(0.85f, 0.88f, 0.92f));
        screen.mapText.bestFit = true;
        screen.slider = UiBuild.Bar(UiBuild.At(overlay, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1100, 56)),
            new Color(1f, 1f, 1f, 0.16f), new Color(0.95f, 0.62f, 0.15f));
        screen.progressText = UiBuild.Label(UiBuild.At(overlay, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(600, 70)),
            "0%", 52, Color.white);
        screen.tipText = UiBuild.Label(UiBuild.At(overlay, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, -175), new Vector2(1500, 60)),
            "", 36, new Color(0.75f, 0.8f, 0.85f));
        screen.tipText.bestFit = true;
        screen.loadingScreen = overlay.gameObject;
        overlay.gameObject.SetActive(false);
        return screen;
    }
}
