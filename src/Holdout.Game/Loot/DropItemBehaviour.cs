using Holdout.Engine.Core;

namespace Holdout.Game.Loot;

/// <summary>A pickup on the ground.</summary>
public sealed class DropItemBehaviour : Behaviour
{
    [NonSerialized] private Transform? m_transform;
    public Transform DropTransform => m_transform ??= transform;
}
