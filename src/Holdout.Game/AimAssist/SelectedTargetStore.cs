using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>Tells each target when it becomes, and when it stops being, the selected one.</summary>
public sealed class SelectedTargetStore
{
    /// <summary>The target last told that it was selected.</summary>
    public AimAssistTarget? selectedTarget;

    public void ProcessTarget(AimAssistTarget? target)
    {
        if (EngineObject.IsAlive(target))
        {
            if (ReferenceEquals(target, selectedTarget)) return;
            var old = selectedTarget;
            selectedTarget = null;
            if (EngineObject.IsAlive(old)) old.RaiseLost();
            selectedTarget = target;
            target.RaiseSelected();
            return;
        }

        var previous = selectedTarget;
        selectedTarget = null;
        if (EngineObject.IsAlive(previous)) previous.RaiseLost();
    }
}
