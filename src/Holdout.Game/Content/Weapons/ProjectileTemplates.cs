using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Player.Weapons;
using Holdout.Game.Player.Weapons.Kit;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Content.Weapons;

/// <summary>Templates of what the weapons throw into the world: bullets, casings, the grenade and its blast.</summary>
public static class ProjectileTemplates
{
    private static readonly Material Tracer = Mat("Tracer", new Color(1f, 0.9f, 0.55f), new Color(1f, 0.8f, 0.4f), unlit: true);
    private static readonly Material Brass = Mat("Brass", new Color(0.85f, 0.66f, 0.25f));
    private static readonly Material ShellRed = Mat("Shell", new Color(0.72f, 0.12f, 0.1f));
    private static readonly Material GrenadeGreen = Mat("Grenade", new Color(0.25f, 0.33f, 0.18f));
    private static readonly Material Fireball = Mat("Fireball", new Color(1f, 0.7f, 0.25f), new Color(1f, 0.55f, 0.15f), unlit: true);

    /// <summary>
    /// The player's bullet: the pooled holder, with the moving part under it (body, collider, tracer). Bullets
    /// sit on the ignore-ray-cast layer so the crosshair ray never stops on one.
    /// </summary>
    public static GameObject Bullet()
    {
        var root = GameObject.CreateTemplate("Bullet");
        root.layer = Layers.IgnoreRaycast;
        root.tag = "Bullet";
        var body = root.CreateChild("Bullet Body");
        body.tag = "Bullet";
        // the collider is on the body: it is the one the layer must keep out of rays
        body.layer = Layers.IgnoreRaycast;
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 0.02f;
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var col = body.AddComponent<SphereCollider>();
        col.radius = 0.03f;
        var p = body.AddComponent<Projectile>();
        p.destroyOnImpact = true;
        p.RigidbodyBullet = rb;
        p.bloodParticles = BurstSettings.Blood;
        p.metalParticles = BurstSettings.Sparks;
        Part(body.transform, "Tracer", PrimitiveType.Capsule, new(0f, 0f, -0.25f), new Vector3(0.012f, 0.25f, 0.012f), Tracer, new(90f, 0f, 0f));
        return root;
    }

    /// <summary>A spent casing: brass for pistols and rifles, a red shell for shotguns.</summary>
    public static GameObject Casing(string kind, AudioClip[] sounds)
    {
        var root = GameObject.CreateTemplate($"Casing {kind}");
        root.layer = Layers.Effects;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 0.01f;
        // a casing tumbles fast as it flies off
        rb.maxAngularVelocity = 50f;
        var col = root.AddComponent<BoxCollider>();
        var casing = root.AddComponent<CasingBehaviour>();
        casing.body = rb;
        casing.casingSounds = sounds;
        var (len, dia, mat) = kind switch
        {
            "pistol" => (0.02f, 0.01f, Brass),
            "shell" => (0.065f, 0.02f, ShellRed),
            _ => (0.045f, 0.011f, Brass),
        };
        col.size = new Vector3(len, dia, dia);
        Part(root.transform, "Case", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(dia, len * 0.5f, dia), mat, new(0f, 0f, 90f));
        return root;
    }

    /// <summary>The thrown grenade; it goes off after its fuse with <paramref name="explosion"/> on the ground.</summary>
    public static GameObject Grenade(GameObject explosion, AudioClip? bounce, ExplosiveRecord? blast = null)
    {
        var root = GameObject.CreateTemplate("Grenade");
        root.layer = Layers.IgnoreRaycast;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.angularDrag = 0.5f;
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.06f;
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = bounce;
        source.spatialBlend = 1f;
        var g = root.AddComponent<GrenadeScript>();
        g.explosionPrefab = explosion;
        g.impactSound = source;
        if (blast != null)
        {
            g.damage = blast.damage;
            g.specialDamage = blast.specialDamage;
        }
        Ball(root.transform, "Body", Vector3.Zero, 0.12f, GrenadeGreen);
        Box(root.transform, "Lever", new(0f, 0.06f, 0.01f), new(0.015f, 0.03f, 0.05f), Mat("Lever", new Color(0.5f, 0.5f, 0.5f)));
        return root;
    }

    /// <summary>A blast: a fireball that shrinks away, flying sparks and smoke, a random explosion sound.</summary>
    public static GameObject Explosion(AudioClip[] sounds)
    {
        var root = GameObject.CreateTemplate("Explosion");
        root.layer = Layers.IgnoreRaycast;
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.maxDistance = 120f;
        var script = root.AddComponent<BombExplosionScript>();
        script.explosionSounds = sounds;
        script.audioSource = source;
        var ball = Ball(root.transform, "Fireball", new(0f, 0.8f, 0f), 3.5f, Fireball);
        var flash = root.AddComponent<ExplosionFlash>();
        flash.fireball = ball.transform;
        return root;
    }
}

