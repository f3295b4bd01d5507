/*
 * Times a 60 fps frame of the player: input from a bot, the character's fire logic, and a weapon
 * that only tallies. Setup builds the ground, the ring of targets and the player, hands the
 * character a TallyWeapon through the builder's inventory callback, and then installs the bot as
 * input backend. Operation advances the engine by one frame, in which the character may call Fire
 * on the weapon. Extra reads the tally and the held trigger at the end, so the output shows
 * whether any shooting took place.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Enemies;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;
using Holdout.Game.Bot;

namespace Holdout.Bench;

/// <summary>
/// One frame of the player in a ring of 40 zombies: the bot turns and holds fire through the input layer,
/// the character tests the fire gate and fires at its rate, the view turns, the combat canvas follows.
/// </summary>
public sealed class PlayerBench : Benchmark
{
    public override string Name => "player-frame-40";

    private Character? m_character;
    private TallyWeapon? m_weapon;

    /// <summary>A weapon that never runs dry and only counts its shots.</summary>
    private sealed class TallyWeapon : Behaviour, IWeaponBehaviour
    {
        public WeaponAttachmentManager? manager;
        /// <summary>
        /// Grows by one per Fire and is not reset after Setup, so by default it covers 60 setup,
        /// 300 warm-up and 2000 measured frames, plus up to 600 more when parts are counted.
        /// </summary>
        [NonSerialized] public int shots;
        public float GetWeaponSpread() => 0.25f;
        public int GetWeaponDamage() => 20;
        public string GetWeaponName() => "Bench";
        public float GetMultiplierMovementSpeed() => 1f;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipHolster() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipUnholster() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReload() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadEmpty() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadOpen() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadInsert() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadClose() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipFireEmpty() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipBoltAction() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipFire() => null;
        /// <summary>
        /// The ammunition answers are constants that agree with each other: 30 of 30, full, never
        /// empty. Fire takes nothing off, so the magazine cannot run out during a long run.
        /// </summary>
        public int GetAmmunitionCurrent() => 30;
        public int GetAmmunitionTotal() => 30;
        public bool HasCycledReload() => false;
        public Animator? GetAnimator() => null;
        public bool CanReloadAimed() => true;
        public bool IsAutomatic() => true;
        public bool HasAmmunition() => true;
        public bool IsFull() => true;
        public bool IsBoltAction() => false;
        public bool GetAutomaticallyReloadOnEmpty() => false;
        public float GetAutomaticallyReloadOnEmptyDelay() => 0.25f;
        public bool CanReloadWhenFull() => false;
        public float GetRateOfFire() => 900f;
        public float GetFieldOfViewMultiplierAim() => 0.8f;
        public float GetFieldOfViewMultiplierAimWeapon() => 0.5f;
        public AnimatorController? GetAnimatorController() => null;
        public WeaponAttachmentManager? GetAttachmentManager() => manager;
        /// <summary>
        /// Ignores the spread and launches nothing, so the shots harm no zombie and the ring stays
        /// at 40.
        /// </summary>
        public void Fire(float spreadMultiplier = 1f) => shots++;
        public void Reload() { }
        public void FillAmmunition(int amount) { }
        public void SetSlideBack(int back) { }
        public void EjectCasing() { }
    }

    public override void Setup()
    {
        EngineLoop.Reset(1);
        // Comes before the write below, so the sensitivity lands in the in-memory store.
        Prefs.UseMemory();
        Prefs.SetFloat("Sensitivity", 0.1f);
        Screen.width = 1280;
        Screen.height = 720;
        var ground = new GameObject("Ground") { tag = "Ground" };
        // A box 1 high centred at -0.5 has its top face at y = 0, the height the player and
        // zombies are placed at.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.PI * 2f / 40f;
            // Radii cycle through 8, 11, 14, 17 and 20 while the angle advances 9 degrees, so
            // eight zombies share each distance. Zombie 10 has a = π/2 and r = 8, which puts it at
            // (8, 0, 0).
            float r = 8f + (i % 5) * 3f;
            var z = new GameObject("Zombie" + i);
            z.transform.position = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            z.AddComponent<ZombieHealth>();
            var body = z.CreateChild("Body");
            body.tag = "Enemy";
            body.transform.localPosition = new Vector3(0, 0.9f, 0);
            body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.35f);
            var head = z.CreateChild("Head");
            head.tag = "Head";
            head.transform.localPosition = new Vector3(0, 1.9f, 0);
            head.AddComponent<SphereCollider>().radius = 0.18f;
        }
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity, inventory =>
        {
            var go = inventory.gameObject.CreateChild("Bench");
            var w = go.AddComponent<TallyWeapon>();
            var m = go.AddComponent<WeaponAttachmentManager>();
            m.scopeBehaviour = go.CreateChild("Scope").AddComponent<ScopeBehaviour>();
            m.magazineBehaviour = go.CreateChild("Magazine").AddComponent<MagazineBehaviour>();
            m.muzzleBehaviour = go.CreateChild("Muzzle").AddComponent<MuzzleBehaviour>();
            w.manager = m;
        });
        m_character = player.GetComponent<Character>();
        // The cast throws if the character equipped some other weapon type; a null passes through
        // it, and Extra then reports 0 shots.
        m_weapon = (TallyWeapon)m_character!.equippedWeapon!;
        // the bot stands still so the ring stays around it
        Input.backend = new AutoplayInput { strafe = false, backAwayDistance = 0f };
        EngineLoop.RunFrames(60);
    }

    public override void Operation() => EngineLoop.Frame(1f / 60f);

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("shots", m_weapon?.shots ?? 0);
        yield return ("holdingFire", m_character?.holdingButtonFire ?? false);
    }
}
