/*
 * Checks how the target selector finds, keeps, switches and loses targets, along with its
 * component cache and its log messages. Most tests build a rig, place balls or walls on the
 * camera's forward line and run frames, because the selection changes only in physics steps. The
 * rig writes the events of both the selector and the targets into one list, so their order can be
 * checked as well as their number. Tests clear that list once the set-up has raised its own
 * events.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Tests.AimAssist;

public sealed class TargetSelectorTests
{
    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    public TargetSelectorTests() => EngineLoop.Reset();

    /// <summary>
    /// What counts is the ball's surface and not its centre: 1.2 − 0.75 = 0.45 m from the line is
    /// found, 0.9 − 0.3 = 0.6 m is not. Along the line, a ball at 52 m still begins at 51.7 m,
    /// beyond reach.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.3f, true)]     // on the crosshair, 10 m out
    [InlineData(0.7f, 10f, 0.3f, true)]   // the ball's surface passes 0.4 m from the line: inside the sweep
    [InlineData(0.9f, 10f, 0.3f, false)]  // it stays 0.6 m from the line
    [InlineData(1.2f, 10f, 0.75f, true)]
    [InlineData(0f, 0.3f, 0.1f, false)]   // inside the near clip distance
    [InlineData(0f, 49f, 0.3f, true)]
    [InlineData(0f, 52f, 0.3f, false)]    // past the far clip distance
    public void Finds_what_lies_within_the_sweep(float sideways, float ahead, float radius, bool selected)
    {
        var rig = AimRig.Make(Eye);
        var t = rig.Target("Z", Eye + new Vector3(sideways, 0, ahead), radius);
        AimRig.Steps();
        Assert.Equal(selected ? t : null, rig.selector.Target);
    }

    [Fact]
    public void Staying_on_a_target_reports_it_once_and_losing_it_reports_once()
    {
        var rig = AimRig.Make(Eye);
        var a = rig.Target("A", rig.Ahead(10));
        // Half a second of frames, many physics steps, so an event raised on each step would show
        // up as repeats.
        AimRig.Steps(30);
        // The target's own event comes before the selector's, for a loss as well.
        Assert.Equal(new[] { "A.TargetSelected", "OnTargetSelected A" }, rig.events);

        rig.events.Clear();
        a.transform.position += new Vector3(5, 0, 0);
        AimRig.Steps(30);
        Assert.Null(rig.selector.Target);
        Assert.Equal(new[] { "A.TargetLost", "OnTargetLost A" }, rig.events);
    }

    [Fact]
    public void Switching_straight_to_another_target_loses_the_old_one_first_and_raises_no_selector_loss()
    {
        var rig = AimRig.Make(Eye);
        var a = rig.Target("A", rig.Ahead(10));
        // Five metres to the side puts B well outside the sweep, so only A is selected at first.
        var b = rig.Target("B", rig.Ahead(10) + new Vector3(5, 0, 0));
        AimRig.Steps();
        rig.events.Clear();

        // both move in the same step: A leaves the line as B arrives on it
        a.transform.position += new Vector3(-5, 0, 0);
        b.transform.position += new Vector3(-5, 0, 0);
        AimRig.Steps();

        Assert.Equal(b, rig.selector.Target);
        // Listeners of the selector's loss event hear nothing in a direct switch; they have to
        // take the new selection as the end of the old one.
        Assert.Equal(new[] { "A.TargetLost", "B.TargetSelected", "OnTargetSelected B" }, rig.events);
    }

    [Theory]
    [InlineData(false, false)] // the wall is on the thin ray's layers: it hides the target
    [InlineData(true, true)]   // the wall's layer is left out of the thin ray: the target is found behind it
    public void A_wall_in_front_hides_the_target_unless_the_thin_ray_skips_its_layer(bool skipWallLayer, bool selected)
    {
        const int wallLayer = 9;
        var rig = AimRig.Make(Eye);
        // Clears only the bit of layer 9 from the default mask; the other layers still block the
        // ray.
        if (skipWallLayer) rig.selector.layerMask = Layers.DefaultRaycastLayers & ~(1 << wallLayer);
        AimRig.Wall(5, wallLayer);
        var t = rig.Target("Z", rig.Ahead(10));
        AimRig.Steps();
        Assert.Equal(selected ? t : null, rig.selector.Target);
    }

    [Fact]
    public void A_collider_on_the_ignore_ray_cast_layer_does_not_block_the_sweep()
    {
        var rig = AimRig.Make(Eye);
        AimRig.Wall(5, Layers.IgnoreRaycast);
        var t = rig.Target("Z", rig.Ahead(10));
        AimRig.Steps();
        Assert.Equal(t, rig.selector.Target);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_without_events_and_the_next_one_is_found()
    {
        var rig = AimRig.Make(Eye);
        var a = rig.Target("A", rig.Ahead(10));
        AimRig.Steps();
        rig.events.Clear();

        EngineObject.Destroy(a.gameObject);
        // Lets the destruction take effect before the selector is looked at.
        EngineLoop.Frame(1f / 60f);
        // until the next physics step the selector still holds it, but it reads as none
        Assert.True(rig.selector.Target == null);
        AimRig.Steps();
        // This looks at the reference itself, so the selector must really have let go of the
        // object and not just hold one that compares equal to null.
        Assert.Null(rig.selector.Target);
        // Whoever tracks targets through events alone is not told about a destroyed one.
        Assert.Empty(rig.events);

        var b = rig.Target("B", rig.Ahead(12));
        AimRig.Steps();
        Assert.Equal(b, rig.selector.Target);
        Assert.Equal(new[] { "B.TargetSelected", "OnTargetSelected B" }, rig.events);
    }

    [Fact]
    public void A_pooled_target_is_lost_while_inactive_and_found_again_when_reused()
    {
        var rig = AimRig.Make(Eye);
        var a = rig.Target("A", rig.Ahead(10));
        AimRig.Steps();
        a.gameObject.SetActive(false);
        AimRig.Steps();
        Assert.Null(rig.selector.Target);
        a.gameObject.SetActive(true);
        AimRig.Steps();
        Assert.Equal(a, rig.selector.Target);
        // Reuse gives a full new round of events: the same object is reported as selected a second
        // time, after its loss.
        Assert.Equal(new[] { "A.TargetSelected", "OnTargetSelected A", "A.TargetLost", "OnTargetLost A", "A.TargetSelected", "OnTargetSelected A" }, rig.events);
    }

    /// <summary>
    /// A target component added after its collider was first looked up stays unseen, so it has to
    /// be on the object before that first lookup.
    /// </summary>
    [Fact]
    public void The_cache_remembers_colliders_without_a_target_as_none()
    {
        var cache = Cache<AimAssistTarget>.Instance;
        Assert.Same(cache, Cache<AimAssistTarget>.Instance);
        // A missing collider gives none and takes up no entry, as the count at the end confirms.
        Assert.Null(cache.FindOrInsert(null));

        var plain = new GameObject("Crate").AddComponent<SphereCollider>();
        Assert.Null(cache.FindOrInsert(plain));
        plain.gameObject.AddComponent<AimAssistTarget>();
        Assert.Null(cache.FindOrInsert(plain)); // never looked up again

        var marked = new GameObject("Z");
        var col = marked.AddComponent<SphereCollider>();
        var t = marked.AddComponent<AimAssistTarget>();
        Assert.Same(t, cache.FindOrInsert(col));
        // The two entries are the crate, remembered as having no target, and the marked ball. The
        // number holds only if the cache is empty when the test starts.
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Missing_pieces_are_reported_in_the_log()
    {
        var noCamera = new GameObject("Rig");
        noCamera.AddComponent<TargetSelector>();
        noCamera.AddComponent<AimLock>();
        // The selector and the lock each write the same text. No frame has run yet, so adding them
        // to an active object is enough to trigger it.
        Assert.Equal(2, Log.Count("Player camera transform is missing for Aim Assist Script."));

        new GameObject("Bare").AddComponent<AimAssistTarget>();
        Assert.True(Log.Contains("No collider found on target Bare, the aim assist won't take effect."));

        // the selector without a camera just does nothing
        EngineLoop.RunFrames(3);
        // Frames have run without a camera by now, so this also shows that the missing reference
        // does not throw.
        Assert.Null(noCamera.GetComponent<TargetSelector>()!.Target);
        Assert.Equal(AimAssistResult.Empty, noCamera.GetComponent<AimLock>()!.AssistAim());
    }

    [Fact]
    public void Targets_are_equal_only_to_the_same_live_object()
    {
        // No physics step is run: equality depends on the objects and not on what the selector
        // holds.
        var rig = AimRig.Make(Eye);
        var a = rig.Target("A", rig.Ahead(10));
        var b = rig.Target("B", rig.Ahead(20));
        Assert.True(a.Equals(a));
        Assert.False(a.Equals(b));
        Assert.False(a.Equals(null));
    }
}
