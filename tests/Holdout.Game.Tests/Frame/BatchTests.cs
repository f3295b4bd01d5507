/*
 * Pins down how MonoBatchService keeps and walks its list of batched components: when they join,
 * how removal reorders them, when the array grows and what a pass does with dead entries. Small
 * components write their ids to a shared static list as they tick, and the tests compare that list
 * after each engine frame. The constructor resets the engine and creates the service before any
 * component is made, and a component joins the batch only once a frame has run.
 */
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Frame;

public class Ticker : BatchedMonobehaviour
{
    /// <summary>
    /// Static, so that tickers and the Remover write into one list in tick order; the test
    /// constructor and OneFrame clear it.
    /// </summary>
    public static readonly List<string> Ticks = new();
    public string id = "";
    public override void BatchedUpdate() => Ticks.Add(id);
}

/// <summary>Inherits the override without declaring its own: never ticked.</summary>
public sealed class InheritingTicker : Ticker { }

public sealed class FixedTicker : BatchedMonobehaviour
{
    public int steps;
    public override void BatchedFixedUpdate() => steps++;
}

/// <summary>Removes another component from the batch in the middle of a pass.</summary>
public sealed class Remover : BatchedMonobehaviour
{
    public Behaviour? victim;
    public override void BatchedUpdate()
    {
        Ticker.Ticks.Add("remover");
        // Disabling the victim takes it out of the batch while the pass is still running; clearing
        // the field makes this happen once.
        if (victim is not null) { victim.enabled = false; victim = null; }
    }
}

public sealed class BatchTests
{
    private const float Dt = 1f / 60f;
    private readonly MonoBatchService m_service;

    public BatchTests()
    {
        EngineLoop.Reset();
        Ticker.Ticks.Clear();
        m_service = new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
    }

    private static T Make<T>(string id = "") where T : BatchedMonobehaviour, new()
    {
        var c = new GameObject(id).AddComponent<T>();
        // The id is set after AddComponent, which is early enough because a ticker first ticks in
        // a later frame.
        if (c is Ticker t) t.id = id;
        return c;
    }

    private List<string> OneFrame()
    {
        Ticker.Ticks.Clear();
        EngineLoop.Frame(Dt);
        // A copy, because the shared list is cleared at the next call.
        return new List<string>(Ticker.Ticks);
    }

    [Fact]
    public void Components_RegisterOnTheirFirstFrame_AndTickInRegistrationOrder()
    {
        var a = Make<Ticker>("a");
        Make<Ticker>("b");
        Assert.Equal(0, m_service.updateCount);
        Assert.False(a.startPass);
        Assert.Equal(new[] { "a", "b" }, OneFrame());
        Assert.True(a.startPass);
        Assert.Same(m_service, a.m_manager);
        Assert.Equal(new[] { "a", "b" }, OneFrame());
    }

    [Fact]
    public void RemovingTheFirstOfThree_MovesTheLastIntoItsSlot()
    {
        var a = Make<Ticker>("a");
        Make<Ticker>("b");
        Make<Ticker>("c");
        OneFrame();
        a.enabled = false;
        // [a, b, c] becomes [c, b]: the last entry fills the gap, so registration order is lost; a
        // later rejoins at the end.
        Assert.Equal(new[] { "c", "b" }, OneFrame());
        a.enabled = true;
        Assert.Equal(new[] { "c", "b", "a" }, OneFrame());
    }

    [Fact]
    public void ATypeTicksOnlyIfItDeclaresTheMethodItself()
    {
        Make<InheritingTicker>("heir");
        var f = Make<FixedTicker>();
        Make<Ticker>("plain");
        Assert.Equal(new[] { "plain" }, OneFrame());
        // Only "plain" is in the update list: the heir merely inherits its override, and
        // FixedTicker declares the fixed one alone.
        Assert.Equal(1, m_service.updateCount);
        Assert.Equal(1, m_service.fixedUpdateCount);
        EngineLoop.RunSeconds(1f);
        Assert.InRange(f.steps, 49, 52);
    }

