/*
 * Runs the player's frame and keeps the state that input, weapon, arms animation and cameras
 * share. Update first turns the held-button flags into aiming, running and firing through the
 * Can... gates, may fire an automatic shot, then lets UpdateAnimator read fingers and devices
 * before it feeds the motor and the cameras. Actions such as a reload or a knife attack raise a
 * flag that shuts other gates, and the matching AnimationEnded... method has to lower it again.
 * Weapon swaps run in the Equip routine, which waits for the holster's end and then calls
 * RefreshWeaponSetup to refill the cached weapon references.
 */
using System.Collections;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player.Weapons.Kit;
using Ray = Holdout.Engine.Rendering.Ray;

namespace Holdout.Game.Player;

/// <summary>
/// The player in a level: decides every frame whether it aims, runs and fires, fires the weapon in hand at
/// its rate while the crosshair is on a target, reloads, throws grenades, uses the boosters, swaps weapons
/// through holster and unholster, drives the arms animator and both cameras' field of view, and takes the
/// fingers (move and look) and the desktop devices as its input.
/// </summary>
public partial class Character : Behaviour, ICharacterBehaviour
{
    /// <summary>
    /// Overwritten in Awake with StartWeapon.Current, so a value set beforehand does not last.
    /// </summary>
    public int weaponIndexEquippedAtStart;
    public WeaponInventory? inventory;
    public int grenadeTotal, doubleDamageTotal, healTotal, shieldTotal;
    public float grenadeSpawnOffset = 1f;
    public GameObject? grenadePrefab;
    public GameObject? knife;
    public Camera? cameraWorld;
    public Transform? cameraWorldTransform;
    public Camera? cameraDepth;
    public float dampTimeTurning = 0.4f;
    public float dampTimeLocomotion = 0.15f;
    public float dampTimeAiming = 0.3f;
    public float runningInterpolationSpeed = 12f;
    public float aimingSpeedMultiplier = 1f;
    public Animator? characterAnimator;
    /// <summary>
    /// The unzoomed base of the world camera's field of view; Start replaces it with the player's
    /// setting.
    /// </summary>
    public float fieldOfView = 80f;
    public float fieldOfViewRunningMultiplier = 1.05f;
    public float fieldOfViewWeapon = 65f;
    public AudioClip[]? audioClipsMelee, audioClipsGrenadeThrow, audioClipsPlayerGrunt;
    /// <summary>The heal kit's and the shield's sounds.</summary>
    public AudioClip? audioClipHeal, audioClipShield;
    /// <summary>
    /// When true, running lasts from the action's start to its cancel; when false, each performed
    /// press toggles it. holdToAim works the same way for aiming.
    /// </summary>
    public bool holdToRun = true;
    public bool holdToAim = true;
    public LayerMask targetLayerMask;
    /// <summary>When set, the collider the gate's ray hits must carry one of these tags (walls on the same layers keep it shut).</summary>
    public string[] targetTags = Array.Empty<string>();
    /// <summary>
    /// −1 means that no finger holds the role. The keyboard and left stick drive the movement only
    /// while leftFingerId is −1.
    /// </summary>
    [NonSerialized] public int leftFingerId = -1, rightFingerId = -1;
    /// <summary>
    /// Measured once in Start. On a screen 1920 wide it is 960: a look finger must land right of
    /// 960, a move finger left of half of it, 480.
    /// </summary>
    [NonSerialized] public float halfScreenWidth;
    public PlayerHealth? playerHealth;
    public PlayerShield? playerShield;
    public Transform? healFx, ShieldFx;
    public AimLock? aimLock;
    public ColorGrading? colorGrading;
    /// <summary>The radial cooldown fills of the two booster buttons.</summary>
    public GetCooldownImage? cooldownImage;

