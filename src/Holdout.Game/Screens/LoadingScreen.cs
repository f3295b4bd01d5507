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
    /// <summary>Format of the percentage (the value is 0..100), then <see cref="percentSuffix"/>.</summary>
    public string percentFormat = "{0:0.00}";
    public string percentSuffix = " %";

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
        UiBuild.Label(UiBuild.At(overlay, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 140)),
            title, 96, new Color(1f, 0.86f, 0.55f));
        screen.slider = UiBuild.Bar(UiBuild.At(overlay, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1100, 56)),
            new Color(1f, 1f, 1f, 0.16f), new Color(0.95f, 0.62f, 0.15f));
        screen.progressText = UiBuild.Label(UiBuild.At(overlay, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(600, 80)),
            "0.00 %", 56, Color.white);
        screen.loadingScreen = overlay.gameObject;
        overlay.gameObject.SetActive(false);
        return screen;
    }
}
