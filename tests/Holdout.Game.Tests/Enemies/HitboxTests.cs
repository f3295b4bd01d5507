/*
 * Checks that zombies hurt the player only through the hitboxes on their bodies, and how long the
 * player is immune to each one after a hit. The first tests let a zombie walk up and fight by
 * itself. The later ones freeze it with Still, then use TouchWith and StepAway to bring the player
 * into contact with one chosen hitbox and out again. ZombieFixture supplies the level, the pool
 * and the count of hits that the asserts compare.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;

namespace Holdout.Game.Tests.Enemies;

public sealed class HitboxTests
{
    private readonly ZombieFixture m_f = new();

    [Fact]
    public void AZombieLeftAlone_ReachesThePlayer_AndHurtsItOnlyThroughItsHands()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(2, 0, 9));
        Assert.True(EngineLoop.RunUntil(() => m_f.PlayerHits > 0, 15f), $"no hit; zombie at {z.transform.position}, stopped {z.hasStopped}");

        // with its hitboxes gone it still stands and swings, but nothing lands
        foreach (var h in z.GetComponentsInChildren<CheckColli>(true)) h.GetComponent<Collider>()!.enabled = false;
        // A running zombie arms its hitboxes whenever it fights at its target, so its script is
        // switched off to keep them disabled.
        z.enabled = false;
        int hits = m_f.PlayerHits;
        z.animator!.SetBool("isAttack", true); // keeps swinging
        EngineLoop.RunSeconds(6f);
        // Shows that the zombie still stood at its target, so the missing hits come from the
        // hitboxes and not from distance.
        Assert.True(z.hasStopped);
        Assert.Equal(hits, m_f.PlayerHits);
    }

    [Theory]
    [InlineData(ZombieKind.Yellow)]
    [InlineData(ZombieKind.Blue)]
    [InlineData(ZombieKind.Slobber)]
    [InlineData(ZombieKind.Brute)]
    [InlineData(ZombieKind.Wretch)]
    [InlineData(ZombieKind.Clown)]
    [InlineData(ZombieKind.Gamer)]
    [InlineData(ZombieKind.Punk)]
    public void EveryMeleeSwing_ReachesThePlayerFromWhereTheZombieStops(ZombieKind kind)
    {
        var z = m_f.Spawn(kind, new Vector3(1, 0, 9));
        // The zombie gets one frame to start up before its mode is changed by hand below.
        EngineLoop.RunFrames(1);
        // each special in its fighting mode
        switch (kind)
        {
            // Calling the methods that end the ranged attacks takes the zombie straight to melee,
            // without playing those attacks through.
            case ZombieKind.Brute: z.BruteFireEnd(); z.BruteGrenadeEnd(); break;
            case ZombieKind.Wretch: z.hasThrown = true; z.animator!.SetInteger("AttackIndex", 1); z.moveSpeed = 3f; z.Agent!.stoppingDistance = 2.5f; break;
            case ZombieKind.Clown: z.ClownSpear(); z.ClownSpearEnd(); break;
            case ZombieKind.Gamer: z.GameGirlCallZombieEnd(); break;
            case ZombieKind.Punk: z.animator!.SetInteger("AttackIndex", 1); break; // the stomp's ring, from 9 m
        }
        Assert.True(EngineLoop.RunUntil(() => m_f.PlayerHits > 0, 20f), $"{kind} never landed a hit; stopped {z.hasStopped} at {ZombieFixture.Flat(z.transform.position, m_f.PlayerTransform.position)}");
    }

    [Fact]
    public void Hitboxes_AreArmedOnlyWhileTheZombieFightsAtItsTarget_AndNeverOnACorpse()
    {
        var z = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 9));
        EngineLoop.RunFrames(2);
        Assert.All(z.hitboxes, c => Assert.False(c.enabled));
        Assert.True(EngineLoop.RunUntil(() => z.hasStopped, 10f));
        // Arming follows in the frame after the zombie stops, and disarming in the frame after its
        // death.
        EngineLoop.RunFrames(1);
        Assert.All(z.hitboxes, c => Assert.True(c.enabled));
        z.zombieHealth!.TakeDamage(100000);
        EngineLoop.RunFrames(1);
        Assert.All(z.hitboxes, c => Assert.False(c.enabled));
    }

    /// <summary>A zombie that holds still while the test moves the player onto its hands.</summary>
    private (Zombie zombie, Transform left, Transform right) Still(ZombieKind kind)
    {
        var z = m_f.Standing(kind, new Vector3(0, 0, 10));
        z.enabled = false;
        // Armed by hand, since the disabled script no longer does it. The animator is stopped as
        // well, so the hands keep their place between touches.
        z.ArmHitboxes(true);
        z.animator!.speed = 0f;
        // Trigger hitboxes are left out because they follow another immunity time and have their
        // own test.
        var hands = z.GetComponentsInChildren<CheckColli>().Where(c => !c.GetComponent<Collider>()!.isTrigger).ToArray();
        var left = hands.First(h => h.name == "HandL").transform;
        var right = hands.First(h => h.name == "HandR").transform;
        return (z, left, right);
    }

    /// <summary>Puts the player against one hitbox, on its far side from the zombie's middle, so it touches that one only.</summary>
    private void TouchWith(Transform hitbox)
    {
        var at = hitbox.GetComponent<BoxCollider>()!.worldCenter;
        var root = hitbox.GetComponentInParent<ZombieHealth>()!.transform.position;
        var outward = new Vector3(at.X - root.X, 0, at.Z - root.Z);
        outward = Vector3.Normalize(outward) * 0.45f;
        m_f.PlayerTransform.position = new Vector3(at.X + outward.X, at.Y - 0.9f, at.Z + outward.Z);
        EngineLoop.RunFrames(3);
    }

    /// <summary>
    /// Moves the player far off and lets the old contact end, so that the next TouchWith begins a
    /// new one.
    /// </summary>
    private void StepAway()
    {
        m_f.PlayerTransform.position = new Vector3(-10, 0, -10);
        EngineLoop.RunFrames(3);
    }

    [Fact]
    public void AHand_HurtsOncePerTwoSeconds_EachHandOnItsOwn()
    {
        var (_, left, right) = Still(ZombieKind.Blue);
        TouchWith(right);
        Assert.Equal(1, m_f.PlayerHits);
        StepAway();
        TouchWith(right);
        Assert.Equal(1, m_f.PlayerHits); // still immune to that hand
        StepAway();
        TouchWith(left);
        Assert.Equal(2, m_f.PlayerHits); // the other hand has its own immunity
        StepAway();
        // The wait outlasts the right hand's two seconds, counted from its first hit, as the
        // blocked touch does not hurt.
        EngineLoop.RunSeconds(2f);
        TouchWith(right);
        Assert.Equal(3, m_f.PlayerHits);
    }

    [Fact]
    public void TheSlobbersCombo_HitsTwiceAtOnce()
    {
        var (z, _, right) = Still(ZombieKind.Slobber);
        // With the combo flag set, a single contact counts as two hits.
        z.comboSlobber = true;
        TouchWith(right);
        Assert.Equal(2, m_f.PlayerHits);
    }

    [Fact]
    public void ATriggerHitbox_IsImmuneForOneAndAHalfSeconds()
    {
        var (z, _, _) = Still(ZombieKind.Slobber);
        var hitboxes = z.GetComponentsInChildren<CheckColli>();
        // The solid hitboxes are switched off so that a hand brushing the player cannot add to the
        // count.
        foreach (var h in hitboxes) if (!h.GetComponent<Collider>()!.isTrigger) h.GetComponent<Collider>()!.enabled = false;
        var drool = hitboxes.Single(c => c.GetComponent<Collider>()!.isTrigger).transform;
        TouchWith(drool);
        Assert.Equal(1, m_f.PlayerHits);
        StepAway();
        // At 60 frames a second the second touch comes at most 1.45 seconds after the first hit,
        // still immune. The third comes after about 1.7 seconds, past the limit of 1.5.
        EngineLoop.RunSeconds(1.3f);
        TouchWith(drool);
        Assert.Equal(1, m_f.PlayerHits);
        StepAway();
        EngineLoop.RunSeconds(0.2f);
        TouchWith(drool);
        Assert.Equal(2, m_f.PlayerHits);
    }

    [Fact]
    public void AHitboxImmunity_CutShortByADespawn_DoesNotOutliveIt()
    {
        var (z, _, right) = Still(ZombieKind.Blue);
        TouchWith(right);
        StepAway();
        // The component is held across the despawn, so the last check reads the same hitbox whose
        // immunity was cut short.
        var hand = right.GetComponent<CheckColli>()!;
        Assert.True(hand.playerImmu);
        m_f.pool.Despawn(z.gameObject);
        m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 10));
        Assert.False(hand.playerImmu);
    }
}
