using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DDOL : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}

/// <summary>
/// A canvas kept across scene loads that shows itself only in the menu: each time it is enabled it stays
/// active only if the active scene is the menu (build index 0).
/// </summary>
public sealed class CanvasKeep : Behaviour
{
    public const int MenuBuildIndex = 0;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnEnable()
        => gameObject.SetActive(SceneManager.GetActiveScene().buildIndex == MenuBuildIndex);
}
