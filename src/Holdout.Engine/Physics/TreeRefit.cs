using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Holdout.Engine.Physics;

/// <summary>
/// The tree's own ways of putting one leaf back where its box now is, widened along its velocity as the tree's
/// update does, but without the walk over the tree for new pairs that its public calls make after it. In a horde
/// that walk meets dozens of neighbours round every leaf put back, and turns every one of them down. Used where
/// the pairs that walk would find are none (the loose triggers' tree) or are looked for more cheaply (a limb
/// against the few shapes that ride on rigid bodies). A tree without these members leaves its callers to its
/// public update.
/// </summary>
internal static class TreeRefit
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Whether the tree has the members used here.</summary>
    internal static readonly bool Available =
        typeof(DynamicTree).GetMethod("InternalAddRemoveProxy", Inner, [typeof(IDynamicTreeProxy)]) is not null
        && typeof(DynamicTree).GetMethod("OptimizeIncrementally", Inner, [typeof(int)])?.ReturnType == typeof(int)
        && typeof(DynamicTree).GetField("nodes", Inner)?.FieldType == typeof(DynamicTree.Node[]);

    /// <summary>Takes the proxy's leaf out and puts it back round its box, widened along its velocity.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    internal static extern void Reinsert(DynamicTree tree, IDynamicTreeProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OptimizeIncrementally")]
    private static extern int OptimizeIncrementally(DynamicTree tree, int proxyBudget);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] NodesOf(DynamicTree tree);

    /// <summary>The little rebalancing the tree's update does each time after putting its leaves back.</summary>
    internal static void Tidy(DynamicTree tree)
    {
        if (tree.EnableAutomaticOptimization) OptimizeIncrementally(tree, tree.AutomaticOptimizationBudget);
    }

    /// <summary>Has the tree's next update put this leaf back itself, walking the tree for its pairs.</summary>
    internal static void RenewAtNextUpdate(DynamicTree tree, int leaf) => NodesOf(tree)[leaf].ForceUpdate = true;
}
