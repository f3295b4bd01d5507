/*
 * Builds the shipped player and checks how its two cameras share the picture: the world camera
 * draws the zombies, and the weapon camera draws the arms over them with its own field of view.
 * The second test fires each weapon's muzzle effect and compares where the two cameras put it on
 * the screen.
 */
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

        // A culling mask has one bit per layer, so a nonzero result means that the camera draws
        // that layer.
        Assert.NotEqual(0, world.cullingMask & (1 << ZombieLayers.Enemy));
        Assert.Equal(0, weapon.cullingMask & (1 << ZombieLayers.Enemy));
        foreach (var r in character.characterAnimator!.GetComponentsInChildren<MeshRenderer>(true))
            Assert.Equal(PlayerBuilder.ArmsLayer, r.gameObject.layer);
        Assert.NotNull(character.equippedWeapon);
    }

    [Fact]
    public void EveryWeaponsFlashSparks_ShowAtTheMuzzleTheWeaponCameraDraws()
    {
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        var character = player.GetComponent<Character>()!;
        var world = character.cameraWorld!;
        var weapon = character.cameraDepth!;
        // With equal fields of view the comparison below would prove nothing, since one world
        // point would land on the same pixel in both cameras.
        Assert.NotEqual(world.fieldOfView, weapon.fieldOfView);
        var muzzles = character.inventory!.GetComponentsInChildren<Holdout.Game.Player.Weapons.Kit.MuzzleBehaviour>(true);
        Assert.Equal(11, muzzles.Length);
        var fx = ParticleBursts.Current;
        foreach (var m in muzzles)
        {
            // Emptied for each muzzle, so that the first particle belongs to the weapon under
            // test.
            fx.Clear();
            m.Effect();
            Assert.True(fx.Count > 0);
            var drawn = weapon.WorldToScreenPoint(m.GetSocket().position);
            var shown = world.WorldToScreenPoint(fx.Particles[0].position);
            // Only x and y count, in pixels; depth may differ between the cameras.
            Assert.True(Vector2.Distance(new(drawn.X, drawn.Y), new(shown.X, shown.Y)) < 1f,
                $"{m.gameObject.transform.parent?.gameObject.name}: sparks at {shown}, muzzle drawn at {drawn}");
        }
    }
}
