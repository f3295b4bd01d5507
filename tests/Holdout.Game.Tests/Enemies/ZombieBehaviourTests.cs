/*
 * Runs single zombies and crowds through the engine loop and checks how they chase, attack, react
 * to hits and choose between the player and a called soldier. Spawn gives a zombie that is about
 * to hunt, while Standing also runs its first frame; some tests then call the zombie's methods
 * directly instead of waiting for an animation to do so. States that last only a moment are
 * gathered inside the RunUntil predicate, which is evaluated as the loop advances. Durations are
 * checked from both sides, shortly before and shortly after they should end.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Allies;

namespace Holdout.Game.Tests.Enemies;

public sealed class ZombieBehaviourTests
{
    private readonly ZombieFixture m_f = new();

    [Fact]
    public void BlueZombie_RunsToThePlayer_StopsWithinTwoUnits_AndAttacksEveryAttackSpeedSeconds()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 12));
        Assert.Equal(150f, z.zombieHealth!._maxHealth);
        Assert.InRange(z.moveSpeed, 2f, 3f);
        Assert.Equal("isRunning", z.moveAnim);

        bool ranAnimated = false;
        Assert.True(EngineLoop.RunUntil(() =>
        {
            // Collected with |= because the flag only has to be seen once on the way; by the time
            // the zombie has stopped it may be off again.
            ranAnimated |= z.animator!.GetBool("isRunning");
            return z.hasStopped;
        }, 15f), $"zombie never stopped, at {z.transform.position}");
        Assert.True(ranAnimated);
        Assert.True(ZombieFixture.Flat(z.transform.position, m_f.PlayerTransform.position) <= 2.01f);
        Assert.True(ZombieFixture.Flat(z.transform.position, m_f.PlayerTransform.position) > 1.5f);

        var starts = new List<float>();
        float last = z.timeOfLastAttack;
        EngineLoop.RunUntil(() =>
        {
            // An attack is recognised by its time stamp changing, so the stamp the zombie arrived
            // with is not counted.
            if (z.timeOfLastAttack != last) { last = z.timeOfLastAttack; starts.Add(last); }
            return starts.Count == 4;
        }, 10f);
        Assert.Equal(4, starts.Count);
        // Four starts give three gaps. An attack can only begin on a frame, so a gap may run up to
        // one and a half frames over, 2.025 s, but never under 2.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 2f, 2f + 1.5f / 60f);
        Assert.Equal(0f, z.Agent!.speed);
    }

    [Fact]
    public void ASwing_IsHeardAsItComesDown_AndItsBlowShowsWhereItCameFrom()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 4));
        var sfx = z.GetComponent<ZombieSFX>()!;
        Assert.NotEmpty(sfx.zombieSwings);
        var from = new List<Vector3>();
        Zombie.HitPlayerFrom.AddListener(from.Add);
        bool swung = false;
        Assert.True(EngineLoop.RunUntil(() =>
        {
            var clip = sfx.audioSource!.clip;
            // The clip must be one of the swings and be playing: the same source may hold another
            // sound, or none yet.
            swung |= clip != null && sfx.audioSource.isPlaying && Array.IndexOf(sfx.zombieSwings, clip) >= 0;
            return swung && from.Count > 0;
        }, 10f), $"swing heard {swung}, blows {from.Count}");
        // The event carries the attacker's position; half a unit allows for movement between the
        // blow and this check.
        Assert.True(Vector3.Distance(from[0], z.transform.position) < 0.5f);
    }

    [Fact]
    public void HitZombie_StandsStill_WhileItsHealthSaysHit()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 12));
        EngineLoop.RunSeconds(0.5f);
        z.zombieHealth!.TakeDamage(10);
        EngineLoop.RunSeconds(0.3f); // it brakes
        var at = z.transform.position;
        // 1.8 s after the hit the zombie is still held; the hit state must be over at 2.1 s, and
        // by 2.6 s it must have covered ground again.
        EngineLoop.RunSeconds(1.5f);
        Assert.Equal(0f, z.Agent!.speed);
        Assert.True(ZombieFixture.Flat(at, z.transform.position) < 0.05f);
        EngineLoop.RunSeconds(0.3f);
        Assert.False(z.zombieHealth.isHit);
        EngineLoop.RunSeconds(0.5f);
        Assert.True(ZombieFixture.Flat(at, z.transform.position) > 0.5f);
    }

    [Fact]
    public void KnockBack_PushesThreeUnitsStraightAway_AndStopsTheZombieForTwoSeconds()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(3, 0, 4));
        EngineLoop.RunFrames(1);
        var before = z.transform.position;
        z.KnockBack();
        // Read without running a frame: the push takes effect inside the call, not over the
        // following frames.
        var after = z.transform.position;
        // The player stands at the origin, so the zombie's own flattened position points away from
        // it. From about (3, 0, 4) that is (0.6, 0, 0.8), which lands the zombie near (4.8, 0,
        // 6.4).
        var away = Vector3.Normalize(new Vector3(before.X, 0, before.Z));
        Assert.Equal(3f, ZombieFixture.Flat(before, after), 0.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(after - before), away) > 0.99f);
        Assert.True(z.Agent!.isStopped);

        EngineLoop.RunSeconds(1.9f);
        Assert.True(ZombieFixture.Flat(after, z.transform.position) < 0.05f);
        // 2.9 s after the push, the agent has had about 0.9 s of freedom, enough to show that it
        // really walks again.
        EngineLoop.RunSeconds(1f);
        Assert.False(z.Agent.isStopped);
        Assert.True(ZombieFixture.Flat(after, z.transform.position) > 0.5f);
    }

    [Fact]
    public void ExplosionImmunity_LastsOneSecond_AndDoesNotOutliveTheZombie()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 10));
        z.RecoverFromGrenade();
        Assert.True(z.isHitByGrenade);
        // Still immune at 0.9 s, no longer at 1.1 s.
        EngineLoop.RunSeconds(0.9f);
        Assert.True(z.isHitByGrenade);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(z.isHitByGrenade);

        // despawned during its immunity (the routine dies with it): the next life starts open to explosions
        z.RecoverFromGrenade();
        m_f.pool.Despawn(z.gameObject);
        var again = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 10));
        // The pool must hand back the same object, otherwise the next check would only look at a
        // new zombie that was never immune.
        Assert.Same(z, again);
        Assert.False(again.isHitByGrenade);
    }

    [Fact]
    public void KnockBackCutShortByADespawn_DoesNotLeaveTheNextLifeStopped()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 10));
        z.KnockBack();
        // Despawned in the same frame, so the agent is still stopped when the pool takes it and
        // the wait that would release it never ends. Spawning has to clear the flag.
        m_f.pool.Despawn(z.gameObject);
        var again = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 10));
        Assert.False(again.Agent!.isStopped);
    }

    [Theory]
    [InlineData(ZombieKind.Brute, 3f, 10f, "isRunning")]
    [InlineData(ZombieKind.Blobber, 2f, 10f, "isWalking")]
    [InlineData(ZombieKind.Slobber, 3f, 2.5f, "isWalking")]
    [InlineData(ZombieKind.Wretch, 3f, 10f, "isRunning")]
    [InlineData(ZombieKind.Clown, 3f, 6f, "isRunning")]
    [InlineData(ZombieKind.Gamer, 1f, 10f, "isWalking")]
    [InlineData(ZombieKind.Punk, 0f, 10f, "isWalking")]
    public void SpecialZombies_TakeTheirKindsSettings_AndTheLevelsBossValues(ZombieKind kind, float speed, float stopping, string anim)
    {
        // Set before Spawn, because the zombie copies the level's boss values as it comes to life:
        // the checks below run without a single frame. The 15 also replaces the fixture's one
        // point a hit.
        m_f.data.bossMaxHealth = 3000;
        m_f.data.bossDamage = 15;
        var z = m_f.Spawn(kind, new Vector3(0, 0, 15));
        Assert.True(z.isBoss);
        Assert.Equal(speed, z.moveSpeed);
        Assert.Equal(stopping, z.Agent!.stoppingDistance);
        Assert.Equal(anim, z.moveAnim);
        Assert.Equal(3000f, z.zombieHealth!._maxHealth);
        Assert.Equal(15, z.damage);
    }

    [Fact]
    public void Punk_StandsItsGround_AndAttacksWhileThePlayerIsWithinTen()
    {
        var z = m_f.Spawn(ZombieKind.Punk, new Vector3(0, 0, 9));
        var at = z.transform.position;
        int attacks = 0;
        float last = z.timeOfLastAttack;
        EngineLoop.RunUntil(() =>
        {
            if (z.timeOfLastAttack != last) { last = z.timeOfLastAttack; attacks++; }
            // Never true, so the loop runs the full 7 s and counts every attack in it.
            return false;
        }, 7f);
        Assert.True(ZombieFixture.Flat(at, z.transform.position) < 0.05f);
        // A first attack within the first second leaves room for three (say 0.5, 3.5 and 6.5 s); a
        // later one leaves room for two.
        Assert.InRange(attacks, 2, 3); // every 3 s
    }

    [Fact]
    public void YellowZombie_OpensWithABite_AsksForTheInterlude_ThenFightsWithClaws()
    {
        var z = m_f.Spawn(ZombieKind.Yellow, new Vector3(0, 0, 8));
        // The level's list receives the zombie when its bite lands, so a filled list is the sign
        // that the interlude was asked for.
        Assert.True(EngineLoop.RunUntil(() => m_f.level.zombie.Count > 0, 15f), "the bite never reached the level");
        Assert.Same(z.gameObject, m_f.level.zombie[0]);
        Assert.True(EngineLoop.RunUntil(() => z.hasThrown, 3f));
        Assert.Equal(1, z.animator!.GetInteger("AttackIndex"));

        // the bite is not offered while the level says no
        m_f.level.CanBite = false;
        // Called directly: the list must stay at the one entry from the opening bite.
        z.ZombieBite();
        Assert.Single(m_f.level.zombie);
    }

    [Fact]
    public void Summoner_CallsTenPositions_InASquareAroundItself()
    {
        var z = m_f.Standing(ZombieKind.Gamer, new Vector3(3, 0, 7));
        var called = z.CallZombiePositions();
        Assert.Equal(10, called.Length);
        var c = z.transform.position;
        foreach (var p in called)
        {
            // The square is lopsided, from 5 below to 4 above on each axis. Around x 3 the called
            // positions lie between -2 and 7, around z 7 between 2 and 11.
            Assert.InRange(p.X - c.X, -5f, 4f);
            Assert.InRange(p.Z - c.Z, -5f, 4f);
            Assert.Equal(c.Y, p.Y);
        }
    }
}

/// <summary>
/// Zombies whose target or way of fighting changes during play: the choice between player and
/// soldier, and the kinds that open with one attack and go on with another.
/// </summary>
public sealed class ZombieTargetAndModeTests
{
    private readonly ZombieFixture m_f = new(seed: 3);

    /// <summary>
    /// Puts a soldier into the level the way zombies look for it: tagged "AI", carrying an
    /// AIHealth, and announced through both hasAI and AIAgent. Call it before spawning zombies that
    /// should be able to choose it.
    /// </summary>
    private AIHealth CallSoldier(Vector3 at)
    {
        var soldier = new GameObject("Soldier") { tag = "AI" };
        soldier.transform.position = at;
        var ai = soldier.AddComponent<AIHealth>();
        m_f.level.hasAI = true;
        m_f.level.AIAgent = soldier;
        return ai;
    }

    [Fact]
    public void WithASoldierCalled_AboutHalfChaseIt_YellowOnesSkipTheirBite_AndAllTurnToThePlayerWhenItDies()
    {
        var ai = CallSoldier(new Vector3(10, 0, -10));
        var zombies = new List<Zombie>();
        // Twenty of each kind in a row from x -15 to 12.3, inside the 20 unit half-width of the
        // map.
        for (int i = 0; i < 40; i++) zombies.Add(m_f.Spawn(i % 2 == 0 ? ZombieKind.Yellow : ZombieKind.Blue, new Vector3(-15 + i * 0.7f, 0, 15)));
        EngineLoop.RunFrames(1); // the first frame chooses again
        int chasers = zombies.Count(z => z.targetAI);
        // Each zombie chooses for itself, so the band around 20 is wide; the fixed seed keeps the
        // outcome repeatable.
        Assert.InRange(chasers, 10, 30);
        Assert.All(zombies.Where(z => z.targetAI && z.isYellow), z =>
        {
            Assert.True(z.hasThrown);
            Assert.Equal(1, z.animator!.GetInteger("AttackIndex"));
        });

        ai.isDead = true;
        EngineLoop.RunFrames(1);
        Assert.All(zombies, z => Assert.False(z.targetAI));
    }

    [Fact]
    public void AHitboxTouchingTheSoldier_HurtsIt()
    {
        // Parked far from the zombie at first, and moved to the hand once its position is known.
        var ai = CallSoldier(new Vector3(0, 0, -10));
        var capsule = ai.gameObject.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.radius = 0.3f;
        ai.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 10));
        z.enabled = false;
        // Armed by hand, so the test does not depend on the timing of a swing.
        z.ArmHitboxes(true);
        var hand = z.GetComponentsInChildren<CheckColli>().First(h => h.name == "HandR");
        var at = hand.GetComponent<BoxCollider>()!.worldCenter;
        // The capsule's axis goes 0.35 beyond the hand's centre, 0.05 more than its radius, so the
        // hand touches it from the zombie's side. Taking 0.9 off the height brings the capsule's
        // centre level with the hand.
        var outward = Vector3.Normalize(new Vector3(at.X - z.transform.position.X, 0, at.Z - z.transform.position.Z)) * 0.35f;
        ai.transform.position = new Vector3(at.X + outward.X, at.Y - 0.9f, at.Z + outward.Z);
        // Three frames of contact must still cost a single point.
        EngineLoop.RunFrames(3);
        // one point a hit in this fixture
        Assert.Equal(AIHealth.MaxHealth - 1, ai._currentHealth);
        Assert.Equal(0, m_f.PlayerHits);
    }

    [Fact]
    public void TheWretch_ThrowsFirst_ThenSwitchesToMelee_AndSprints()
    {
        var z = m_f.Spawn(ZombieKind.Wretch, new Vector3(0, 0, 9));
        Assert.True(EngineLoop.RunUntil(() => z.hasThrown, 10f));
        Assert.Equal(0, z.animator!.GetInteger("AttackIndex"));
        // hasThrown comes first and the attack index follows about two seconds later, so the index
        // is still 0 right after the throw.
        EngineLoop.RunSeconds(2.05f);
        Assert.Equal(1, z.animator.GetInteger("AttackIndex"));
        EngineLoop.RunSeconds(1f);
        Assert.Equal(3f, z.moveSpeed);
        Assert.Equal("isRunning", z.moveAnim);
        // It spawned with a stopping distance of 10 for throwing; melee needs it close.
        Assert.Equal(2.5f, z.Agent!.stoppingDistance);
    }

    [Fact]
    public void TheClown_LungesAtFive_ThenFightsAtThree()
    {
        var z = m_f.Standing(ZombieKind.Clown, new Vector3(0, 0, 15));
        z.ClownSpear();
        Assert.Equal(5f, z.moveSpeed);
        Assert.Equal(2f, z.Agent!.stoppingDistance);
        z.ClownSpearEnd();
        Assert.Equal(1, z.animator!.GetInteger("AttackIndex"));
        Assert.Equal("isRunning", z.moveAnim);
        // The lunge speed of 5 outlasts ClownSpearEnd; it is checked as 3 only once the clown has
        // arrived and attacked.
        Assert.True(EngineLoop.RunUntil(() => z.hasStopped && z.timeOfLastAttack > 0f, 10f));
        Assert.Equal(3f, z.moveSpeed);
    }

    [Fact]
    public void TheSlobber_MarksItsComboWhileAttack3Plays_AndGoesBackToItsFirstSwing()
    {
        var z = m_f.Spawn(ZombieKind.Slobber, new Vector3(0, 0, 6));
        bool sawCombo = false;
        EngineLoop.RunUntil(() =>
        {
            // The mark comes and goes with the combo, so any sighting within the 14 s counts.
            sawCombo |= z.comboSlobber;
            return false;
        }, 14f);
        Assert.True(sawCombo); // a new attack started while the chain was in its slam
        Assert.Equal(0, z.animator!.GetInteger("AttackIndex"));
    }
}
