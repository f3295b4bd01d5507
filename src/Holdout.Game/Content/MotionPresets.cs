using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Player;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Motion;

namespace Holdout.Game.Content;

/// <summary>
/// The feel of the view and the arms, and each weapon's motion data. Tuned to read at 60 frames a second and
/// to leave aiming alone: the view itself only rolls and bobs (the middle of the screen stays on what it was
/// on), its recoil is a fraction of a degree, and every recoil is back within one shot's interval of the last.
/// </summary>
public static class MotionPresets
{
    private static MotionCurve C(params (float, float)[] keys) => new(keys);
    private static MotionCurve Zero => MotionCurve.Constant(0f);

    /// <summary>A curve set from location and rotation curves (missing axes stay at zero).</summary>
    private static CurveSet Set(MotionCurve? lx = null, MotionCurve? ly = null, MotionCurve? lz = null,
        MotionCurve? rx = null, MotionCurve? ry = null, MotionCurve? rz = null, SpringSettings? loc = null, SpringSettings? rot = null) => new()
    {
        location = new[] { lx ?? Zero, ly ?? Zero, lz ?? Zero },
        rotation = new[] { rx ?? Zero, ry ?? Zero, rz ?? Zero },
        locationSpring = loc ?? SpringSettings.Critical(16f),
        rotationSpring = rot ?? SpringSettings.Critical(14f),
    };

    /// <summary>A linear response to an input from −1 to 1.</summary>
    private static MotionCurve Lin(float atOne) => C((-1f, -atOne), (1f, atOne));

    public static FeelPreset Player()
    {
        var p = new FeelPreset();
        // ---- the view: rolls and bobs only ----
        foreach (var s in new[] { p.camera.standing, p.camera.crouching, p.camera.aiming, p.camera.running })
        {
            s.offset.locationSpring = SpringSettings.Critical(10f);
            s.offset.rotationSpring = SpringSettings.Critical(10f);
            s.sway = new SwayData
            {
                lookHorizontal = Set(rz: Lin(-0.6f)),
                movementHorizontal = Set(rz: Lin(-0.9f)),
                locationSpring = SpringSettings.Critical(8f),
                rotationSpring = SpringSettings.Critical(8f),
            };
            s.jumping = Set(ly: C((0f, 0f), (0.15f, 0.04f), (0.4f, 0.02f)));
            s.falling = Set(ly: C((0f, 0.02f), (0.4f, 0f)));
            s.landing = Set(ly: C((0f, 0f), (0.06f, -0.07f), (0.22f, 0.01f), (0.4f, 0f)),
                rz: C((0f, 0f), (0.08f, 0.6f), (0.3f, 0f)), loc: SpringSettings.Critical(28f), rot: SpringSettings.Critical(22f));
        }
        p.camera.running.offset.location = new Vector3(0f, -0.03f, 0f);
        p.camera.running.sway.movementHorizontal = Set(rz: Lin(-1.4f));

        // ---- the arms ----
        foreach (var s in new[] { p.item.standing, p.item.crouching, p.item.aiming, p.item.running })
        {
            s.offset.locationSpring = SpringSettings.Critical(13f);
            s.offset.rotationSpring = SpringSettings.Critical(12f);
            s.sway = new SwayData
            {
                lookHorizontal = Set(lx: Lin(-0.018f), ry: Lin(-2.5f), rz: Lin(-2f)),
                lookVertical = Set(ly: Lin(-0.012f), rx: Lin(2f)),
                movementHorizontal = Set(lx: Lin(-0.012f), rz: Lin(-3f)),
                movementVertical = Set(lz: Lin(-0.015f), rx: Lin(1f)),
                locationSpring = SpringSettings.Critical(11f),
                rotationSpring = SpringSettings.Critical(10f),
            };
            s.jumping = Set(ly: C((0f, 0f), (0.18f, -0.03f), (0.4f, -0.015f)), rx: C((0f, 0f), (0.18f, 4f), (0.4f, 2f)));
            s.falling = Set(ly: C((0f, -0.015f), (0.5f, 0.02f)), rx: C((0f, 2f), (0.5f, -2f)));
            s.landing = Set(ly: C((0f, 0f), (0.07f, -0.045f), (0.28f, 0.008f), (0.45f, 0f)),
                rx: C((0f, 0f), (0.07f, 5f), (0.35f, 0f)), loc: SpringSettings.Critical(24f), rot: SpringSettings.Critical(20f));
        }
        // aiming: the sway calms down; crouching: a slight cant; running: the weapon swings across the chest
        p.item.aiming.sway.lookHorizontal = Set(lx: Lin(-0.006f), ry: Lin(-0.8f), rz: Lin(-0.8f));
        p.item.aiming.sway.lookVertical = Set(ly: Lin(-0.004f), rx: Lin(0.6f));
        p.item.crouching.offset.location = new Vector3(-0.01f, -0.012f, 0f);
        p.item.crouching.offset.rotation = new Vector3(0f, 0f, -5f);
        p.item.running.offset.location = new Vector3(-0.02f, -0.03f, -0.02f);
        p.item.running.offset.rotation = new Vector3(6f, -14f, 6f);
        return p;
    }

