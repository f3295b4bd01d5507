/*
 * Builds two animator controllers for a weapon from its record and model: one for the arms, one
 * for the weapon itself. Clips are keyed in seconds on nested nodes, so sway, holstering and kick
 * each move a node of their own and add up down the chain. Clip events name the moments at which a
 * magazine shows, ammunition fills or an action ends. The reload states have the same names and
 * lengths in both controllers, so a change of timing in one needs the same change in the other.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Game.Motion;

namespace Holdout.Game.Content.Weapons;

/// <summary>
/// The arms animator controller of one weapon: every state the character plays, each ending with the event
/// that clears its action, so no action stays set. Clips move the nodes of the arms rig built by
/// <see cref="WeaponKitBuilder"/>.
/// </summary>
internal static class ArmsAnimations
{
    /// <summary>
    /// Each path contains its parent's path, so renaming or moving one node changes every constant
    /// below it, and the rig must match.
    /// </summary>
    public const string Sway = "Sway";
    public const string Holster = "Sway/Holster";
    public const string Kick = "Sway/Holster/Kick";
    public const string Tilt = "Sway/Holster/Kick/Tilt";
    public const string ArmLeft = "Sway/Holster/Kick/Tilt/ArmLeft";

    /// <summary>Where the rig holds the grip, in the camera's space.</summary>
    public static readonly Vector3 TiltRest = new(0.16f, -0.18f, 0.4f);

    public static readonly string[] Floats =
    {
        "Aiming", "Leaning Forward", "Movement", "Aiming Speed Multiplier", "Turning", "Horizontal", "Vertical",
        "Play Rate Locomotion", "Play Rate Locomotion Forward", "Play Rate Locomotion Sideways", "Play Rate Locomotion Backwards",
        "Alpha Action Offset", "Leaning Input",
    };

    /// <summary>
    /// Three of these steer transitions in Build: "Holstered", "Reloading" and "Bolt Action".
    /// </summary>
    public static readonly string[] Bools = { "Aim", "Running", "Crouching", "Reloading", "Bolt Action", "Holstered", "Lowered" };

    /// <summary>
    /// Several layers share nodes: the base, actions and left-arm layers key ArmLeft, and the base,
    /// actions and right-arm layers key Tilt. The actions only rotate Tilt while the right-arm
    /// layer only moves it, so check the other layers before adding a track to either node.
    /// </summary>
    public static AnimatorController Build(WeaponRecord w, WeaponModel model)
    {
        // Clips that move the left arm start and end at this position, so returning to a default
        // state does not make the hand jump.
        var rest = model.leftHand;
        bool casing = w.casing != "none";
        var b = new AnimatorControllerBuilder($"Arms {w.name}");
        // Speed multipliers start at 1, which leaves a speed unchanged; the other floats start at
        // 0.
        foreach (var f in Floats) b.Float(f, f == "Aiming Speed Multiplier" || f.StartsWith("Play Rate", StringComparison.Ordinal) ? 1f : 0f);
        foreach (var n in Bools) b.Bool(n);

        // base: breathing, and the left hand where this weapon wants it
        var idle = new AnimationClip("Idle", 3f, loop: true)
            .Position(Sway, Interpolation.Smooth, (0f, Vector3.Zero), (1.5f, new Vector3(0f, -0.005f, 0.002f)), (3f, Vector3.Zero))
            .Position(ArmLeft, Interpolation.Linear, (0f, rest), (3f, rest))
            .Position(Tilt, Interpolation.Linear, (0f, model.hold), (3f, model.hold))
            .RotationEuler(Tilt, Interpolation.Linear, (0f, Vector3.Zero), (3f, Vector3.Zero));
        var baseLayer = b.Layer("Layer Base");
        baseLayer.State("Idle", idle).Default();

        // overlay: the shot's kick
        float f1 = MathF.Min(0.12f, 0.8f * 60f / w.roundsPerMinute);
        // The kick lasts 80% of the time between shots, at most 0.12 s, so it is over before the
        // next round is due. At 600 rounds per minute that is 0.8 * 0.1 = 0.08 s; at 300 it would
        // be 0.16 s and is cut to 0.12 s. The peak comes after a quarter of the clip.
        var fire = new AnimationClip("Fire", f1)
            .Position(Kick, Interpolation.Linear, (0f, Vector3.Zero), (f1 * 0.25f, new Vector3(0f, 0.006f, -0.04f)), (f1, Vector3.Zero))
            .RotationEuler(Kick, Interpolation.Linear, (0f, Vector3.Zero), (f1 * 0.25f, new Vector3(-5f, 0f, 0f)), (f1, Vector3.Zero));
        // A bolt-action weapon ejects in the Bolt clip instead, so a shot does not drop two
        // casings. Even at 3000 rounds per minute the clip lasts 0.016 s, so the event still falls
        // inside it.
        if (casing && !w.boltAction) fire.Event(0.005f, "EjectCasing");
        var fireEmpty = new AnimationClip("Fire Empty", 0.15f)
            .Position(Kick, Interpolation.Linear, (0f, Vector3.Zero), (0.04f, new Vector3(0f, 0f, -0.008f)), (0.15f, Vector3.Zero));
        var overlay = b.Layer("Layer Overlay");
        overlay.State("Default").Default();
        overlay.State("Fire", fire);
        overlay.State("Fire Empty", fireEmpty).Behaviour(new PlaySoundCharacterBehaviour(SoundType.FireEmpty));
        overlay.Transition("Fire", "Default").ExitTime(1f);
        overlay.Transition("Fire Empty", "Default").ExitTime(1f);

        // holster: down and out of view, and back
        var down = new Vector3(0f, -0.35f, 0.05f);
        // The lowered pose ends Holster, fills Holstered and starts Unholster; sharing the values
        // keeps the joins free of jumps.
        var downRot = new Vector3(35f, 0f, 0f);
        // The event comes 0.02 s before the end, ahead of the exit transition. Unholster raises
        // the same event name, so a receiver cannot tell from the name which way the arms went.
        var holster = new AnimationClip("Holster", 0.35f)
            .Position(Holster, Interpolation.Smooth, (0f, Vector3.Zero), (0.35f, down))
            .RotationEuler(Holster, Interpolation.Smooth, (0f, Vector3.Zero), (0.35f, downRot))
            .Event(0.33f, "AnimationEndedHolster");
        var holstered = new AnimationClip("Holstered", 1f, loop: true)
            .Position(Holster, Interpolation.Linear, (0f, down), (1f, down))
            .RotationEuler(Holster, Interpolation.Linear, (0f, downRot), (1f, downRot));
        var unholster = new AnimationClip("Unholster", 0.35f)
            .Position(Holster, Interpolation.Smooth, (0f, down), (0.35f, Vector3.Zero))
            .RotationEuler(Holster, Interpolation.Smooth, (0f, downRot), (0.35f, Vector3.Zero))
            .Event(0.33f, "AnimationEndedHolster");
        var rested = new AnimationClip("Holster Rest", 1f, loop: true)
            .Position(Holster, Interpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.Zero))
            .RotationEuler(Holster, Interpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.Zero));
        var hl = b.Layer("Layer Holster");
        // a weapon swap hands the arms a fresh controller while they are still down: each controller starts by
        // drawing its weapon, and the resting state holds the arms up, so the new weapon never stays out of view
        hl.State("Default", rested);
        hl.State("Holster", holster).Behaviour(new PlaySoundCharacterBehaviour(SoundType.Holster));
        hl.State("Holstered", holstered);
        hl.State("Unholster", unholster).Behaviour(new PlaySoundCharacterBehaviour(SoundType.Unholster)).Default();
        // The flag is read only in the two resting states, so a change in mid-clip waits. If it is
        // cleared 0.1 s into Holster, the arms still go all the way down, pass through Holstered
        // and then come up.
        hl.Transition("Default", "Holster").If("Holstered");
        hl.Transition("Holster", "Holstered").ExitTime(1f);
        hl.Transition("Holstered", "Unholster").IfNot("Holstered");
        hl.Transition("Unholster", "Default").ExitTime(1f);

        // actions: reloads, the bolt, inspecting
        var tiltReload = new Vector3(10f, -15f, -22f);
        var drop = rest + model.magazineDrop;
        // The hand reaches the magazine at 0.35 s as it is hidden, dips lower, and brings it back
        // into view from 0.75 s. Ammunition fills only at 1.05 s, so a reload cut off earlier
        // raises no fill event.
        var reload = new AnimationClip("Reload", 1.5f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.25f, tiltReload), (1.2f, tiltReload), (1.45f, Vector3.Zero))
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.35f, drop), (0.6f, rest + new Vector3(0f, -0.2f, -0.1f)), (0.9f, drop), (1.15f, rest), (1.5f, rest))
            .Event(0.35f, "SetActiveMagazine", 0).Event(0.75f, "SetActiveMagazine", 1)
            .Event(1.05f, "FillAmmunition", 0).Event(1.45f, "AnimationEndedReload");
        // Matches Reload up to 1.15 s, then the hand makes one more pull back while the weapon
        // stays tilted. The fill moves to 1.3 s and the slide is released at 1.55 s, as the hand
        // returns.
        var reloadEmpty = new AnimationClip("Reload Empty", 1.9f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.25f, tiltReload), (1.6f, tiltReload), (1.85f, Vector3.Zero))
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.35f, drop), (0.6f, rest + new Vector3(0f, -0.2f, -0.1f)), (0.9f, drop), (1.15f, rest),
                (1.4f, rest + new Vector3(0.04f, 0.06f, -0.15f)), (1.6f, rest), (1.9f, rest))
            .Event(0.35f, "SetActiveMagazine", 0).Event(0.75f, "SetActiveMagazine", 1)
            .Event(1.3f, "FillAmmunition", 0).Event(1.55f, "SetSlideBack", 0).Event(1.85f, "AnimationEndedReload");
        // Open ends in this tilt, Insert holds it and Close starts from it, so the three clips
        // join up.
        var tiltOpen = new Vector3(5f, -10f, -25f);
        var reloadOpen = new AnimationClip("Reload Open", 0.35f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.35f, tiltOpen));
        // Each pass raises one fill at 0.3 s and can only be left at its end, so at least one
        // round goes in. Four rounds take 0.35 + 4 * 0.45 + 0.45 = 2.6 s with opening and closing,
        // if "Reloading" is cleared during the fourth pass.
        var reloadInsert = new AnimationClip("Reload Insert", 0.45f, loop: true)
            .RotationEuler(Tilt, Interpolation.Linear, (0f, tiltOpen), (0.45f, tiltOpen))
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.2f, rest + new Vector3(0f, -0.1f, -0.06f)), (0.45f, rest))
            .Event(0.3f, "FillAmmunition", 1);
        var reloadClose = new AnimationClip("Reload Close", 0.45f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, tiltOpen), (0.4f, Vector3.Zero))
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.15f, rest + new Vector3(0f, 0f, -0.08f)), (0.3f, rest))
            .Event(0.1f, "SetSlideBack", 0).Event(0.4f, "AnimationEndedReload");
        // The bolt keys are fixed positions, not offsets from the rest, so the hand goes to the
        // same spot on every model. The casing leaves at 0.35 s, during the pull back from 0.2 to
        // 0.4 s.
        var bolt = new AnimationClip("Bolt", 0.7f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, -10f)), (0.65f, Vector3.Zero))
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.2f, new Vector3(0.06f, 0.0f, -0.02f)), (0.4f, new Vector3(0.06f, 0.0f, -0.1f)), (0.65f, rest))
            .Event(0.35f, "EjectCasing").Event(0.65f, "AnimationEndedBolt");
        // Without a casing the clip drops the eject event and the hand's movement, but keeps the
        // event that ends the action.
        if (!casing) bolt = new AnimationClip("Bolt", 0.7f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, -10f)), (0.65f, Vector3.Zero))
            .Event(0.65f, "AnimationEndedBolt");
        var inspectRot = new Vector3(0f, -35f, 40f);
        var inspect = new AnimationClip("Inspect", 2.2f)
            .RotationEuler(Tilt, Interpolation.Smooth, (0f, Vector3.Zero), (0.6f, inspectRot), (1.5f, inspectRot), (2.1f, Vector3.Zero))
            .Event(2.15f, "AnimationEndedInspect");
        // No transition leads into the two magazine reloads, Reload Open or Inspect, so they have
        // to be started by state name; renaming one breaks whoever plays it.
        var actions = b.Layer("Layer Actions");
        actions.State("Default").Default();
        actions.State("Reload", reload);
        actions.State("Reload Empty", reloadEmpty);
        actions.State("Reload Open", reloadOpen);
        actions.State("Reload Insert", reloadInsert).Behaviour(new PlaySoundCharacterBehaviour(SoundType.ReloadInsert));
        actions.State("Reload Close", reloadClose).Behaviour(new PlaySoundCharacterBehaviour(SoundType.ReloadClose));
        actions.State("Bolt", bolt).Behaviour(new PlaySoundCharacterBehaviour(SoundType.BoltAction));
        actions.State("Inspect", inspect);
        actions.Transition("Reload", "Default").ExitTime(1f);
        actions.Transition("Reload Empty", "Default").ExitTime(1f);
        actions.Transition("Reload Open", "Reload Insert").ExitTime(1f);
        // one more round each pass until the character lets go of "Reloading" (the magazine is full)
        actions.Transition("Reload Insert", "Reload Close").ExitTime(1f).IfNot("Reloading");
        actions.Transition("Reload Close", "Default").ExitTime(1f);
        // The flag must be cleared before the 0.7 s clip runs out, which its end event at 0.65 s
        // allows; if it is still set on return to Default, the bolt cycles again.
        actions.Transition("Default", "Bolt").If("Bolt Action");
        actions.Transition("Bolt", "Default").ExitTime(1f);
        actions.Transition("Inspect", "Default").ExitTime(1f);

        // the left arm: grenade, power-up, knife (the events live on this layer only)
        var knifeRot = new Vector3(-10f, 20f, 0f);
        // The grenade is released at 0.45 s, just before the arm is fully stretched at 0.5 s.
        var grenadeL = new AnimationClip("Grenade Throw", 1f)
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.3f, new Vector3(-0.1f, 0.22f, -0.12f)), (0.5f, new Vector3(-0.05f, 0.12f, 0.5f)), (0.95f, rest))
            .Event(0.45f, "Grenade").Event(0.95f, "AnimationEndedGrenadeThrow");
        var powerL = new AnimationClip("Double Damage", 0.6f)
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.25f, new Vector3(-0.08f, 0.12f, 0.25f)), (0.6f, rest));
        // The knife appears almost at once, is furthest forward at 0.28 s and is hidden at 0.6 s,
        // before the melee is reported as ended.
        var knifeL = new AnimationClip("Knife Attack", 0.7f)
            .Position(ArmLeft, Interpolation.Smooth, (0f, rest), (0.12f, new Vector3(-0.12f, 0.05f, 0.05f)), (0.28f, new Vector3(-0.06f, 0.02f, 0.55f)), (0.65f, rest))
            .RotationEuler(ArmLeft, Interpolation.Smooth, (0f, Vector3.Zero), (0.28f, knifeRot), (0.65f, Vector3.Zero))
            .Event(0.02f, "SetActiveKnife", 1).Event(0.6f, "SetActiveKnife", 0).Event(0.65f, "AnimationEndedMelee");
        var left = b.Layer("Layer Actions Arm Left");
        left.State("Default").Default();
        left.State("Grenade Throw", grenadeL).Behaviour(new PlaySoundCharacterBehaviour(SoundType.GrenadeThrow));
        left.State("Double Damage", powerL).Behaviour(new PlaySoundCharacterBehaviour(SoundType.DoubleDamage));
        left.State("Knife Attack", knifeL).Behaviour(new PlaySoundCharacterBehaviour(SoundType.Melee));
        foreach (var s in new[] { "Grenade Throw", "Double Damage", "Knife Attack" }) left.Transition(s, "Default").ExitTime(1f);

        // the right arm dips the weapon out of the way meanwhile
        var low = model.hold + new Vector3(0.04f, -0.08f, -0.04f);
        // Lowered by 30% of the length and held until 80%: for 0.6 s that is 0.18 s to 0.48 s. The
        // lengths passed in repeat those of the left arm's clips, so both arms finish together.
        AnimationClip Dip(string name, float len) => new AnimationClip(name, len)
            .Position(Tilt, Interpolation.Smooth, (0f, model.hold), (len * 0.3f, low), (len * 0.8f, low), (len, model.hold));
        var right = b.Layer("Layer Actions Arm Right");
        right.State("Default").Default();
        // The names repeat those of the left-arm layer, so one name fits both. Events and sounds
        // stay on the left, or they would come twice when both layers play.
        right.State("Grenade Throw", Dip("Grenade Throw", 1f));
        right.State("Double Damage", Dip("Double Damage", 0.6f));
        right.State("Knife Attack", Dip("Knife Attack", 0.7f));
        foreach (var s in new[] { "Grenade Throw", "Double Damage", "Knife Attack" }) right.Transition(s, "Default").ExitTime(1f);

        return b.Build();
    }

    /// <summary>The weapon's own animator: the magazine leaves and comes back with the arms' reload.</summary>
    public static AnimatorController BuildWeapon(WeaponRecord w, WeaponModel model)
    {
        var b = new AnimatorControllerBuilder($"Weapon {w.name}");
        b.Bool("Reloading").Bool("Slide Back");
        // A model without a magazine falls back to zero, so the clips can still be built.
        var home = model.magazine != null ? model.magazine.transform.localPosition : Vector3.Zero;
        var away = home + model.magazineDrop * 1.5f;
        // The magazine takes 0.15 s to leave and 0.15 s to return, so inAt must be at least 0.3 s
        // after outAt to keep the keys in order. With 0.3 and 0.85 it is away from 0.45 to 0.7 s,
        // and the arms' hide and show events at 0.35 and 0.75 s fall while it is moving.
        AnimationClip Swap(string name, float len, float outAt, float inAt) => new AnimationClip(name, len)
            .Position("Magazine", Interpolation.Smooth, (0f, home), (outAt, home), (outAt + 0.15f, away), (inAt - 0.15f, away), (inAt, home), (len, home));
        var l = b.Layer("Base Layer");
        l.State("Idle").Default();
        l.State("Fire", new AnimationClip("Fire", 0.05f));
        l.State("Reload", Swap("Reload", 1.5f, 0.3f, 0.85f));
        l.State("Reload Empty", Swap("Reload Empty", 1.9f, 0.3f, 0.85f));
        // Has no tracks and only takes up time, as long as the arms' clip of the same name.
        l.State("Reload Open", new AnimationClip("Reload Open", 0.35f));
        foreach (var s in new[] { "Fire", "Reload", "Reload Empty", "Reload Open" }) l.Transition(s, "Idle").ExitTime(1f);
        return b.Build();
    }
}
