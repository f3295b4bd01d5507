using System.Numerics;
using Holdout.Engine.Animation;

namespace Holdout.Game.Content.Zombies;

/// <summary>The limbs of a zombie rig, as paths below a model variant's root.</summary>
internal static class Bones
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Neck = "Hips/Spine/Neck";
    public const string Head = "Hips/Spine/Neck/Head";
    public const string ShoulderL = "Hips/Spine/ShoulderL";
    public const string ElbowL = "Hips/Spine/ShoulderL/ElbowL";
    public const string HandL = "Hips/Spine/ShoulderL/ElbowL/HandL";
    public const string ShoulderR = "Hips/Spine/ShoulderR";
    public const string ElbowR = "Hips/Spine/ShoulderR/ElbowR";
    public const string HandR = "Hips/Spine/ShoulderR/ElbowR/HandR";
    public const string LegL = "Hips/LegL";
    public const string KneeL = "Hips/LegL/KneeL";
    public const string LegR = "Hips/LegR";
    public const string KneeR = "Hips/LegR/KneeR";
    /// <summary>The punk's ground shockwave (scaled by its stomp).</summary>
    public const string Shockwave = "Shockwave";

    /// <summary>Every rotated limb; each clip keys all of them, so no pose is left over from the last clip.</summary>
    public static readonly string[] Rotated = { Hips, Spine, Neck, Head, ShoulderL, ElbowL, ShoulderR, ElbowR, LegL, KneeL, LegR, KneeR };
}

/// <summary>
/// One key pose of a rig: Euler angles (degrees) per limb and the hip offset from standing. Arms hang along
/// −y, so a shoulder pitch of −90 holds the arm straight forward; a positive spine pitch leans forward.
/// </summary>
internal sealed class Pose
{
    public readonly Dictionary<string, Vector3> euler = new();
    public Vector3 hips;
    public Vector3 shockwave = new(0.01f, 1f, 0.01f);

    /// <summary>Standing with the arms reaching forward; <paramref name="hunch"/> bends the spine.</summary>
    public static Pose Stand(float hunch) => new Pose()
        .Set(Bones.Spine, hunch + 8f, 0, 0)
        .Set(Bones.Head, -hunch * 0.6f - 4f, 0, 0)
        .Arms(-80f, -12f)
        .Set(Bones.ShoulderL, -80f, 0, -6f).Set(Bones.ShoulderR, -80f, 0, 6f);

    public Pose Copy()
    {
        var p = new Pose { hips = hips, shockwave = shockwave };
        foreach (var kv in euler) p.euler[kv.Key] = kv.Value;
        return p;
    }

    public Pose Set(string bone, float x, float y, float z)
    {
        euler[bone] = new Vector3(x, y, z);
        return this;
    }

    public Pose Add(string bone, float x, float y = 0f, float z = 0f)
    {
        euler.TryGetValue(bone, out var e);
        euler[bone] = e + new Vector3(x, y, z);
        return this;
    }

    public Pose Arms(float shoulder, float elbow)
    {
        Set(Bones.ShoulderL, shoulder, 0, -6f).Set(Bones.ShoulderR, shoulder, 0, 6f);
        Set(Bones.ElbowL, elbow, 0, 0).Set(Bones.ElbowR, elbow, 0, 0);
        return this;
    }

    public Pose Legs(float left, float right, float kneeL, float kneeR)
    {
        Set(Bones.LegL, left, 0, 0).Set(Bones.LegR, right, 0, 0);
        Set(Bones.KneeL, kneeL, 0, 0).Set(Bones.KneeR, kneeR, 0, 0);
        return this;
    }

    public Pose Hip(float x, float y, float z)
    {
        hips = new Vector3(x, y, z);
        return this;
    }

    public Vector3 Get(string bone) => euler.TryGetValue(bone, out var e) ? e : Vector3.Zero;
}

/// <summary>Turns key poses into a clip whose curves are bound to one model variant.</summary>
internal static class PoseClip
{
    /// <param name="prefix">Path of the variant's root below the animator ("V0").</param>
    /// <param name="hipHeight">The hip bone's standing height in the variant.</param>
    /// <param name="shockwave">Key the punk's shockwave scale as well.</param>
    public static AnimationClip Build(string name, float length, bool loop, string prefix, float hipHeight, bool shockwave,
        params (float time, Pose pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var bone in Bones.Rotated)
        {
            var k = new (float, Vector3)[keys.Length];
            for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].time, keys[i].pose.Get(bone));
            clip.RotationEuler(prefix + "/" + bone, Interpolation.Smooth, k);
        }
        var hp = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) hp[i] = (keys[i].time, new Vector3(0f, hipHeight, 0f) + keys[i].pose.hips);
        clip.Position(prefix + "/" + Bones.Hips, Interpolation.Smooth, hp);
        if (shockwave)
        {
            var sk = new (float, Vector3)[keys.Length];
            for (int i = 0; i < keys.Length; i++) sk[i] = (keys[i].time, keys[i].pose.shockwave);
            clip.Scale(prefix + "/" + Bones.Shockwave, Interpolation.Linear, sk);
        }
        return clip;
    }
}