    /// <summary>A weapon's motion data, scaled by how hard it kicks and paced by its rate of fire.</summary>
    public static void Configure(ItemAnimationData data, WeaponRecord w)
    {
        float kick = MathX.Clamp(MathF.Sqrt(w.damage * MathF.Max(1, w.shotCount) / 45f), 0.7f, 2.2f);
        // back at rest within one shot's interval: a critically damped spring settles to a tenth in 3.9 / ω
        float interval = 60f / MathF.Max(w.roundsPerMinute, 1f);
        float omega = MathX.Clamp(4.2f / interval, 18f, 90f);
        var spring = SpringSettings.Critical(omega);

        data.stanceOffsets.aiming.location = new Vector3(-0.11f, 0.05f, -0.04f);
        data.stanceOffsets.aiming.locationSpring = SpringSettings.Critical(16f);
        data.stanceOffsets.aiming.rotationSpring = SpringSettings.Critical(16f);

        data.lowerData = new LowerData
        {
            // the arms turn about the eye: the lift keeps the weapon in view while its muzzle drops and turns in
            locationOffset = new Vector3(-0.03f, 0.1f, -0.01f),
            rotationOffset = new Vector3(25f, -18f, 12f),
            interpolation = SpringSettings.Critical(9f),
        };

        // leaning: the view slides and rolls to the side (Q left, E right); the arms roll a little further
        data.leaningData = new LeaningData
        {
            cameraStanding = Set(lx: Lin(0.32f), rz: Lin(-10f), loc: SpringSettings.Critical(9f), rot: SpringSettings.Critical(9f)),
            cameraAiming = Set(lx: Lin(0.26f), rz: Lin(-8f), loc: SpringSettings.Critical(9f), rot: SpringSettings.Critical(9f)),
            itemStanding = Set(lx: Lin(0.02f), rz: Lin(-6f), loc: SpringSettings.Critical(10f), rot: SpringSettings.Critical(10f)),
            itemAiming = Set(rz: Lin(-3f), loc: SpringSettings.Critical(10f), rot: SpringSettings.Critical(10f)),
        };

        // the arms' recoil builds along the burst: back, up, and a wander that grows
        var weapon = Set(
            lx: C((0f, 0f), (4f, 0.002f), (10f, -0.003f), (20f, 0.004f)),
            ly: C((0f, 0f), (1f, 0.004f), (10f, 0.012f), (30f, 0.015f)),
            lz: C((0f, 0f), (1f, -0.014f), (5f, -0.026f), (10f, -0.034f), (30f, -0.04f)),
            rx: C((0f, 0f), (1f, -1.6f), (5f, -3.2f), (10f, -4.2f), (30f, -5f)),
            ry: C((0f, 0f), (3f, 0.6f), (8f, -0.5f), (14f, 0.9f), (30f, -0.4f)),
            rz: C((0f, 0f), (5f, 0.8f), (12f, -1.2f), (30f, 1f)),
            loc: spring, rot: spring);
        weapon.locationMultiplier = kick;
        weapon.rotationMultiplier = kick;
        data.weaponRecoil = new RecoilData { standing = weapon, aiming = weapon, standingMultiplier = 1f, aimingMultiplier = 0.45f };

        // the view does not recoil: the arms carry the kick, and the middle of the screen stays on what the
        // crosshair was on, so every bullet goes where it points
        data.cameraRecoil = null;
    }

    /// <summary>
    /// The view motions of a player: an applier on the camera and one on the arms, each with the seven motions,
    /// the feel, the weapon-lowering state and its wall probe.
    /// </summary>
    public static (MotionApplier camera, MotionApplier item, LowerWeapon lower) Attach(GameObject root, GameObject eye, GameObject arms, Character character, Animator armsAnimator)
    {
        var feel = root.AddComponent<FeelManager>();
        feel.preset = Player();
        var probe = eye.AddComponent<WallAvoidance>();
        probe.origin = eye.transform;
        // the world's solid things, not the zombies, the player or what flies
        probe.layerMask = Layers.DefaultRaycastLayers & ~(1 << Zombies.ZombieLayers.Enemy) & ~(1 << Zombies.ZombieLayers.EnemyHitbox);
        var lower = root.AddComponent<LowerWeapon>();
        lower.characterBehaviour = character;
        lower.characterAnimator = armsAnimator;
        lower.wallAvoidance = probe;
        character.lowerWeapon = lower;
        var cameraApplier = eye.AddComponent<MotionApplier>();
        var itemApplier = arms.AddComponent<MotionApplier>();
        AddMotions(eye, cameraApplier, MotionType.Camera, feel, character, armsAnimator, lower);
        AddMotions(arms, itemApplier, MotionType.Item, feel, character, armsAnimator, lower);
        return (cameraApplier, itemApplier, lower);
    }

    private static void AddMotions(GameObject on, MotionApplier applier, MotionType type, FeelManager feel, Character character, Animator animator, LowerWeapon lower)
    {
        void Wire(MotionBehaviour m)
        {
            m.motionType = type;
            m.motionApplier = applier;
            m.feelManager = feel;
            m.character = character;
            m.characterAnimator = animator;
        }
        Wire(on.AddComponent<OffsetMotion>());
        Wire(on.AddComponent<SwayMotion>());
        Wire(on.AddComponent<RecoilMotion>());
        Wire(on.AddComponent<JumpMotion>());
        Wire(on.AddComponent<LandMotion>());
        Wire(on.AddComponent<LeaningMotion>());
        var lowered = on.AddComponent<LoweredMotion>();
        lowered.lowerWeapon = lower;
        Wire(lowered);
    }
}
