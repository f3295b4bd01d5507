/*
 * Checks the hit marker at two levels. The bearing cases call HitDirectionMarker.Bearing directly
 * with a view direction, the viewer's position and the source's position. The on-screen cases
 * build a PlayerFixture, let a zombie deal damage, step a frame and then read the marker, using
 * OnScreen to turn its corners into a centre point. Screen size is static state, so the case that
 * changes it restores 1280 by 720 afterwards.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Hud;
using Holdout.Game.Tests.Player;

namespace Holdout.Game.Tests.Look;

/// <summary>The marker at the screen's edge that shows where a blow from outside the view came from.</summary>
public sealed class HitDirectionTests
{
    /// <summary>
    /// The source sits 1.5 above the viewer, yet the expected angle depends on x and z alone: (2,
    /// 2) gives 45 and (-2, -2) gives -135.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]      // ahead
    [InlineData(3f, 0f, 90f)]     // right
    [InlineData(-3f, 0f, -90f)]   // left
    [InlineData(2f, 2f, 45f)]
    [InlineData(-2f, -2f, -135f)] // behind, on the left
    public void TheBearing_IsClockwiseFromAhead(float x, float z, float expected)
        => Assert.Equal(expected, HitDirectionMarker.Bearing(new Vector3(0, 0, 1), Vector3.Zero, new Vector3(x, 1.5f, z)), 2);

    [Fact]
    public void TheBearing_TurnsWithTheView()
    {
        // looking right (+x), a zombie straight ahead of the start is now on the left
        Assert.Equal(-90f, HitDirectionMarker.Bearing(new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 0, 5)), 2);
        // Here the source lies at (0, 0, -3) from the viewer, which shows that the viewer's
        // position is subtracted. Straight behind may come out as 180 or -180, so the sign is
        // dropped.
        Assert.Equal(180f, MathF.Abs(HitDirectionMarker.Bearing(new Vector3(0, 0, 1), new Vector3(4, 0, 4), new Vector3(4, 0, 1))), 2);
    }

    private static (Vector2 centre, float rotation) OnScreen(HitDirectionMarker m)
    {
        // Corners 0 and 2 are opposite each other, so their midpoint is the centre however the
        // marker is turned.
        Span<Vector2> k = stackalloc Vector2[4];
        m.marker!.GetWorldCorners(k);
        return ((k[0] + k[2]) * 0.5f, m.marker.transform.localEulerAngles.Z);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void ABlowFromBehind_ShowsTheMarkerAtTheBottomEdge_ThenItFades(int w, int h)
    {
        var f = new PlayerFixture();
        Screen.width = w;
        Screen.height = h;
        try
        {
            var marker = f.player.GetComponentInChildren<HitDirectionMarker>()!;
            var zombie = new GameObject("Zombie").AddComponent<Zombie>();
            // Slightly right of straight behind: x 0.3 and z -2 make about 171.5 degrees, inside
            // the 170 to 180 checked below.
            zombie.transform.position = new Vector3(0.3f, 0, -2f);
            zombie.damage = 5;
            zombie.DealDamage(f.character.playerHealth!);
            f.Frames(1);

            Assert.True(marker.isShowing);
            var (centre, _) = OnScreen(marker);
            Assert.InRange(centre.X, w * 0.4f, w * 0.6f);
            Assert.InRange(centre.Y, 0f, h * 0.2f);
            Assert.InRange(MathF.Abs(marker.bearing), 170f, 180f);

            f.Seconds(1.5f);
            Assert.False(marker.isShowing);
        }
        finally
        {
            Screen.width = 1280;
            Screen.height = 720;
        }
    }

    [Theory]
    [InlineData(0f, 2f, false)]    // in view: the edge flash is enough
    [InlineData(2f, 0.2f, true)]   // at the right, past the edge of the view
    [InlineData(-2f, -0.5f, true)]
    public void OnlyABlowFromOutsideTheView_ShowsTheMarker_OnItsSide(float x, float z, bool shown)
    {
        var f = new PlayerFixture();
        var marker = f.player.GetComponentInChildren<HitDirectionMarker>()!;
        var zombie = new GameObject("Zombie").AddComponent<Zombie>();
        zombie.transform.position = new Vector3(x, 0, z);
        zombie.DealDamage(f.character.playerHealth!);
        f.Frames(1);
        Assert.Equal(shown, marker.isShowing);
        if (!shown) return;
        var (centre, _) = OnScreen(marker);
        // The marker must lie on the zombie's side of the middle. At a width of 1280 it must also
        // be more than 384 pixels from it, so beyond 1024 or below 256.
        Assert.Equal(MathF.Sign(x), MathF.Sign(centre.X - Screen.width * 0.5f));
        Assert.True(MathF.Abs(centre.X - Screen.width * 0.5f) > Screen.width * 0.3f, $"the marker at {centre} is not at the side edge");
    }
}
