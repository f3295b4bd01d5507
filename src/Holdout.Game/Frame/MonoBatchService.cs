using System.Reflection;
using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// Ticks every registered <see cref="BatchedMonobehaviour"/> once per frame and once per physics step, in
/// place of thousands of per-component handler calls. One per application; it survives scene loads.
/// </summary>
public sealed class MonoBatchService : Behaviour
{
    public readonly record struct TypeMethods(bool HasUpdate, bool HasFixedUpdate);

    private const int InitialSlots = 1000;
    private const int GrowSlots = 100;

    private static WorldStatic<MonoBatchService> s_instance;

    public static MonoBatchService? instance => s_instance.Value;

    private static readonly Dictionary<Type, TypeMethods> m_methodMapping = new();

    [NonSerialized] internal BatchedMonobehaviour?[] m_batchedUpdates = new BatchedMonobehaviour?[InitialSlots];
    [NonSerialized] internal BatchedMonobehaviour?[] m_batchedFixedUpdates = new BatchedMonobehaviour?[InitialSlots];
    [NonSerialized] internal int m_updateCount;
    [NonSerialized] internal int m_fixedUpdateCount;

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
        if (methods.HasUpdate) RemoveElement(m_batchedUpdates, ref m_updateCount, behaviour);
        if (methods.HasFixedUpdate) RemoveElement(m_batchedFixedUpdates, ref m_fixedUpdateCount, behaviour);
    }

    public void OnUpdate()
    {
        int count = m_updateCount;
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

    private static bool HasMethodMapping(Type type) => m_methodMapping.ContainsKey(type);

    private static void AddMethodMapping(Type type)
    {
        // a type ticks only if it declares the method itself; inheriting an override is not enough
        var update = type.GetMethod(nameof(BatchedMonobehaviour.BatchedUpdate), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        var fixedUpdate = type.GetMethod(nameof(BatchedMonobehaviour.BatchedFixedUpdate), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        m_methodMapping[type] = new TypeMethods(update?.DeclaringType == type, fixedUpdate?.DeclaringType == type);
    }

    private static TypeMethods GetMethodMapping(Type type)
    {
        if (!HasMethodMapping(type)) AddMethodMapping(type);
        return m_methodMapping[type];
    }

    /// <summary>Drops a type's entry (nothing calls it during play).</summary>
    private static void RemoveMethodMapping(Type type) => m_methodMapping.Remove(type);

    private static void RemoveElement(BatchedMonobehaviour?[] array, ref int count, BatchedMonobehaviour behaviour)
    {
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(array[i], behaviour)) continue;
            array[i] = array[count - 1];
            array[count - 1] = null;
            count--;
            return;
        }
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

    public virtual void BatchedFixedUpdate() { }
}
