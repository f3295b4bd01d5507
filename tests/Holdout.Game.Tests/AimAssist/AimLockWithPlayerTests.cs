using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Tests.Player;

namespace Holdout.Game.Tests.AimAssist;

/// <summary>The shipped player's view controller with the lock, switched by a real look finger.</summary>
public sealed class AimLockWithPlayerTests
{
    private readonly PlayerFixture f = new();

    private GameObject Zombie(float degreesRight)
    {
        var z = new GameObject("Zombie") { layer = ZombieLayers.Enemy, tag = "Enemy" };
        var eye = f.character.cameraWorldTransform!.position;
        z.transform.position = eye + MathX.Rotate(MathX.Euler(0, degreesRight, 0), MathX.Forward) * 10f;
        var capsule = z.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        z.AddComponent<AimAssistTarget>();
        return z;
    }

    private float Yaw() => MathX.DeltaAngle(0, f.player.transform.eulerAngles.Y);

    [Fact]
    public void Holding_the_look_finger_turns_the_player_toward_a_zombie_near_the_crosshair_and_lifting_it_stops()
    {
        Zombie(3f);
        f.Seconds(0.5f);
        Assert.Equal(0f, Yaw(), 2);          // no finger yet: the lock is off from the start

        f.input.TouchDown(3, new Vector2(1000, 300));
        f.Seconds(1f);
        Assert.InRange(Yaw(), 2.5f, 3.01f);   // most of the way there, never past it

        f.input.TouchUp(3);
        f.Frames(1);
        float held = Yaw();
        Zombie(-3f);                          // another one just left of the crosshair
        f.Seconds(1f);
        Assert.Equal(held, Yaw(), 3);
    }
}
