using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using P = Holdout.Engine.Physics.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class ContactTests
{
    public ContactTests() { EngineLoop.Reset(); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicAttackHitbox_TouchingTheKinematicPlayer_RaisesEnterOncePerTouch(bool triggerHitbox)
    {
        Build.Ground();
        var player = Build.Player(new Vector3(0, 0, 1.2f));
        var z = Build.Zombie(Vector3.Zero);
        z.hitbox.isTrigger = triggerHitbox;
        var log = z.hitbox.gameObject.AddComponent<ContactLog>();
        var playerLog = player.gameObject.AddComponent<ContactLog>();
        var arm = z.hitbox.transform;
        int Count() => triggerHitbox ? log.triggers.Count : log.collisions.Count;

        EngineLoop.RunSeconds(2f, 0.02f); // standing still long enough for the solver to put it to sleep
        Assert.Equal(0, Count());
        // the swing moves the arm into the player, like an animation clip would, and holds it there
        for (int i = 0; i < 10; i++) { arm.localPosition = new Vector3(0, 1.2f, 0.3f + 0.06f * i); EngineLoop.Frame(0.02f); }
        Assert.Equal(1, Count());
        if (triggerHitbox) Assert.Same(player, log.triggers[0]);
        else
        {
            Assert.Same(player.transform, log.collisions[0].hit);
            Assert.Single(playerLog.collisions, c => c.hit == arm);
        }
        EngineLoop.RunFrames(10, 0.02f);
        Assert.Equal(1, Count());
        // back out and in again: a second touch
        arm.localPosition = new Vector3(0, 1.2f, 0.3f);
        EngineLoop.RunFrames(2, 0.02f);
        arm.localPosition = new Vector3(0, 1.2f, 0.9f);
        EngineLoop.RunFrames(2, 0.02f);
        Assert.Equal(2, Count());
        // a dead zombie's disabled hitbox touches nothing
        arm.localPosition = new Vector3(0, 1.2f, 0.3f);
        EngineLoop.RunFrames(2, 0.02f);
        z.hitbox.enabled = false;
        arm.localPosition = new Vector3(0, 1.2f, 0.9f);
        EngineLoop.RunFrames(5, 0.02f);
        Assert.Equal(2, Count());
    }

    [Theory]
    [InlineData(0.004f, 1)] // drawn back within the contact margin: still touching, no new enter
    [InlineData(0.05f, 2)]  // drawn back clear: the next push in is a new touch
    public void BoxPressedOnATurnedBox_DrawnBackAndPressedAgain_RaisesEnterPerTouch(float gap, int enters)
    {
        var crate = Build.Box("crate", Vector3.Zero, Vector3.One);
        crate.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        var log = crate.gameObject.AddComponent<ContactLog>();
        var hand = Build.Box("hand", new Vector3(0, 0, 2f), new Vector3(0.3f, 0.3f, 0.3f));
        EngineLoop.RunFrames(2, 0.02f);
        // the crate's edge nearest the hand, along z
        var edge = new Vector3(0, 0, float.MinValue);
        foreach (var corner in new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f) })
        {
            var at = Vector3.Transform(corner, crate.transform.rotation);
            if (at.Z > edge.Z) edge = at;
        }
        float face = edge.Z;
        for (int round = 0; round < 2; round++)
        {
            hand.transform.position = new Vector3(edge.X, 0, face + 0.15f - 0.05f);
            EngineLoop.RunFrames(3, 0.02f);
            hand.transform.position = new Vector3(edge.X, 0, face + 0.15f + gap);
            EngineLoop.RunFrames(3, 0.02f);
        }
        Assert.Equal(enters, log.collisions.Count);
        // each enter says where: on the crate's corner edge, pushed back toward the hand
        foreach (var (hit, point, normal) in log.collisions)
        {
            Assert.Same(hand.transform, hit);
            Assert.InRange(point.Z, face - 0.1f, face + 0.1f);
            Assert.True(normal.Z < -0.5f, $"normal {normal}");
        }
    }

    [Fact]
    public void PlayerWalkingIntoAStaticPickup_RaisesTriggerEnterOnThePickup()
    {
        Build.Ground();
        var pickup = Build.Box("pickup", new Vector3(0, 0.5f, 3), Vector3.One, trigger: true);
        var log = pickup.gameObject.AddComponent<ContactLog>();
        var player = Build.Player(Vector3.Zero);
        var playerLog = player.gameObject.AddComponent<ContactLog>();
        EngineLoop.RunFrames(3, 0.02f);
        for (int i = 0; i < 60; i++) { player.Move(new Vector3(0, -0.01f, 0.1f)); EngineLoop.Frame(0.02f); }
        Assert.True(player.transform.position.Z > 4f, "a trigger does not block");
        Assert.Single(log.triggers);
        Assert.Same(player, log.triggers[0]);
        Assert.Single(playerLog.triggers);
        Assert.Empty(log.collisions);
    }

    [Fact]
    public void TriggersDroppedOnOneSpot_EnterEachOther()
    {
        ContactLog Pickup(string name)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(1, 0.5f, 2);
            go.AddComponent<Rigidbody>().isKinematic = true;
            var s = go.AddComponent<SphereCollider>();
            s.radius = 1f;
            s.isTrigger = true;
            return go.AddComponent<ContactLog>();
        }
        var a = Pickup("a");
        var b = Pickup("b");
        EngineLoop.RunFrames(5, 0.02f);
        Assert.Equal(new[] { b.GetComponent<SphereCollider>() }, a.triggers);
        Assert.Equal(new[] { a.GetComponent<SphereCollider>() }, b.triggers);
    }

    [Fact]
    public void TriggerLandingOnThePlayersAxis_EntersThePlayer()
    {
        // a thrown rock flies to a spot on the player's axis, half a metre above the feet
        var player = Build.Player(new Vector3(2, 0, 3));
        var playerLog = player.gameObject.AddComponent<ContactLog>();
        var go = new GameObject("rock");
        go.transform.position = new Vector3(2, 0.5f, 3);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var rock = go.AddComponent<SphereCollider>();
        rock.radius = 0.25f;
        rock.isTrigger = true;
        var log = go.AddComponent<ContactLog>();
        EngineLoop.RunFrames(3, 0.02f);
        Assert.Equal(new Collider[] { player }, log.triggers);
        Assert.Equal(new Collider[] { rock }, playerLog.triggers);
    }

    [Theory]
    [InlineData(0f, 0f, 1.4f, 0f, true)]     // 0.4 above the top face, radius 0.5
    [InlineData(0f, 0f, 1.6f, 0f, false)]    // 0.6 above it
    [InlineData(0f, 0f, 0.5f, 0f, true)]     // centre inside
    [InlineData(0f, 1.2f, 0.5f, 1.2f, true)] // 0.28 off a corner
    [InlineData(45f, 1.2f, 0.5f, 1.2f, false)] // the box turned: 0.7 off a face
    [InlineData(45f, 1.2f, 0.5f, 0f, true)]  // the box turned: its corner reaches out to 1.41 there
    public void TriggerSphere_NearABox_EntersOnlyWhenTheyTouch(float yaw, float x, float y, float z, bool touches)
    {
        // a box of 2 x 1 x 2 standing on the ground, its collider raised from its pivot
        var boxGo = new GameObject("crate");
        boxGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = boxGo.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 1, 2);
        box.center = new Vector3(0, 0.5f, 0);
        var go = new GameObject("pickup");
        go.transform.position = new Vector3(x, y, z);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        sphere.isTrigger = true;
        var log = go.AddComponent<ContactLog>();
        EngineLoop.RunFrames(3, 0.02f);
        Assert.Equal(touches ? new Collider[] { box } : Array.Empty<Collider>(), log.triggers);
    }

    [Fact]
    public void IgnorePair_SurvivesPoolingOfTheBullet()
    {
        var player = Build.Player(Vector3.Zero);
        var target = Build.Box("target", new Vector3(0, 1, 4), new Vector3(1, 1, 0.2f));
        var bulletGo = new GameObject("Bullet");
        bulletGo.transform.position = new Vector3(0, 1, 0);
        var bullet = bulletGo.AddComponent<SphereCollider>();
        bullet.radius = 0.05f;
        var rb = bulletGo.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var log = bulletGo.AddComponent<ContactLog>();
        P.IgnoreCollision(bullet, player);

        for (int shot = 0; shot < 3; shot++)
        {
            // spawned inside the player's capsule, then fired through it
            bulletGo.SetActive(false);
            bulletGo.transform.position = new Vector3(0, 1, 0);
            bulletGo.SetActive(true);
            rb.velocity = new Vector3(0, 0, 20);
            log.collisions.Clear();
            EngineLoop.RunFrames(15, 0.02f);
            Assert.Single(log.collisions);
            Assert.Same(target.transform, log.collisions[0].hit);
        }
        Assert.True(P.GetIgnoreCollision(bullet, player));
        // without the pair the bullet hits the player first
        P.IgnoreCollision(bullet, player, false);
        bulletGo.SetActive(false);
        bulletGo.transform.position = new Vector3(0, 1, -1.5f);
        bulletGo.SetActive(true);
        rb.velocity = new Vector3(0, 0, 20);
        log.collisions.Clear();
        EngineLoop.RunFrames(3, 0.02f);
        Assert.NotEmpty(log.collisions);
        Assert.Same(player.transform, log.collisions[0].hit);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative)]
    public void BulletAt200UnitsPerSecond_HitsAThinZombieInsteadOfPassingThrough(CollisionDetectionMode mode)
    {
        var z = Build.Zombie(new Vector3(0, 0, 30.13f));
        var zLog = z.body.gameObject.AddComponent<ContactLog>();
        var shield = Build.Box("Bulletproof", new Vector3(0, 1, 15.1f), new Vector3(2, 2, 0.1f), trigger: true);
        var bulletGo = new GameObject("Bullet");
        bulletGo.transform.position = new Vector3(0, 1, 0);
        var bullet = bulletGo.AddComponent<SphereCollider>();
        bullet.radius = 0.03f;
        var rb = bulletGo.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        var log = bulletGo.AddComponent<ContactLog>();
        log.onCollision = _ => bulletGo.SetActive(false); // the bullet goes back to its pool on contact
        rb.velocity = new Vector3(0, 0, 200);
        EngineLoop.RunFrames(20, 0.02f);
        Assert.Single(log.collisions);
        Assert.Same(z.body.transform, log.collisions[0].hit);
        Assert.Equal(-1f, log.collisions[0].normal.Z, 1);
        Assert.InRange(log.collisions[0].point.Z, 29.7f, 29.9f);
        Assert.Single(zLog.collisions);
        Assert.Equal(new Collider[] { shield }, log.triggers); // crossed between two steps, still seen
        Assert.False(bulletGo.activeSelf);
        Assert.True(bulletGo.transform.position.Z < 30f);
    }

    [Fact]
    public void BulletThroughACrowd_PassesTheZombiesBesideItsPath_AndHitsTheOneItGrazes()
    {
        // bodies 0.35 wide: 0.4 off the path is clear of a 0.03 bullet, 0.37 off is a graze
        var beside = new List<ContactLog>();
        for (int row = 0; row < 6; row++)
            foreach (float x in new[] { -0.4f, 0.4f })
                beside.Add(Build.Zombie(new Vector3(x, 0, 5 + row * 1.5f)).body.gameObject.AddComponent<ContactLog>());
        var grazed = Build.Zombie(new Vector3(0.37f, 0, 16f));
        var bulletGo = new GameObject("Bullet");
        bulletGo.transform.position = new Vector3(0, 1, 0);
        bulletGo.AddComponent<SphereCollider>().radius = 0.03f;
        var rb = bulletGo.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var log = bulletGo.AddComponent<ContactLog>();
        log.onCollision = _ => bulletGo.SetActive(false);
        rb.velocity = new Vector3(0, 0, 200);
        EngineLoop.RunFrames(10, 0.02f);
        Assert.Equal(new[] { grazed.body.transform }, log.collisions.Select(c => c.hit));
        Assert.All(beside, b => Assert.Empty(b.collisions));
    }

    /// <summary>
    /// Crates resting on the ground, a few or more than the pair filter looks up by reference, and a driven limb
    /// (no rigid body of its own) walked through them after they have gone to sleep: every crate is shoved.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(PhysicsScene.OnBodiesScanned + 8)]
    [InlineData(PhysicsScene.OnBodiesRefitScan + 8)]
    public void DrivenLimb_ThroughSleepingCrates_ShovesEveryOne(int crates)
    {
        Build.Ground();
        var boxes = new List<Transform>();
        for (int i = 0; i < crates; i++)
        {
            var c = Build.Box("Crate" + i, new Vector3(i * 1.5f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            c.gameObject.AddComponent<Rigidbody>().mass = 2f;
            boxes.Add(c.transform);
        }
        var limb = Build.Box("Limb", new Vector3(-2f, 0.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        // the crates settle and sleep; the limb moves a little first, so that it is driven from then on
        EngineLoop.RunSeconds(3f, 0.02f);
        var rest = boxes.Select(b => b.position).ToList();
        for (int f = 0; f < 60 * crates / 4 + 120; f++)
        {
            limb.transform.position += new Vector3(0.05f, 0f, 0f);
            EngineLoop.Frame(0.02f);
        }
        for (int i = 0; i < crates; i++)
            Assert.True(Vector3.Distance(rest[i], boxes[i].position) > 0.2f, $"crate {i} of {crates} was not shoved");
    }

    /// <summary>
    /// The tree's pair filter tells the shapes on rigid bodies apart by reference while there are few of them: over
    /// every pair of a scene of limbs, crates and a body with two shapes, it answers as reading the shapes does.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(PhysicsScene.OnBodiesScanned + 8)]
    public void PairFilter_AnswersAsReadingTheShapes_WithFewOrManyShapesOnBodies(int crates)
    {
        var shapes = new List<ColliderShape>();
        for (int i = 0; i < crates; i++)
        {
            var c = Build.Box("Crate" + i, new Vector3(i * 2f, 5f, 0f), Vector3.One);
            c.gameObject.AddComponent<Rigidbody>();
            shapes.Add(c.m_shape!);
        }
        var two = new GameObject("Two");
        two.AddComponent<Rigidbody>();
        shapes.Add(two.AddComponent<SphereCollider>().m_shape!);
        shapes.Add(two.CreateChild("Arm").AddComponent<BoxCollider>().m_shape!);
        for (int i = 0; i < 3; i++) shapes.Add(Build.Box("Limb" + i, new Vector3(i, 0f, 9f), Vector3.One).m_shape!);
        // one crate leaves its body and comes back, as a pooled one does
        var pooled = shapes[0].owner.GetComponent<Rigidbody>()!;
        pooled.enabled = false;
        pooled.enabled = true;
        EngineLoop.Frame(0.02f);
        var scene = PhysicsScene.Current;
        foreach (var a in shapes)
            foreach (var b in shapes)
            {
                if (ReferenceEquals(a, b)) continue;
                bool read = (a.onRigidbody || b.onRigidbody) && !ReferenceEquals(a.RigidBody, b.RigidBody);
                Assert.True(read == scene.MaySolveApart(a, b), $"{a.owner.name} / {b.owner.name}: {!read}");
            }
    }

    [Fact]
    public void FallingCrate_LandsOnTheGround_AndRaisesOneEnter()
    {
        var ground = Build.Ground();
        var crate = Build.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        crate.gameObject.AddComponent<Rigidbody>().mass = 10f;
        var log = crate.gameObject.AddComponent<ContactLog>();
        EngineLoop.RunSeconds(3f, 0.02f);
        Assert.Single(log.collisions);
        Assert.Same(ground.transform, log.collisions[0].hit);
        Assert.True(log.collisions[0].normal.Y > 0.9f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        // a reused crate starts falling again from where it is put
        crate.gameObject.SetActive(false);
        crate.transform.position = new Vector3(0, 20, 0);
        crate.gameObject.SetActive(true);
        EngineLoop.RunSeconds(0.5f, 0.02f);
        Assert.InRange(crate.transform.position.Y, 17f, 19.5f);
    }

    [Fact]
    public void TweenMovedProjectile_HitsZombiesAndPlayer_AndAPairIgnoredAfterFirstContactStaysQuiet()
    {
        var player = Build.Player(new Vector3(0, 0, 10));
        var z = Build.Zombie(new Vector3(0, 0, 5));
        z.body.gameObject.tag = "Enemy";
        z.hitbox.gameObject.tag = "Enemy";
        var projectile = Build.Box("BossProjectile", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var log = projectile.gameObject.AddComponent<ContactLog>();
        log.onCollision = c => { if (c.gameObject.CompareTag("Enemy")) Holdout.Engine.Physics.Physics.IgnoreCollision(projectile, c.collider); };
        var t = projectile.transform;
        // moved by code every frame, no rigid body: through the zombie, then back and forth through it again, then on to the player
        void Fly(float from, float to)
        {
            for (int i = 0; i <= 40; i++) { t.position = new Vector3(0, 1, from + (to - from) * i / 40f); EngineLoop.Frame(0.02f); }
        }
        Fly(0, 7);
        Fly(7, 3);
        Fly(3, 10);
        Assert.Equal(new[] { "Body", "Hitbox", "Player" }, log.collisions.Select(c => c.hit.name));
    }

    [Fact]
    public void LayersThatIgnoreEachOther_NeitherCollideNorReportContacts()
    {
        var ground = Build.Ground();
        ground.gameObject.layer = 12;
        var crate = Build.Box("Crate", new Vector3(0, 3, 0), Vector3.One, layer: 11);
        crate.gameObject.AddComponent<Rigidbody>();
        var log = crate.gameObject.AddComponent<ContactLog>();
        P.IgnoreLayerCollision(11, 12);
        Assert.True(P.GetIgnoreLayerCollision(12, 11));
        EngineLoop.RunSeconds(1.5f, 0.02f);
        Assert.True(crate.transform.position.Y < -2f, "fell through");
        Assert.Empty(log.collisions);
        // queries still see both layers
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 12));
        Assert.Same(ground, hit.collider);
    }
}
