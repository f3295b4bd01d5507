using System.Reflection;
using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// Ticks every registered <see cref="BatchedMonobehaviour"/> once per frame and once per physics step, in
/// place of thousands of per-component handler calls. One per application; it survives scene loads.
/// </summary>
public sealed class MonoBatchService : Behaviour
{
    public readonly record struct TypeMethods(bool HasUpdate, bool HasFixedUpdate, bool SplitsUpdate = false);

    /// <summary>How a frame's ticks run.</summary>
    public enum TickMode
    {
        /// <summary>Split ticks take the worker threads when there are enough of them and more than one thread.</summary>
        Auto,
        /// <summary>Every tick runs whole on the calling thread, in slot order.</summary>
        Serial,
        /// <summary>The own parts of split ticks always run first (over the threads there are), then the rest in slot order.</summary>
        Split,
    }

    /// <summary>
    /// Fewer per-frame entries than this tick whole on the calling thread: below a few hundred zombies the second
    /// pass and waking the workers cost what the split saves.
    /// </summary>
    public const int ParallelTicks = 800;

    /// <summary>HOLDOUT_SIM_SPLIT=all splits the ticks of a level's few dozen zombies too (to check that splitting changes nothing).</summary>
    private static readonly bool s_splitAll = Environment.GetEnvironmentVariable("HOLDOUT_SIM_SPLIT") == "all";

    [NonSerialized] public TickMode tickMode = TickMode.Auto;

    private const int InitialSlots = 1000;
    private const int GrowSlots = 100;

    private static WorldStatic<MonoBatchService> s_instance;

    public static MonoBatchService? instance => s_instance.Value;

    private static readonly Dictionary<Type, TypeMethods> m_methodMapping = new();

    [NonSerialized] internal BatchedMonobehaviour?[] m_batchedUpdates = new BatchedMonobehaviour?[InitialSlots];
    [NonSerialized] internal BatchedMonobehaviour?[] m_batchedFixedUpdates = new BatchedMonobehaviour?[InitialSlots];
    [NonSerialized] internal int m_updateCount;
    [NonSerialized] internal int m_fixedUpdateCount;
    // per-frame entries whose tick is split, and a count bumped by every change to the per-frame slots
    [NonSerialized] private int m_splitCount;
    [NonSerialized] private int m_slotsVersion;
    // what each slot still owes after the workers' pass: nothing, the rest of a split tick, or the whole tick
    [NonSerialized] private byte[] m_owed = new byte[InitialSlots];
    [NonSerialized] private OwnParts? m_ownParts;
    private const byte OwesNothing = 0, OwesRest = 1, OwesWhole = 2;

    public int updateCount => m_updateCount;
    public int fixedUpdateCount => m_fixedUpdateCount;
    public int updateCapacity => m_batchedUpdates.Length;

    /// <summary>The live per-frame entries in tick order (tests and tools).</summary>
    public ReadOnlySpan<BatchedMonobehaviour?> UpdateSlots => m_batchedUpdates.AsSpan(0, m_updateCount);
    public ReadOnlySpan<BatchedMonobehaviour?> FixedUpdateSlots => m_batchedFixedUpdates.AsSpan(0, m_fixedUpdateCount);

