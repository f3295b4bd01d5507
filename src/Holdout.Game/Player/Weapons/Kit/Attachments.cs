using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Frame;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>The attachments a weapon carries. Unset slots are taken from the weapon's children on creation.</summary>
public sealed class WeaponAttachmentManager : Behaviour
{
    public ScopeBehaviour? scopeDefaultBehaviour;
    public ScopeBehaviour? scopeBehaviour;
    public MagazineBehaviour? magazineBehaviour;
    public MuzzleBehaviour? muzzleBehaviour;
    public LaserBehaviour? laserBehaviour;
    public GripBehaviour? gripBehaviour;

    protected override void Awake()
    {
        scopeBehaviour ??= GetComponentInChildren<ScopeBehaviour>(true);
        scopeDefaultBehaviour ??= scopeBehaviour;
        magazineBehaviour ??= GetComponentInChildren<MagazineBehaviour>(true);
        muzzleBehaviour ??= GetComponentInChildren<MuzzleBehaviour>(true);
        laserBehaviour ??= GetComponentInChildren<LaserBehaviour>(true);
        gripBehaviour ??= GetComponentInChildren<GripBehaviour>(true);
    }

    public ScopeBehaviour? GetEquippedScopeDefault() => scopeDefaultBehaviour;
    public ScopeBehaviour? GetEquippedScope() => scopeBehaviour;
    public MagazineBehaviour? GetEquippedMagazine() => magazineBehaviour;
    public MuzzleBehaviour? GetEquippedMuzzle() => muzzleBehaviour;
    public LaserBehaviour? GetEquippedLaser() => laserBehaviour;
    public GripBehaviour? GetEquippedGrip() => gripBehaviour;
}

/// <summary>
/// The sight: how aiming through it changes spread, look speed and the two fields of view. While aiming it
/// swaps one of its renderers (<see cref="materialIndex"/>) to a hidden material so the view is clear.
/// </summary>
public sealed class ScopeBehaviour : Behaviour
{
    public float multiplierMouseSensitivity = 0.8f;
    public float multiplierSpread = 0.1f;
    public float multiplierFieldOfView = 0.8f;
    public float multiplierFieldOfViewWeapon = 0.5f;
    public float swayMultiplier = 1f;
    public Vector3 offsetAimingLocation;
    public Vector3 offsetAimingRotation;
    /// <summary>The scope's parts; the one at <see cref="materialIndex"/> is hidden while aiming.</summary>
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public int materialIndex = 3;
    public Material? materialHidden;
    [NonSerialized] private Material? m_materialDefault;
    [NonSerialized] private WeaponMaterial? m_weaponMaterial;
    [NonSerialized] private bool m_aiming;

    public bool isAiming => m_aiming;

    protected override void Start()
    {
        if ((uint)materialIndex < (uint)renderers.Length && renderers[materialIndex] is { } r) m_materialDefault = r.sharedMaterial;
        m_weaponMaterial = GetComponentInParent<WeaponMaterial>();
        if (m_weaponMaterial != null)
        {
            m_weaponMaterial.GetMaterial();
            m_weaponMaterial.ChangeMaterialOnAimStop();
        }
    }

    public float GetMultiplierMouseSensitivity() => multiplierMouseSensitivity;
    public float GetMultiplierSpread() => multiplierSpread;
    public float GetMultiplierFieldOfView() => multiplierFieldOfView;
    public float GetMultiplierFieldOfViewWeapon() => multiplierFieldOfViewWeapon;
    public float GetSwayMultiplier() => swayMultiplier;
    public Vector3 GetOffsetAimingLocation() => offsetAimingLocation;
    public Vector3 GetOffsetAimingRotation() => offsetAimingRotation;

    public void OnAim()
    {
        m_aiming = true;
        SetSlot(materialHidden);
        if (m_weaponMaterial != null) m_weaponMaterial.ChangeMaterialOnAim();
    }

    public void OnAimStop()
    {
        m_aiming = false;
        SetSlot(m_materialDefault);
        if (m_weaponMaterial != null) m_weaponMaterial.ChangeMaterialOnAimStop();
    }

    private void SetSlot(Material? m)
    {
        if (m is null || (uint)materialIndex >= (uint)renderers.Length || renderers[materialIndex] is not { } r) return;
        r.sharedMaterial = m;
    }
}

/// <summary>The magazine: how many rounds a full one holds.</summary>
public sealed class MagazineBehaviour : Behaviour
{
    public int ammunitionTotal = 10;
    public int GetAmmunitionTotal() => ammunitionTotal;
}

