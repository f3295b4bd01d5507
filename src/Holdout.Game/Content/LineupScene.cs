using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Audio;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Content;

/// <summary>
/// Every zombie body of the game standing in the yard to be looked at: the ordinary kinds' three bodies in
/// front (yellow, then blue: average, bloated, lanky), the seven specials behind them. Nothing moves but
/// their idle sway; it opens as the screen "lineup".
/// </summary>
public static class LineupScene
{
    public const string SceneName = "Lineup";
    /// <summary>Beside the practice range, far past the levels.</summary>
    public const int BuildIndex = 901;

    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    public static void Build(Scene scene)
    {
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();
        Backdrop.Yard(new Vector3(0f, 2.1f, -0.2f), new Vector3(0f, 1.2f, 8f), 56f);
        var templates = ZombieTemplates.Current;

        // front row: the ordinary kinds' bodies in their build order, average in the middle of each three
        int[] order = { 2, 0, 1 };
        int slot = 0;
        foreach (var kind in new[] { ZombieKind.Yellow, ZombieKind.Blue })
            foreach (int variant in order)
            {
                float x = -3.3f + slot * 1.3f + (slot >= 3 ? 0.35f : 0f);
                Stand(templates.Get(kind), variant, new Vector3(x, 0f, 6f), 180f + (x * -5f));
                slot++;
            }
        // back row: the specials
        var specials = new[] { ZombieKind.Brute, ZombieKind.Blobber, ZombieKind.Slobber, ZombieKind.Wretch, ZombieKind.Clown, ZombieKind.Gamer, ZombieKind.Punk };
        for (int i = 0; i < specials.Length; i++)
        {
            float x = -4.8f + i * 1.6f;
            Stand(templates.Get(specials[i]), 0, new Vector3(x, 0f, 10.2f), 180f + (x * -3f));
        }
        ScreenWatch.Opened("lineup");
    }

    /// <summary>A copy of one model variant of a template, playing its idle clip where it stands.</summary>
    private static void Stand(GameObject template, int variant, Vector3 at, float yaw)
    {
        var zombie = template.GetComponent<Zombie>()!;
        var model = template.transform.Find("Model")!.gameObject;
        var copy = EngineObject.Instantiate(model, at, MathX.Euler(0f, yaw, 0f));
        // the copy stands alone: no zombie to tell of its clips' events
        var relay = copy.GetComponent<ZombieAnimationEvent>();
        if (relay != null) { relay.zombie = null; relay.bossProjectile = null; }
        for (int i = 0; i < zombie.zombieModel.Length; i++)
            copy.transform.Find("V" + i)?.gameObject.SetActive(i == variant);
        var animator = copy.GetComponent<Animator>()!;
        animator.controller = zombie.modelControllers[variant];
        animator.independentPose = false;
    }
}
