/*
 * Checks the order in which the engine calls a behaviour's handlers as objects are created,
 * switched, copied, destroyed and swapped with their scene, and then the placement and rotation of
 * transforms. Recorder appends its handler calls to one static list, each prefixed with its id. A
 * test clears that list just before the step it cares about and compares what the step added. As
 * the list is shared by all Recorders, the test constructor empties it together with the engine
 * reset. An id has to be set before a handler runs to appear in its entry, so tests that check
 * creation calls assign it on an inactive object, on a template or while a scene is being built.
 */
using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Core;

/// <summary>
/// Entries take the form id.Handler, and the id is read at the moment of the call. Calls is static
/// so that entries from several objects fall into one sequence, and so that they can still be read
/// after the objects are destroyed.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string id = "";
    protected override void Awake() => Calls.Add(id + ".Awake");
    protected override void OnEnable() => Calls.Add(id + ".OnEnable");
    protected override void Start() => Calls.Add(id + ".Start");
    protected override void Update() => Calls.Add(id + ".Update");
    protected override void LateUpdate() => Calls.Add(id + ".LateUpdate");
    protected override void FixedUpdate() => Calls.Add(id + ".FixedUpdate");
    protected override void OnDisable() => Calls.Add(id + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(id + ".OnDestroy");
}

/// <summary>
/// Overrides a single handler, so a test can see that it lands in the update list and in no other.
/// </summary>
public sealed class UpdateOnly : Behaviour
{
    public int updates;
    protected override void Update() => updates++;
}

/// <summary>
/// Switches its object off from inside the handler that switching off calls. The count shows
/// whether the nested call ran the handler a second time.
/// </summary>
public sealed class SelfDeactivator : Behaviour
{
    public int disables;
    protected override void OnDisable() { disables++; gameObject.SetActive(false); }
}

public sealed class LifecycleTests
{
    public LifecycleTests() { EngineLoop.Reset(); Recorder.Calls.Clear(); }

