/*
 * Checks when routines resume, what stops them and which clock their waits follow. Most tests
 * start Ticks on a Host: it waits n times and notes the time at each resume, so the length of the
 * list tells how many waits have ended. The tests then step EngineLoop to just before and just
 * after a due time. The OneSecond wait is shared by routines and tests alike, which relies on a
 * wait object holding no progress of its own. The last class covers routines started from inside
 * the creation and disable handlers.
 */
using System.Collections;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Core;

/// <summary>
/// Empty on purpose: a routine needs a behaviour to own it, and this one adds no handlers that
/// could disturb a test.
/// </summary>
public sealed class Host : Behaviour { }

public sealed class RoutineTests
{
    public RoutineTests() => EngineLoop.Reset();

    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>
    /// The times noted are unscaled, so they still tell real moments apart when the time scale is
    /// slowed or zero.
    /// </summary>
    private static IEnumerator Ticks(List<float> at, Wait wait, int n)
    {
        for (int i = 0; i < n; i++)
        {
            yield return wait;
            at.Add(Time.unscaledTime);
        }
    }

    /// <summary>
    /// The real time expected is one second divided by the scale: at 0.2 it is 5 s, so nothing may
    /// resume by 4.9 s and one resume must be there by 5.1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 5f)]
    public void ScaledWait_FollowsTimeScale(float scale, float expectedRealSeconds)
    {
        var h = new GameObject("h").AddComponent<Host>();
        var at = new List<float>();
        Time.timeScale = scale;
        h.StartRoutine(Ticks(at, OneSecond, 1));
        EngineLoop.RunSeconds(expectedRealSeconds - 0.1f, 0.01f);
        Assert.Empty(at);
        EngineLoop.RunSeconds(0.2f, 0.01f);
        Assert.Single(at);
    }