    protected override void Awake()
    {
        // a copy made from a template gets its own slots
        m_batchedUpdates ??= new BatchedMonobehaviour?[InitialSlots];
        m_batchedFixedUpdates ??= new BatchedMonobehaviour?[InitialSlots];
        m_owed ??= new byte[InitialSlots];
        if (!s_instance.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update() => OnUpdate();

    protected override void FixedUpdate() => OnFixedUpdate();

    public void AddBatchedBehaviour(BatchedMonobehaviour behaviour)
    {
        var methods = GetMethodMapping(behaviour.GetType());
        if (methods.HasUpdate)
        {
            m_updateCount++;
            if (m_updateCount >= m_batchedUpdates.Length) Array.Resize(ref m_batchedUpdates, m_batchedUpdates.Length + GrowSlots);
            m_batchedUpdates[m_updateCount - 1] = behaviour;
            behaviour.m_updateSlot = m_updateCount - 1;
            behaviour.m_splitsUpdate = methods.SplitsUpdate;
            if (methods.SplitsUpdate) m_splitCount++;
            m_slotsVersion++;
        }
        if (methods.HasFixedUpdate)
        {
            m_fixedUpdateCount++;
            if (m_fixedUpdateCount >= m_batchedFixedUpdates.Length) Array.Resize(ref m_batchedFixedUpdates, m_batchedFixedUpdates.Length + GrowSlots);
            m_batchedFixedUpdates[m_fixedUpdateCount - 1] = behaviour;
        }
    }

    public void RemoveBatchedBehaviour(BatchedMonobehaviour behaviour)
    {
        var methods = GetMethodMapping(behaviour.GetType());
        if (methods.HasUpdate && RemoveElement(m_batchedUpdates, ref m_updateCount, behaviour, true))
        {
            if (methods.SplitsUpdate) m_splitCount--;
            behaviour.m_updateSlot = -1;
            behaviour.m_owesRest = false;
            m_slotsVersion++;
        }
        if (methods.HasFixedUpdate) RemoveElement(m_batchedFixedUpdates, ref m_fixedUpdateCount, behaviour, false);
    }

    public void OnUpdate()
    {
        int count = m_updateCount;
        if (m_splitCount > 0 && SplitsThisFrame(count))
        {
            OnUpdateSplit(count);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var b = m_batchedUpdates[i];
            if (!EngineObject.IsAlive(b))
            {
                Log.Error("Found Batched Update with null!");
                continue;
            }
            b.BatchedUpdate();
        }
    }

    public void OnFixedUpdate()
    {
        int count = m_fixedUpdateCount;
        for (int i = 0; i < count; i++)
        {
            var b = m_batchedFixedUpdates[i];
            if (!EngineObject.IsAlive(b))
            {
                Log.Error("Found Batched FixedUpdate with null!");
                continue;
            }
            b.BatchedFixedUpdate();
        }
    }

    private bool SplitsThisFrame(int count) => tickMode switch
    {
        TickMode.Serial => false,
        TickMode.Split => true,
        _ => SimWorkers.ThreadCount > 1 && (count >= ParallelTicks || s_splitAll),
    };

    /// <summary>
    /// The frame's ticks in two passes with the same outcome as one pass in slot order. First the part of every
    /// split tick that reads and writes only its own object runs on the worker threads (a behaviour and its
    /// batch partner on the same thread, in slot order); then, on this thread and in slot order, the rest of
    /// those ticks (whatever touches shared state: events, sounds, random numbers, the navigation's shared
    /// fields, colliders) and the whole of every other tick.
    /// </summary>
    private void OnUpdateSplit(int count)
    {
        if (m_owed.Length < m_batchedUpdates.Length) Array.Resize(ref m_owed, m_batchedUpdates.Length);
        var work = m_ownParts ??= new OwnParts(this);
        work.m_count = count;
        SimWorkers.For(count, work, chunk: 16, minParallel: 1);

        int version = m_slotsVersion;
        var owed = m_owed;
        for (int i = 0; i < count; i++)
        {
            var b = m_batchedUpdates[i];
            byte o;
            if (version == m_slotsVersion) o = owed[i];
            else
            {
                // a tick changed the slots: what each entry owes is kept on the entry itself
                if (b is null) o = OwesWhole;
                else if (b.m_splitsUpdate && EngineObject.IsAlive(b) && b.m_updateSlot >= 0) o = b.m_owesRest ? OwesRest : OwesNothing;
                else o = OwesWhole;
            }
            if (o == OwesNothing) continue;
            if (!EngineObject.IsAlive(b))
            {
                Log.Error("Found Batched Update with null!");
                continue;
            }
            if (o == OwesRest)
            {
                if (!b.m_owesRest) continue;
                b.m_owesRest = false;
                b.BatchedUpdateRest();
            }
            else b.BatchedUpdate();
        }
    }

    /// <summary>The workers' pass: the own part of every split tick; the slots that owe more are marked.</summary>
    private sealed class OwnParts : IParallelWork
    {
        private readonly MonoBatchService m_owner;
        internal int m_count;

        public OwnParts(MonoBatchService owner) => m_owner = owner;

        public void Run(int index)
        {
            var slots = m_owner.m_batchedUpdates;
            var owed = m_owner.m_owed;
            var b = slots[index];
            if (!Canonical(b, index, slots))
            {
                // not a split tick, gone, or listed twice: ticked whole, in order
                owed[index] = OwesWhole;
                return;
            }
            var p = b!.batchPartner;
            if (p is not null && ReferenceEquals(p.batchPartner, b) && Canonical(p, p.m_updateSlot, slots))
            {
                int ps = p.m_updateSlot;
                if (ps < index) return; // the partner's slot comes first and runs both
                RunOwn(b, index, owed);
                RunOwn(p, ps, owed);
                return;
            }
            RunOwn(b, index, owed);
        }

        private bool Canonical(BatchedMonobehaviour? b, int slot, BatchedMonobehaviour?[] slots)
            => b is not null && b.m_splitsUpdate && b.m_updateSlot == slot && (uint)slot < (uint)m_count
               && ReferenceEquals(slots[slot], b) && EngineObject.IsAlive(b);

        private static void RunOwn(BatchedMonobehaviour b, int slot, byte[] owed)
        {
            bool rest = b.BatchedUpdateOwn();
            b.m_owesRest = rest;
            owed[slot] = rest ? OwesRest : OwesNothing;
        }
    }

    private static bool HasMethodMapping(Type type) => m_methodMapping.ContainsKey(type);

    private static void AddMethodMapping(Type type)
    {
        // a type ticks only if it declares the method itself; inheriting an override is not enough
        var update = type.GetMethod(nameof(BatchedMonobehaviour.BatchedUpdate), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        var fixedUpdate = type.GetMethod(nameof(BatchedMonobehaviour.BatchedFixedUpdate), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        var own = type.GetMethod(nameof(BatchedMonobehaviour.BatchedUpdateOwn), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        bool hasUpdate = update?.DeclaringType == type;
        // a split tick declares its own part next to the whole tick
        m_methodMapping[type] = new TypeMethods(hasUpdate, fixedUpdate?.DeclaringType == type, hasUpdate && own?.DeclaringType == type);
    }

    private static TypeMethods GetMethodMapping(Type type)
    {
        if (!HasMethodMapping(type)) AddMethodMapping(type);
        return m_methodMapping[type];
    }

    /// <summary>Drops a type's entry (nothing calls it during play).</summary>
    private static void RemoveMethodMapping(Type type) => m_methodMapping.Remove(type);

    private static bool RemoveElement(BatchedMonobehaviour?[] array, ref int count, BatchedMonobehaviour behaviour, bool tracksSlots)
    {
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(array[i], behaviour)) continue;
            var moved = array[count - 1];
            array[i] = moved;
            array[count - 1] = null;
            count--;
            if (tracksSlots && moved is not null && moved.m_updateSlot == count) moved.m_updateSlot = i;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Base of components ticked by <see cref="MonoBatchService"/>: override <see cref="BatchedUpdate"/> and/or
/// <see cref="BatchedFixedUpdate"/>. A subclass that overrides Start, OnEnable, OnDisable or OnDestroy calls
/// the base version from it.
/// </summary>
public abstract class BatchedMonobehaviour : Behaviour
{
    [NonSerialized] public bool startPass;
    [NonSerialized] public MonoBatchService? m_manager;

    protected override void Start()
    {
        m_manager = MonoBatchService.instance;
        m_manager?.AddBatchedBehaviour(this);
        startPass = true;
    }

    protected override void OnDestroy()
    {
        if (m_manager != null) m_manager.RemoveBatchedBehaviour(this);
    }

    protected override void OnEnable()
    {
        if (!startPass) return;
        m_manager = MonoBatchService.instance;
        m_manager?.AddBatchedBehaviour(this);
    }

    protected override void OnDisable()
    {
        if (m_manager != null) m_manager.RemoveBatchedBehaviour(this);
    }

    public virtual void BatchedUpdate() { }

    // the per-frame slot this entry was last stored at (-1 when out of the batch), kept by the service
    [NonSerialized] internal int m_updateSlot = -1;
    [NonSerialized] internal bool m_splitsUpdate;
    [NonSerialized] internal bool m_owesRest;

    /// <summary>
    /// Ticked on the same thread as this entry in the workers' pass, the one in the earlier slot first. Two
    /// entries that read or write each other's state (a zombie and its health) name each other here.
    /// </summary>
    [NonSerialized] public BatchedMonobehaviour? batchPartner;

    /// <summary>
    /// A type that declares this next to <see cref="BatchedUpdate"/> splits its tick: this part may run on a
    /// worker thread, before the rest of the frame's ticks, and reads and writes only this object's own state
    /// (and its partner's) and what no tick of the frame writes. It returns whether <see cref="BatchedUpdateRest"/>
    /// must run, later, on the main thread in slot order. <see cref="BatchedUpdate"/> of such a type is the two
    /// in a row, so either way the frame comes out the same.
    /// </summary>
    public virtual bool BatchedUpdateOwn()
    {
        BatchedUpdate();
        return false;
    }

    /// <summary>The part of a split tick that touches shared state; runs on the main thread in slot order.</summary>
    public virtual void BatchedUpdateRest() { }

    public virtual void BatchedFixedUpdate() { }
}
