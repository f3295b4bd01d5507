/*
 * Drives animators frame by frame through EngineLoop and checks the events they fire, the state
 * they are in, their parameters and the transforms they write. A typical test builds clips, wraps
 * them in a controller with AnimatorControllerBuilder, hands that to Make for a small rig, steps
 * the engine and then reads the Animator, the EventLog, the child transforms or the lines in Log.
 * The engine's time, objects and log are global, so the test class resets the engine before each
 * test. Building a controller locks its clips, so events and curves have to be added to a clip
 * before the controller is built.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Animation;

/// <summary>Counts the animation events it receives, by name and argument.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> calls = new();
    public int bites;

    /// <summary>
    /// Private on purpose of the test: event dispatch has to reach non-public methods too. The
    /// frame number in the entry lets two logs be compared frame for frame, while bites gives a
    /// plain count without parsing the text.
    /// </summary>
    private void OnZombieBite() { bites++; calls.Add("OnZombieBite@" + Time.frameCount); }
    public void CountWinStat() => calls.Add("CountWinStat");
    public void FillAmmunition(int amount) => calls.Add("FillAmmunition(" + amount + ")");
    public void Footstep(float volume) => calls.Add("Footstep(" + volume + ")");
    public void Say(string text) => calls.Add("Say(" + text + ")");
    /// <summary>
    /// Logs before it deactivates the object, so the call itself is on record even though nothing
    /// after it may arrive.
    /// </summary>
    public void Vanish() { calls.Add("Vanish"); gameObject.SetActive(false); }
}

/// <summary>A second receiver on the same object: both get the event.</summary>
public sealed class SecondRelay : Component
{
    public int count;
    public void CountWinStat() => count++;
}

/// <summary>
/// Records entries as name and layer index, such as "Idle/0". The test keeps the instance it hands
/// to the state and reads the list from it, so the animator has to call that same instance and not
/// a copy.
/// </summary>
public sealed class EnterCounter : StateBehaviour
{
    public readonly List<string> entered = new();
    private readonly string m_name;
    public EnterCounter(string name) { m_name = name; }
    public override void OnStateEnter(Animator animator, int layerIndex) => entered.Add(m_name + "/" + layerIndex);
}

public sealed class AnimatorTests
{
    /// <summary>
    /// Step passed to the damped SetFloat calls; it does not set the length of the frames
    /// EngineLoop runs.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so this reset runs before
    /// all of them and no objects or time settings carry over.
    /// </summary>
    public AnimatorTests() => EngineLoop.Reset();

    /// <summary>
    /// Builds the rig Zombie, Hips, ArmL and assigns the controller last, so the children that clip
    /// paths such as "Hips/ArmL" name already exist and the update mode is set when the controller
    /// arrives.
    /// </summary>
    private static (GameObject go, Animator anim, EventLog log) Make(AnimatorController c, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var go = new GameObject("Zombie");
        var hips = go.CreateChild("Hips");
        hips.CreateChild("ArmL");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Animator>();
        anim.updateMode = mode;
        anim.controller = c;
        return (go, anim, log);
    }

    /// <summary>
    /// Wraps one clip in a controller whose single state is named "Play"; tests that seek within
    /// the clip rely on that name. Building also locks the clip against further changes.
    /// </summary>
    private static AnimatorController Single(AnimationClip clip)
    {
        var b = new AnimatorControllerBuilder("Single");
        b.Layer("Base").State("Play", clip);
        return b.Build();
    }

    /// <summary>
    /// Matches by prefix and ordinally, so entries with a varying tail, like the frame number after
    /// a bite, can still be counted.
    /// </summary>
    private static int Count(EventLog log, string prefix) => log.calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    // ---- events ----

    [Theory]
    [InlineData(1f / 60f, 1f, 3.2f, 3)]   // ordinary frames
    [InlineData(0.25f, 1f, 3.2f, 3)]      // coarse frames land on either side of the event
    [InlineData(0.25f, 10f, 1.0f, 10)]    // each frame crosses several loops
    [InlineData(0.1f, 1f, 0.5f, 1)]       // a frame ending exactly on the event fires it once
    public void LoopingEvent_FiresOncePerLoop(float frame, float speed, float seconds, int expected)
    {
        // In a one-second loop the event falls at 0.5, 1.5 and 2.5, which gives 3 in 3.2 seconds.
        var clip = new AnimationClip("Bite", 1f, loop: true).Event(0.5f, "OnZombieBite");
        var (_, anim, log) = Make(Single(clip));
        // At speed 10 a frame of 0.25 s covers 2.5 loops, so single frames must fire several
        // times: up to 2.5 there are three events, up to 5 two more, then three and two again, 10
        // in total.
        anim.speed = speed;
        EngineLoop.RunSeconds(seconds, frame);
        Assert.Equal(expected, log.bites);
    }

    /// <summary>
    /// Moving forward from 0 never crosses time 0, so the start of a pass has to count as reached,
    /// for the first pass as well as for each wrap.
    /// </summary>
    [Fact]
    public void EventAtTimeZero_FiresAtEveryPassStart_IncludingTheFirst()
    {
        var clip = new AnimationClip("Step", 0.5f, loop: true).Event(0f, "Footstep", 0.7f);
        var (_, _, log) = Make(Single(clip));
        EngineLoop.RunSeconds(1.1f, 0.05f); // passes start at 0, 0.5, 1.0
        Assert.Equal(3, Count(log, "Footstep(0.7)"));
    }

    [Fact]
    public void EventsCarryTheirArgument_AndReachEveryComponentWithTheMethod()
    {
        // The three events use an int, a string and no argument. The int is 0, so a zero must
        // arrive as a real argument and not be taken for a missing one.
        var clip = new AnimationClip("Reload", 1f)
            .Event(0.1f, "FillAmmunition", 0)
            .Event(0.2f, "Say", "hi")
            .Event(0.3f, "CountWinStat");
        var (go, _, log) = Make(Single(clip));
        // Receivers therefore cannot be fixed once when the animator is enabled; a component added
        // later must still be found.
        var second = go.AddComponent<SecondRelay>(); // added after the animator was enabled
        // Two seconds is twice the clip length, so an event that repeated after the end would show
        // up in the exact list below.
        EngineLoop.RunSeconds(2f);
        Assert.Equal(new[] { "FillAmmunition(0)", "Say(hi)", "CountWinStat" }, log.calls);
        Assert.Equal(1, second.count); // a non-looping clip fires each event once
    }

    [Fact]
    public void EventWithoutReceiver_LogsOnce_AndPlaybackGoesOn()
    {
        // One second holds five passes of 0.2 s. The unheard event comes up in each pass but may
        // log only once, and the bite after it, at 0.15, 0.35 and so on to 0.95, must still fire
        // five times.
        var clip = new AnimationClip("Loop", 0.2f, loop: true).Event(0.1f, "NobodyListens").Event(0.15f, "OnZombieBite");
        var (_, _, log) = Make(Single(clip));
        EngineLoop.RunSeconds(1f);
        Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("'NobodyListens'", StringComparison.Ordinal)));
        Assert.Equal(5, log.bites);
    }

    [Fact]
    public void ReceiverDeactivatingItsObject_StopsTheRestOfThatFrame()
    {
        // Both events share the time 0.1, so they fire in the order they were added. Vanish
        // switches the object off between them, and the bite due in the same frame has to be
        // dropped.
        var clip = new AnimationClip("Die", 1f).Event(0.1f, "Vanish").Event(0.1f, "OnZombieBite");
        var (go, anim, log) = Make(Single(clip));
        EngineLoop.RunFrames(12);
        Assert.False(go.activeSelf);
        Assert.Equal(new[] { "Vanish" }, log.calls);
        // reactivated, it plays from the start again
        go.SetActive(true);
        // A second Vanish is possible only if the clip restarted at 0 and crossed 0.1 again; it
        // also leaves the object inactive once more, which the last assertion checks.
        EngineLoop.RunFrames(12);
        Assert.Equal(2, Count(log, "Vanish"));
        Assert.False(anim.isActiveAndEnabled);
    }

    // ---- time ----

    [Fact]
    public void AtTimeScaleZero_UnscaledAnimatorPlaysAndNormalOneFreezes()
    {
        // Both animators share one controller, so any difference between them comes from the
        // update mode alone.
        var clip = new AnimationClip("WinScreen", 1f).Event(0.5f, "CountWinStat");
        var c = Single(clip);
        var (_, ui, uiLog) = Make(c, AnimatorUpdateMode.UnscaledTime);
        var (_, world, worldLog) = Make(c);
        Time.timeScale = 0f;
        // Unscaled time still moves at time scale 0. The unscaled animator passes 0.5 and reaches
        // the end, while the normal one gets a delta of zero and stays at exactly 0.
        EngineLoop.RunSeconds(1f);
        Assert.Equal(new[] { "CountWinStat" }, uiLog.calls);
        Assert.Empty(worldLog.calls);
        Assert.Equal(0f, world.GetCurrentStateInfo(0).normalizedTime);
        Assert.True(ui.GetCurrentStateInfo(0).normalizedTime >= 1f);

        Time.timeScale = 1f;
        // The frozen animator picks up from 0 and fires its event once, so nothing was lost or
        // queued during the pause.
        EngineLoop.RunSeconds(1f);
        Assert.Equal(new[] { "CountWinStat" }, worldLog.calls);
    }

    // ---- transitions ----

    private static AnimatorController ZombieController(EnterCounter? enter = null)
    {
        // Each of these clips holds Hips at one constant place: Idle at zero, Walk at z = 1,
        // Attack at y = 2. The position of Hips thus shows which clip is playing, or how far a
        // fade has come.
        var idle = new AnimationClip("Idle", 1f, loop: true).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero));
        var walk = new AnimationClip("Walk", 1f, loop: true).Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 0, 1)));
        var attack = new AnimationClip("Attack", 0.5f).Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 2, 0)));
        // Keys no channel; its length matters only for the exit time and fade of the transition
        // back to Idle.
        var hit = new AnimationClip("Hit", 0.4f);
        var b = new AnimatorControllerBuilder("Zombie");
        b.Bool("isWalking").Bool("isAttack").Int("AttackIndex").Float("Speed").Trigger("isHit");
        var l = b.Layer("Base Layer");
        var s = l.State("Idle", idle);
        if (enter is not null) s.Behaviour(enter);
        l.State("Walk", walk);
        l.State("Attack", attack);
        // Uses the same clip object as Attack, so only the state name tells the two apart.
        l.State("Attack3", attack);
        l.State("Hit", hit);
        // The duration is a fraction of the source state's length: 0.5 of the one-second Idle is a
        // fade of half a second.
        l.Transition("Idle", "Walk").If("isWalking").Duration(0.5f);
        l.Transition("Walk", "Idle").IfNot("isWalking");
        // Chained conditions must all hold. This pair is complementary on AttackIndex, so with
        // isAttack set exactly one of the two qualifies: 2 picks Attack3, any other value Attack.
        l.Transition("Idle", "Attack3").If("isAttack").Equal("AttackIndex", 2);
        l.Transition("Idle", "Attack").If("isAttack").NotEqual("AttackIndex", 2);
        // Has no condition, so the attack ends by itself after one full pass, 0.5 s.
        l.Transition("Attack", "Idle").ExitTime(1f);
        l.Transition("Attack3", "Idle").ExitTime(1f);
        // Greater is strict: a Speed of exactly 5 does not start the attack.
        l.Transition("Walk", "Attack").Greater("Speed", 5f);
        // Reached from whatever state is current, but not from Hit itself, so a hit in progress is
        // not restarted.
        l.FromAnyState("Hit").If("isHit");
        // Both numbers scale with the 0.4 s Hit clip: the fade starts at 0.36 s and takes 0.1 s,
        // so Idle stands alone from about 0.46 s.
        l.Transition("Hit", "Idle").ExitTime(0.9f).Duration(0.25f);
        return b.Build();
    }

    [Fact]
    public void BoolTransition_CrossFadesOverANormalizedDuration()
    {
        var (go, anim, _) = Make(ZombieController());
        var hips = go.transform.Find("Hips")!;
        // Lets Idle run first, so the fade starts from a state that is already playing.
        EngineLoop.RunFrames(2);
        anim.SetBool("isWalking", true);
        EngineLoop.RunFrames(1);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));  // the source is current during the fade
        Assert.True(anim.GetNextStateInfo(0).IsName("Walk"));
        EngineLoop.RunSeconds(0.25f); // half of 0.5 × the one-second idle
        // The middle of the fade would be z = 0.5. The wide range leaves room for the frame that
        // starts the transition and for rounding to whole frames.
        Assert.InRange(hips.localPosition.Z, 0.35f, 0.65f);
        // Brings the time since the start of the fade to about 0.55 s, past its 0.5 s, so Walk
        // alone sets the pose.
        EngineLoop.RunSeconds(0.3f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(1f, hips.localPosition.Z, 4);

        anim.SetBool("isWalking", false);
        EngineLoop.RunFrames(1);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle")); // no duration: a cut
        // The pose has to follow the cut within the same frame, not one frame later.
        Assert.Equal(0f, hips.localPosition.Z, 4);
    }

    [Theory]
    [InlineData(2, "Attack3")]
    [InlineData(0, "Attack")]
    public void IntConditions_PickTheAttack_AndExitTimeReturnsToIdle(int attackIndex, string expected)
    {
        var (_, anim, _) = Make(ZombieController());
        // Parameters set before the first frame count on that frame: the default Idle is left at
        // once.
        anim.SetInteger("AttackIndex", attackIndex);
        anim.SetBool("isAttack", true);
        EngineLoop.RunFrames(1);
        // Cleared so that Idle does not go straight into another attack when the exit time returns
        // to it.
        anim.SetBool("isAttack", false);
        Assert.True(anim.GetCurrentStateInfo(0).IsName(expected));
        // A state also answers to its name prefixed with the layer's name and a dot.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Base Layer." + expected));
        // 0.4 s is short of the 0.5 s attack clip; the 0.15 s run below takes it past the end.
        EngineLoop.RunSeconds(0.4f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName(expected));
        EngineLoop.RunSeconds(0.15f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void FloatCondition_Greater()
    {
        var (_, anim, _) = Make(ZombieController());
        anim.SetBool("isWalking", true);
        // Covers the half-second fade from Idle, so Walk is current before Speed is tested.
        EngineLoop.RunSeconds(1f);
        anim.SetFloat("Speed", 5f); // not greater
        EngineLoop.RunFrames(2);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Walk"));
        anim.SetFloat("Speed", 5.5f);
        EngineLoop.RunFrames(1);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Attack"));
    }

    [Fact]
    public void Trigger_IsConsumedByItsTransition_AndResetTriggerCancelsIt()
    {
        var (_, anim, _) = Make(ZombieController());
        anim.SetTrigger("isHit");
        // GetBool also reads a trigger: true while it is pending, false after a transition has
        // used it.
        Assert.True(anim.GetBool("isHit"));
        EngineLoop.RunFrames(1);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Hit"));
        Assert.False(anim.GetBool("isHit"));
        // stays in Hit (no self-restart), then fades back after its exit time
        EngineLoop.RunSeconds(0.3f);
        // 0.3 s is still before the exit point at 0.36 s.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Hit"));
        EngineLoop.RunSeconds(0.3f);
        // At about 0.6 s the fade should be over, but Idle is accepted as the current or the
        // incoming state, so the exact frame does not matter.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle") || anim.GetNextStateInfo(0).IsName("Idle"));

        EngineLoop.RunSeconds(0.5f);
        anim.SetTrigger("isHit");
        // Set and reset happen before a frame runs, so no transition gets to see the trigger.
        anim.ResetTrigger("isHit");
        EngineLoop.RunFrames(2);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }

    private static AnimatorController LoopController()
    {
        // a one-second loop with a bite at 0.9 s; leaving it waits for the next pass to reach 0.5
        var loop = new AnimationClip("Loop", 1f, loop: true).Event(0.9f, "OnZombieBite");
        var b = new AnimatorControllerBuilder("Loops");
        b.Bool("leave").Bool("fade").Trigger("isHit");
        var l = b.Layer("Base");
        l.State("Loop", loop);
        l.State("Next", new AnimationClip("Next", 1f, loop: true));
        l.State("Hit", new AnimationClip("Hit", 1f));
        // An exit time without a duration: once the condition holds, the state is cut when the
        // loop next reaches 0.5.
        l.Transition("Loop", "Next").If("leave").ExitTime(0.5f);
        // A fade of 0.6 s without an exit time. Started at 0.5 it lasts until about 1.1, long
        // enough for the loop to pass its event at 0.9 while fading. Interruptible lets another
        // transition cut it short.
        l.Transition("Loop", "Next").If("fade").Duration(0.6f).Interruptible();
        l.FromAnyState("Hit").If("isHit");
        return b.Build();
    }

    [Fact]
    public void ExitTimeOnALoop_WaitsForTheNextPassWhenTheConditionComesLate()
    {
        // The condition comes at 0.7, after the first 0.5 mark. Had the exit time meant "0.5 or
        // later", the state would leave at once; it must wait for 1.5.
        var (_, anim, _) = Make(LoopController());
        EngineLoop.RunSeconds(0.7f);
        anim.SetBool("leave", true);
        EngineLoop.RunSeconds(0.7f); // passes 1.4: the 0.5 mark of the first pass is behind
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Loop"));
        EngineLoop.RunSeconds(0.2f); // crosses 1.5
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Next"));
    }

    [Fact]
    public void CrossFade_OutgoingStateKeepsFiringItsEvents_AndAnInterruptibleFadeCanBeCut()
    {
        var (_, anim, log) = Make(LoopController());
        EngineLoop.RunSeconds(0.5f);
        anim.SetBool("fade", true);
        // The fade starts in this frame, at about 0.5 s into the loop.
        EngineLoop.RunFrames(1);
        Assert.True(anim.IsInTransition(0));
        EngineLoop.RunSeconds(0.5f); // the fading loop passes 0.9
        Assert.Equal(1, log.bites);
        Assert.True(anim.IsInTransition(0));

        anim.SetTrigger("isHit");
        // The any-state transition has no duration, so within one frame it ends the running fade
        // and makes Hit current.
        EngineLoop.RunFrames(1);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Hit"));
        // Long enough for the loop to reach its event again at 1.9 if it were still being played.
        EngineLoop.RunSeconds(1f);
        Assert.Equal(1, log.bites); // the cut-off state no longer plays
    }

    [Fact]
    public void StateEnterBehaviour_RunsOnDefaultEntryAndOnEachReturn()
    {
        // The counter hangs on Idle alone, so the list holds entries into Idle and nothing else.
        var enter = new EnterCounter("Idle");
        var (_, anim, _) = Make(ZombieController(enter));
        EngineLoop.RunFrames(1);
        Assert.Equal(new[] { "Idle/0" }, enter.entered);
        anim.SetBool("isAttack", true);
        EngineLoop.RunFrames(1);
        // Without this, Idle would start another attack on its return and the count could go
        // beyond two.
        anim.SetBool("isAttack", false);
        // Longer than the 0.5 s attack, so Idle is entered a second time through the exit time.
        EngineLoop.RunSeconds(0.6f);
        Assert.Equal(2, enter.entered.Count);
    }

    [Fact]
    public void PlayAndCrossFade_FromCode()
    {
        var (_, anim, _) = Make(ZombieController());
        anim.SetBool("isWalking", true); // keeps Walk from leaving by itself
        anim.Play("Walk", 0, 0.5f);
        EngineLoop.RunFrames(1);
        var info = anim.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Walk"));
        // The upper bound leaves room for one frame of progress: 1/60 s of the one-second walk
        // adds about 0.017 to 0.5.
        Assert.InRange(info.normalizedTime, 0.5f, 0.52f);
        Assert.Equal(1f, info.length);

        anim.CrossFade("Attack", 0.1f); // layer -1: the first layer with that state; 0.1 of the one-second walk
        EngineLoop.RunFrames(1);
        Assert.True(anim.GetNextStateInfo(0).IsName("Attack"));
        EngineLoop.RunSeconds(0.1f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Attack"));

        // An unknown state is reported once however often it is asked for, and the current state
        // plays on.
        anim.Play("NoSuchState");
        anim.Play("NoSuchState");
        Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("'NoSuchState'", StringComparison.Ordinal)));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Attack"));
    }

    // ---- parameters ----

    [Fact]
    public void DampedFloat_ReadsBackTheSameFrame_AndConverges()
    {
        var (_, anim, _) = Make(ZombieController());
        // The hash and the name address the same parameter; the test mixes both on purpose.
        int id = Animator.StringToHash("Speed");
        anim.SetFloat(id, 1f, 0.1f, Dt);
        // No engine frame runs in this test. The damping is done inside SetFloat from the time
        // step passed to it, so the new value can be read back at once, moved but not yet at the
        // target.
        float first = anim.GetFloat("Speed");
        Assert.InRange(first, 0.01f, 0.99f);
        // 120 steps of 1/60 s make 2 s, twenty times the damping time, enough to come within
        // rounding of the target.
        for (int i = 0; i < 120; i++) anim.SetFloat("Speed", 1f, 0.1f, Dt);
        Assert.Equal(1f, anim.GetFloat(id), 3);
        anim.SetFloat("Speed", 0f, 0.1f, 0f); // no time: no change, and no NaN
        Assert.Equal(1f, anim.GetFloat("Speed"), 3);
        anim.SetFloat("Speed", 3f, 0f, Dt); // no damping: set at once
        Assert.Equal(3f, anim.GetFloat("Speed"));
    }

    [Fact]
    public void UnknownOrMistypedParameter_WarnsOnce_AndChangesNothing()
    {
        var (_, anim, _) = Make(ZombieController());
        // The name is misspelt on purpose and used twice, so a second warning would be noticed.
        anim.SetBool("isWalkng", true);
        anim.SetBool("isWalkng", true);
        // A value of the wrong type is refused, not converted: 1 must not turn the bool true.
        anim.SetFloat("isWalking", 1f);
        Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("'isWalkng'", StringComparison.Ordinal)));
        Assert.True(Log.Contains("is a Bool, not a Float"));
        Assert.False(anim.GetBool("isWalking"));
    }

    [Fact]
    public void Reactivation_RestartsTheStateMachine_ButKeepsParameters()
    {
        var (go, anim, _) = Make(ZombieController());
        // 2 is not the default, so it shows whether the parameter survives the restart.
        anim.SetInteger("AttackIndex", 2);
        anim.SetBool("isWalking", true);
        EngineLoop.RunSeconds(1f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Walk"));

        go.SetActive(false);
        go.SetActive(true);
        // Read without running a frame: the state machine must be back at the start of its default
        // state by the time SetActive returns.
        var info = anim.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.Equal(2, anim.GetInteger("AttackIndex"));
        Assert.True(anim.GetBool("isWalking"));
        EngineLoop.RunSeconds(1f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Walk")); // the kept bool walks it again

        // disabling the component alone restarts it as well (the crate lid)
        anim.enabled = false;
        // Again no frame in between, so enabling the component has to restart it immediately.
        anim.enabled = true;
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void CopiesOfATemplate_PlayIndependently()
    {
        var template = GameObject.CreateTemplate("ZombieTemplate");
        template.CreateChild("Hips");
        var a0 = template.AddComponent<Animator>();
        // The controller is set on the template, and both copies get it from there. Parameters,
        // state and bound transforms must belong to each animator, or walking one copy would move
        // the other.
        a0.controller = ZombieController();
        var one = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var two = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        one.SetBool("isWalking", true);
        EngineLoop.RunSeconds(1f);
        Assert.True(one.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.True(two.GetCurrentStateInfo(0).IsName("Idle"));
        // Each copy has to drive the Hips beneath itself, not those of the template or of its
        // sibling.
        Assert.Equal(1f, one.transform.Find("Hips")!.localPosition.Z, 4);
        Assert.Equal(0f, two.transform.Find("Hips")!.localPosition.Z, 4);
    }

    [Fact]
    public void ReplacingTheController_KeepsSameNamedValues_AndRestarts()
    {
        var (_, anim, _) = Make(ZombieController());
        anim.SetFloat("Speed", 2f);
        anim.SetBool("isWalking", true);
        EngineLoop.RunSeconds(1f);
        var b = new AnimatorControllerBuilder("Rifle");
        // Speed keeps its type and isWalking changes from Bool to Int, which covers both outcomes
        // of a carry-over by name.
        b.Float("Speed").Int("isWalking");
        b.Layer("Base Layer").State("Ready", new AnimationClip("Ready", 1f));
        anim.controller = b.Build();
        Assert.Equal(2f, anim.GetFloat("Speed"));
        Assert.Equal(0, anim.GetInteger("isWalking")); // same name, other type: default
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Ready"));
    }

    [Fact]
    public void SwitchingBackAndForth_KeepsValuesAndPoses_AndSoonAllocatesNothing()
    {
        static AnimatorController Moving(string name, string path, float x)
        {
            // Moves the child at path linearly from x = 0 to x over one second. Both controllers
            // name their state "Play" but drive different children, so a pose that lands on the
            // wrong child is seen.
            var b = new AnimatorControllerBuilder(name);
            b.Float("Speed");
            b.Layer("Base").State("Play", new AnimationClip(name, 1f, loop: true)
                .Position(path, Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(x, 0, 0))));
            return b.Build();
        }
        var a = Moving("A", "Hips/ArmL", 2f);
        var b = Moving("B", "Hips", 4f);
        var (go, anim, _) = Make(a);
        var hips = go.transform.Find("Hips")!;
        var arm = hips.Find("ArmL")!;
        float speed = 1f;
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            // A new value each round, set while the other controller is not in use, so a stale
            // copy kept from an earlier switch would fail the check below.
            anim.SetFloat("Speed", speed += 1f);
            // Only the three assignments lie between the two readings, so Play, the frames and the
            // assertions are not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.controller = b;
            anim.controller = a;
            anim.controller = b;
            // The first two rounds may allocate while things are set up; from the third on,
            // switching must cost nothing.
            if (round >= 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(speed, anim.GetFloat("Speed")); // carried over every switch
            anim.Play("Play", 0, 0.5f);
            EngineLoop.Frame(0f);
            // Half of B's 4 units; the zero-length frame writes the pose without moving time on.
            Assert.Equal(2f, hips.localPosition.X, 4);
            anim.controller = a;
            anim.Play("Play", 0, 0.25f);
            EngineLoop.Frame(0f);
            // A quarter of A's 2 units.
            Assert.Equal(0.5f, arm.localPosition.X, 4);
        }
        Assert.Equal(0, allocated);

        // the children are looked up again: a renamed one is no longer driven, its new namesake is
        arm.gameObject.name = "Old";
        var fresh = hips.gameObject.CreateChild("ArmL").transform;
        // Leaves the controller in use and comes back to it, which makes the animator look up its
        // paths again.
        anim.controller = b;
        anim.controller = a;
        anim.Play("Play", 0, 0.75f);
        EngineLoop.Frame(0f);
        // Three quarters of 2 units. The renamed arm keeps the 0.5 it had from the last round.
        Assert.Equal(1.5f, fresh.localPosition.X, 4);
        Assert.Equal(0.5f, arm.localPosition.X, 4);
    }

    // ---- keyframes and layers ----

    [Fact]
    public void Keyframes_MoveANamedChild_LinearSmoothAndSlerped()
    {
        // Puts linear position, rotation and smoothed scale in one clip, to be read at a quarter
        // of its length.
        var clip = new AnimationClip("Swing", 1f)
            .Position("Hips/ArmL", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)))
            .RotationEuler("Hips/ArmL", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .Scale("Hips", Interpolation.Smooth, (0f, Vector3.One), (1f, new Vector3(3, 3, 3)));
        var (go, anim, _) = Make(Single(clip));
        var hips = go.transform.Find("Hips")!;
        var arm = hips.Find("ArmL")!;
        anim.Play("Play", 0, 0.25f);
        EngineLoop.Frame(0f); // pose without advancing
        Assert.Equal(0.5f, arm.localPosition.X, 4);
        // A quarter of the 90 degree turn.
        Assert.Equal(22.5f, arm.localEulerAngles.Y, 2);
        // Smoothstep is t²(3 − 2t): 0.0625 × 2.5 = 0.15625 of the way from 1 to 3.
        Assert.Equal(1f + 2f * 0.15625f, hips.localScale.X, 4); // smoothstep(0.25)
        EngineLoop.RunSeconds(2f);
        Assert.Equal(2f, arm.localPosition.X, 4); // a clip that does not loop holds its last key
    }

    [Fact]
    public void OverrideLayer_BlendsByItsWeight_AndLeavesOtherChannelsAlone()
    {
        var baseClip = new AnimationClip("Base", 1f, true).Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 1, 0)));
        var upper = new AnimationClip("Upper", 1f, true).Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 3, 0)));
        var b = new AnimatorControllerBuilder("Layers");
        b.Layer("Base").State("Base", baseClip);
        // The layer carries weight 0.5, so y lies half way between 1 and 3.
        b.Layer("Upper", 0.5f).State("Upper", upper);
        var (go, anim, _) = Make(b.Build());
        var arm = go.transform.Find("Hips")!.Find("ArmL")!;
        // Set by hand after the controller was assigned; no clip keys this child, so the animator
        // must not write to it.
        arm.localPosition = new Vector3(7, 7, 7);
        EngineLoop.RunFrames(1);
        var hips = go.transform.Find("Hips")!;
        Assert.Equal(2f, hips.localPosition.Y, 4);
        Assert.Equal(new Vector3(7, 7, 7), arm.localPosition); // not animated: untouched
        int upperIndex = anim.GetLayerIndex("Upper");
        // Layers are numbered in the order they were added; an unknown name gives -1.
        Assert.Equal(1, upperIndex);
        anim.SetLayerWeight(upperIndex, 1f);
        EngineLoop.RunFrames(1);
        Assert.Equal(3f, hips.localPosition.Y, 4);
        Assert.Equal(-1, anim.GetLayerIndex("Nope"));
    }

    [Fact]
    public void AdditiveLayer_AddsItsOffsetFromTheBindPose()
    {
        var baseClip = new AnimationClip("Base", 1f, true)
            .Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 1, 0)))
            .RotationEuler("Hips", Interpolation.Linear, (0f, new Vector3(0, 10, 0)));
        var lean = new AnimationClip("Lean", 1f, true)
            .Position("Hips", Interpolation.Linear, (0f, new Vector3(0, 0.5f, 0)))
            .RotationEuler("Hips", Interpolation.Linear, (0f, new Vector3(0, 20, 0)));
        var b = new AnimatorControllerBuilder("Additive");
        b.Layer("Base").State("Base", baseClip);
        // An additive layer adds its weighted offset from the bind pose, here zero. Position: 1 +
        // 0.5 × 0.5 = 1.25. Rotation: 10 + 0.5 × 20 = 20 degrees. An override at this weight would
        // give 0.75 and 15.
        b.Layer("Lean", 0.5f, LayerBlending.Additive).State("Lean", lean);
        var (go, _, _) = Make(b.Build());
        EngineLoop.RunFrames(1);
        var hips = go.transform.Find("Hips")!;
        Assert.Equal(1.25f, hips.localPosition.Y, 4);
        Assert.Equal(20f, hips.localEulerAngles.Y, 2);
    }

    [Fact]
    public void MissingChild_WarnsOnce_AndTheRestStillPlays()
    {
        // The missing child comes first, so a failed lookup must not keep the channel after it
        // from playing.
        var clip = new AnimationClip("Clip", 1f)
            .Position("Hips/Tail", Interpolation.Linear, (0f, Vector3.One))
            .Position("Hips", Interpolation.Linear, (0f, Vector3.One));
        var (go, _, _) = Make(Single(clip));
        EngineLoop.RunFrames(2);
        Assert.True(Log.Contains("'Hips/Tail'"));
        Assert.Equal(Vector3.One, go.transform.Find("Hips")!.localPosition);
    }

    // ---- bad input ----

    [Fact]
    public void BadControllers_NameWhatIsWrong()
    {
        var clip = new AnimationClip("C", 1f);
        var b = new AnimatorControllerBuilder("Arms");
        b.Float("Aiming").Trigger("Fire");
        var l = b.Layer("Layer Overlay");
        l.State("Idle", clip);
        // "Fire" is a parameter here, not a state. The declaration goes through, and Build is what
        // throws, naming the controller and the layer.
        l.Transition("Idle", "Fire").If("Fire");
        var e = Assert.Throws<ArgumentException>(() => b.Build());
        Assert.Contains("'Arms'", e.Message);
        Assert.Contains("'Layer Overlay'", e.Message);
        Assert.Contains("no state named 'Fire'", e.Message);

        var b2 = new AnimatorControllerBuilder("Arms");
        b2.Float("Aiming");
        var l2 = b2.Layer("Base");
        l2.State("A", clip);
        l2.State("B", clip);
        // If tests for true, which a Float cannot answer; it needs a comparison such as Greater.
        l2.Transition("A", "B").If("Aiming");
        Assert.Contains("does not apply to Float parameter 'Aiming'", Assert.Throws<ArgumentException>(() => b2.Build()).Message);

        var b3 = new AnimatorControllerBuilder("Arms");
        var l3 = b3.Layer("Base");
        l3.State("A", clip);
        l3.Transition("A", "A").If("Missing");
        Assert.Contains("condition parameter 'Missing' is not defined", Assert.Throws<ArgumentException>(() => b3.Build()).Message);

        // A duplicate parameter throws as it is declared, without waiting for Build.
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder("X").Bool("a").Bool("a"));
    }

    [Fact]
    public void BadClips_NameTheClipPathAndRule()
    {
        var clip = new AnimationClip("Swing", 1f);
        // The second key lies before the first. The message must name the clip, the path and the
        // rule.
        var e = Assert.Throws<ArgumentException>(() => clip.Position("Hips", Interpolation.Linear, (0.5f, Vector3.Zero), (0.2f, Vector3.One)));
        Assert.Contains("'Swing'", e.Message);
        Assert.Contains("'Hips'", e.Message);
        Assert.Contains("times must increase", e.Message);
        Assert.Throws<ArgumentException>(() => clip.Event(1.5f, "Late"));
        Assert.Throws<ArgumentException>(() => new AnimationClip("Zero", 0f));

        // After this the clip is valid but locked, hence InvalidOperationException and not
        // ArgumentException, even though 0.5 is a legal event time.
        Single(clip); // in use now
        Assert.Throws<InvalidOperationException>(() => clip.Event(0.5f, "Later"));
    }

    /// <summary>
    /// The times cover the first key, the inside of a segment, a point just past the shared middle
    /// key at 0.5, and the very end of the loop, from where the fade wraps.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(0.55f)]
    [InlineData(0.999f)]
    public void ChannelsSharingKeyTimes_EachKeepTheirOwnEasing_InAndOutOfACrossFade(float at)
    {
        // position and rotation keyed at the same times but eased differently; the arm's scale at times of its own
        var a = new AnimationClip("A", 1f, loop: true)
            .Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (0.5f, new Vector3(2, 0, 0)), (1f, Vector3.Zero))
            .RotationEuler("Hips", Interpolation.Smooth, (0f, Vector3.Zero), (0.5f, new Vector3(0, 90, 0)), (1f, Vector3.Zero))
            .Scale("Hips/ArmL", Interpolation.Linear, (0f, Vector3.One), (0.8f, new Vector3(3, 3, 3)), (1f, Vector3.One));
        // Keys only the position of Hips. The rotation and the arm's scale have no counterpart
        // here, which matters in the fade.
        var b = new AnimationClip("B", 1f, loop: true)
            .Position("Hips", Interpolation.Smooth, (0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(0, 3, 0)), (1f, new Vector3(0, 1, 0)));
        var cb = new AnimatorControllerBuilder("Shared");
        cb.Trigger("Go");
        var layer = cb.Layer("Base");
        layer.State("A", a).Default();
        layer.State("B", b);
        layer.Transition("A", "B").If("Go").Duration(0.5f);
        var (go, anim, _) = Make(cb.Build());
        var hips = go.transform.Find("Hips")!;
        var arm = hips.Find("ArmL")!;
        anim.Play("A", 0, at);
        EngineLoop.Frame(0f);
        // Curves are held per path in the order the paths were first used: 0 is Hips, with
        // position and rotation together, and 1 is the arm.
        var pos = a.curves[0].position!;
        var rot = a.curves[0].rotation!;
        // Exact equality: the animator's sampling must give the same floats as evaluating the
        // curve alone, although rotation has the same key times with another easing.
        Assert.Equal(pos.Evaluate(at), hips.localPosition);
        Assert.True(Quaternion.Dot(rot.Evaluate(at), hips.localRotation) > 0.99999f);
        Assert.Equal(a.curves[1].scale!.Evaluate(at), arm.localScale);

        // half way through the fade: the incoming state's missing channels blend toward the bind pose
        anim.SetTrigger("Go");
        EngineLoop.Frame(1f / 60f);  // the transition starts
        EngineLoop.Frame(0.25f);
        // The outgoing state advances in both frames, the incoming one only in the second. From
        // 0.999 the outgoing time is about 1.266 and wraps to 0.266.
        double ta = at + 1.0 / 60 + 0.25, tb = 0.25;
        // The fade lasts 0.5 of the one-second source, so 0.25 s is exactly half way.
        float la = (float)(ta - Math.Floor(ta)), u = 0.25f / 0.5f;
        var expected = Vector3.Lerp(pos.Evaluate(la), b.curves[0].position!.Evaluate((float)tb), u);
        Assert.True(Vector3.Distance(expected, hips.localPosition) < 1e-4f, $"{expected} vs {hips.localPosition}");
        // B has no rotation, so the target is the bind rotation of Hips, which is identity.
        var expectedRot = Quaternion.Slerp(rot.Evaluate(la), Quaternion.Identity, u);
        Assert.True(Quaternion.Dot(expectedRot, hips.localRotation) > 0.99999f);
    }
}