    [NonSerialized] public Ray ray;
    [NonSerialized] public Vector2 screenCenterPoint;
    /// <summary>
    /// Results of the gates, not raw input: Update works out aiming, running and firing anew each
    /// frame from the holdingButton flags. wasAiming holds the last frame's aiming, so that the
    /// scope hears of changes only.
    /// </summary>
    [NonSerialized] public bool firing, aiming, wasAiming, running, holstered;
    // an automatic reload waiting for its delay
    [NonSerialized] private bool m_autoReloadPending;
    /// <summary>
    /// Game time at which the waiting reload is due; it has a meaning only while
    /// m_autoReloadPending is set.
    /// </summary>
    [NonSerialized] private double m_autoReloadAt;
    /// <summary>
    /// Negative infinity makes the time since the last shot infinite, so the first shot passes any
    /// rate of fire.
    /// </summary>
    public float lastShotTime = float.NegativeInfinity;
    [NonSerialized] public int layerOverlay, layerHolster, layerActions;
    [NonSerialized] public CharacterMotor? movementBehaviour;
    [NonSerialized] public IWeaponBehaviour? equippedWeapon;
    [NonSerialized] public WeaponAttachmentManager? weaponAttachmentManager;
    [NonSerialized] public ScopeBehaviour? equippedWeaponScope;
    [NonSerialized] public MagazineBehaviour? equippedWeaponMagazine;
    [NonSerialized] public MuzzleBehaviour? equipedWeaponMuzzle;
    /// <summary>
    /// reloading, inspecting, throwingGrenade and meleeing make the character Busy until their
    /// animation's end clears them, or until a swap does. holstering marks a weapon on its way in
    /// or out, and Equip waits on it.
    /// </summary>
    [NonSerialized] public bool reloading, inspecting, throwingGrenade, grenadeOnCooldown, havingDoubleDamage, meleeing, holstering;
    /// <summary>
    /// Smoothed 0 to 1 weights for the camera blends. aimingAlpha is read back from the animator,
    /// so that the zoom follows the arms; the other two are eased in Update.
    /// </summary>
    [NonSerialized] public float aimingAlpha, crouchingAlpha, runningAlpha;
    [NonSerialized] public Vector2 axisLook;
    [NonSerialized] public Vector2 axisMovement;
    [NonSerialized] public bool bolting;
    [NonSerialized] public int weaponDamage;
    /// <summary>
    /// The weapon to return to after a temporary one. currentWeaponIndex is the one in use or being
    /// drawn, and the two differ while a wave or free weapon is out.
    /// </summary>
    [NonSerialized] public int weaponIndex;
    [NonSerialized] public int currentWeaponIndex;
    [NonSerialized] public int grenadeCount, doubleDamageCount, healCount, shieldCount;
    /// <summary>
    /// What the player asks for, whether or not it is possible now. The flags survive a shut gate,
    /// so a held aim resumes by itself when, for example, an inspection ends.
    /// </summary>
    [NonSerialized] public bool holdingButtonAim, holdingButtonRun, holdingButtonFire;
    [NonSerialized] public bool tutorialTextVisible;
    [NonSerialized] public bool usingFreeWeapon;
    [NonSerialized] public int shotsFired;
    /// <summary>
    /// Magazines left in a free weapon, counted down by PlayReloadAnimation.
    /// </summary>
    [NonSerialized] public int magazinLeft;
    [NonSerialized] private WaitSeconds? m_seconds;
    [NonSerialized] public IA_Player? playerInput;
    [NonSerialized] public Routine? DDCooldown, GrenadeCooldown, cooldown;
    [NonSerialized] public bool defenseOnCooldown;
    public Vector2 JoystickSize = new(100, 100);
    public FloatingJoystick? Joystick;
    [NonSerialized] public Vector2 MovementAmount;
    public GameObject? fxPowerUp;
    public Transform? PowerUpSpawn;
    public Vector3 offsetRotation;
    public Transform? shieldFxSpawn, healFxSpawn;

    /// <summary>The kit-style input handlers act only while the cursor is captured (set again by every new character).</summary>
    public static bool cursorLocked = true;

    private WaitSeconds seconds => m_seconds ??= new WaitSeconds(1f);

    // animator parameter ids, hashed once
    private static readonly int HashAiming = Animator.StringToHash("Aiming");
    private static readonly int HashLeaningForward = Animator.StringToHash("Leaning Forward");
    private static readonly int HashLeaningInput = Animator.StringToHash("Leaning Input");
    private static readonly int HashMovement = Animator.StringToHash("Movement");
    private static readonly int HashAimingSpeedMultiplier = Animator.StringToHash("Aiming Speed Multiplier");
    private static readonly int HashTurning = Animator.StringToHash("Turning");
    private static readonly int HashHorizontal = Animator.StringToHash("Horizontal");
    private static readonly int HashVertical = Animator.StringToHash("Vertical");
    private static readonly int HashPlayRateForward = Animator.StringToHash("Play Rate Locomotion Forward");
    private static readonly int HashPlayRateSideways = Animator.StringToHash("Play Rate Locomotion Sideways");
    private static readonly int HashPlayRateBackwards = Animator.StringToHash("Play Rate Locomotion Backwards");
    private static readonly int HashAim = Animator.StringToHash("Aim");
    private static readonly int HashRunning = Animator.StringToHash("Running");
    private static readonly int HashCrouching = Animator.StringToHash("Crouching");
    private static readonly int HashBoltAction = Animator.StringToHash("Bolt Action");

