using System.Numerics;
using System.Text;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Animation;

/// <summary>
/// A crowd whose events reach into other animators: it sets their parameters, plays their states, changes their
/// speed, switches them off and on. Advanced ahead on the worker threads or one by one, every frame must come out
/// the same: the same events in the same order, and the same states at the same times.
/// </summary>
public sealed class StatesAheadTests : IDisposable
{
    public void Dispose()
    {
        AnimatorService.StatesAheadFrom = 128;
        SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();
        EngineLoop.Reset();
    }

    private static readonly StringBuilder s_trace = new();

    /// <summary>Logs its events and, by its number, meddles with the animators next to it (every sixth only watches).</summary>
    private sealed class Meddler : Behaviour
    {
        public int index;
        public List<Animator> crowd = null!;

        private Animator Other(int step) => crowd[(index + step + crowd.Count) % crowd.Count];

        public void Step(int n)
        {
            s_trace.Append(index).Append(':').Append("Step").Append(n).Append('@').Append(Time.frameCount).Append(' ');
            // what the next one plays, read before or after it advanced this frame
            s_trace.Append(Other(1).GetCurrentStateInfo(0).normalizedTime.ToString("R")).Append(' ');
            switch (index % 6)
            {
                case 0: Other(1).SetTrigger("go"); break;
                case 1: Other(-1).SetBool("run", (Time.frameCount & 1) == 0); break;
                case 2: Other(2).speed = 1f + (Time.frameCount % 5) * 0.25f; break;
                case 3: if (Time.frameCount % 7 == 0) Other(1).Play("Run", 0, 0.25f); break;
                case 4:
                    // now and then off and on again at once (it starts over), else off for a while: a bystander, which
                    // re-registers at the end of the crowd
                    var o = Other(1);
                    if (!o.gameObject.activeSelf) o.gameObject.SetActive(true);
                    else if (Time.frameCount % 8 == 0) { o.gameObject.SetActive(false); o.gameObject.SetActive(true); }
                    else if (Time.frameCount % 8 == 1) o.gameObject.SetActive(false);
                    break;
            }
        }

        public void Land() => s_trace.Append(index).Append(":Land@").Append(Time.frameCount).Append(' ');
    }

    private sealed class Entered : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, int layerIndex)
            => s_trace.Append(animator.name).Append(":enter@").Append(Time.frameCount).Append(' ');
    }

    private static AnimatorController Controller()
    {
        // the walk fires now and then; the idle and the run fire nothing, so most frames call no game code
        var idle = new AnimationClip("Idle", 1.3f, loop: true).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (1.3f, Vector3.UnitY));
        var walk = new AnimationClip("Walk", 0.7f, loop: true).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (0.7f, Vector3.UnitX))
            .Event(0.3f, "Step", 1);
        var run = new AnimationClip("Run", 0.45f, loop: true).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (0.45f, Vector3.UnitZ));
        var jump = new AnimationClip("Jump", 0.5f).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero), (0.5f, Vector3.One))
            .Event(0.45f, "Land");
        var b = new AnimatorControllerBuilder("Crowd");
        b.Trigger("go");
        b.Bool("run");
        var layer = b.Layer("Base");
        layer.State("Idle", idle).Default();
        layer.State("Walk", walk);
        layer.State("Run", run);
        layer.State("Jump", jump).Behaviour(new Entered());
        layer.Transition("Idle", "Walk").ExitTime(1f).Duration(0.2f);
        layer.Transition("Walk", "Run").If("run").Duration(0.1f);
        layer.Transition("Run", "Walk").IfNot("run").Duration(0.1f);
        layer.Transition("Walk", "Jump").If("go").Duration(0.05f);
        layer.Transition("Run", "Idle").ExitTime(3f);
        layer.Transition("Jump", "Idle").ExitTime(1f).Duration(0.1f);
        return b.Build();
    }

    private static (string trace, long taken) Run(int threads, int aheadFrom, int count = 300, int frames = 240)
    {
        EngineLoop.Reset();
        SimWorkers.ThreadCount = threads;
        AnimatorService.StatesAheadFrom = aheadFrom;
        s_trace.Clear();
        var c = Controller();
        var crowd = new List<Animator>();
        // one made by hand, the rest copies of it (as a pool makes them)
        var first = new GameObject("A0");
        first.CreateChild("Hips");
        first.AddComponent<Meddler>();
        first.AddComponent<Animator>().controller = c;
        for (int i = 0; i < count; i++)
        {
            var go = i == 0 ? first : EngineObject.Instantiate(first);
            go.name = "A" + i;
            var m = go.GetComponent<Meddler>()!;
            m.index = i;
            m.crowd = crowd;
            var a = go.GetComponent<Animator>()!;
            a.independentPose = i % 3 != 0;
            crowd.Add(a);
        }
        var states = new StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            // a start spread over the crowd, so that not all of them walk (and fire) in step
            if (f < count) crowd[f].SetBool("run", f % 4 == 0);
            EngineLoop.Frame(1f / 60f);
            states.Clear();
            foreach (var a in crowd)
            {
                var s = a.GetCurrentStateInfo(0);
                states.Append(s.shortNameHash).Append(',').Append(s.normalizedTime.ToString("R")).Append(',')
                    .Append(a.IsInTransition(0) ? a.GetNextStateInfo(0).normalizedTime.ToString("R") : "-").Append(',')
                    .Append(a.GetBool("go")).Append(' ');
            }
            s_trace.Append("\n#").Append(f).Append(' ').Append(states).Append('\n');
        }
        return (s_trace.ToString(), World.Current.GetService<AnimatorService>().TakenAhead);
    }

    [Fact]
    public void AdvancedAheadOnTheWorkers_EveryFrameEqualsTheOneByOnePath()
    {
        var (serial, none) = Run(threads: 1, aheadFrom: int.MaxValue);
        var (ahead, taken) = Run(threads: 4, aheadFrom: 1);
        Assert.Equal(0, none);


        // most frames are quiet and taken from the workers; the rest, and any an event touched, advanced in order
        Assert.True(taken > 300 * 240 / 2, $"taken ahead {taken}");
        Assert.Contains(":Step1@", serial);
        Assert.Contains(":Land@", serial);
        Assert.Contains(":enter@", serial);
        if (serial != ahead)
        {
            var a = serial.Split('\n');
            var b = ahead.Split('\n');
            int i = 0;
            while (i < Math.Min(a.Length, b.Length) && a[i] == b[i]) i++;
            Assert.Fail($"first difference at line {i}:\n{(i < a.Length ? a[i] : "")[..Math.Min(400, i < a.Length ? a[i].Length : 0)]}\n{(i < b.Length ? b[i] : "")[..Math.Min(400, i < b.Length ? b[i].Length : 0)]}");
        }
    }
}
