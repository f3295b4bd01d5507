/*
 * Checks how a camera maps between screen pixels, viewport fractions and world space, and how the
 * engine picks the main camera and orders cameras for drawing. xUnit constructs the class anew for
 * every fact and theory row, so each starts with an engine reset and a 1280 × 720 screen. The
 * tests build their cameras through one helper, and compare vectors by distance rather than exact
 * equality, since rotation and projection leave rounding error.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public CameraTests()
    {
        // The pixel expectations below, such as the centre at (640, 360), are written out for this
        // size, so changing it means changing them too.
        EngineLoop.Reset();
        Screen.width = 1280; Screen.height = 720;
    }

    /// <summary>
    /// The default tag makes the result a candidate for Camera.main; tests that need a camera
    /// outside that lookup pass "Untagged".
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Quaternion rot, float fov = 60f, string tag = "MainCamera")
    {
        var go = new GameObject("Cam") { tag = tag };
        go.transform.SetPositionAndRotation(pos, rot);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static TheoryData<float, float> Orientations => new() { { 0, 0 }, { 30, 0 }, { -20, 135 }, { 45, 270 } };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void RayThroughScreenCentre_GoesAlongForward_AndAPointAheadProjectsToTheCentre(float pitch, float yaw)
    {
        var cam = MakeCamera(new Vector3(3, 2, -5), MathX.Euler(pitch, yaw, 0));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(cam.transform.forward, ray.direction);

        // The third component of a screen point is the distance along the camera's forward axis in
        // world units, so a point 12 ahead must come back as (640, 360, 12).
        var ahead = cam.transform.position + cam.transform.forward * 12f;
        var sp = cam.WorldToScreenPoint(ahead);
        Near(new Vector3(640, 360, 12), sp);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1280, 720)]
    [InlineData(100, 650)]
    [InlineData(1000, 40)]
    public void ScreenPointToRay_AndWorldToScreenPoint_AreInverses(float px, float py)
    {
        var cam = MakeCamera(new Vector3(-1, 1.7f, 4), MathX.Euler(15, 60, 0), fov: 80);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        // The distance of 20 is arbitrary: every point in front along one ray falls on the same
        // pixel, so only X and Y are compared, to two decimals, and the depth need only be
        // positive.
        var sp = cam.WorldToScreenPoint(ray.GetPoint(20f));
        Assert.Equal(px, sp.X, 2);
        Assert.Equal(py, sp.Y, 2);
        Assert.True(sp.Z > 0);
    }

    [Fact]
    public void ScreenOrigin_IsBottomLeft_AndRightIsPositiveX()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // With a 60° vertical view the focal length is 360 / tan 30° ≈ 623.5 pixels, so one unit
        // across at depth 10 is about 62 pixels: the point lands near (702, 422).
        var upperRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upperRight.X > 640 && upperRight.Y > 360);
        var lowerLeft = cam.ScreenPointToRay(new Vector2(0, 0)).direction;
        Assert.True(lowerLeft.X < 0 && lowerLeft.Y < 0 && lowerLeft.Z > 0);
        // the top edge of the view is half the field of view above the axis
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 1f)).direction;
        Assert.Equal(30f, MathX.Angle(Vector3.UnitZ, top), 2);
    }

    [Fact]
    public void PointBehindTheCamera_HasNegativeDepth()
        => Assert.True(MakeCamera(Vector3.Zero, Quaternion.Identity).WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0);

    [Fact]
    public void Main_IsTheEnabledCameraTaggedMainCamera()
    {
        // An enabled camera without the tag must not serve as a fallback, hence the null that
        // follows while this one exists.
        var other = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    [Fact]
    public void CamerasDrawByDepth_AndDisabledOnesDropOut()
    {
        // Made first but given the higher depth, so the expected order can't come from creation
        // order. Raising the other camera to 2 then flips the list, which shows that depth changes
        // after creation count.
        var arms = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        arms.depth = 1;
        var world = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var reg = RenderRegistry.Current;
        Assert.Equal(new[] { world, arms }, reg.CamerasByDepth());
        world.depth = 2;
        Assert.Equal(new[] { arms, world }, reg.CamerasByDepth());
        arms.gameObject.SetActive(false);
        Assert.Equal(new[] { world }, reg.CamerasByDepth());
    }

    [Fact]
    public void Aspect_FollowsTheScreen()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The screen is resized after the camera is made, so an aspect stored at creation would
        // still give 16:9. At a square aspect the horizontal half-angle equals the vertical 30°;
        // at 16:9 it would be about 45.7°.
        Screen.width = 800; Screen.height = 800;
        Assert.Equal(1f, cam.aspect);
        var right = cam.ViewportPointToRay(new Vector2(1f, 0.5f)).direction;
        Assert.Equal(30f, MathX.Angle(Vector3.UnitZ, right), 2);
    }
}
