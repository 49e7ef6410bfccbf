/*
 * Steps rigid bodies on the fixed clock and compares their motion with values computed by hand or
 * by a small loop that repeats the integrator's arithmetic. Body creates an object with a
 * RigidBody and no collider, and RunFor advances the host until enough fixed time has passed.
 * Direct changes such as impulses are checked before any step, whereas forces and MovePosition
 * take effect only once a step has run.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Physics;

public class RigidBodyTests : EngineTestBase
{
    /// <summary>
    /// With no collider attached, bodies placed at the same point do not push each other.
    /// </summary>
    private static RigidBody Body(Vector3 position)
    {
        var so = new SceneObject("Body");
        so.Transform.Position = position;
        return so.AddComponent<RigidBody>();
    }

    /// <summary>Steps until the fixed clock has advanced by the given seconds.</summary>
    private void RunFor(float seconds)
    {
        // The 1e-4 margin absorbs rounding in the summed clock. Without it a total just under the
        // target would cost one extra step and upset the exact step counts in these tests.
        float end = Time.FixedTime + seconds - 1e-4f;
        Host.RunUntil(() => Time.FixedTime >= end, 1000);
    }

    [Fact]
    public void GravityVelocityAndSpinIntegrate()
    {
        var falling = Body(Vector3.Zero);
        var gliding = Body(Vector3.Zero);
        gliding.UseGravity = false;
        gliding.Velocity = new Vector3(2, 0, 0);
        gliding.AngularVelocity = new Vector3(0, MathF.PI / 2, 0); // a quarter turn per second

        RunFor(1f);
        // Semi-implicit Euler: after n steps of dt, y = -g dt² n(n+1)/2.
        float dt = Time.FixedDeltaTime;
        int n = (int)MathF.Round(1f / dt);
        // With a step of 0.02 s, for example, n is 50 and the fall is 9.81 × 0.0004 × 1275 = 5.003
        // m, not the 4.905 m of the continuous formula. The tolerance of 1e-3 tells the two apart.
        MathAssert.Near(-9.81f * dt * dt * n * (n + 1) / 2f, falling.Transform.Position.Y, 1e-3f);
        MathAssert.Near(-9.81f, falling.Velocity.Y, 1e-3f);
        MathAssert.Near(new Vector3(2, 0, 0), gliding.Transform.Position, 1e-3f);
        // Angular damping 0.05 shrinks the spin a little each step before the step turns the body.
        float turned = 0f, w = 90f;
        for (int i = 0; i < n; i++)
        {
            // Damping divides the speed before it is added to the angle, and swapping these lines
            // would give a different sum. With a step of 0.02 s the total is about 87.74° instead
            // of 90°.
            w /= 1f + 0.05f * dt;
            turned += w * dt;
        }
        MathAssert.SameAngle(turned, gliding.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void ConstraintsAndKinematicFlagHoldTheBody()
    {
        var frozen = Body(Vector3.Zero);
        // Gravity stays on for this body, so the frozen Y axis must cancel both the starting speed
        // of 5 and the pull downwards, while X stays free.
        frozen.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        frozen.Velocity = new Vector3(1, 5, 0);
        frozen.AngularVelocity = new Vector3(3, 3, 3);

        var kinematic = Body(Vector3.Zero);
        kinematic.IsKinematic = true;
        kinematic.Velocity = new Vector3(1, 0, 0);
        // A kinematic body ignores its velocity, the impulse and gravity, so its position must
        // still be exactly zero after the run.
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);

        RunFor(0.5f);
        MathAssert.Near(0f, frozen.Transform.Position.Y);
        // At speed 1 for half a second the body covers about 0.5; the lower limit only proves that
        // X was not frozen as well.
        Assert.True(frozen.Transform.Position.X > 0.4f);
        MathAssert.SameRotation(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);

        // MovePosition is carried out by the next fixed step, so the position is read only after a
        // short run.
        kinematic.MovePosition(new Vector3(3, 0, 0));
        RunFor(0.02f);
        Assert.Equal(new Vector3(3, 0, 0), kinematic.Transform.Position);
    }

    [Fact]
    public void ForcesByMode()
    {
        var a = Body(Vector3.Zero);
        a.UseGravity = false;
        a.Mass = 2f;
        a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass and applied at once: 4 / 2 = 2.
        Assert.Equal(new Vector3(2, 0, 0), a.Velocity);
        a.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        // VelocityChange leaves the mass out, so the full 1 is added to the 2 already there.
        Assert.Equal(new Vector3(3, 0, 0), a.Velocity);
        a.AddForce(new Vector3(0, 100, 0)); // over one step: 100 N / 2 kg × dt
        RunFor(Time.FixedDeltaTime);
        MathAssert.Near(50f * Time.FixedDeltaTime, a.Velocity.Y, 1e-4f);
        RunFor(Time.FixedDeltaTime);
        MathAssert.Near(50f * Time.FixedDeltaTime, a.Velocity.Y, 1e-4f); // a force lasts one step
        // Mass must be greater than zero and velocity must be a number; the setters throw instead
        // of letting such values into the simulation.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Mass = 0f);
        Assert.Throws<ArgumentException>(() => a.Velocity = new Vector3(float.NaN, 0, 0));
    }

    [Fact]
    public void BouncyBallComesBackUp()
    {
        var ground = new SceneObject("Ground");
        // The slab is 1 m thick, so lowering it by 0.5 puts its top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = Body(new Vector3(0, 1, 0));
        var sphere = ball.SceneObject.AddComponent<SphereCollider>();
        // The ground has no material of its own. Combining by Maximum lets the ball's bounciness
        // of 1 decide the contact whatever the other side has.
        sphere.Material = new PhysicsMaterial { Bounciness = 1f, BounceCombine = PhysicsMaterialCombine.Maximum };
        float maxUp = 0f;
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            // The peak is collected at each step because the ball may be falling again when the
            // loop ends. Starting from 0 means downward speeds never count.
            maxUp = MathF.Max(maxUp, ball.Velocity.Y);
        }
        Assert.True(maxUp > 2f, $"the ball never bounced (max upward speed {maxUp})");
        // A bounce alone does not prove that the ball stayed out of the slab, so its final height
        // is checked too.
        Assert.True(ball.Transform.Position.Y > 0.45f);
    }
}
