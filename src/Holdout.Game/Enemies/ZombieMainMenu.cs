using Holdout.Engine.Core;

namespace Holdout.Game.Enemies;

/// <summary>Shows one zombie model, picked at random, in the menu.</summary>
public class ZombieMainMenu : Behaviour
{
    public GameObject[] models = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (models.Length == 0) return;
        int index = Rng.Range(0, models.Length);
        for (int i = 0; i < models.Length; i++)
            if (models[i] != null) models[i].SetActive(i == index);
    }
}
