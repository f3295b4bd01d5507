using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Player;

public sealed class PlayerBuilderTests
{
    public PlayerBuilderTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
    }

    [Fact]
    public void TheWorldCamera_DrawsTheZombiesAndTheWeaponCamera_OnlyTheArms()
    {
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        var character = player.GetComponent<Character>()!;
        var world = character.cameraWorld!;
        var weapon = character.cameraDepth!;

        Assert.NotEqual(0, world.cullingMask & (1 << ZombieLayers.Enemy));
        Assert.Equal(0, weapon.cullingMask & (1 << ZombieLayers.Enemy));
        foreach (var r in character.characterAnimator!.GetComponentsInChildren<MeshRenderer>(true))
            Assert.Equal(PlayerBuilder.ArmsLayer, r.gameObject.layer);
        Assert.NotNull(character.equippedWeapon);
    }
}