    /// <summary>
    /// The order matters: the actions exist before they are bound, cursorLocked is set before
    /// UpdateCursorState reads it, and the inventory is initialised with the start index before
    /// RefreshWeaponSetup asks it for the equipped weapon.
    /// </summary>
    protected override void Awake()
    {
        playerInput = new IA_Player();
        BindInput(playerInput);
        cursorLocked = true;
        UpdateCursorState();
        weaponIndexEquippedAtStart = weaponIndex = currentWeaponIndex = StartWeapon.Current;
        movementBehaviour = GetComponent<CharacterMotor>();
        playerHealth = GetComponent<PlayerHealth>();
        GameModeService.Current.RegisterPlayerCharacter(this);
        if (inventory != null) inventory.Init(weaponIndexEquippedAtStart);
        RefreshWeaponSetup();
    }

    protected override void OnEnable() => playerInput?.Enable();
    protected override void OnDisable()
    {
        playerInput?.Disable();
        // Dropped here, or a reload that fell due meanwhile would play as soon as the character is
        // enabled again.
        m_autoReloadPending = false;
    }
    protected override void OnDestroy()
    {
        playerInput?.Dispose();
        // the menu after a level gets its pointer back
        if (cursorLocked) SetCursorCaptured(false);
    }

    protected override void Start()
    {
        fieldOfView = GameSettings.Get(GameSettings.FieldOfView);
        leftFingerId = rightFingerId = -1;
        halfScreenWidth = Screen.width / 2;
        screenCenterPoint = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (knife != null) knife.SetActive(false);
        FindLayers();
    }

    // The arms layers are looked up on the first frame, and again whenever the arms get a new controller:
    // an input handled before the first frame must not play its state on the wrong layer.
    private void FindLayers()
    {
        if (characterAnimator == null) return;
        layerHolster = characterAnimator.GetLayerIndex("Layer Holster");
        layerActions = characterAnimator.GetLayerIndex("Layer Actions");
        layerOverlay = characterAnimator.GetLayerIndex("Layer Overlay");
    }

    protected override void Update()
    {
        // Aiming is settled first because CanRun refuses while aiming is set; the other way round,
        // running would be judged by the last frame's aim.
        aiming = holdingButtonAim && CanAim();
        running = holdingButtonRun && CanRun();
        // Automatic fire below does not read this flag: it asks CanPlayAnimationFire, which also
        // looks at the hands' state.
        firing = holdingButtonFire && TriggerMayFire();

        if (aiming && !wasAiming) equippedWeaponScope?.OnAim();
        else if (!aiming && wasAiming) equippedWeaponScope?.OnAimStop();

        // Only automatic weapons fire from here; single shots come from OnTryFire. A held trigger
        // that cannot shoot, because the weapon is empty, not automatic or behind a shut gate,
        // ends the burst and sets shotsFired back to 0.
        if (holdingButtonFire)
        {
            var w = equippedWeapon;
            if (w != null && CanPlayAnimationFire() && w.HasAmmunition() && w.IsAutomatic())
            {
                // The rate is in rounds per minute: 600 gives 60 / 600 = 0.1 s between shots. With
                // frames 0.04 s apart the next shot comes at 0.12 s, since at most one is fired
                // per frame and the surplus 0.02 s is not carried over.
                if (Time.time - lastShotTime > 60f / w.GetRateOfFire()) Fire();
            }
            else shotsFired = 0;
        }

        // Must come before the lines below: it eases the animator's "Aiming" value read next and
        // sets the axisMovement handed to the motor.
        UpdateAnimator();

        if (characterAnimator != null) aimingAlpha = characterAnimator.GetFloat(HashAiming);
        bool crouching = IsCrouching();
        // Closes a share of the remaining gap each frame: at 60 frames per second that is 12 / 60
        // = 0.2, so standing to crouching goes 0, 0.2, 0.36 and so on towards 1.
        crouchingAlpha = MathX.Lerp(crouchingAlpha, crouching ? 1f : 0f, Time.deltaTime * 12f);
        runningAlpha = MathX.Lerp(runningAlpha, running ? 1f : 0f, Time.deltaTime * runningInterpolationSpeed);

        if (movementBehaviour != null)
        {
            movementBehaviour.input = Vector2.Clamp(axisMovement, new Vector2(-1), new Vector2(1));
            movementBehaviour.running = running;
            movementBehaviour.aiming = aiming;
            // Without a weapon the motor keeps its plain speed.
            movementBehaviour.speedMultiplier = equippedWeapon?.GetMultiplierMovementSpeed() ?? 1f;
        }

        float aimFov = equippedWeapon?.GetFieldOfViewMultiplierAim() ?? 1f;
        float aimFovWeapon = equippedWeapon?.GetFieldOfViewMultiplierAimWeapon() ?? 1f;
        // Running and aiming multiply. With a base of 80 and a running multiplier of 1.05, a full
        // run gives 84; a weapon with an aim multiplier of 0.5 gives 40 when fully aimed and
        // standing still.
        if (cameraWorld != null)
            cameraWorld.fieldOfView = MathX.Lerp(1f, fieldOfViewRunningMultiplier, runningAlpha) * MathX.Lerp(fieldOfView, fieldOfView * aimFov, aimingAlpha);
        if (cameraDepth != null)
            cameraDepth.fieldOfView = MathX.Lerp(fieldOfViewWeapon, fieldOfViewWeapon * aimFovWeapon, aimingAlpha);

        // Written after the scope calls above, which need the previous frame's value to see the
        // change.
        wasAiming = aiming;
        RunAutomaticReload();
    }

