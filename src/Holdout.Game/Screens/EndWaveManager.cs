using System.Collections;
using Holdout.Engine.Core;
using Holdout.Game.Levels;

namespace Holdout.Game.Screens;

/// <summary>The end-of-wave panel: it moves on to the next wave by itself after a short pause.</summary>
public sealed class EndWaveManager : Behaviour
{
    public float autoContinueSeconds = 1.5f;

    protected override void OnEnable() => StartRoutine(AutoContinue());

    private IEnumerator AutoContinue()
    {
        yield return new WaitRealSeconds(autoContinueSeconds);
        ContinueWave();
    }

    public void ContinueWave()
    {
        var m = LevelManager.instance;
        if (m != null) m.CompleteWave();
    }
}
