using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Audio;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Enemies;

namespace Holdout.Game.Content.Zombies;

/// <summary>
/// What the special zombies throw and shoot: bullets, a grenade, a rock and a syringe. Each is bright and a little
/// oversized so the player sees it coming, and it passes through other zombies on its way.
/// </summary>
public sealed class ZombieProjectiles
{
    public const int RockDamage = 12, SyringeDamage = 10, BulletDamage = 6;

    public static ZombieProjectiles Current => World.Current.GetService<ZombieProjectiles>();

    private GameObject? m_rock, m_syringe, m_bullet, m_grenade;

    public GameObject Rock => m_rock ??= Projectile("Rock", RockDamage, root =>
    {
        Shapes.Ball(root.transform, "Stone", Vector3.Zero, 0.45f, Shapes.Mat("Rock", new Color(0.62f, 0.5f, 0.36f), new Color(0.25f, 0.18f, 0.1f)));
        Trail(root, new Color(0.8f, 0.7f, 0.55f, 0.5f), 0.3f);
    }, 0.25f);

    public GameObject Syringe => m_syringe ??= Projectile("Syringe", SyringeDamage, root =>
    {
        Shapes.CapsuleZ(root.transform, "Barrel", Vector3.Zero, 0.45f, 0.1f, Shapes.Mat("Syringe Glass", new Color(0.45f, 1f, 0.55f), new Color(0.3f, 1f, 0.4f), unlit: true));
        Shapes.TubeZ(root.transform, "Needle", new Vector3(0, 0, 0.3f), 0.2f, 0.02f, Shapes.Mat("Needle", new Color(0.85f, 0.85f, 0.9f)));
        Trail(root, new Color(0.4f, 1f, 0.5f, 0.45f), 0.12f);
    }, 0.12f);

    public GameObject Bullet => m_bullet ??= Projectile("BruteBullet", BulletDamage, root =>
        Shapes.CapsuleZ(root.transform, "Tracer", Vector3.Zero, 0.45f, 0.05f, Shapes.Mat("Brute Tracer", new Color(1f, 0.5f, 0.2f), new Color(1f, 0.45f, 0.15f), unlit: true)), 0.1f);

    /// <summary>The brute's grenade: it drops from the hand and goes off 1.2 s later with the blast of the player's grenades.</summary>
    public GameObject Grenade
    {
        get
        {
            if (m_grenade != null) return m_grenade;
            var root = GameObject.CreateTemplate("BruteGrenade");
            root.layer = Layers.IgnoreRaycast;
            var rb = root.AddComponent<Rigidbody>();
            rb.mass = 1f;
            rb.angularDrag = 0.5f;
            root.AddComponent<SphereCollider>().radius = 0.09f;
            Shapes.Ball(root.transform, "Body", Vector3.Zero, 0.18f, Shapes.Mat("Brute Grenade", new Color(0.2f, 0.25f, 0.15f)));
            Shapes.Ball(root.transform, "Light", new Vector3(0, 0.09f, 0), 0.06f, Shapes.Mat("Grenade Light", new Color(1f, 0.2f, 0.1f), new Color(1f, 0.2f, 0.1f), unlit: true));
            var g = root.AddComponent<BruteGrenadeScript>();
            g.explosionPrefab = ProjectileTemplates.Explosion(Clips(Sounds.Explosion)).transform;
            return m_grenade = root;
        }
    }

    /// <summary>A pale streak behind a projectile, so its flight reads against the ground.</summary>
    private static void Trail(GameObject root, Color color, float width)
        => Shapes.CapsuleZ(root.transform, "Trail", new Vector3(0, 0, -0.6f), 1f, width, Shapes.Mat("Trail", color, color, unlit: true));

    private static GameObject Projectile(string name, int damage, Action<GameObject> look, float radius)
    {
        var root = GameObject.CreateTemplate(name);
        root.layer = Layers.IgnoreRaycast;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var col = root.AddComponent<SphereCollider>();
        col.radius = radius;
        // a trigger: it hurts the player it touches without shoving the player's body about
        col.isTrigger = true;
        var p = root.AddComponent<BossProjectileBehaviour>();
        p.damage = damage;
        p.rb = rb;
        look(root);
        return root;
    }

    public static AudioClip[] Clips(string name)
    {
        var lib = SoundLibrary.Shared;
        var group = lib.Group(name);
        if (group.Length > 0) return group;
        return lib.TryGet(name, out var one) ? new[] { one } : Array.Empty<AudioClip>();
    }

    public static AudioClip? Clip(string name)
    {
        var c = Clips(name);
        return c.Length > 0 ? c[0] : null;
    }
}
