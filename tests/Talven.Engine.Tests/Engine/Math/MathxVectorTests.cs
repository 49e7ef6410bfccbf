/*
 * Checks the vector helpers of Mathx: angles, projection, scaling, length clamping, reflection and
 * stepping towards a target. Results that go through roots or trigonometry are compared with a
 * tolerance, while cases with an exact answer use plain equality. The signed angle is also fed
 * back through AngleAxis and Rotate, so the two must agree on the direction of a turn.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine;

public class MathxVectorTests
{
    [Fact]
    public void SignedAngle_is_positive_for_a_positive_turn_about_the_axis()
    {
        MathAssert.Near(90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 1e-3f);
        MathAssert.Near(-90f, Mathx.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 1e-3f);
        // Consistent with AngleAxis: turning by the signed angle lands on the target.
        var from = new Vector3(1, 0, 2);
        var to = new Vector3(-2, 0, 1);
        // These vectors are perpendicular and equally long, and the angle is -90, so a wrong sign
        // would land on the opposite vector.
        float angle = Mathx.SignedAngle(from, to, Vector3.UnitY);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Mathx.Rotate(Mathx.AngleAxis(angle, Vector3.UnitY), from)));
    }

    [Fact]
    public void Angle_between_vectors()
    {
        MathAssert.Near(90f, Mathx.Angle(Vector3.UnitX, Vector3.UnitY * 3), 1e-3f);
        MathAssert.Near(180f, Mathx.Angle(Vector3.UnitX, -Vector3.UnitX), 1e-3f);
        // A zero vector has no direction; the expected answer is 0, not NaN.
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(0f, Mathx.Angle(new Vector3(1, 2, 3), new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Project_ProjectOnPlane_Scale_ClampMagnitude_Reflect()
    {
        var v = new Vector3(3, 4, 5);
        // The length of the axis must cancel out: 4 * 7 / 49 * 7 is still 4.
        MathAssert.Near(new Vector3(0, 4, 0), Mathx.Project(v, Vector3.UnitY * 7));
        Assert.Equal(Vector3.Zero, Mathx.Project(v, Vector3.Zero));
        MathAssert.Near(new Vector3(3, 0, 5), Mathx.ProjectOnPlane(v, Vector3.UnitY * 2));
        Assert.Equal(new Vector3(6, -4, 15), Mathx.Scale(v, new Vector3(2, -1, 3)));
        MathAssert.Near(Vector3.Normalize(v) * 2, Mathx.ClampMagnitude(v, 2));
        Assert.Equal(v, Mathx.ClampMagnitude(v, 100));
        MathAssert.Near(new Vector3(1, 1, 0), Mathx.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
    }

    [Fact]
    public void MoveTowards_steps_by_distance_and_stops_at_the_target()
    {
        MathAssert.Near(new Vector3(1, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        // Only 0.5 remains, less than the step of 1, so the result is exactly the target.
        Assert.Equal(new Vector3(1, 2, 3), Mathx.MoveTowards(new Vector3(1, 2, 2.5f), new Vector3(1, 2, 3), 1));
        MathAssert.Near(new Vector2(0, -2), Mathx.MoveTowards(Vector2.Zero, new Vector2(0, -5), 2));
    }
}