    [Fact]
    public void AtTimeScaleZero_ScaledWaitsFreeze_UnscaledAndFrameWaitsRun()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var scaled = new List<float>();
        var real = new List<float>();
        var frames = new List<float>();
        // Scaled time stands still from here, so a scaled wait cannot end however many frames run,
        // while real-time and frame waits do not depend on it.
        Time.timeScale = 0;
        h.StartRoutine(Ticks(scaled, OneSecond, 1));
        h.StartRoutine(Ticks(real, new WaitRealSeconds(1f), 1));
        h.StartRoutine(Ticks(frames, WaitFrame.Instance, 3));
        EngineLoop.RunSeconds(2f);
        Assert.Empty(scaled);
        Assert.Single(real);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void SharedWait_ServesConcurrentRoutines()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var a = new List<float>();
        var b = new List<float>();
        h.StartRoutine(Ticks(a, OneSecond, 2));
        EngineLoop.RunSeconds(0.5f);
        // The second routine takes up the same wait object halfway through the first one's wait.
        // If the due time lived in that object, one routine would shift the other's; instead their
        // first resumes stay about half a second apart.
        h.StartRoutine(Ticks(b, OneSecond, 2));
        EngineLoop.RunSeconds(3f);
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
        Assert.True(b[0] - a[0] > 0.4f);
    }

    [Fact]
    public void Routine_StopsWhenOwnerDeactivated_AndDoesNotResumeOnReactivation()
    {
        var go = new GameObject("h");
        var h = go.AddComponent<Host>();
        var at = new List<float>();
        var r = h.StartRoutine(Ticks(at, OneSecond, 5));
        // Switching the owner off ends the routine for good instead of pausing it; switched on
        // again, three more seconds bring no tick.
        go.SetActive(false);
        Assert.False(r.isRunning);
        go.SetActive(true);
        EngineLoop.RunSeconds(3f);
        Assert.Empty(at);
    }

    [Fact]
    public void Routine_OwnedByAnotherObject_SurvivesStarterDestruction()
    {
        var owner = new GameObject("zombie").AddComponent<Host>();
        var starter = new GameObject("grenade");
        bool cleared = false;
        IEnumerator Body() { yield return OneSecond; cleared = true; }
        // The routine belongs to the object whose StartRoutine was called, so destroying the other
        // one does not touch it.
        owner.StartRoutine(Body());
        EngineObject.Destroy(starter);
        EngineLoop.RunSeconds(1.2f);
        Assert.True(cleared);
    }

    [Fact]
    public void StopByHandle_EndOfFrame_PhysicsStep_Until()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var at = new List<float>();
        var r = h.StartRoutine(Ticks(at, OneSecond, 3));
        // Stopped before its first second is up, so the list must stay empty to the end.
        h.StopRoutine(r);
        bool flag = false;
        int fixedSeen = 0, endSeen = 0, untilSeen = 0;
        IEnumerator Fixed() { while (true) { yield return WaitPhysicsStep.Instance; fixedSeen++; } }
        IEnumerator End() { while (true) { yield return WaitEndOfFrame.Instance; endSeen++; } }
        IEnumerator Until() { yield return new WaitUntil(() => flag); untilSeen++; }
        h.StartRoutine(Fixed());
        h.StartRoutine(End());
        h.StartRoutine(Until());
        EngineLoop.RunSeconds(1f, 0.02f);
        Assert.Empty(at);
        // One second at 0.02 s is 50 frames with about one physics step each. Accumulated rounding
        // may shift a step across the edge, whereas the end of a frame comes exactly once per
        // frame.
        Assert.InRange(fixedSeen, 49, 51);
        Assert.Equal(50, endSeen);
        Assert.Equal(0, untilSeen);
        flag = true;
        // The condition is asked again as frames run, so a flag set between frames is noticed in
        // the next one.
        EngineLoop.Frame(0.02f);
        Assert.Equal(1, untilSeen);
    }

    [Fact]
    public void TenSimulatedMinutes_RunQuickly()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var at = new List<float>();
        // 1000 waits are more than 600 s can use up, so the routine cannot run out early. A wait
        // ends on a frame, not at the exact moment, and such small delays may add up; hence the
        // slack of two below.
        h.StartRoutine(Ticks(at, OneSecond, 1000));
        EngineLoop.RunSeconds(600f, 1f / 60f);
        Assert.InRange(at.Count, 598, 600);
    }
}

/// <summary>
/// Starts the same routine at two edges of its life: in Awake, before the object is enabled, and in
/// OnDisable, while it is going inactive. The static field keeps whether the second start left a
/// running routine.
/// </summary>
public sealed class StartsInItsCreationHandler : Behaviour
{
    public bool ran;
    public static bool startedInDisable;

    protected override void Awake() => StartRoutine(Later());

    protected override void OnDisable() => startedInDisable = StartRoutine(Later()).isRunning;

    private IEnumerator Later()
    {
        yield return new WaitSeconds(0.5f);
        ran = true;
    }
}

public sealed class RoutineStartTimeTests
{
    public RoutineStartTimeTests() => EngineLoop.Reset();

    [Fact]
    public void ARoutineStartedInTheCreationHandler_Runs_ButNotOneStartedWhileGoingInactive()
    {
        // Made from a template so that Awake, and with it the routine's start, happens inside
        // Instantiate. The 0.6 s that follow cover its wait of 0.5 s.
        var template = GameObject.CreateTemplate("Effect");
        template.AddComponent<StartsInItsCreationHandler>();
        var copy = EngineObject.Instantiate(template).GetComponent<StartsInItsCreationHandler>()!;
        EngineLoop.RunSeconds(0.6f);
        Assert.True(copy.ran);

        // OnDisable runs inside this call. StartRoutine still returns a handle there, but one that
        // is not running, as no routine may outlive its owner's deactivation.
        copy.gameObject.SetActive(false);
        Assert.False(StartsInItsCreationHandler.startedInDisable);
    }
}