/// <summary>The muzzle: the shot's sound and its flash (a bright billboard, sparks of light, a brief glow).</summary>
public sealed class MuzzleBehaviour : Behaviour
{
    /// <summary>Where the flash appears; the muzzle's own transform when unset.</summary>
    public Transform? socket;
    public AudioClip? audioClipFire;
    /// <summary>Plays <see cref="audioClipFire"/> with the flash; off when the arms' fire state plays the shot's sound itself.</summary>
    public bool playFireSound = true;
    /// <summary>The flash billboard, shown for <see cref="flashTime"/> after each shot.</summary>
    public GameObject? flash;
    /// <summary>The flash's size when shown; between shots it is scaled to nothing rather than switched off.</summary>
    [NonSerialized] private Vector3 m_flashScale = Vector3.One;
    [NonSerialized] private GameObject? m_flashReady;
    public float flashTime = 0.05f;
    public BurstSettings flashParticles = BurstSettings.MuzzleFlash;
    /// <summary>
    /// The camera that draws the weapon and the one that draws the world's particles. The weapon is drawn
    /// with a narrower view than the world, so the flash's sparks are moved to where the world's camera shows
    /// the muzzle the weapon's camera draws; unset, they start at the socket itself.
    /// </summary>
    public Camera? drawnBy, particlesIn;
    [NonSerialized] private float m_hideAt = -1f;
    // Looks only: the flash's sparks and its turn roll on a stream of the muzzle's own, so how a weapon's flash
    // looks never changes what the seeded game rolls come out as (the spread of the shots, spawns, the bot's
    // runs), and a level played again flashes the same way.
    [NonSerialized] private Random? m_looks;
    [NonSerialized] private int m_shots;

    /// <summary>Shots fired through this muzzle (the flash and sound each count one).</summary>
    public int shotsFired => m_shots;

    public bool isFlashing => m_hideAt >= 0f;

    protected override void Awake()
    {
        m_looks = new Random(0xF1A5);
        PrepareFlash();
    }

    /// <summary>Remembers the flash's size and hides it (once per flash object, whenever it was assigned).</summary>
    private void PrepareFlash()
    {
        if (flash == null || ReferenceEquals(m_flashReady, flash)) return;
        m_flashReady = flash;
        m_flashScale = flash.transform.localScale;
        flash.transform.localScale = Vector3.Zero;
    }

    public Transform GetSocket() => socket ?? transform;

    /// <summary>
    /// The point that <paramref name="to"/> shows where <paramref name="from"/> shows <paramref name="p"/>, at the
    /// same depth: both cameras look from the same eye, only their fields of view differ.
    /// </summary>
    public static Vector3 Reproject(Vector3 p, Camera from, Camera to)
    {
        var local = from.transform.InverseTransformPoint(p);
        float k = MathF.Tan(to.fieldOfView * MathF.PI / 360f) / MathF.Tan(from.fieldOfView * MathF.PI / 360f);
        return to.transform.TransformPoint(new Vector3(local.X * k, local.Y * k, local.Z));
    }

    public AudioClip? GetAudioClipFire() => audioClipFire;

    public void Effect()
    {
        m_shots++;
        var s = GetSocket();
        var at = s.position;
        if (drawnBy != null && particlesIn != null && !ReferenceEquals(drawnBy, particlesIn)) at = Reproject(at, drawnBy, particlesIn);
        m_looks ??= new Random(0xF1A5);
        ParticleBursts.Current.Emit(flashParticles, at, s.forward, m_looks);
        PrepareFlash();
        if (flash != null)
        {
            // each flash turns a little so repeated shots do not look stamped
            flash.transform.localRotation = MathX.Euler(0f, 0f, m_looks.NextSingle() * 360f);
            flash.transform.localScale = m_flashScale;
            m_hideAt = Time.time + flashTime;
        }
        if (playFireSound && audioClipFire is not null && AudioManager.IsSFXOn())
            KitAudio.PlayOneShot(audioClipFire, new AudioSettings(1f, 0f));
    }

    protected override void Update()
    {
        if (m_hideAt >= 0f && Time.time >= m_hideAt)
        {
            m_hideAt = -1f;
            if (flash != null) flash.transform.localScale = Vector3.Zero;
        }
    }
}

/// <summary>A laser attachment (carried, not used by the game).</summary>
public sealed class LaserBehaviour : Behaviour { }

/// <summary>A grip attachment (carried, not used by the game).</summary>
public sealed class GripBehaviour : Behaviour { }
