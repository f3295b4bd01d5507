using System.Numerics;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;

namespace Holdout.Game.Tests.LevelLoop;

public sealed class StuckZombieTests
{
    [Fact]
    public void AZombieThatComesNoCloserFor20Seconds_IsMovedNearThePlayer_AndOneThatFightsStays()
    {
        var f = Load(MakeLevel(1, W(0, 2)));
        Assert.True(f.Until(() => f.Alive().Count == 2, 10f));
        var stuck = f.Alive()[0].zombie!;
        var fighter = f.Alive()[1].zombie!;
        // held on a far spot of the map: it never moves again
        Assert.True(stuck.Agent!.Warp(f.spawner.RandomVertexInRing(24f, 32f)));
        stuck.moveSpeed = 0f;
        f.Frames(1);
        var heldAt = stuck.ZombieTransform.position;
        float far = Vector3.Distance(heldAt, f.PlayerPosition);
        Assert.True(far > 20f, $"the held zombie is only {far} m away");

        f.Seconds(19f);
        Assert.Equal(heldAt, stuck.ZombieTransform.position);
        Assert.Equal(0, f.spawner.zombiesUnstuck);
        Assert.True(Vector3.Distance(fighter.ZombieTransform.position, f.PlayerPosition) < 3f, "the other zombie has not reached the player");

        f.Seconds(2f);
        Assert.Equal(1, f.spawner.zombiesUnstuck);
        float d = Vector3.Distance(stuck.ZombieTransform.position, f.PlayerPosition);
        Assert.InRange(d, 9.5f, 20.5f);

        // the one fighting at the player is never counted as stuck, however long it fights
        f.Seconds(15f);
        Assert.Equal(1, f.spawner.zombiesUnstuck);
        Assert.True(Vector3.Distance(fighter.ZombieTransform.position, f.PlayerPosition) < 3f);
    }

    [Theory]
    [InlineData(4f, false)]     // it keeps running: on its way, not stuck
    [InlineData(1000f, true)]   // counted by its distance alone it would be moved
    public void AZombieRunningAfterATargetThatKeepsAway_IsNotStuck(float roam, bool moved)
    {
        var f = Load(MakeLevel(1, W(0, 1)));
        Assert.True(f.Until(() => f.Alive().Count == 1, 10f));
        var z = f.Alive()[0].zombie!;
        var player = f.manager.PlayerTransform!;
        f.spawner.stuckSeconds = 4f;
        f.spawner.stuckRoam = roam;
        // the target stays 8 m ahead of the zombie, on a line through the middle of the map
        var start = z.ZombieTransform.position;
        var ahead = Vector3.Normalize(new Vector3(-start.X, 0f, -start.Z)) * 8f;
        bool unstuck = f.Until(() =>
        {
            player.position = z.ZombieTransform.position + ahead;
            return f.spawner.zombiesUnstuck > 0;
        }, 5f);
        Assert.True(Vector3.Distance(start, z.ZombieTransform.position) > 5f || unstuck, "the zombie did not run");
        Assert.Equal(moved, unstuck);
    }
}
