/*
 * Pins down the rotation functions of Mathx: left-handed axes, angles in degrees, Euler turns
 * applied Z, then X, then Y, and angles read back from 0 up to but not including 360. Small tests
 * check turns with known results. The long loops draw rotations from seeded generators, so a
 * failure repeats, and compare either within a tolerance or bit for bit. The bit comparisons run
 * against ToEulerOnePass below or the framework's own quaternion code, so merely reordering
 * arithmetic on either side can fail them.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine;

public class MathxRotationTests
{
    /// <summary>
    /// Z forward with X right and Y up makes the axes left-handed; the expected signs in these
    /// tests rest on that.
    /// </summary>
    private static readonly Vector3 Forward = Vector3.UnitZ, Right = Vector3.UnitX, Up = Vector3.UnitY;

    [Fact]
    public void Euler_axis_examples_follow_the_left_handed_convention()
    {
        // Positive Y turns to the right, positive X tips forward down, and positive Z lifts the
        // right side up.
        MathAssert.Near(Right, Mathx.Rotate(Mathx.FromEuler(0, 90, 0), Forward));
        MathAssert.Near(-Up, Mathx.Rotate(Mathx.FromEuler(90, 0, 0), Forward));
        MathAssert.Near(Up, Mathx.Rotate(Mathx.FromEuler(0, 0, 90), Right));

        // AngleAxis and Vector3.Transform agree with the same signs.
        MathAssert.Near(Right, Vector3.Transform(Forward, Mathx.AngleAxis(90, Up)));
        MathAssert.Near(-Up, Vector3.Transform(Forward, Mathx.AngleAxis(90, Right)));
        MathAssert.Near(Up, Vector3.Transform(Right, Mathx.AngleAxis(90, Forward)));
    }

    [Fact]
    public void Forward_up_right_of_a_turn_to_the_right()
    {
        var q = Mathx.FromEuler(0, 90, 0);
        MathAssert.Near(Right, Mathx.Forward(q));
        MathAssert.Near(Up, Mathx.Up(q));
        // After a quarter turn to the right, the object's own right side points to where its back
        // was.
        MathAssert.Near(-Forward, Mathx.Right(q));
    }

    [Fact]
    public void Mul_applies_the_right_operand_first()
    {
        var yaw = Mathx.AngleAxis(90, Up);
        var pitch = Mathx.AngleAxis(90, Right);

        // pitch first: forward -> down, then yaw keeps down.
        MathAssert.Near(-Up, Mathx.Rotate(Mathx.Mul(yaw, pitch), Forward));
        // yaw first: forward -> right, then pitch keeps right.
        MathAssert.Near(Right, Mathx.Rotate(Mathx.Mul(pitch, yaw), Forward));
        // The quaternion operator follows the same order as Mul: the right operand acts first.
        MathAssert.Near(Mathx.Rotate(yaw, Mathx.Rotate(pitch, Forward)), Mathx.Rotate(yaw * pitch, Forward));
    }

    /// <summary>
    /// Columns are the three angles, the vector to turn and its expected image. The order matters
    /// in each row: in the first, Y before X would send forward to the right and leave it there,
    /// instead of down.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // X first (forward -> down), then Y (down stays)
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // Z first (right -> up), then Y (up stays)
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]    // Z first (right -> up), then X (up -> forward)
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Mathx.FromEuler(x, y, z);
        MathAssert.Near(new Vector3(ex, ey, ez), Mathx.Rotate(q, new Vector3(vx, vy, vz)));
        // The innermost right operand acts first, so this spells out Z, then X, then Y.
        var composed = Mathx.Mul(Mathx.AngleAxis(y, Up), Mathx.Mul(Mathx.AngleAxis(x, Right), Mathx.AngleAxis(z, Forward)));
        MathAssert.SameRotation(composed, q);
    }

    /// <summary>
    /// X stays within 90 degrees of level in these rows, so the read returns the input angles
    /// themselves, wrapped: 370 becomes 10, -10 becomes 350, and 725 becomes 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    [InlineData(0f, 270f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 359.9f, 0f, 0f, 359.9f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(300f, 200f, 100f, 300f, 200f, 100f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(10f, 370f, -10f, 10f, 10f, 350f)]
    [InlineData(0f, 0f, 270f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]
    [InlineData(89f, 10f, 20f, 89f, 10f, 20f)]
    [InlineData(271f, 10f, 20f, 271f, 10f, 20f)]
    [InlineData(-720f, 725f, 360f, 0f, 5f, 0f)]
    public void Euler_reads_back_the_angles_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Mathx.ToEuler(Mathx.FromEuler(x, y, z));
        AssertInRange(e);
        MathAssert.SameAngle(ex, e.X, 2e-3f);
        MathAssert.SameAngle(ey, e.Y, 2e-3f);
        MathAssert.SameAngle(ez, e.Z, 2e-3f);
    }

    /// <summary>
    /// With X on, near or past a right angle the read may return a different triple for the same
    /// rotation: (180, 0, 0) comes back as (0, 180, 180). So the rotations are compared, not the
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f, 0f)]
    [InlineData(120f, 30f, 40f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(270f, 30f, 40f)]
    [InlineData(-90f, 10f, 0f)]
    [InlineData(89.99f, 30f, 40f)]
    [InlineData(90.01f, 30f, 40f)]
    [InlineData(269.995f, 200f, 10f)]
    public void Euler_of_ambiguous_and_near_gimbal_angles_gives_the_same_rotation(float x, float y, float z)
    {
        var q = Mathx.FromEuler(x, y, z);
        var e = Mathx.ToEuler(q);
        AssertInRange(e);
        Assert.False(float.IsNaN(e.X) || float.IsNaN(e.Y) || float.IsNaN(e.Z));
        MathAssert.SameRotation(q, Mathx.FromEuler(e), 0.05f);
    }

    [Fact]
    public void Euler_at_gimbal_lock_puts_the_turn_into_y()
    {
        var e = Mathx.ToEuler(Mathx.FromEuler(90, 30, 40));
        MathAssert.SameAngle(90, e.X);
        // At the lock Y and Z turn about the same axis and cannot be told apart, so Z must be
        // exactly 0 and Y takes both: 30 - 40 = -10, wrapped to 350.
        Assert.Equal(0f, e.Z);
        MathAssert.SameAngle(350, e.Y, 0.01f); // y - z about the shared axis

        e = Mathx.ToEuler(Mathx.FromEuler(270, 30, 40));
        MathAssert.SameAngle(270, e.X);
        Assert.Equal(0f, e.Z);
        MathAssert.SameAngle(70, e.Y, 0.01f); // y + z
    }

    [Fact]
    public void Euler_round_trips_arbitrary_rotations()
    {
        var random = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            // Random components reach rotations without passing through FromEuler, and give
            // quaternions of either sign.
            var q = Quaternion.Normalize(new Quaternion(
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            var e = Mathx.ToEuler(q);
            AssertInRange(e);
            MathAssert.SameRotation(q, Mathx.FromEuler(e), 0.05f);
        }
    }

    // The read as one pass over all three angles.
    private static Vector3 ToEulerOnePass(Quaternion q)
    {
        // The terms below hold only for a unit quaternion; normalising first lets callers pass
        // scaled ones, as the loops below do with a factor of 2.5.
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // fx, fy and fz are the turned forward vector; ry and uy are the heights of the turned
        // right and up vectors.
        float fx = 2f * (x * z + w * y), fy = 2f * (y * z - w * x), fz = 1f - 2f * (x * x + y * y);
        float ry = 2f * (x * y + w * z), uy = 1f - 2f * (x * x + z * z);
        // The horizontal length of forward is never negative, so X comes out between -90 and 90
        // before wrapping. This is what picks one triple among the equivalent ones.
        float cosX = MathF.Sqrt(fx * fx + fz * fz);
        float ax = MathF.Atan2(-fy, cosX), ay, az;
        // When forward is almost vertical, fx and fz are little more than rounding noise and give
        // no heading. The other branch takes the heading from the turned right vector and sets Z
        // to 0, so (90, 30, 40) reads as Y = 350.
        if (cosX > 1e-5f)
        {
            ay = MathF.Atan2(fx, fz);
            az = MathF.Atan2(ry, uy);
        }
        else
        {
            ay = MathF.Atan2(-(2f * (x * z - w * y)), 1f - 2f * (y * y + z * z));
            az = 0f;
        }
        // The arc tangents give -180 to 180; wrapping moves negative angles up by a full turn, so
        // -10 becomes 350.
        return new Vector3(Mathx.WrapDegrees(ax * Mathx.Rad2Deg), Mathx.WrapDegrees(ay * Mathx.Rad2Deg), Mathx.WrapDegrees(az * Mathx.Rad2Deg));
    }

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 are equal as floats but differ in
    /// their sign bit.
    /// </summary>
    private static uint[] Bits(Vector3 v) => [BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z)];
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);


    [Fact]
    public void The_read_of_all_angles_and_of_one_alone_give_the_bits_of_the_one_pass_read()
    {
        var random = new Random(11);
        float[] special = [0f, -0f, 90f, -90f, 180f, 359.9f, 1e-30f, -1e-30f];
        // About a third of the angles come from the special list, which brings in the lock and
        // signed zeros; the rest spread evenly from -360 to 360.
        float Angle() => random.Next(3) == 0 ? special[random.Next(special.Length)] : random.NextSingle() * 720f - 360f;
        for (int i = 0; i < 20000; i++)
        {
            var degrees = new Vector3(Angle(), Angle(), Angle());
            var q = Mathx.FromEuler(degrees);
            // Rotations near the gimbal lock, unnormalised ones and signed zeros take the single reads' other branches.
            var read = i % 4 == 0 ? q * 2.5f : q;
            var euler = Mathx.ToEuler(read);
            // The full read is held to the reference, and the single reads of X and Y to the full
            // read, so they all agree with the reference.
            Assert.Equal(Bits(ToEulerOnePass(read)), Bits(euler));
            Assert.Equal(BitConverter.SingleToUInt32Bits(euler.X), BitConverter.SingleToUInt32Bits(Mathx.ToEulerX(read)));
            Assert.Equal(BitConverter.SingleToUInt32Bits(euler.Y), BitConverter.SingleToUInt32Bits(Mathx.ToEulerY(read)));
        }
    }

    // The arc tangent's ends and its sign change (-pi, pi, -0, the smallest negatives) are where an angle's wrap into
    // 0..360 can round to 360 or keep a negative zero.
    [Fact]
    public void Turns_about_y_at_the_arc_tangents_ends_and_sign_change_read_with_the_bits_of_the_one_pass_read()
    {
        // A quaternion stores half the angle, so pi/2 here is a half turn and pi a full one. The
        // neighbouring floats of pi/2 sit just beside the jump from 180 to -180.
        float[] halfAngles = [0f, -0f, 1e-30f, -1e-30f, 1e-7f, -1e-7f, 3e-6f, -3e-6f, MathF.PI / 2f, -MathF.PI / 2f,
            MathF.BitDecrement(MathF.PI / 2f), MathF.BitIncrement(-MathF.PI / 2f), 1.5707961f, -1.5707961f, MathF.PI, -MathF.PI];
        var random = new Random(17);
        foreach (float half in halfAngles.Concat(Enumerable.Range(0, 4000).Select(_ => (random.NextSingle() * 2f - 1f) * MathF.PI)))
        {
            var (sin, cos) = MathF.SinCos(half);
            // Each half angle is tried as a pure turn about Y, as the same rotation with opposite
            // signs, and with a slight tilt on X and Z that makes the other terms nonzero.
            foreach (var q in new[] { new Quaternion(0f, sin, 0f, cos), new Quaternion(0f, -sin, 0f, -cos), new Quaternion(1e-4f, sin, -2e-4f, cos) })
            {
                Assert.Equal(Bits(ToEulerOnePass(q)), Bits(Mathx.ToEuler(q)));
                Assert.Equal(BitConverter.SingleToUInt32Bits(ToEulerOnePass(q).Y), BitConverter.SingleToUInt32Bits(Mathx.ReadEuler(q).Y));
            }
        }
    }

    [Fact]
    public void A_reading_gives_each_angle_with_the_bits_of_the_full_read_and_clears_only_angles_away_from_a_right_angle()
    {
        var random = new Random(13);
        // Dense about the right angles on X and Z (where the clear tests must say no), plus the gimbal lock.
        float[] special = [0f, -0f, 90f, -90f, 89f, 91f, 89.7f, 90.3f, -89.7f, 270.2f, 89.999f, 180f, 1e-30f];
        float Angle() => random.Next(3) switch
        {
            0 => special[random.Next(special.Length)],
            1 => (random.Next(2) == 0 ? 90f : -90f) + random.NextSingle() * 3f - 1.5f,
            _ => random.NextSingle() * 720f - 360f,
        };
        // Degrees to the nearest 90 or 270: 89.7 gives 0.3, 270.2 leaves 90.2 and gives 0.2, and 0
        // gives 90.
        static float FromRightAngle(float degrees) => MathF.Abs(Mathx.Remainder(MathF.Abs(degrees), 180f) - 90f);
        for (int i = 0; i < 20000; i++)
        {
            var q = Mathx.FromEuler(new Vector3(Angle(), Angle(), Angle()));
            var read = i % 4 == 0 ? q * 2.5f : q;
            var euler = Mathx.ToEuler(read);
            var reading = Mathx.ReadEuler(read);

            Assert.Equal(Bits(euler), Bits(new Vector3(reading.X, reading.Y, reading.Z)));
            // The flags may err only in a narrow band. An angle 0.9 degrees or less from a right
            // angle must not be cleared, one more than 1.1 away must be, and between the two
            // either answer passes.
            if (reading.XClearOfRightAngle) Assert.True(FromRightAngle(euler.X) > 0.9f, $"X {euler.X} cleared");
            if (reading.ZClearOfRightAngle) Assert.True(euler.Z == 0f || FromRightAngle(euler.Z) > 0.9f, $"Z {euler.Z} cleared");
            if (FromRightAngle(euler.X) > 1.1f) Assert.True(reading.XClearOfRightAngle, $"X {euler.X} not cleared");
            if (FromRightAngle(euler.Z) > 1.1f) Assert.True(reading.ZClearOfRightAngle, $"Z {euler.Z} not cleared");
        }
    }

    [Fact]
    public void AngleAxis_gives_the_bits_of_the_turn_about_the_normalised_axis()
    {
        var random = new Random(37);
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound is exclusive, so axis lengths range over scales from 1e-5 to 1e5.
            float scale = MathF.Pow(10f, random.Next(-5, 6));
            var axis = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * scale;
            // Every third one made unit, as the directions most axes come from are.
            if (i % 3 == 0) axis = Vector3.Normalize(axis);
            float degrees = random.NextSingle() * 720f - 360f;
            // The axis is divided by its length here; since bits are compared, AngleAxis must
            // round the same way, not just be close.
            var expected = Quaternion.CreateFromAxisAngle(axis / axis.Length(), degrees * Mathx.Deg2Rad);
            var q = Mathx.AngleAxis(degrees, axis);
            Assert.Equal((Bits(expected.X), Bits(expected.Y), Bits(expected.Z), Bits(expected.W)), (Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W)));
        }
        // An axis of zero or infinite length has no usable direction, so the result is no turn at
        // all rather than NaN.
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(30f, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(30f, new Vector3(float.PositiveInfinity, 0f, 0f)));
    }

    [Fact]
    public void An_estimate_keeps_within_its_error_of_the_full_read_wherever_it_says_it_is_reliable()
    {
        var random = new Random(31);
        float[] special = [0f, -0f, 90f, -90f, 84f, 85f, 89.7f, 180f, 359.9999f, 1e-30f, 45f];
        float Angle() => random.Next(3) switch
        {
            0 => special[random.Next(special.Length)],
            1 => (random.Next(2) == 0 ? 90f : -90f) + random.NextSingle() * 12f - 6f,
            _ => random.NextSingle() * 720f - 360f,
        };
        // Measured the short way round, so 359.9999 and 0 are 0.0001 apart and not almost a full
        // turn.
        static float Apart(float a, float b) => MathF.Abs(Mathx.DeltaAngle(a, b));
        static float FromRightAngle(float degrees) => MathF.Abs(Mathx.Remainder(MathF.Abs(degrees), 180f) - 90f);
        int reliable = 0;
        for (int i = 0; i < 20000; i++)
        {
            var q = Mathx.FromEuler(new Vector3(Angle(), Angle(), Angle()));
            // A quarter of the quaternions are scaled, half of those by 3 and half by 0.2, so the
            // estimate must hold for lengths above and below one.
            if (i % 4 == 0) q *= i % 8 == 0 ? 3f : 0.2f;
            var euler = Mathx.ToEuler(q);
            var estimate = Mathx.EstimateEuler(q);
            if (!estimate.IsReliable)
            {
                // Unreliable only near the right angle on X (cos X at most 0.1, X at least 84° off level).
                Assert.True(FromRightAngle(euler.X) < 6.3f, $"X {euler.X} left unreliable");
                continue;
            }
            reliable++;
            Assert.True(Apart(euler.X, estimate.X) <= EulerEstimate.ErrorDegrees, $"X {estimate.X} against {euler.X}");
            Assert.True(Apart(euler.Y, estimate.Y) <= EulerEstimate.ErrorDegrees, $"Y {estimate.Y} against {euler.Y}");
            Assert.True(Apart(euler.Z, estimate.Z) <= EulerEstimate.ErrorDegrees, $"Z {estimate.Z} against {euler.Z}");
            // The estimate of Y may reach 360 itself, which the full read does not; callers have
            // to allow for both ends.
            Assert.InRange(estimate.Y, 0f, 360f);
            // A cos X of 0.1 lies about 5.74 degrees from the right angle. Unreliable is accepted
            // below 6.3 degrees and reliable above 5, so the limit falls inside the overlap.
            Assert.True(FromRightAngle(euler.X) > 5f, $"X {euler.X} reliable");
            if (estimate.ZClearOfRightAngle) Assert.True(FromRightAngle(euler.Z) > 0.9f, $"Z {euler.Z} cleared");
        }
        // Without this count, an estimate that always called itself unreliable would pass the
        // loop.
        Assert.True(reliable > 8000, $"{reliable} reliable");
        // A zero quaternion holds no rotation and NaN spoils every term, so both must be reported
        // as unreliable.
        Assert.False(Mathx.EstimateEuler(default).IsReliable);
        Assert.False(Mathx.EstimateEuler(new Quaternion(float.NaN, 0f, 0f, 1f)).IsReliable);
    }

    /// <summary>
    /// Y has no part in the lean. A tilt of 0.05 degrees gives its sine, 8.7266e-4, and 30 on X
    /// with 10 on Z gives sin 30 = 0.5, the larger of the two sines. A half turn about X or Z gives
    /// infinity, although its sine is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 137f, 0f, 0f)]
    [InlineData(0.05f, 20f, 0f, 8.7266e-4f)]
    [InlineData(0f, 300f, -0.05f, 8.7266e-4f)]
    [InlineData(30f, 20f, 10f, 0.5f)]
    [InlineData(0f, 20f, 180f, float.PositiveInfinity)]
    [InlineData(180f, 20f, 0f, float.PositiveInfinity)]
    public void A_reading_gives_the_lean_off_a_pure_turn_about_y(float x, float y, float z, float lean) =>
        Assert.Equal(lean, Mathx.ReadEuler(Mathx.FromEuler(x, y, z)).Lean, 1e-5f);

    /// <summary>
    /// Columns are the direction and the expected angles. The last direction points forward and
    /// down equally and is not of unit length; since positive X tips down, it gives 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    public void LookRotation_with_up_y_matches_euler(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        var q = Mathx.LookRotation(new Vector3(fx, fy, fz), Up);
        MathAssert.SameRotation(Mathx.FromEuler(ex, ey, ez), q);
    }

    [Fact]
    public void LookRotation_keeps_up_as_close_as_possible()
    {
        var forward = Vector3.Normalize(new Vector3(1, 2, 3));
        // The direction is five times too long on purpose: only where it points may matter.
        var q = Mathx.LookRotation(forward * 5, Up);
        MathAssert.Near(forward, Mathx.Forward(q));
        Assert.True(Mathx.Up(q).Y > 0);
        MathAssert.Near(0, Mathx.Right(q).Y); // no roll
        MathAssert.Near(0, Vector3.Dot(Mathx.Up(q), forward));

        // A sideways up rolls the object.
        q = Mathx.LookRotation(Forward, Right);
        MathAssert.Near(Forward, Mathx.Forward(q));
        MathAssert.Near(Right, Mathx.Up(q));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 3f, 0f)]
    public void LookRotation_along_up_falls_back_to_the_shortest_turn(float fx, float fy, float fz)
    {
        var forward = new Vector3(fx, fy, fz);
        // With the direction along up, their cross product is zero and gives no right-hand axis.
        // The result must then equal the direct turn from forward, whichever way and however long
        // the vector is.
        var q = Mathx.LookRotation(forward, Up);
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        MathAssert.Near(Vector3.Normalize(forward), Mathx.Forward(q));
        MathAssert.SameRotation(Mathx.FromToRotation(Forward, forward), q);
    }

    [Fact]
    public void LookRotation_of_zero_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Up));
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(new Vector3(float.NaN, 0, 0), Up));
    }

    /// <summary>
    /// The last three pairs are exactly opposite: their cross product vanishes, so the turn needs
    /// an axis chosen some other way. The pair before them is parallel with unequal lengths.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { Vector3.UnitZ, Vector3.UnitZ * 4 },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitX, -Vector3.UnitX },
        { new Vector3(1, 1, 0), new Vector3(-1, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_onto_to_by_the_angle_between(Vector3 from, Vector3 to)
    {
        var q = Mathx.FromToRotation(from, to);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Mathx.Rotate(q, from)));
        // Many rotations carry one vector onto the other; matching the angle between them proves
        // that this is the shortest.
        MathAssert.Near(Mathx.Angle(from, to), Mathx.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void FromToRotation_right_turn_matches_euler()
    {
        MathAssert.SameRotation(Mathx.FromEuler(0, 90, 0), Mathx.FromToRotation(Forward, Right));
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vector3.Zero, Right));
    }

    [Fact]
    public void Angle_between_rotations_is_in_degrees_and_ignores_sign()
    {
        var q = Mathx.AngleAxis(90, Up);
        MathAssert.Near(90, Mathx.Angle(Quaternion.Identity, q), 0.01f);
        // A quaternion and its negation are the same rotation, so the angle between them must be
        // exactly 0.
        Assert.Equal(0f, Mathx.Angle(q, Quaternion.Negate(q)));
        MathAssert.Near(180, Mathx.Angle(Quaternion.Identity, Mathx.AngleAxis(180, Right)), 0.01f);
        // 270 degrees one way is 90 the other, and the shorter is reported.
        MathAssert.Near(90, Mathx.Angle(Quaternion.Identity, Mathx.AngleAxis(270, Up)), 0.01f);
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_given_angle()
    {
        var to = Mathx.FromEuler(0, 90, 0);
        MathAssert.SameRotation(Mathx.FromEuler(0, 30, 0), Mathx.RotateTowards(Quaternion.Identity, to, 30));
        // The step of 200 exceeds the 90 that remain, so the target itself is returned, without
        // overshoot or rounding.
        Assert.Equal(to, Mathx.RotateTowards(Quaternion.Identity, to, 200));
        Assert.Equal(to, Mathx.RotateTowards(to, to, 5));
    }

    [Fact]
    public void Slerp_clamps_and_slerp_unclamped_keeps_turning()
    {
        var from = Quaternion.Identity;
        var to = Mathx.FromEuler(0, 90, 0);
        MathAssert.SameRotation(Mathx.FromEuler(0, 45, 0), Mathx.Slerp(from, to, 0.5f));
        MathAssert.SameRotation(to, Mathx.Slerp(from, to, 2f));
        // The unclamped factor scales the turn: 2 times 90 gives 180, and -0.5 gives 45 the other
        // way.
        MathAssert.SameRotation(Mathx.FromEuler(0, 180, 0), Mathx.SlerpUnclamped(from, to, 2f));
        MathAssert.SameRotation(Mathx.FromEuler(0, -45, 0), Mathx.SlerpUnclamped(from, to, -0.5f));
        // The short way round even when the quaternions lie in opposite hemispheres.
        MathAssert.SameRotation(Mathx.FromEuler(0, 45, 0), Mathx.Slerp(from, Quaternion.Negate(to), 0.5f));
        MathAssert.SameRotation(Mathx.FromEuler(0, 45, 0), Mathx.Lerp(from, Quaternion.Negate(to), 0.5f));
        MathAssert.SameRotation(to, Mathx.Lerp(from, to, 3f));
        // Nearly equal rotations stay normalised.
        var near = Mathx.FromEuler(0, 0.0001f, 0);
        // Slerp's usual formula divides by the sine of the angle between the two, which is almost
        // zero here.
        MathAssert.Near(1, Mathx.Slerp(from, near, 0.5f).Length());
    }

    [Fact]
    public void AngleAxis_of_zero_axis_is_identity_and_ToAngleAxis_inverts_it()
    {
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(45, Vector3.Zero));
        // The axis goes in with length 2 and must come back as a unit vector.
        Mathx.ToAngleAxis(Mathx.AngleAxis(120, new Vector3(0, 2, 0)), out float degrees, out var axis);
        MathAssert.Near(120, degrees, 0.01f);
        MathAssert.Near(Up, axis);
    }

    private static void AssertInRange(Vector3 e)
    {
        // The range is half open, so 360 itself fails, and NaN fails too because its comparisons
        // are false.
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.True(a >= 0f && a < 360f, $"{a} is outside 0..360 in {e}");
    }
}