    [Fact]
    public void The1000thRegistration_GrowsTheArrayTo1100_BeforeStoringAtIndex999()
    {
        var first = Make<Ticker>("first");
        EngineLoop.Frame(Dt);
        // One entry from the frame plus 998 added by hand makes 999 in 1000 slots; the service
        // accepts the same ticker repeatedly.
        for (int i = 1; i < 999; i++) m_service.AddBatchedBehaviour(first);
        Assert.Equal((999, 1000), (m_service.updateCount, m_service.updateCapacity));
        var last = Make<Ticker>("last");
        EngineLoop.Frame(Dt);
        // Index 999 would still fit in 1000 slots, yet the array grows by 100 before the store.
        Assert.Equal((1000, 1100), (m_service.updateCount, m_service.updateCapacity));
        Assert.Same(last, m_service.UpdateSlots[999]);
    }

    [Fact]
    public void DisableAndDestroy_LeaveTheBatch_APooledObjectRejoinsOnActivation()
    {
        var a = Make<Ticker>("a");
        var b = Make<Ticker>("b");
        OneFrame();

        a.gameObject.SetActive(false);
        Assert.Equal(new[] { "b" }, OneFrame());
        a.gameObject.SetActive(true);
        Assert.Equal(new[] { "b", "a" }, OneFrame());

        // destroying one that was disabled before changes nothing
        b.enabled = false;
        EngineObject.Destroy(b.gameObject);
        Assert.Equal(new[] { "a" }, OneFrame());
        Assert.Equal(1, m_service.updateCount);
        Assert.Equal(0, Log.Count("Found Batched Update with null!"));
    }

    [Fact]
    public void NullOrDestroyedEntries_AreReportedOncePerPass_AndThePassGoesOn()
    {
        var a = Make<Ticker>("a");
        OneFrame();
        m_service.AddBatchedBehaviour(a);
        // an entry that died without leaving the batch
        var dead = Make<Ticker>("dead");
        OneFrame();
        EngineObject.DestroyImmediate(dead.gameObject);
        // Destroying the object took its entry out, so it is put back by hand to leave a dead
        // entry between live ones: a, a, dead, a.
        m_service.AddBatchedBehaviour(dead);
        m_service.AddBatchedBehaviour(a);
        Log.Clear();

        m_service.OnUpdate();
        Assert.Equal(1, Log.Count("Found Batched Update with null!"));
        Assert.Equal(LogLevel.Error, Assert.Single(Log.Lines).Level);

        var f = Make<FixedTicker>();
        EngineLoop.Frame(Dt);
        EngineObject.DestroyImmediate(f.gameObject);
        m_service.AddBatchedBehaviour(f);
        Log.Clear();
        m_service.OnFixedUpdate();
        Assert.Equal(1, Log.Count("Found Batched FixedUpdate with null!"));
    }

    [Fact]
    public void RemovalDuringAPass_TheMovedEntryMissesThePass_AndTheClearedSlotIsReported()
    {
        var remover = Make<Remover>();
        var b = Make<Ticker>("b");
        var c = Make<Ticker>("c");
        OneFrame();
        // order: remover, b, c; the remover takes b out, c moves into slot 1 which is still ahead
        remover.victim = b;
        Log.Clear();
        Assert.Equal(new[] { "remover", "c" }, OneFrame());
        // c now sits in slot 1 and slot 2 is empty, but the pass still runs to the count it began
        // with and finds a null there.
        Assert.Equal(1, Log.Count("Found Batched Update with null!"));

        // now remover, c, d: taking out the remover itself moves d into slot 0, already passed
        var d = Make<Ticker>("d");
        OneFrame();
        remover.victim = remover;
        Log.Clear();
        Assert.Equal(new[] { "remover", "c" }, OneFrame());
        Assert.Equal(1, Log.Count("Found Batched Update with null!"));
        // d missed only the pass in which it was moved; from slot 0 it now ticks before c.
        Assert.Equal(new[] { "d", "c" }, OneFrame());
    }

    [Fact]
    public void TheService_IsOnePerApplication_AndSurvivesSceneLoads()
    {
        var second = new GameObject("another").AddComponent<MonoBatchService>();
        EngineLoop.Frame(Dt);
        // A destroyed engine object converts to false, so this asserts that the second service is
        // gone after the frame.
        Assert.False(second);
        Assert.Same(m_service, MonoBatchService.instance);

        SceneManager.Register(91, "level", _ => { });
        SceneManager.LoadSceneNow(91);
        Assert.True(m_service);
        Assert.Same(m_service, MonoBatchService.instance);
    }
}
