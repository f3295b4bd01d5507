using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Economy;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Weapons;

/// <summary>
/// A small level for weapon tests: the player (character, health, capsule, camera at eye height), the level
/// manager, the upgrade store and the batch service; zombies and barrels are added per test.
/// </summary>
internal sealed class WeaponWorld
{
    public readonly GameObject player;
    public readonly Character character;
    public readonly PlayerHealth health;
    public readonly CapsuleCollider playerCollider;
    public readonly Transform camera;
    public readonly LevelManager level;

    public WeaponWorld(int weaponDamageLevel = 0)
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        Prefs.SetInt("IsSFXOn", 1);
        Prefs.SetInt("FirstTimePlay", 0); // a profile past its first run: the upgrade data keeps its levels
        Prefs.SetInt("WeaponDamageLevel", weaponDamageLevel);
        new GameObject("Batch").AddComponent<MonoBatchService>();
        new GameObject("Upgrades").AddComponent<UpgradeData>();

        player = new GameObject("Player") { tag = "Player" };
        health = player.AddComponent<PlayerHealth>();
        playerCollider = player.AddComponent<CapsuleCollider>();
        playerCollider.center = new Vector3(0f, 1f, 0f);
        var cam = player.CreateChild("Camera World");
        cam.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        cam.AddComponent<Camera>();
        camera = cam.transform;
        character = player.AddComponent<Character>();
        character.cameraWorldTransform = camera;
        character.cameraWorld = cam.GetComponent<Camera>();

        level = new GameObject("Level").AddComponent<LevelManager>();
        level.playerHealth = health;
    }

    /// <summary>A zombie: health on the root, a body collider tagged "Enemy" and a head collider tagged "Head".</summary>
    public ZombieHealth Zombie(Vector3 at, float hp = 1000f, bool boss = false)
    {
        var root = new GameObject("Zombie");
        root.transform.position = at;
        var zombie = root.AddComponent<Zombie>();
        zombie.isBoss = boss;
        var zh = root.AddComponent<ZombieHealth>();
        zh._maxHealth = hp;
        zh._currentHealth = hp;
        zh.zombie = zombie;
        var body = root.CreateChild("Body");
        body.tag = "Enemy";
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.2f, 0.4f);
        var head = root.CreateChild("Head");
        head.tag = "Head";
        head.transform.localPosition = new Vector3(0f, 1.75f, 0f);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        return zh;
    }

    public static Collider BodyOf(ZombieHealth z) => z.transform.Find("Body")!.gameObject.GetComponent<Collider>()!;
    public static Collider HeadOf(ZombieHealth z) => z.transform.Find("Head")!.gameObject.GetComponent<Collider>()!;

    /// <summary>Delivers a contact with <paramref name="other"/> to <paramref name="receiver"/>, as the physics step would.</summary>
    public static void Touch(ICollisionEnterHandler receiver, Collider other, Vector3 normal = default)
    {
        var c = new Collision();
        c.m_collider = other;
        c.m_contacts[0] = new ContactPoint { point = other.transform.position, normal = normal == default ? MathX.Up : normal, otherCollider = other };
        receiver.OnCollisionEnter(c);
    }

    public static float Taken(ZombieHealth z) => z._maxHealth - z._currentHealth;
}
