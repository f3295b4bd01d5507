/*
 * Runs one weapon's shots, reloads, refills and casings around a single count of rounds,
 * ammunitionCurrent. Awake looks up the components and the character; Start then reads the
 * equipped attachments and fills the count, because the capacity comes from the magazine. Fire
 * lowers the count and takes bullets from a pool. Reload only starts animation and sound, and the
 * count rises when FillAmmunition is called. Timing stays with the caller: nothing here holds back
 * a shot or a reload that comes too soon.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>
/// A weapon in the character's inventory: its magazine, its shots (bullets from its pool, launched through
/// the screen centre with a random spread), reloads and casings, and the fixed values the character reads.
/// </summary>
public sealed class Weapon : Behaviour, IWeaponBehaviour
{
    public string weaponName = "";
    public float multiplierMovementSpeed = 1f;
    public bool automatic;
    public bool boltAction;
    /// <summary>
    /// Bullets per shot, not rounds per shot: 8 launches eight bullets for one round, and 0 still
    /// spends the round but launches none.
    /// </summary>
    public int shotCount = 1;
    /// <summary>
    /// Largest length of the random offset added to the camera's Euler angles, before the
    /// multiplier given to Fire.
    /// </summary>
    public float spread = 0.25f;
    public int weaponDamage;
    /// <summary>
    /// Only reported, through GetRateOfFire. Fire keeps no timer, so two calls in one frame are two
    /// shots.
    /// </summary>
    public int roundsPerMinutes = 200;
    public bool cycledReload;
    public bool canReloadWhenFull = true;
    public bool automaticReloadOnEmpty;
    public float automaticReloadOnEmptyDelay = 0.25f;
    public Transform? socketEjection;
    public bool canReloadAimed = true;
    public GameObjectPool? prefabCasing;
    public GameObjectPool? prefabProjectile;
    public AnimatorController? controller;
    public AudioClip? audioClipHolster, audioClipUnholster, audioClipReload, audioClipReloadEmpty, audioClipReloadOpen,
        audioClipReloadInsert, audioClipReloadClose, audioClipFireEmpty, audioClipBoltAction;

    [NonSerialized] public Animator? animator;
    [NonSerialized] public WeaponAttachmentManager? attachmentManager;
    /// <summary>
    /// Fire and FillAmmunition clamp this between 0 and the magazine's total; code that writes the
    /// field directly has to keep that range itself.
    /// </summary>
    [NonSerialized] public int ammunitionCurrent;
    [NonSerialized] public ScopeBehaviour? scopeBehaviour;
    [NonSerialized] public MagazineBehaviour? magazineBehaviour;
    [NonSerialized] public MuzzleBehaviour? muzzleBehaviour;
    [NonSerialized] public LaserBehaviour? laserBehaviour;
    [NonSerialized] public GripBehaviour? gripBehaviour;
    [NonSerialized] public GameModeService? gameModeService;
    [NonSerialized] public Character? characterBehaviour;
    [NonSerialized] public Transform? playerCamera;

    /// <summary>
    /// These names must match the animator controller: Fire and the three reload names are states
    /// started with Play, while Reloading and Slide Back are bool parameters.
    /// </summary>
    private static readonly int HashFire = Animator.StringToHash("Fire");
    private static readonly int HashReload = Animator.StringToHash("Reload");
    private static readonly int HashReloadEmpty = Animator.StringToHash("Reload Empty");
    private static readonly int HashReloadOpen = Animator.StringToHash("Reload Open");
    private static readonly int HashReloading = Animator.StringToHash("Reloading");
    private static readonly int HashSlideBack = Animator.StringToHash("Slide Back");

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        attachmentManager = GetComponent<WeaponAttachmentManager>();
        gameModeService = GameModeService.Current;
        // Needs gameModeService to be set already, since the lookup falls back to it when no
        // parent is a Character.
        FindCharacter();
    }

    protected override void Start()
    {
        // Without an attachment manager the five parts stay null: the capacity is then 0, the fire
        // sound is null and Fire returns at once.
        if (attachmentManager != null)
        {
            scopeBehaviour = attachmentManager.GetEquippedScope();
            magazineBehaviour = attachmentManager.GetEquippedMagazine();
            muzzleBehaviour = attachmentManager.GetEquippedMuzzle();
            laserBehaviour = attachmentManager.GetEquippedLaser();
            gripBehaviour = attachmentManager.GetEquippedGrip();
        }
        // Second try for a weapon whose character could not be found during Awake.
        if (playerCamera is null) FindCharacter();
        // Has to follow the magazine lookup, as the total is 0 while magazineBehaviour is null.
        // With a magazine of 30 the weapon starts at 30.
        ammunitionCurrent = GetAmmunitionTotal();
    }

    private void FindCharacter()
    {
        // the weapon lives under the character; a copy made before the character registered still finds it
        characterBehaviour = GetComponentInParent<Character>() ?? gameModeService?.GetPlayerCharacter() as Character;
        // Camera and character are set together, so a failed search clears both and Fire does
        // nothing until a later search succeeds.
        playerCamera = characterBehaviour != null ? characterBehaviour.GetCameraWorldTransform() : null;
    }

    // ---- fixed values ----
    public float GetWeaponSpread() => spread;
    public int GetWeaponDamage() => weaponDamage;
    public string GetWeaponName() => weaponName;
    public float GetMultiplierMovementSpeed() => multiplierMovementSpeed;
    public AudioClip? GetAudioClipHolster() => audioClipHolster;
    public AudioClip? GetAudioClipUnholster() => audioClipUnholster;
    public AudioClip? GetAudioClipReload() => audioClipReload;
    public AudioClip? GetAudioClipReloadEmpty() => audioClipReloadEmpty;
    public AudioClip? GetAudioClipReloadOpen() => audioClipReloadOpen;
    public AudioClip? GetAudioClipReloadInsert() => audioClipReloadInsert;
    public AudioClip? GetAudioClipReloadClose() => audioClipReloadClose;
    public AudioClip? GetAudioClipFireEmpty() => audioClipFireEmpty;
    public AudioClip? GetAudioClipBoltAction() => audioClipBoltAction;
    public AudioClip? GetAudioClipFire() => muzzleBehaviour != null ? muzzleBehaviour.GetAudioClipFire() : null;
    public int GetAmmunitionCurrent() => ammunitionCurrent;
    /// <summary>
    /// Capacity belongs to the magazine part; with none it is 0, and a refill then leaves the
    /// weapon at 0.
    /// </summary>
    public int GetAmmunitionTotal() => magazineBehaviour != null ? magazineBehaviour.GetAmmunitionTotal() : 0;
    public bool HasCycledReload() => cycledReload;
    public Animator? GetAnimator() => animator;
    public bool CanReloadAimed() => canReloadAimed;
    public bool IsAutomatic() => automatic;
    public bool HasAmmunition() => ammunitionCurrent > 0;
    /// <summary>
    /// Compares with the magazine's total, so a weapon without a magazine counts as full and as out
    /// of ammunition at once (0 == 0).
    /// </summary>
    public bool IsFull() => ammunitionCurrent == GetAmmunitionTotal();
    public bool IsBoltAction() => boltAction;
    public bool GetAutomaticallyReloadOnEmpty() => automaticReloadOnEmpty;
    public float GetAutomaticallyReloadOnEmptyDelay() => automaticReloadOnEmptyDelay;
    public bool CanReloadWhenFull() => canReloadWhenFull;
    public float GetRateOfFire() => roundsPerMinutes;
    public AnimatorController? GetAnimatorController() => controller;
    public WeaponAttachmentManager? GetAttachmentManager() => attachmentManager;

    public float GetFieldOfViewMultiplierAim()
    {
        // A missing scope is logged on each call and answered with 1, which leaves a field of view
        // multiplied by it unchanged.
        if (scopeBehaviour != null) return scopeBehaviour.GetMultiplierFieldOfView();
        Log.Error("Weapon has no scope equipped!");
        return 1f;
    }

    public float GetFieldOfViewMultiplierAimWeapon()
    {
        if (scopeBehaviour != null) return scopeBehaviour.GetMultiplierFieldOfViewWeapon();
        Log.Error("Weapon has no scope equipped!");
        return 1f;
    }

    // ---- actions ----

    /// <summary>One shot: one round spent, <see cref="shotCount"/> bullets launched from the camera.</summary>
    public void Fire(float spreadMultiplier = 1f)
    {
        // Stands before any change, so a shot without muzzle or camera costs no round and plays no
        // animation.
        if (muzzleBehaviour == null || playerCamera == null) return;
        if (animator != null) animator.Play(HashFire, 0, 0f);
        // The clamp holds the count at 0 but does not stop the shot, so testing HasAmmunition
        // first is up to the caller.
        ammunitionCurrent = Math.Clamp(ammunitionCurrent - 1, 0, GetAmmunitionTotal());
        // Reached when the last round goes (1 becomes 0). Refilling does not move the slide
        // forward again; that takes a call of SetSlideBack with 0.
        if (ammunitionCurrent == 0) SetSlideBack(1);
        muzzleBehaviour.Effect();
        // Without a projectile pool the round is still spent, and the animation and muzzle effect
        // have already run.
        if (prefabProjectile is null) return;
        var cam = playerCamera;
        var camPos = cam.position;
        var camRot = cam.rotation;
        var camEuler = cam.eulerAngles;
        // For example, spread 0.25 with multiplier 2 gives 0.5, and a multiplier of 0 sends each
        // bullet along the camera's own angles.
        float size = spread * spreadMultiplier;
        for (int i = 0; i < shotCount; i++)
        {
            // Drawn anew per bullet, so the bullets of one shot fan out. Dropping Z flattens the
            // ball to a disc, which makes small offsets likelier than large ones; turning the
            // result by the camera keeps its length, at most size.
            var p = Rng.insideUnitSphere;
            var local = new Vector3(p.X * size, p.Y * size, 0f);
            var world = MathX.Rotate(camRot, local);
            prefabProjectile.SpawnObject(camPos, MathX.Euler(camEuler + world));
        }
    }

    /// <summary>Starts the weapon's side of a reload; the rounds go in with the arms' fill event.</summary>
    public void Reload()
    {
        // Set here and not cleared in this class, so whoever ends the reload has to reset the
        // parameter.
        if (animator != null) animator.SetBool(HashReloading, true);
        // Played before the animator check, so a weapon without an animator is still heard. The
        // clip depends only on whether rounds are left, even for a cycled reload.
        if (AudioManager.IsSFXOn())
            KitAudio.PlayOneShot(HasAmmunition() ? audioClipReload : audioClipReloadEmpty, new AudioSettings(1f, 0f));
        if (animator == null) return;
        // A cycled reload opens the same way whether or not rounds are left; otherwise a weapon
        // with rounds takes Reload and an empty one Reload Empty.
        int state = cycledReload ? HashReloadOpen : HasAmmunition() ? HashReload : HashReloadEmpty;
        animator.Play(state, 0, 0f);
    }

    /// <summary>Puts rounds in: <paramref name="amount"/> of them, or a full magazine for 0.</summary>
    public void FillAmmunition(int amount)
    {
        int total = GetAmmunitionTotal();
        // With a total of 30: 3 rounds plus 5 gives 8, 28 plus 5 stops at 30, and an amount of 0
        // gives 30 whatever was left.
        ammunitionCurrent = amount != 0 ? Math.Clamp(ammunitionCurrent + amount, 0, total) : total;
    }

    /// <summary>
    /// Takes an int where a bool would do: 0 releases the slide and any other value holds it back.
    /// </summary>
    public void SetSlideBack(int back)
    {
        if (animator != null) animator.SetBool(HashSlideBack, back != 0);
    }

    public void EjectCasing()
    {
        // Both the pool and the socket are needed for a place to spawn; without either, no casing
        // appears and nothing else changes.
        if (prefabCasing is null || socketEjection == null) return;
        prefabCasing.SpawnObject(socketEjection.position, socketEjection.rotation);
    }
}
