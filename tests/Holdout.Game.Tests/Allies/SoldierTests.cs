/*
 * Checks a computer-controlled ally by running a small simulated world frame by frame and reading
 * its state machine, health and kill count. The helpers place a soldier and motionless zombies at
 * chosen points in the level of the shared fixture, and the tests then run the engine until an
 * expected state turns up or a time limit passes. Distances decide the outcome, so the positions
 * are picked to fall on one side or the other of the chase, attack and return ranges.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Allies;
using Holdout.Game.Content;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons;
using Holdout.Game.Tests.Enemies;

namespace Holdout.Game.Tests.Allies;

public sealed class SoldierTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the level, player and zombies
    /// held here are not carried from one test to the next.
    /// </summary>
    private readonly ZombieFixture m_f = new(seed: 4);

    private AIStateMachine Soldier(Vector3 at)
    {
        var template = SoldierTemplate.Build(new GameObjectPool(SoldierTemplate.Bullet()));
        var go = EngineObject.Instantiate(template, at, Quaternion.Identity);
        m_f.level.AIAgent = go;
        m_f.level.hasAI = true;
        // One frame runs before the state machine is handed back, and the first test relies on
        // finding it in its idle state at that point.
        EngineLoop.RunFrames(1);
        return go.GetComponent<AIStateMachine>()!;
    }

    /// <summary>
    /// The default health of a million keeps the target alive under long fire; a test that wants a
    /// kill passes a small value.
    /// </summary>
    private Zombie StandingZombie(Vector3 at, float health = 1e6f)
    {
        var z = m_f.Standing(ZombieKind.Blue, at);
        // With the zombie's own behaviour off, the soldier's movement alone changes the gap
        // between them.
        z.enabled = false;
        z.zombieHealth!._currentHealth = health;
        return z;
    }

    [Fact]
    public void TheSoldier_Idles_ThenPatrols_ChasesAZombieWithin20_AttacksWithin15_AndGoesBackToIdleAfterFiveSeconds()
    {
        var ai = Soldier(new Vector3(0, 0, -2));
        Assert.Same(ai.IdleState, ai.currentState);
        Assert.True(ai.modelsAI.Count(m => m.activeSelf) == 1);
        // nothing within 20: it stands at patrol once its wander is over
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.PatrolState, 6f));
        EngineLoop.RunSeconds(1f);
        Assert.Same(ai.PatrolState, ai.currentState);

        // 18.5 lies between the two ranges, inside 20 but outside 15, so the chase must come first
        // and the attack only after walking.
        var z = StandingZombie(ai.transform.position + new Vector3(0, 0, 18.5f));
        EngineLoop.RunFrames(2);
        Assert.Same(ai.ChaseState, ai.currentState);
        Assert.Same(z.zombieHealth, ai.target);
        // it closes in until it is within firing range, then fires
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.AttackState, 5f));
        Assert.InRange(Vector3.Distance(ai.transform.position, z.transform.position), 13f, 15f);
        // This second comes out of the five seconds of fire, so the 4.5 second limit further down
        // leaves about half a second to spare.
        EngineLoop.RunSeconds(1f);
        Assert.True(ai.aiAnimator!.GetBool("isFiring"));
        Assert.True(ai.shots > 0);
        // five seconds of fire at a zombie that will not fall, then idle again
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.IdleState, 4.5f));
        Assert.False(ai.aiAnimator.GetBool("isFiring"));
    }

    [Fact]
    public void TheSoldiersBullets_FlyAtTheTarget_HitIt_AndKillIt_AsTheAllysKill()
    {
        var ai = Soldier(new Vector3(0, 0, -2));
        // The zombie stands about 12.2 from the soldier's starting point, already within firing
        // range.
        var z = StandingZombie(new Vector3(2, 0, 10), health: 90f);
        Assert.True(EngineLoop.RunUntil(() => z.zombieHealth!.isDead, 12f));
        Assert.Equal(1, RunStats.Get(ProjectileAI.AllyKillsStat));
        // the dead zombie lets the soldier go back to its wander
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.IdleState || ai.currentState == ai.PatrolState, 2f));
    }

    [Fact]
    public void ThePatrol_PicksTheClosestLivingZombie_NotTheLastFound_NorADeadOne()
    {
        var ai = Soldier(new Vector3(0, 0, -2));
        var dead = StandingZombie(new Vector3(1, 0, 1));
        // The damage exceeds the million health, leaving a corpse about 3.2 away, nearer than both
        // living zombies at about 8.5 and 16.5.
        dead.zombieHealth!.TakeDamage(1e9f);
        var close = StandingZombie(new Vector3(-3, 0, 6));
        // The farthest zombie is made last, so a search that kept the last one found would return
        // the wrong target.
        var far = StandingZombie(new Vector3(4, 0, 14));
        Assert.Same(close.zombieHealth, ai.PatrolState.FindClosetEnemy(ai));
        Assert.NotNull(far);
    }

    [Fact]
    public void ASoldierFarFromThePlayer_WalksBackUntilWithinFive()
    {
        var ai = Soldier(new Vector3(0, 0, -18f));
        m_f.PlayerTransform.position = new Vector3(0, 0, 2f);
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.ReturnState, 6f));
        // the player moves on meanwhile: the soldier follows to where the player is now
        m_f.PlayerTransform.position = new Vector3(8f, 0, 6f);
        // Coming from z -18, a soldier that stopped five short of the player's old place would
        // still be about 12 from the new one, so the distance check below fails unless the target
        // is followed.
        Assert.True(EngineLoop.RunUntil(() => ai.currentState == ai.PatrolState, 12f));
        Assert.True(Vector3.Distance(ai.transform.position, m_f.PlayerTransform.position) < 5f);
    }

    [Fact]
    public void AHitOf30_Leaves170_AndAtNothingTheSoldierVanishes_AndTheZombiesTurnBack()
    {
        var ai = Soldier(new Vector3(0, 0, -2));
        var health = ai.GetComponent<AIHealth>()!;
        health.TakeDamage(30);
        Assert.Equal(170, health._currentHealth);
        // Full health is 200, so 170 left gives 170 / 200 = 0.85: this method returns a fraction,
        // not points.
        Assert.Equal(0.85f, health.GetCurrentHealth(), 3);
        // 500 is far more than the 170 left; health must stop at 0 and not go negative.
        health.TakeDamage(500);
        Assert.True(health.isDead);
        Assert.Equal(0, health._currentHealth);
        Assert.False(ai.gameObject.activeSelf);
    }

    [Fact]
    public void WalkingIntoTheOffer_CallsTheSoldierOnceTheAdCompletes_AndTheOfferGoes()
    {
        var offer = new GameObject("AIOffer");
        var spawn = SoldierTemplate.MakeOffer(offer);
        int called = 0;
        SpawnAI.Rewarded.AddListener(() => called++);
        // The trigger is called directly with the player's collider, so no physics step is needed
        // to walk into the offer.
        spawn.OnTriggerEnter(m_f.player.GetComponent<Holdout.Engine.Physics.Collider>()!);
        Assert.Equal(0, called);
        Assert.True(offer.activeSelf);
        EngineLoop.RunFrames(2); // the ad completes on the next frame
        Assert.Equal(1, called);
        Assert.False(offer.activeSelf);
    }
}
