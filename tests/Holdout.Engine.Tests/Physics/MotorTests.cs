/*
 * Runs a character motor, and in the last test a bare character controller, through small scenes
 * of boxes and checks where its feet end up and what state it reports. Each test builds the scene,
 * sets input or asks for a jump or crouch, lets the engine loop run, then reads the transform.
 * Position and velocity change only as the loop advances, so the run times are part of each test:
 * they must leave room for falling, speeding up or landing.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class MotorTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each starts from a reset
    /// engine with no colliders left from the one before.
    /// </summary>
    public MotorTests() { EngineLoop.Reset(); }

    private static CharacterMotor Motor(Vector3 feet)
    {
        var go = new GameObject("Player");
        go.transform.position = feet;
        go.AddComponent<CharacterController>();
        return go.AddComponent<CharacterMotor>();
    }

    [Fact]
    public void StandsOnGround_AndStaysThere()
    {
        Build.Ground();
        // The ground's top is at y = 0, so the motor starts half a unit up and has to fall before
        // it can stand.
        var m = Motor(new Vector3(0, 0.5f, 0));
        EngineLoop.RunSeconds(1f);
        Assert.True(m.isGrounded);
        Assert.InRange(m.transform.position.Y, 0f, 0.05f);
        EngineLoop.RunSeconds(2f);
        Assert.InRange(m.transform.position.Y, 0f, 0.05f);
        Assert.True(m.velocity.Length() < 0.01f);
    }

    [Fact]
    public void WalksRelativeToItsYaw_AtWalkingAndRunningSpeed()
    {
        Build.Ground();
        var m = Motor(Vector3.Zero);
        m.transform.rotation = MathX.Euler(0, 90, 0); // facing +x
        m.input = new Vector2(0, 3); // clamped to length 1
        EngineLoop.RunSeconds(1.5f);
        Assert.Equal(m.walkingSpeed, m.velocity.X, 1);
        Assert.Equal(0f, m.velocity.Z, 2);
        m.running = true;
        EngineLoop.RunSeconds(1.5f);
        Assert.Equal(m.runningSpeed, m.velocity.X, 1);
        Assert.True(m.isGrounded);
    }

    [Fact]
    public void SlidesAlongAWall_InsteadOfStoppingOrPassingThrough()
    {
        Build.Ground();
        // The wall is 0.5 thick around z = 2, so its near face is at 1.75; the capsule's centre
        // must stop one radius short of that.
        Build.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(40, 3, 0.5f));
        var m = Motor(Vector3.Zero);
        m.input = Vector2.Normalize(new Vector2(1, 1)); // into the wall at 45°
        EngineLoop.RunSeconds(3f);
        var p = m.transform.position;
        Assert.True(p.Z < 2f - 0.25f - m.controller.radius + 0.01f, $"stopped at the wall, z = {p.Z}");
        // Without this lower bound, a motor that never got as far as the wall would pass the check
        // above.
        Assert.True(p.Z > 1.2f, "reached the wall");
        Assert.True(p.X > 4f, $"slid along it, x = {p.X}");
        Assert.True(m.isGrounded);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.8f, false)]
    public void ClimbsSmallSteps_ButNotTallOnes(float stepHeight, bool climbs)
    {
        Build.Ground();
        // The box is 20 long and centred on z = 12, so its front face stands at z = 2 and its top
        // at stepHeight.
        Build.Box("Step", new Vector3(0, stepHeight / 2f, 12f), new Vector3(10, stepHeight, 20f));
        var m = Motor(Vector3.Zero);
        m.input = new Vector2(0, 1);
        EngineLoop.RunSeconds(2f);
        var p = m.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"z = {p.Z}");
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.05f);
        }
        else
        {
            Assert.True(p.Z < 2f, $"z = {p.Z}");
            Assert.InRange(p.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void Jumps_Lands_AndCrouchChangesHeight_UnlessBlockedAbove()
    {
        Build.Ground();
        var m = Motor(Vector3.Zero);
        // Gives the motor a few frames to find the ground before it is asked to jump.
        EngineLoop.RunSeconds(0.2f);
        Assert.True(m.Jump());
        Assert.True(m.isJumping);
        float peak = 0;
        // The peak is sampled once a frame over two seconds, so it can fall slightly short of the
        // true top; hence the comparison to one decimal.
        for (int i = 0; i < 120; i++) { EngineLoop.Frame(1f / 60f); peak = MathF.Max(peak, m.transform.position.Y); }
        Assert.Equal(m.jumpHeight, peak, 1);
        Assert.True(m.isGrounded);
        Assert.False(m.isJumping);

        Assert.True(m.SetCrouching(true));
        EngineLoop.RunSeconds(0.5f);
        Assert.Equal(m.crouchingHeight, m.controller.height, 2);
        Assert.False(m.Jump());
        // a low ceiling above the crouched head keeps it crouched
        Build.Box("Ceiling", new Vector3(0, 1.4f, 0), new Vector3(4, 0.2f, 4));
        // The ceiling's underside is at 1.3, and no frame runs after it is built: the refusal has
        // to come from a check made inside the call.
        Assert.False(m.SetCrouching(false));
        Assert.True(m.isCrouching);
    }

    [Fact]
    public void SimpleMover_FallsAndIsPushedOutOfAWallItWasPutInto()
    {
        Build.Ground();
        Build.Box("Wall", new Vector3(0.5f, 1.5f, 0), new Vector3(1, 3, 4));
        var go = new GameObject("Mover");
        go.transform.position = new Vector3(-0.2f, 2f, 0); // capsule half inside the wall
        var cc = go.AddComponent<CharacterController>();
        for (int i = 0; i < 120; i++) { cc.SimpleMove(Vector3.Zero); EngineLoop.Frame(1f / 60f); }
        Assert.True(cc.isGrounded);
        Assert.InRange(go.transform.position.Y, 0f, 0.05f);
        // The wall's face is at x = 0, so a capsule clear of it has its centre at minus its radius
        // or further out.
        Assert.True(go.transform.position.X <= -cc.radius + 0.01f, $"x = {go.transform.position.X}");
    }
}