    [Fact]
    public void Handlers_RunInFrameOrder_AndStartPrecedesFirstUpdate()
    {
        var go = new GameObject("a");
        // Switched off first, so that the id is in place before Awake logs it.
        go.SetActive(false);
        go.AddComponent<Recorder>().id = "a";
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // This frame contains one fixed step. Start comes before that step too, not just before
        // the first Update.
        EngineLoop.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        go.SetActive(false);
        EngineLoop.Frame(0.02f);
        Assert.Equal(new[] { "a.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Copy_RunsCreationAndEnableInsideTheCall_TemplateGetsNoHandlers()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Recorder>().id = "t";
        Assert.Empty(Recorder.Calls);
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // The copy logs under the template's id because the field was copied before Awake ran.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Recorder.Calls);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.NotSame(template.GetComponent<Recorder>(), copy.GetComponent<Recorder>());
    }

    [Fact]
    public void Copy_RemapsReferencesInsideTheHierarchy()
    {
        var template = GameObject.CreateTemplate("Z");
        var head = template.CreateChild("Head");
        var link = template.AddComponent<Linker>();
        link.target = head.transform;
        link.list.Add(head.transform);
        var copy = EngineObject.Instantiate(template);
        var cl = copy.GetComponent<Linker>()!;
        // The copy must point at its own head. A reference left on the template's head would let
        // the copy move or read the template.
        Assert.Same(copy.transform.GetChild(0), cl.target);
        Assert.Same(copy.transform.GetChild(0), cl.list[0]);
        // The list object must be new as well, or adding to the copy's list would change the
        // template's.
        Assert.NotSame(link.list, cl.list);
    }

    /// <summary>
    /// Holds the same kind of reference twice, directly and inside a list, as the copy has to remap
    /// both.
    /// </summary>
    public sealed class Linker : Behaviour { public Transform? target; public List<Transform> list = new(); }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ThenComparesAsNone()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        r.id = "x";
        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Destroy just marks the object: until the frame ends it compares as present and stays
        // active, so code later in the frame can still use it.
        Assert.True(go != null);
        Assert.True(go.activeInHierarchy);
        EngineLoop.Frame(0.016f);
        // The variables still hold C# references; the engine's own comparison and bool conversion
        // report destroyed objects as none.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(r);
        // Counted from the end, since the frame logs its ordinary handlers before the destruction.
        Assert.Equal("x.OnDisable", Recorder.Calls[^2]);
        Assert.Equal("x.OnDestroy", Recorder.Calls[^1]);
    }

    [Fact]
    public void Deactivation_IsReentrantSafe()
    {
        var go = new GameObject("p");
        var s = go.AddComponent<SelfDeactivator>();
        // OnDisable calls SetActive(false) again in the middle of this call. The object must
        // already count as off by then, or the handler would call itself without end.
        go.SetActive(false);
        Assert.Equal(1, s.disables);
        go.SetActive(false);
        Assert.Equal(1, s.disables);
    }

    [Fact]
    public void OnlyOverriddenHandlersAreListed()
    {
        var go = new GameObject("u");
        var u = go.AddComponent<UpdateOnly>();
        EngineLoop.RunFrames(3);
        Assert.Equal(3, u.updates);
        // A behaviour is listed just for the handlers it overrides, so frames do not spend calls
        // on empty ones.
        Assert.Equal(0, World.Current.m_fixeds.Count);
        Assert.Equal(0, World.Current.m_lates.Count);
        Assert.Equal(1, World.Current.m_updates.Count);
    }

    [Fact]
    public void ChildOfInactiveParent_GetsCreationOnlyAtFirstActivation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is switched on itself but sits under an inactive parent, and Awake waits until
        // the whole chain above is active.
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Recorder>().id = "c";
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacement()
    {
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.rotation = MathX.Euler(0, 90, 0);
        var b = new GameObject("b");
        b.transform.position = new Vector3(10, 0, 5);
        // A yaw of 90 turns local +x to world -z, so the world offset (0, 0, 5) becomes the local
        // position (-5, 0, 0). Moving the parent to the origin then carries the child to (0, 0,
        // 5).
        b.transform.SetParent(a.transform);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), b.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), b.transform.localPosition) < 1e-4f);
        a.transform.position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.transform.position) < 1e-4f);
    }

    /// <summary>
    /// Forward is +z. A yaw of 90 turns it to +x, and a positive pitch looks down, so a pitch of 90
    /// gives (0, -1, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_TurnsForwardTheGameWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = MathX.Rotate(MathX.Euler(x, y, z), MathX.Forward);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-4f, f.ToString());
    }

    [Theory]
    [InlineData(135.175f, 0, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 45, 90)]
    public void Euler_ReadsBackIn0To360(float x, float y, float z)
    {
        // Rotations are compared, not angles, as several triples describe one rotation: (135.175,
        // 0, 0) is the same turn as (44.825, 180, 180).
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var back = MathX.Euler(e);
        Assert.True(MathX.Angle(back, MathX.Euler(x, y, z)) < 0.05f);
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        var go = new GameObject("eye");
        go.transform.LookAt(new Vector3(3, 4, 0));
        // The target is 5 away, so forward must be (0.6, 0.8, 0).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(3, 4, 0)), go.transform.forward) < 1e-4f);
        Assert.True(Vector3.Dot(go.transform.right, MathX.Up) < 1e-4f);
    }

    [Fact]
    public void SceneSwap_OldSceneDisabledAndDestroyed_BeforeNewCreation()
    {
        // The id is assigned after AddComponent, yet the Awake entries below carry it: during a
        // scene build the creation handlers wait instead of running inside AddComponent.
        SceneManager.Register(0, "A", s => new GameObject("a").AddComponent<Recorder>().id = "old");
        SceneManager.Register(1, "B", s =>
        {
            new GameObject("b1").AddComponent<Recorder>().id = "new1";
            new GameObject("b2").AddComponent<Recorder>().id = "new2";
        });
        SceneManager.LoadSceneNow(0);
        var keep = new GameObject("keep");
        keep.AddComponent<Recorder>().id = "keep";
        EngineObject.DontDestroyOnLoad(keep);
        Recorder.Calls.Clear();
        // The call only requests the swap; the next frame carries it out whole, so the operation
        // is done after a single Frame.
        var op = SceneManager.LoadSceneAsync(1);
        EngineLoop.Frame(0.02f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // Just the first six entries are compared, because the same frame goes on to log other
        // handlers, such as those of the kept object.
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy", "new1.Awake", "new1.OnEnable", "new2.Awake", "new2.OnEnable" },
            Recorder.Calls.Take(6));
        Assert.True(keep != null);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }
}
