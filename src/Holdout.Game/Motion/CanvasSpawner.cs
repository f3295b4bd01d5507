using Holdout.Engine.Core;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Motion;

/// <summary>The combat canvas: hiding it pauses touch input.</summary>
public sealed class CanvasSpawner : Behaviour
{
    private static WorldStatic<CanvasSpawner> s_instance;
    public static CanvasSpawner? instance => s_instance.Value;

    public GetButtonWeapon? ButtonWeapon;

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    public void RemoveCanvas()
    {
        if (PlayState.inLevel) PlayState.isPause = true;
    }
}
