using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class ScreenSizeTests
{
    // a 720-pixel-high view 80 degrees tall, as the player's
    private static readonly float Ppu = 360f / MathF.Tan(40f * MathF.PI / 180f);

    public static TheoryData<string, float, float, float, float, float, bool> DetailCases => new()
    {
        // body radius, body depth, detail width, detail depth, pixels a metre at one metre
        { "near: everything", 0.9f, 2f, 0.015f, 2f, Ppu, true },
        { "a thin edge far off", 0.9f, 6f, 0.015f, 6f, Ppu, false },
        { "a wide piece far off", 0.9f, 6f, 0.06f, 6f, Ppu, true },
        { "a body too small for any detail", 0.9f, 12f, 0.5f, 12f, Ppu, false },
        { "exactly two pixels wide", 0.9f, 2f, 0.5f, 25f, 100f, true },
        { "a body of exactly the least size", 0.9f, 2.5f, 0.5f, 2.5f, 100f, true },
    };

    [Theory]
    [MemberData(nameof(DetailCases))]
    public void ADetail_IsKeptOnlyWhileBothItsBodyAndItsOwnWidthAreLargeEnough(string what, float bodyR, float bodyZ, float width, float z, float ppu, bool kept)
        => Assert.True(ScreenSize.KeepsDetail(bodyR, bodyZ, width, z, ppu) == kept, what);

    [Theory]
    [InlineData(0.1f, 1f, 24f, false)]   // 43 px: the full mesh
    [InlineData(0.1f, 3f, 24f, true)]    // 14 px: the plainer one
    [InlineData(0.1f, 3f, 0f, false)]    // no stand-in asked for
    [InlineData(0.1f, 0.05f, 24f, false)] // the eye inside the piece: as large as it gets
    [InlineData(0.1f, -2f, 24f, false)]  // behind the eye
    public void APlainerMesh_IsUsedOnlyBelowItsSizeOnScreen(float radius, float depth, float below, bool plain)
        => Assert.Equal(plain, ScreenSize.UsesPlain(radius, depth, below, Ppu));

    [Theory]
    [InlineData(0.1f, 1f, DrawnForm.Full)]    // 43 px
    [InlineData(0.1f, 2f, DrawnForm.Middle)]  // 21 px
    [InlineData(0.1f, 4f, DrawnForm.Plain)]   // 11 px
    [InlineData(0.1f, 0.05f, DrawnForm.Full)] // the eye inside the piece
    public void AMiddleForm_IsDrawnBetweenTheFullMeshAndThePlainerOne(float radius, float depth, DrawnForm form)
    {
        Assert.Equal(form, ScreenSize.FormAt(radius, depth, 12f, 24f, Ppu));
        // with either stand-in missing the one beyond it takes its place
        Assert.Equal(form == DrawnForm.Plain ? DrawnForm.Middle : form, ScreenSize.FormAt(radius, depth, 0f, 24f, Ppu));
        Assert.Equal(form == DrawnForm.Middle ? DrawnForm.Full : form, ScreenSize.FormAt(radius, depth, 12f, 0f, Ppu));
    }

    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "turned and moved", Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.2f) * Matrix4x4.CreateTranslation(4, 5, 6) },
        { "squashed, then turned", Matrix4x4.CreateScale(3f, 0.2f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.9f, 0f) },
        { "sheared (a turned piece under a stretched bone)", Matrix4x4.CreateFromYawPitchRoll(0f, 0f, 0.6f) * Matrix4x4.CreateScale(1f, 3f, 1f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateFromYawPitchRoll(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void AFacesWayAfterTheTransform_IsTheWayItsTurnedCornersWind(string what, Matrix4x4 m)
    {
        // a triangle facing +z, and the face's way worked out from its corners after the transform
        Vector3 a = Vector3.Transform(new Vector3(0, 0, 0), m), b = Vector3.Transform(new Vector3(1, 0, 0), m), c = Vector3.Transform(new Vector3(0, 1, 0), m);
        var wound = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var facing = Vector3.Normalize(ScreenSize.FacingAfter(m, Vector3.UnitZ));
        Assert.True(Vector3.Distance(wound, facing) < 1e-4f, $"{what}: {facing} against {wound}");
        // seen from the side it faces, not from behind; and from behind, behind
        Assert.False(ScreenSize.SeenFromBehind(facing, a, a + wound));
        Assert.True(ScreenSize.SeenFromBehind(facing, a, a - wound));
        Assert.False(ScreenSize.SeenFromBehind(Vector3.Zero, a, a - wound));
    }

    [Fact]
    public void TheMiddleSide_FollowsTheTransformsScaleAndIgnoresItsTurnAndPlace()
    {
        var size = new Vector3(1f, 0.2f, 0.05f);
        Assert.Equal(0.2f, ScreenSize.MiddleSide(Matrix4x4.Identity, size), 4);
        var m = Matrix4x4.CreateScale(0.5f, 2f, 1f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.2f) * Matrix4x4.CreateTranslation(4, 5, 6);
        // sides 0.5, 0.4, 0.05
        Assert.Equal(0.4f, ScreenSize.MiddleSide(m, size), 4);
        // a flat piece: its narrower side
        Assert.Equal(0.2f, ScreenSize.MiddleSide(Matrix4x4.Identity, new Vector3(1f, 0.2f, 0f)), 4);
    }
}