    private void UpdateAnimator()
    {
        var anim = characterAnimator;
        var w = equippedWeapon;
        // Nothing left to insert, such as 6 of 6 rounds, lowers the bool on both the arms and the
        // weapon so that their loops end together. The reloading flag stays up until
        // AnimationEndedReload.
        if (anim != null && anim.GetBool("Reloading") && w != null && w.GetAmmunitionTotal() - w.GetAmmunitionCurrent() <= 0)
        {
            // a cycled reload inserts rounds until the magazine is full
            anim.SetBool("Reloading", false);
            w.GetAnimator()?.SetBool("Reloading", false);
        }

        // Copied before Look refreshes MovementAmount, so movement acts one frame after it is
        // read, while the look input is this frame's. Both steps stand before the animator's null
        // check: input is read even without arms.
        axisMovement = MovementAmount;
        Look();

        if (anim == null) return;
        float dt = Time.deltaTime;
        // Only forward movement leans the arms; walking backwards clamps to 0.
        anim.SetFloat(HashLeaningForward, MathX.Clamp01(axisMovement.Y), 0.5f, dt);
        anim.SetFloat(HashLeaningInput, ReadLeaning(), dampTimeLeaning, dt);
        // The sum of both axes, capped at 1: a diagonal of 0.7 and 0.7 gives 1.4 and counts as
        // full movement.
        anim.SetFloat(HashMovement, MathX.Clamp01(MathF.Abs(axisMovement.X) + MathF.Abs(axisMovement.Y)), dampTimeLocomotion, dt);
        anim.SetFloat(HashTurning, MathF.Abs(axisLook.X), dampTimeTurning, dt);
        anim.SetFloat(HashHorizontal, axisMovement.X, dampTimeLocomotion, dt);
        anim.SetFloat(HashVertical, axisMovement.Y, dampTimeLocomotion, dt);
        anim.SetFloat(HashAiming, aiming ? 1f : 0f, dampTimeAiming, dt);
        var m = movementBehaviour;
        // Falls to 0 in the air, which stills the walk cycle; a character without a motor counts
        // as standing on the ground.
        anim.SetFloat("Play Rate Locomotion", m == null || m.isGrounded ? 1f : 0f, 0.2f, dt);
        anim.SetFloat(HashPlayRateForward, m?.playRateForward ?? 1f, 0.2f, dt);
        anim.SetFloat(HashPlayRateSideways, m?.playRateSideways ?? 1f, 0.2f, dt);
        anim.SetFloat(HashPlayRateBackwards, m?.playRateBackwards ?? 1f, 0.2f, dt);
        anim.SetFloat(HashAimingSpeedMultiplier, aimingSpeedMultiplier);
        anim.SetBool(HashAim, aiming);
        anim.SetBool(HashRunning, running);
        anim.SetBool(HashCrouching, IsCrouching());
    }

