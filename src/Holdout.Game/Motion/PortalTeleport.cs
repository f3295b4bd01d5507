using System.Collections;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.UI;

namespace Holdout.Game.Motion;

/// <summary>
/// A portal to another scene: the player who walks in sees the loading screen fade in with the place's name,
/// the scene loads, and the screen fades out again.
/// </summary>
public sealed class PortalTeleport : Behaviour, ITriggerEnterHandler
{
    public string displayName = "";
    public string sceneToLoad = "";
    public GameObject? loadingScreen;
    public CanvasGroup? canvasGroup;
    public Text? sceneText;
    public float fadeDuration = 1f;
    [NonSerialized] private bool m_going;

    protected override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (m_going || !other.CompareTag("Player")) return;
        int index = SceneManager.BuildIndexOf(sceneToLoad);
        if (index < 0)
        {
            Log.Error("portal " + gameObject.name + ": no scene named '" + sceneToLoad + "'");
            return;
        }
        m_going = true;
        // the screen belongs to no scene, so the walk through outlives the one it leaves
        if (loadingScreen != null) EngineObject.DontDestroyOnLoad(loadingScreen.transform.root.gameObject);
        EngineObject.DontDestroyOnLoad(gameObject.transform.root.gameObject);
        StartRoutine(Teleport(index));
    }

    private IEnumerator Teleport(int index)
    {
        if (loadingScreen != null) loadingScreen.SetActive(true);
        if (sceneText != null) sceneText.text = displayName;
        yield return Fade(0f, 1f);
        var load = SceneManager.LoadSceneAsync(index);
        while (!load.isDone) yield return null;
        yield return Fade(1f, 0f);
        if (loadingScreen != null) loadingScreen.SetActive(false);
        m_going = false;
        gameObject.SetActive(false);
    }

    private IEnumerator Fade(float from, float to)
    {
        float t = 0f;
        float d = MathF.Max(fadeDuration, 1e-3f);
        while (t < d)
        {
            if (canvasGroup != null) canvasGroup.alpha = from + (to - from) * (t / d);
            t += Time.deltaTime;
            yield return null;
        }
        if (canvasGroup != null) canvasGroup.alpha = to;
    }
}
