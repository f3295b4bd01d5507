using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Navigation;

/// <summary>Fills a navigation build from the static colliders of the scene.</summary>
public static class NavPhysicsSource
{
    /// <summary>
    /// Adds every enabled, non-trigger static collider as an obstacle: boxes as turned boxes, spheres and
    /// upright capsules as circles. Colliders whose object carries <paramref name="ignoreTag"/> (the ground) are
    /// skipped; low ones are dropped by the build's step height anyway.
    /// </summary>
    public static int AddStaticColliders(NavBuildInput input, string? ignoreTag = null)
    {
        var list = new List<Collider>();
        Physics.Physics.GetStaticColliders(list);
        int added = 0;
        foreach (var c in list)
        {
            if (c.isTrigger || !c.isActiveAndEnabled) continue;
            if (ignoreTag is not null && c.CompareTag(ignoreTag)) continue;
            switch (c)
            {
                case BoxCollider box:
                {
                    var f = MathX.Rotate(box.worldRotation, MathX.Forward);
                    var up = MathX.Rotate(box.worldRotation, MathX.Up);
                    if (MathF.Abs(up.Y) < 0.9f)
                    {
                        // tipped over: fall back to its upright bounding box
                        var b = box.bounds;
                        input.boxes.Add(new NavBoxObstacle(b.center, b.extents, 0f));
                    }
                    else
                    {
                        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
                        input.boxes.Add(new NavBoxObstacle(box.worldCenter, box.worldHalfExtents, yaw));
                    }
                    added++;
                    break;
                }
                default:
                {
                    var b = c.bounds;
                    float r = MathF.Max(b.extents.X, b.extents.Z);
                    input.circles.Add(new NavCircleObstacle(b.center, r, b.extents.Y));
                    added++;
                    break;
                }
            }
        }
        return added;
    }
}