    // ---- gates ----

    private bool Busy => meleeing || throwingGrenade || reloading || bolting || inspecting;

    /// <summary>The fire gate: a ray from the screen centre hits something on the target layers within 100 units.</summary>
    public bool CanFire()
    {
        if (cameraWorld == null) return false;
        ray = cameraWorld.ScreenPointToRay(screenCenterPoint);
        // The nearest collider on the mask decides, and trigger volumes are ignored. A collider on
        // a layer outside the mask is not seen by the ray and so does not shut the gate.
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, 100f, targetLayerMask, QueryTriggerInteraction.Ignore)) return false;
        if (targetTags.Length == 0) return true;
        string tag = hit.collider.gameObject.tag;
        for (int i = 0; i < targetTags.Length; i++) if (tag == targetTags[i]) return true;
        return false;
    }

    /// <summary>
    /// Whether a held trigger shoots now: the mouse button and the gamepad trigger always do (a player aims
    /// them), the touch scheme's look finger only through the fire gate.
    /// </summary>
    public bool TriggerMayFire() => desktopTrigger || CanFire();

    /// <summary>
    /// TriggerMayFire stands last so that its ray is cast only when the hands are free.
    /// </summary>
    public bool CanPlayAnimationFire() => !holstered && !holstering && !Busy && TriggerMayFire();

    public bool CanAim()
    {
        // bolting is not in this list: the player may stay in the sights while working the bolt.
        if (holstered || inspecting || meleeing || throwingGrenade || holstering) return false;
        if (reloading && equippedWeapon != null && !equippedWeapon.CanReloadAimed()) return false;
        return true;
    }

    public bool CanRun()
    {
        if (inspecting || bolting || IsCrouching() || meleeing || throwingGrenade || reloading || aiming) return false;
        // A held trigger with rounds left wins over running, even while the fire gate is shut.
        if (holdingButtonFire && equippedWeapon != null && equippedWeapon.HasAmmunition()) return false;
        if (axisMovement.Y <= 0f) return false;
        // A full sideways push stops the run: X = 1 gives 0, below 0.01. A diagonal of 0.71 gives
        // 0.29 and may run.
        return MathF.Abs(MathF.Abs(axisMovement.X) - 1f) >= 0.01f;
    }

    public bool CanPlayAnimationReload()
    {
        if (Busy) return false;
        var w = equippedWeapon;
        // A full weapon refuses unless it allows reloading when full; having no weapon does not
        // refuse.
        return !(w != null && !w.CanReloadWhenFull() && w.IsFull());
    }

    public bool CanPlayAnimationInspect() => !holstered && !holstering && !Busy;

    /// <summary>
    /// Like the booster gates below, this asks the saved profile for the count and not the
    /// grenadeCount field.
    /// </summary>
    public bool CanPlayAnimationGrenadeThrow() => !holstered && !holstering && !Busy && !grenadeOnCooldown && Prefs.GetInt(ProfileKeys.GrenadeCount) != 0;

    public bool CanPlayAnimationDoubleDamage() => !havingDoubleDamage && Prefs.GetInt(ProfileKeys.DoubleDamageCount) != 0;

    /// <summary>
    /// Nearly full health refuses the kit, so that it is not spent for nothing. Heal and shield
    /// share one cooldown flag.
    /// </summary>
    public bool CanPlayAnimationHeal() => !defenseOnCooldown && playerHealth != null && playerHealth.GetCurrentHealth() < 0.99f && Prefs.GetInt(ProfileKeys.HealCount) != 0;

    public bool CanPlayAnimationShield() => !defenseOnCooldown && Prefs.GetInt(ProfileKeys.ShieldCount) != 0;

    public bool CanPlayAnimationMelee() => !holstered && !holstering && !meleeing && !throwingGrenade && !inspecting && CanPlayAnimationShield();

    // ---- firing and reloading ----

    public void Fire()
    {
        // Checks neither the gates nor the rate of fire: callers do that first.
        var w = equippedWeapon;
        if (w == null) return;
        shotsFired++;
        lastShotTime = Time.time;
        // The scope changes the spread only while aiming; from the hip the multiplier is 1.
        float spread = aiming && equippedWeaponScope != null ? equippedWeaponScope.GetMultiplierSpread() : 1f;
        w.Fire(spread);
        characterAnimator?.CrossFade("Fire", 0.05f, layerOverlay, 0f);
        // Tested after the shot, so the last round works no bolt and goes on to the automatic
        // reload instead. UpdateBolt(true) blocks firing until AnimationEndedBolt.
        if (w.IsBoltAction() && w.HasAmmunition()) UpdateBolt(true);
        if (!w.HasAmmunition() && w.GetAutomaticallyReloadOnEmpty()) TryReloadAutomatic();
    }

    public void FireEmpty()
    {
        // A dry click also counts for the rate of fire, so a real shot must wait its interval
        // after it.
        lastShotTime = Time.time;
        characterAnimator?.CrossFade("Fire Empty", 0.05f, layerOverlay, 0f);
    }

    /// <summary>An emptied magazine reloads by itself after the weapon's delay (in game time), unless the player is disabled first.</summary>
    public void TryReloadAutomatic()
    {
        holdingButtonAim = false;
        // Waits 0.25 s when there is no weapon to ask. A second call while one is pending moves
        // the deadline and does not queue another reload.
        m_autoReloadAt = Time.timeAsDouble + (equippedWeapon?.GetAutomaticallyReloadOnEmptyDelay() ?? 0.25f);
        m_autoReloadPending = true;
    }

    private void RunAutomaticReload()
    {
        // The tiny margin lets a frame that lands on the deadline count as due even when rounding
        // leaves it just short.
        if (!m_autoReloadPending || Time.timeAsDouble < m_autoReloadAt - 1e-9) return;
        m_autoReloadPending = false;
        PlayReloadAnimation();
    }

    public void PlayReloadAnimation()
    {
        // A free weapon starts with magazinLeft at 2. The first reload brings it to 1 and goes
        // ahead; the second brings it to 0 and swaps back to the lasting weapon, so there are two
        // magazines in all.
        if (usingFreeWeapon)
        {
            magazinLeft--;
            if (magazinLeft == 0)
            {
                EquippLastWaveWeapon();
                return;
            }
        }
        var w = equippedWeapon;
        // A weapon that loads round by round always opens first. Otherwise the remaining rounds
        // choose between the short and the empty reload, and with no weapon the empty one plays.
        string state = w != null && w.HasCycledReload() ? "Reload Open" : w != null && w.HasAmmunition() ? "Reload" : "Reload Empty";
        characterAnimator?.Play(state, layerActions, 0f);
        reloading = true;
        characterAnimator?.SetBool("Reloading", true);
        w?.Reload();
    }

    public void Inspect()
    {
        inspecting = true;
        characterAnimator?.CrossFade("Inspect", 0f, layerActions, 0f);
    }

    public void UpdateBolt(bool value)
    {
        // Flag and animator bool change together here; setting bolting alone would leave the arms
        // in the bolt state or the fire gate shut.
        bolting = value;
        characterAnimator?.SetBool(HashBoltAction, value);
    }

    public void SetHolstered(bool value)
    {
        // Does not touch holstering: a caller that has to wait for the movement's end raises that
        // flag itself, and AnimationEndedHolster lowers it.
        holstered = value;
        characterAnimator?.SetBool("Holstered", value);
    }

    // ---- buttons ----

    public void ReloadButton()
    {
        if (!CanPlayAnimationReload()) return;
        holdingButtonAim = false;
        PlayReloadAnimation();
    }

    /// <summary>
    /// Toggles on each press, whatever holdToAim says.
    /// </summary>
    public void AimButton() => holdingButtonAim = !holdingButtonAim;

    public void PlayMelee()
    {
        meleeing = true;
        PlayAny(audioClipsMelee);
        CrossFadeArms("Knife Attack", 0.05f, 0.05f);
    }

    /// <summary>A grunt when a blow lands (the player's health calls it).</summary>
    public void PlayGrunt() => PlayAny(audioClipsPlayerGrunt);

    private static void PlayAny(AudioClip[]? clips)
    {
        // A missing or empty list is silent.
        if (clips is { Length: > 0 }) PlaySound(clips[Rng.Range(0, clips.Length)]);
    }

    private static void PlaySound(AudioClip? clip)
    {
        if (clip != null && AudioManager.IsSFXOn()) KitAudio.PlayOneShot(clip, new AudioSettings(1f, 0f));
    }

    private void CrossFadeArms(string state, float left, float right)
    {
        var a = characterAnimator;
        if (a == null) return;
        // Looked up on each call, so the indices fit the current controller; an arm layer it does
        // not have is skipped.
        int l = a.GetLayerIndex("Layer Actions Arm Left"), r = a.GetLayerIndex("Layer Actions Arm Right");
        if (l >= 0) a.CrossFade(state, left, l, 0f);
        if (r >= 0) a.CrossFade(state, right, r, 0f);
    }

    // ---- weapon swaps ----

    public void EquipRentWeapon(int index) { weaponIndex = currentWeaponIndex = index; StartRoutine(Equip(index)); }
    public void EquipDropWeapon(int index) { weaponIndex = currentWeaponIndex = index; StartRoutine(Equip(index)); }
    /// <summary>
    /// Leaves weaponIndex alone, which is what lets EquippLastWaveWeapon bring the former weapon
    /// back. The rent and drop versions write both indices, so theirs becomes the lasting weapon.
    /// </summary>
    public void EquipWaveWeapon(int index) { currentWeaponIndex = index; StartRoutine(Equip(index)); }

    public void EquipFreeDropWeapon(int index)
    {
        currentWeaponIndex = index;
        usingFreeWeapon = true;
        magazinLeft = 2;
        StartRoutine(Equip(index));
    }

    public void EquippLastWaveWeapon()
    {
        // The lasting weapon is already in use, so there is nothing to swap.
        if (currentWeaponIndex == weaponIndex) return;
        StartRoutine(Equip(weaponIndex));
        usingFreeWeapon = false;
        // The index changes at once, while the weapon in the hands changes only when Equip has
        // finished holstering.
        currentWeaponIndex = weaponIndex;
    }

    private IEnumerator Equip(int index)
    {
        // An already holstered weapon skips the wait. Otherwise the loop runs until the arms'
        // animation calls AnimationEndedHolster; without that call the swap would never go on.
        if (!holstered)
        {
            holstering = true;
            SetHolstered(true);
            while (holstering) yield return null;
        }
        SetHolstered(false);
        characterAnimator?.Play("Unholster", layerHolster, 0f);
        // Remembered before RefreshWeaponSetup may replace it; the comparison further down tells
        // whether the arms' animations were started over.
        var before = characterAnimator?.controller;
        // The inventory changes first, since RefreshWeaponSetup reads the equipped weapon from it.
        inventory?.Equip(index);
        RefreshWeaponSetup();
        // a reload cut short by the swap never sends its end: the new weapon starts ready
        reloading = false;
        characterAnimator?.SetBool("Reloading", false);
        // nor does a throw, a knife attack, an inspection or a bolt the new controller started over: left
        // waiting for their ends, the character would never fire again
        if (characterAnimator != null && !ReferenceEquals(before, characterAnimator.controller))
        {
            // With the same controller these flags are left alone, because the running animations
            // can still send their own ends.
            throwingGrenade = meleeing = inspecting = false;
            // Goes through UpdateBolt so that the animator's bool is lowered along with the flag.
            if (bolting) UpdateBolt(false);
            if (knife != null && knife.activeSelf) knife.SetActive(false);
        }
    }

    public void RefreshWeaponSetup()
    {
        // Run this after any change of the equipped weapon: firing, damage and the scope use the
        // references cached here, not the inventory. With nothing equipped, the earlier setup
        // stays.
        var w = inventory?.GetEquipped();
        if (w == null) return;
        equippedWeapon = w;
        weaponDamage = w.GetWeaponDamage();
        if (characterAnimator != null)
        {
            var controller = w.GetAnimatorController();
            // A weapon without its own controller keeps the arms' current one, and then the layer
            // indices stay valid too.
            if (controller != null)
            {
                characterAnimator.controller = controller;
                FindLayers();
            }
        }
        var manager = w.GetAttachmentManager();
        if (manager == null) return;
        weaponAttachmentManager = manager;
        equippedWeaponScope = manager.GetEquippedScope();
        equippedWeaponMagazine = manager.GetEquippedMagazine();
        equipedWeaponMuzzle = manager.GetEquippedMuzzle();
    }

    public void UpdateCursorState()
    {
        // Applies cursorLocked without changing it, so callers set the flag first.
        Cursor.visible = !cursorLocked;
        Cursor.lockState = cursorLocked ? CursorLockMode.Locked : CursorLockMode.None;
        // a captured mouse is the desktop scheme's pointer; a free one acts as finger 0
        Input.simulateTouchWithMouse = !cursorLocked;
    }

    /// <summary>Called by the level manager when the health reaches 0: the view drops and the picture turns grey.</summary>
    public void PlayerDie()
    {
        // Update would otherwise go on firing an automatic weapon for a trigger still held at
        // death.
        holdingButtonFire = false;
        axisLook.Y += 4000f;
        if (colorGrading != null) colorGrading.Saturation = -1f;
    }

    // ---- the kit's player-character interface ----

    public int GetShotsFired() => shotsFired;
    public bool IsLowered() => lowerWeapon != null && lowerWeapon.IsLowered();
    public Camera? GetCameraWorld() => cameraWorld;
    public Transform? GetCameraWorldTransform() => cameraWorldTransform;
    public Camera? GetCameraDepth() => cameraDepth;
    public WeaponInventory? GetInventory() => inventory;
    public int GetWeaponIndex() => weaponIndex;
    public int GetWeaponDamage() => weaponDamage;
    public int GetCurrentWeaponIndex() => currentWeaponIndex;
    public int GetGrenadesCurrent() => grenadeCount;
    public int GetGrenadesTotal() => grenadeTotal;
    public int GetDoubleDamageCurrent() => doubleDamageCount;
    public int GetDoubleDamageTotal() => doubleDamageTotal;
    public int GetHealCurrent() => healCount;
    public int GetHealTotal() => healTotal;
    public int GetShieldCurrent() => shieldCount;
    public int GetShieldTotal() => shieldTotal;
    public bool IsRunning() => running;
    public bool IsHolstered() => holstered;
    /// <summary>
    /// Without a motor the character counts as standing.
    /// </summary>
    public bool IsCrouching() => movementBehaviour != null && movementBehaviour.isCrouching;
    public bool IsReloading() => reloading;
    public bool IsThrowingGrenade() => throwingGrenade;
    public bool IsGrenadeOnCooldown() => grenadeOnCooldown;
    public bool IsHavingDoubleDamage() => havingDoubleDamage;
    public bool IsMeleeing() => meleeing;
    public bool IsAiming() => aiming;
    public bool IsFiring() => firing;
    public bool IsCursorLocked() => cursorLocked;
    public bool IsTutorialTextVisible() => tutorialTextVisible;
    public bool IsUsingFreeWeapon() => usingFreeWeapon;
    public Vector2 GetInputMovement() => axisMovement;
    public Vector2 GetInputLook() => axisLook;
    public AudioClip[]? GetAudioClipsGrenadeThrow() => audioClipsGrenadeThrow;
    public AudioClip[]? GetAudioClipsMelee() => audioClipsMelee;
    public AudioClip[]? GetAudioClipsPlayerGrunt() => audioClipsPlayerGrunt;
    public bool IsInspecting() => inspecting;
    public bool IsHoldingButtonFire() => holdingButtonFire;
    public void EjectCasing() => equippedWeapon?.EjectCasing();
    public void FillAmmunition(int amount) => equippedWeapon?.FillAmmunition(amount);
    public float GetEquipedWeaponSpread() => equippedWeapon?.GetWeaponSpread() ?? 0f;
    /// <summary>
    /// Takes a number as a switch: 0 hides the magazine, anything else shows it. SetActiveKnife
    /// does the same for the knife.
    /// </summary>
    public void SetActiveMagazine(int active) { if (equippedWeaponMagazine != null) equippedWeaponMagazine.gameObject.SetActive(active != 0); }
    public void AnimationEndedBolt() => UpdateBolt(false);
    /// <summary>
    /// Lowers only the flag that shuts the gates; the animator's own "Reloading" bool is lowered in
    /// UpdateAnimator or by a swap.
    /// </summary>
    public void AnimationEndedReload() => reloading = false;
    public void AnimationEndedGrenadeThrow() => throwingGrenade = false;
    public void AnimationEndedMelee() => meleeing = false;
    public void AnimationEndedInspect() => inspecting = false;
    /// <summary>
    /// Releases the wait in Equip and lets the fire and aim gates open again.
    /// </summary>
    public void AnimationEndedHolster() => holstering = false;
    public void SetSlideBack(int back) => equippedWeapon?.SetSlideBack(back);
    public void SetActiveKnife(int active) { if (knife != null) knife.SetActive(active != 0); }
}
