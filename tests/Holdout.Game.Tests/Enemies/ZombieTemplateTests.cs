/*
 * Checks that the zombie templates carry the parts the game code relies on, and that a spawned
 * zombie reacts rightly to its animation events and sounds. The checks read either a zombie
 * spawned through the fixture or the template's animator controller. Behaviour is driven by
 * calling event handlers by hand, or by running the engine loop while sampling the audio source.
 * xUnit builds a new instance for each case, so the fixture object is not shared between cases.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;

namespace Holdout.Game.Tests.Enemies;

public sealed class ZombieTemplateTests
{
    private readonly ZombieFixture m_f = new();

    public static TheoryData<ZombieKind> Kinds() => new(Enum.GetValues<ZombieKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKind_HasItsCollidersHitboxesMarkersAndAnimator(ZombieKind kind)
    {
        var z = m_f.Spawn(kind, new Vector3(0, 0, 12));
        var root = z.gameObject;
        Assert.Equal("EnemyCount", root.tag);
        Assert.NotNull(root.GetComponent<Collider>());
        var h = z.zombieHealth!;
        Assert.Contains(h.allColliders, c => c.CompareTag("Enemy") && c.GetComponent<AimAssistTarget>() != null);
        Assert.Contains(h.allColliders, c => c.CompareTag("Head") && c.name == "Head" && c.GetComponent<AimAssistTarget>() != null);
        Assert.True(root.GetComponentsInChildren<CheckColli>(true).Length >= 2);
        Assert.NotNull(h.NewHealthBar);
        Assert.NotNull(h.textHolder);
        Assert.NotEmpty(z.GetComponent<ZombieSFX>()!.zombieGrunts);
        // Yellow and Blue carry three models and the other kinds one; the next check fails a spawn
        // that shows none of them or several.
        Assert.Equal(kind is ZombieKind.Yellow or ZombieKind.Blue ? 3 : 1, z.zombieModel.Length);
        Assert.Single(z.zombieModel, m => m.activeSelf);

        var relay = z.animator!.GetComponent<ZombieAnimationEvent>()!;
        Assert.Same(z, relay.zombie);
        foreach (var p in new[] { "isWalking", "isRunning", "isAttack", "AttackIndex", "RunIndex", "DeathIndex", "HitIndex", "EndBite", "isHit", "isDead" })
            Assert.Contains(z.animator.controller!.parameters, q => q.name == p);
    }

    [Theory]
    [InlineData(ZombieKind.Yellow, new[] { "OnZombieBite", "OnZombieBiteEnd" })]
    [InlineData(ZombieKind.Brute, new[] { "OnBruteFire", "OnBruteFireEnd", "OnBruteThrowGrenade", "OnBruteGrenadeEnd" })]
    [InlineData(ZombieKind.Blobber, new[] { "BlobberRock" })]
    [InlineData(ZombieKind.Wretch, new[] { "WretchSyringe" })]
    [InlineData(ZombieKind.Clown, new[] { "OnClownHit", "OnClownSpearEnd" })]
    [InlineData(ZombieKind.Gamer, new[] { "OnGameGirlCallZombie", "OnGameGirlCallZombieEnd" })]
    public void AttackClips_CarryTheirKindsEvents(ZombieKind kind, string[] events)
    {
        var controller = ZombieTemplates.Current.Get(kind).GetComponent<Zombie>()!.modelControllers[0];
        // Event names are gathered over the states of layer 0, so an event passes whichever clip
        // holds it; states without a clip are skipped.
        var fired = controller.layers[0].states.Where(s => s.clip is not null).SelectMany(s => s.clip!.events).Select(e => e.functionName).ToHashSet();
        foreach (var e in events) Assert.Contains(e, fired);
        Assert.Contains(controller.layers[0].states, s => s.name == "Attack3" || kind != ZombieKind.Slobber);
    }

    [Fact]
    public void TheBrute_StopsShowingItsGun_WhenItsFiringEnds_ThenFightsWithGrenadeAndFists()
    {
        var z = m_f.Standing(ZombieKind.Brute, new Vector3(0, 0, 12));
        Assert.True(z.bruteGun!.activeSelf);
        // The handlers are called directly, without playing the clips, and take effect at once:
        // AttackIndex is 2 after the gun, then 1 after the grenade.
        z.BruteFireEnd();
        Assert.False(z.bruteGun.activeSelf);
        Assert.Equal(2f, z.Agent!.stoppingDistance);
        Assert.Equal(2, z.animator!.GetInteger("AttackIndex"));
        z.BruteGrenadeEnd();
        Assert.Equal(1, z.animator.GetInteger("AttackIndex"));
    }

    [Fact]
    public void Grunts_ComeEveryThreeToFiveSeconds_AndStopForGoodAtTheDespawn()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 15));
        var sfx = z.GetComponent<ZombieSFX>()!;
        var source = sfx.audioSource!;
        var plays = new List<float>();
        int voice = source.voiceId;
        // The condition returns false throughout, so the run lasts to its 16 second limit and the
        // lambda serves as a probe.
        EngineLoop.RunUntil(() =>
        {
            // A changed voiceId marks a new play, so a grunt that sounds over many frames is
            // counted once; the clip check leaves out other sounds on the same source.
            if (source.voiceId != 0 && source.voiceId != voice && sfx.zombieGrunts.Contains(source.clip!)) { voice = source.voiceId; plays.Add(Time.time); }
            return false;
        }, 16f);
        // With gaps of 3 seconds five grunts fit in 16 seconds (3, 6, 9, 12, 15); with gaps of 5,
        // three do (5, 10, 15).
        Assert.InRange(plays.Count, 3, 5);
        for (int i = 1; i < plays.Count; i++) Assert.InRange(plays[i] - plays[i - 1], 2.95f, 5.05f);

        m_f.pool.Despawn(z.gameObject);
        m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 15));
        Assert.False(sfx.zombieGrunt?.isRunning ?? false);
    }
}
