/*
 * Supplies the player tests with a ready scene: the real player from PlayerBuilder, solid ground,
 * scripted input and a weapon that notes its shots instead of firing. Creating a PlayerFixture
 * resets the engine and installs its own preferences, screen size and input, all of them static,
 * so a test that wants other values must set them afterwards. Tests then change the input or the
 * weapon's fields and advance time in steps of 1/60 second.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Tests.Player;

/// <summary>A weapon that only records when it fired; its magazine empties and refills on request.</summary>
public sealed class RecordingWeapon : Behaviour, IWeaponBehaviour
{
    public WeaponAttachmentManager? manager;
    /// <summary>
    /// 600 rounds a minute put a tenth of a second between shots, which is what tests with a held
    /// trigger count on.
    /// </summary>
    public int rpm = 600;
    public int magazine = 30;
    public bool automatic = true;
    public bool autoReload = true;
    /// <summary>
    /// A negative value means a full magazine, so a test can change the magazine size without also
    /// setting the ammunition.
    /// </summary>
    public int ammo = -1;
    /// <summary>
    /// Holds the game time of each shot, so that tests can check the spacing as well as the number.
    /// </summary>
    public readonly List<float> shots = new();
    [NonSerialized] public int reloads;

    private int Ammo => ammo < 0 ? magazine : ammo;

    public float GetWeaponSpread() => 0.25f;
    public int GetWeaponDamage() => 20;
    public string GetWeaponName() => "Test";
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
    public int GetAmmunitionCurrent() => Ammo;
    public int GetAmmunitionTotal() => magazine;
    public bool HasCycledReload() => false;
    public Animator? GetAnimator() => null;
    public bool CanReloadAimed() => true;
    public bool IsAutomatic() => automatic;
    public bool HasAmmunition() => Ammo > 0;
    public bool IsFull() => Ammo >= magazine;
    public bool IsBoltAction() => false;
    public bool GetAutomaticallyReloadOnEmpty() => autoReload;
    public float GetAutomaticallyReloadOnEmptyDelay() => 0.25f;
    public bool CanReloadWhenFull() => false;
    public float GetRateOfFire() => rpm;
    public float GetFieldOfViewMultiplierAim() => 0.8f;
    public float GetFieldOfViewMultiplierAimWeapon() => 0.5f;
    public AnimatorController? GetAnimatorController() => null;
    public WeaponAttachmentManager? GetAttachmentManager() => manager;
    /// <summary>
    /// Goes through the property, so the first shot turns the "full" marker into a real count: -1
    /// with a magazine of 30 becomes 29.
    /// </summary>
    public void Fire(float spreadMultiplier = 1f) { ammo = Ammo - 1; shots.Add(Time.time); }
    /// <summary>
    /// Counts the request only; the ammunition changes when FillAmmunition is called.
    /// </summary>
    public void Reload() => reloads++;
    /// <summary>
    /// Zero fills the magazine; any other amount is added and cut off at its size, so 25 plus 10 in
    /// a magazine of 30 gives 30.
    /// </summary>
    public void FillAmmunition(int amount) => ammo = amount == 0 ? magazine : Math.Min(magazine, Ammo + amount);
    public void SetSlideBack(int back) { }
    public void EjectCasing() { }
}

/// <summary>The shipped player with a recording weapon, on a 1280 × 720 screen, at the origin looking along +z.</summary>
public sealed class PlayerFixture
{
    public const float Dt = 1f / 60f;
    public readonly ScriptedInput input = new();
    public readonly GameObject player;
    public readonly Character character;
    public readonly RecordingWeapon weapon;

    public PlayerFixture(int weapons = 1)
    {
        // Has to come first, because the reset would otherwise undo what is created and set below.
        EngineLoop.Reset();
        Prefs.UseMemory();
        // Makes 100 units of mouse travel turn the view by 10 degrees.
        Prefs.SetFloat("Sensitivity", 0.1f);
        Screen.width = 1280;
        Screen.height = 720;
        Input.backend = input;
        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, so its top lies at 0, the height at which the
        // player is placed.
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        // The callback fills the inventory with recording weapons, and this is why the cast of the
        // equipped weapon below holds.
        player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity, inv => { for (int i = 0; i < weapons; i++) AddRecordingWeapon(inv); });
        character = player.GetComponent<Character>()!;
        weapon = (RecordingWeapon)character.equippedWeapon!;
        // Runs one frame so that the components have started before a test touches them.
        EngineLoop.Frame(Dt);
    }

    private static void AddRecordingWeapon(Transform inventory)
    {
        var go = inventory.gameObject.CreateChild("Test");
        var w = go.AddComponent<RecordingWeapon>();
        var m = go.AddComponent<WeaponAttachmentManager>();
        // Scope, magazine and muzzle each get a child of their own, so that the character finds
        // these attachments when it asks the weapon for its manager.
        m.scopeBehaviour = go.CreateChild("Scope").AddComponent<ScopeBehaviour>();
        m.magazineBehaviour = go.CreateChild("Magazine").AddComponent<MagazineBehaviour>();
        m.muzzleBehaviour = go.CreateChild("Muzzle").AddComponent<MuzzleBehaviour>();
        w.manager = m;
    }

    /// <summary>A box on the fire gate's layer, <paramref name="distance"/> units straight ahead at eye height.</summary>
    public GameObject TargetAhead(float distance)
    {
        var t = new GameObject("Target") { tag = "Enemy" };
        // The cube is 1 unit deep and centred at the given distance, so its near face is half a
        // unit closer: 9.5 for a distance of 10.
        t.transform.position = new Vector3(0, PlayerBuilder.EyeHeight, distance);
        t.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        return t;
    }

    public void Frames(int n) => EngineLoop.RunFrames(n, Dt);
    public void Seconds(float s) => EngineLoop.RunSeconds(s, Dt);
}
