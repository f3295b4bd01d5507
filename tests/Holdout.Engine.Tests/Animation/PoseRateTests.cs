/*
 * Checks that an animator which writes its pose less often still plays exactly like one that poses
 * each frame. PoseRate turns the camera's view and a position into an interval in frames; the
 * first tests query it directly. The others run animators in EngineLoop, mostly a full-rate and a
 * reduced one side by side on the same controller, and compare states, events and bone transforms
 * after each frame. The screen size and the main camera are global and are set up before the
 * zombies are stepped.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Animation;

/// <summary>Animators that pose less often out of view or far away: what they play, fire and show.</summary>
public sealed class PoseRateTests
{
    public PoseRateTests()
    {
        EngineLoop.Reset();
        // A 16:9 screen, the same aspect ratio the placement test passes in by hand.
        Screen.width = 1280; Screen.height = 720;
    }

    /// <summary>
    /// The MainCamera tag is what lets PoseRate find this camera.
    /// </summary>
    private static Camera MainCamera(Vector3 pos, Quaternion rot, float fov = 60f)
    {
        var go = new GameObject("Cam") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(pos, rot);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    // the camera at the origin looks down +z: 60 degrees high, 16:9, far plane 300 m
    public static TheoryData<string, Vector3, float, int> Placements => new()
    {
        { "ahead, near", new Vector3(0, 0, 10), 60f, 1 },
        { "ahead, far", new Vector3(0, 0, 80), 60f, PoseRate.FarInterval },
        { "ahead, far, through a zoomed view", new Vector3(0, 0, 80), 15f, 1 },
        { "behind", new Vector3(0, 0, -10), 60f, PoseRate.UnseenInterval },
        { "close behind the eye, limbs in view", new Vector3(0, 0, -1.5f), 60f, 1 },
        { "well off to the side", new Vector3(30, 0, 10), 60f, PoseRate.UnseenInterval },
        { "just off the edge, limbs still in view", new Vector3(10 * 1.0264f + 2f, 0, 10), 60f, 1 },
        { "outside, but where a turning camera may look by the time it draws", new Vector3(15.5f, 0, 10), 60f, 1 },
        { "above the view", new Vector3(0, 12, 10), 60f, PoseRate.UnseenInterval },
        { "beyond the far plane", new Vector3(0, 0, 400), 60f, PoseRate.UnseenInterval },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Interval_FollowsViewAndDistance(string where, Vector3 position, float fov, int expected)
    {
        // Built from plain numbers, without a camera object. At 10 m the view is 10 × tan 30° ×
        // 16/9 = 10.26 m wide to each side. A centre 2 m past that, or at 15.5 m, still counts as
        // in view, while one at 30 m does not.
        var view = PoseRate.Of(Vector3.Zero, Quaternion.Identity, fov, 16f / 9f, 300f);
        // Passes the placement's description as the message, so a failure tells which row broke.
        Assert.True(expected == view.Interval(position), where);
    }

    /// <summary>
    /// The constructor has just reset the engine and this test adds no camera, so the lookup must
    /// cope with finding none and give the slowest rate.
    /// </summary>
    [Fact]
    public void WithoutAMainCamera_NothingIsInView()
        => Assert.Equal(PoseRate.UnseenInterval, PoseRate.OfMainCamera().Interval(Vector3.Zero));

    // every state keys the whole pose; a walk moves the bone along x, fires an event in each loop and hands over to a second state on a trigger
    private static AnimatorController Controller()
    {
        // Hips moves 5 units in 0.5 s and so changes in each frame; a pose that was left out can
        // be told from one that was written.
        var walk = new AnimationClip("Walk", 0.5f, loop: true)
            .Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (0.5f, new Vector3(5, 0, 0)))
            .Rotation("Hips", Interpolation.Linear, (0f, Quaternion.Identity))
            .Event(0.1f, "Footstep", 1f);
        // The position stands still here, but the rotation keeps turning, so skipped poses still
        // show during a bite.
        var bite = new AnimationClip("Bite", 0.4f)
            .Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 1, 0)))
            .Rotation("Hips", Interpolation.Smooth, (0f, Quaternion.Identity), (0.4f, Quaternion.CreateFromYawPitchRoll(1f, 0, 0)))
            .Event(0.2f, "OnZombieBite");
        var b = new AnimatorControllerBuilder("Horde");
        b.Trigger("isAttack");
        var layer = b.Layer("Base");
        layer.State("Walk", walk).Default();
        layer.State("Bite", bite);
        // 0.25 of the half-second walk is a fade of 0.125 s; the way back takes 0.1 of 0.4 s, or
        // 0.04 s.
        layer.Transition("Walk", "Bite").If("isAttack").Duration(0.25f);
        layer.Transition("Bite", "Walk").ExitTime(1f).Duration(0.1f);
        return b.Build();
    }

    /// <summary>
    /// Two zombies built from the same controller and place differ only in reducePoseRate, so any
    /// difference between them comes from that setting.
    /// </summary>
    private static (Animator anim, Transform hips, EventLog log) Zombie(AnimatorController c, Vector3 at, bool reduced)
    {
        var go = new GameObject(reduced ? "Reduced" : "Full");
        go.transform.position = at;
        var hips = go.CreateChild("Hips").transform;
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Animator>();
        anim.independentPose = true;
        anim.reducePoseRate = reduced;
        anim.controller = c;
        return (anim, hips, log);
    }

    [Fact]
    public void OutOfView_StatesAndEventsMatchEveryFrame_PoseCatchesUpOnItsFrames()
    {
        // The camera looks along +z and both zombies stand at z = -20, behind it and too far for
        // their limbs to reach into view.
        MainCamera(Vector3.Zero, Quaternion.Identity);
        var c = Controller();
        var full = Zombie(c, new Vector3(0, 0, -20), reduced: false);
        var reduced = Zombie(c, new Vector3(0, 0, -20), reduced: true);
        int skipped = 0, caught = 0;
        for (int f = 0; f < 240; f++)
        {
            // Fires before the frames 10, 60, 110, 160 and 210, for both zombies alike. The 50
            // frames between leave time for the bite and the fade back to Walk.
            if (f % 50 == 10) { full.anim.SetTrigger("isAttack"); reduced.anim.SetTrigger("isAttack"); }
            EngineLoop.Frame(1f / 60f);
            var a = full.anim.GetCurrentStateInfo(0);
            var b = reduced.anim.GetCurrentStateInfo(0);
            Assert.Equal(a.shortNameHash, b.shortNameHash);
            // Compared exactly, so time and transitions have to advance in each frame with the
            // same steps, even when no pose is written.
            Assert.Equal(a.normalizedTime, b.normalizedTime);
            Assert.Equal(full.anim.IsInTransition(0), reduced.anim.IsInTransition(0));
            // Bite entries hold the frame number, so an event fired a frame late fails here even
            // if the counts agree.
            Assert.Equal(full.log.calls, reduced.log.calls);
            // The two poses agree exactly only when the reduced zombie was posed in this frame.
            bool same = full.hips.localPosition == reduced.hips.localPosition && full.hips.localRotation == reduced.hips.localRotation;
            if (same) caught++; else skipped++;
        }
        // Makes sure bites did happen, so the comparison of the logs was not an empty one.
        Assert.Contains(full.log.calls, s => s.StartsWith("OnZombieBite@", StringComparison.Ordinal));
        // posed on one frame in three: the rest show the pose of the last one
        Assert.InRange(caught, 240 / PoseRate.UnseenInterval - 2, 240 / PoseRate.UnseenInterval + 2);
        Assert.True(skipped > 0);
    }

    [Fact]
    public void InViewAndNear_IsPosedEveryFrame_AndAPauseShowsTheLatestPose()
    {
        var cam = MainCamera(Vector3.Zero, Quaternion.Identity);
        var c = Controller();
        var full = Zombie(c, new Vector3(0, 0, 8), reduced: false);
        var reduced = Zombie(c, new Vector3(0, 0, 8), reduced: true);
        for (int f = 0; f < 60; f++)
        {
            EngineLoop.Frame(1f / 60f);
            Assert.Equal(full.hips.localPosition, reduced.hips.localPosition);
        }
        // the camera turns away and play freezes (time scale 0): the pose owed is still written within a few frames
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        // Stops at the first frame whose pose was left out, so the freeze begins while a pose is
        // still owed. Six frames are two unseen intervals, enough for one to be skipped.
        for (int f = 0; f < 6 && full.hips.localPosition == reduced.hips.localPosition; f++) EngineLoop.Frame(1f / 60f);
        Assert.NotEqual(full.hips.localPosition, reduced.hips.localPosition); // a pose was left out
        Time.timeScale = 0f;
        // No animation time passes, so the full-rate pose stands still. The reduced one must reach
        // it within one interval, which means a zero time step must not suppress the owed write.
        for (int f = 0; f < PoseRate.UnseenInterval; f++) EngineLoop.Frame(1f / 60f);
        Assert.Equal(full.hips.localPosition, reduced.hips.localPosition);
        Time.timeScale = 1f;
    }

    [Fact]
    public void UnseenPoses_AreSpreadOverTheFrames_AndAStartedAnimatorIsPosedAtOnce()
    {
        MainCamera(Vector3.Zero, Quaternion.Identity);
        var c = Controller();
        var horde = new List<(Animator anim, Transform hips, EventLog log)>();
        for (int i = 0; i < 6; i++) horde.Add(Zombie(c, new Vector3(i, 0, -30), reduced: true));
        EngineLoop.Frame(1f / 60f);
        // the first frame poses every one of them
        Assert.All(horde, z => Assert.NotEqual(0f, z.hips.localPosition.X));
        for (int f = 0; f < 6; f++)
        {
            // Taken before the frame; a zombie counts as posed if its bone moved. The loop ends
            // well before the walk wraps at 0.5 s.
            var before = horde.Select(z => z.hips.localPosition).ToArray();
            EngineLoop.Frame(1f / 60f);
            int moved = horde.Where((z, i) => z.hips.localPosition != before[i]).Count();
            // Exactly 6 / 3 = 2 in each frame: the zombies started together, yet their turns must
            // be shared out evenly and not all fall on the same frame.
            Assert.Equal(6 / PoseRate.UnseenInterval, moved);
        }
    }
}
