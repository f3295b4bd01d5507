using System.Collections;
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>The bite interlude's arrow. Nobody stops it yet, so its sweep always ends on red.</summary>
public sealed class ZombieBiteStopArrow : Behaviour
{
    public enum ArrowColor { Red, Blue }

    /// <summary>Raised when the arrow's sweep ends (stopped or not): the level settles the bite.</summary>
    public static WorldEvent Ended;

    public ArrowColor stopArrowColor = ArrowColor.Red;
    public float sweepSeconds = 2f;
    [NonSerialized] private Routine? m_sweep;

    public void ShowPanel()
    {
        Time.timeScale = 0.2f;
        if (m_sweep is { isRunning: true }) return;
        if (!isActiveAndEnabled) return;
        m_sweep = StartRoutine(Sweep());
    }

    private IEnumerator Sweep()
    {
        yield return new WaitRealSeconds(sweepSeconds);
        stopArrowColor = ArrowColor.Red;
        Ended.Raise();
    }
}
