/*
 * Checks how a snapper moves numbers, positions and rotations to multiples of its step, and what
 * amount it reports for the move. The short tests feed fixed numbers to a snapper built by Step.
 * The two long ones run seeded random rotations through GetSnappedRotation and IsInStep and
 * compare the answers with SnappedRotationBefore, a reference calculation kept in the class. The
 * first of them builds a new snapper for each rotation, the second keeps one through a whole drag,
 * so state carried between calls is tested as well.
 */
using System.Numerics;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Axis = Talven.Content.Viewers.Model.MultipleOfValueSnapper.AxisSnap;

namespace Talven.Tests.Content.Viewers;

public class MultipleOfValueSnapperTests
{
    /// <summary>
    /// The default fractions, 0 and 1, leave a soft snap no band to act in, so tests that pass the
    /// step alone are about hard snaps or about nothing moving.
    /// </summary>
    private static MultipleOfValueSnapper Step(float step, float lower = 0f, float upper = 1f) =>
        new() { value = step, LoweSnapPercentage = lower, UpperSnapPercentage = upper };

    /// <summary>
    /// With step 0.1 the bands are the first and last tenth of each step. 1.005 lies 0.05 of a step
    /// past 1.0 and falls back, 1.095 lies 0.95 of a step past it and rises to 1.1, and 1.05 lies
    /// halfway, outside both bands. The reported amount is the result minus the input.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 1.0f, -0.005f)]
    [InlineData(1.095f, 1.1f, 0.005f)]
    [InlineData(1.05f, 1.05f, 0f)]
    public void SnapsOnlyNearAMultiple(float input, float expected, float amount)
    {
        float result = Step(0.1f, 0.1f, 0.9f).GetSnappedValue(input, out float snapped);

        Assert.Equal(expected, result, 4);
        Assert.Equal(amount, snapped, 4);
    }

    /// <summary>
    /// The tie is the case to guard: 2.5 is equally far from 2 and 3 and must go down, while 2.51
    /// already goes up.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(2.51f, 3f)]
    [InlineData(2.49f, 2f)]
    public void HardSnapGoesToTheNearestAndAHalfStepDown(float input, float expected) =>
        Assert.Equal(expected, Step(1f).GetHardSnappedValue(input, out _), 4);

    [Fact]
    public void TheDefaultFractionsMoveNothing() => Assert.Equal(2.3f, Step(1f).GetSnappedValue(2.3f, out _));

    [Fact]
    public void ANegativeStepSwitchesEverythingOff()
    {
        // The fractions of 0.5 would move nearly every value if the step counted, so unchanged
        // results can come from the step alone. The negative step reads back as 0.
        var snapper = Step(-2f, 0.5f, 0.5f);
        var rotation = Mathx.FromEuler(10f, 44f, 3f);

        Assert.Equal(0f, snapper.value);
        Assert.Equal(3.4f, snapper.GetSnappedValue(3.4f, out float a));
        Assert.Equal(new Vector3(1.2f, 0f, 0f), snapper.GetSnappedPosition(Vector3.Zero, new Vector3(1.2f, 0f, 0f), out var v, out float d));
        Assert.Equal(rotation, snapper.GetHardSnappedRotation(rotation, Axis.Y, out float r));
        // The out values must be zero too, since a caller may use the amount without comparing the
        // results.
        Assert.Equal((0f, Vector3.Zero, 0f, 0f), (a, v, d, r));
    }

    [Fact]
    public void APositionMovesAlongTheLineFromTheStart()
    {
        var start = new Vector3(1f, 0f, 0f);
        // The distance from the start is what snaps, not the coordinates: 1.95 is 0.95 of a step
        // past 1, so it grows to 2 and the end point moves 0.05 further along Z. X stays at 1
        // because the line does not run along it.
        var result = Step(1f, 0.1f, 0.9f).GetSnappedPosition(start, new Vector3(1f, 0f, 1.95f), out var vector, out float amount);

        Assert.Equal(2f, Vector3.Distance(start, result), 4);
        Assert.Equal(0.05f, amount, 4);
        Assert.Equal(0.05f, vector.Z, 4);
        Assert.Equal(0f, vector.X);
    }

    [Fact]
    public void APositionAtTheStartStays()
    {
        var at = new Vector3(1f, 2f, 3f);

        // Start and end coincide, so there is no direction to move along; the point must come back
        // exactly, with no NaN from a division by a zero length.
        Assert.Equal(at, Step(1f, 0.5f, 0.5f).GetSnappedPosition(at, at, out var vector, out float amount));
        Assert.Equal((Vector3.Zero, 0f), (vector, amount));
    }

    /// <summary>
    /// The first row crosses the full circle: 316° is 44° short of 360°, which reads as 0°, so the
    /// amount is +44 and not -46.
    /// </summary>
    [Theory]
    [InlineData(Axis.Y, 90f, 0f, 316f, 0f, 0f, 44f)]
    [InlineData(Axis.Y, 90f, 0f, 100f, 0f, 90f, -10f)]
    [InlineData(Axis.Z, 15f, 10f, 30f, 44f, 45f, 1f)]
    [InlineData(Axis.X, 15f, 29f, 40f, 0f, 30f, 1f)]
    public void OneEulerAngleSnapsAndTheOthersStay(Axis axis, float step, float x, float y, float z, float expected, float amount)
    {
        var rotation = Mathx.FromEuler(x, y, z);

        var result = Step(step).GetHardSnappedRotation(rotation, axis, out float snapped);

        var euler = Mathx.ToEuler(result);
        var before = new[] { x, y, z };
        var after = new[] { euler.X, euler.Y, euler.Z };
        // The axis value doubles as the index into X, Y, Z, so the order of the enum matters here
        // and in the reference below.
        before[(int)axis] = expected;
        // A result a hair below 0° reads as almost 360°, so such angles are brought back by a full
        // turn before the comparison.
        for (int i = 0; i < 3; i++) Assert.Equal(before[i], after[i] > 359.9f ? after[i] - 360f : after[i], 0.05f);
        Assert.Equal(amount, snapped, 3);
    }

    /// <summary>
    /// At a right angle on an outer axis the Euler angles stop being independent, so the rotation
    /// is returned as it came with amount 0. A Y snap is stopped by X or Z at 90°, an X snap by Z.
    /// </summary>
    [Theory]
    [InlineData(Axis.Y, 90f, 100f, 0f)]
    [InlineData(Axis.Y, 10f, 100f, 90f)]
    [InlineData(Axis.X, 10f, 0f, 90f)]
    public void ARightAngleOnAnOuterAxisLeavesTheRotation(Axis axis, float x, float y, float z)
    {
        var rotation = Mathx.FromEuler(x, y, z);

        Assert.Equal(rotation, Step(90f).GetHardSnappedRotation(rotation, axis, out float amount));
        Assert.Equal(0f, amount);
    }

    [Fact]
    public void ALookDirectionIsSnappedAboutWorldUp()
    {
        // This overload takes a direction instead of a quaternion: Z turned by 93° of yaw, which
        // the 90° step brings back by 3°.
        var forward = Mathx.Rotate(Mathx.FromEuler(0f, 93f, 0f), Vector3.UnitZ);

        var result = Step(90f).GetHardSnappedRotation(forward, Axis.Y);

        Assert.Equal(90f, Mathx.ToEuler(result).Y, 0.1f);
    }

    /// <summary>
    /// Full turns are removed first, so -270.1° counts as 89.9°. The rows place the tolerance
    /// between 0.1° and 0.3°.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(-270.1f, true)]
    [InlineData(89.7f, false)]
    [InlineData(90.3f, false)]
    [InlineData(0f, false)]
    public void RightAngleTest(float angle, bool expected) => Assert.Equal(expected, MultipleOfValueSnapper.IsAxisAt90Deg(angle));

    // The step as it was first written: the full Euler read, both outer angles read, the turns as whole Euler rotations.
    private static Quaternion SnappedRotationBefore(MultipleOfValueSnapper snapper, Quaternion rotation, Axis axis, float lower, float upper, out float amount)
    {
        // Both right-angle exits below leave through this zero.
        amount = 0f;
        var e = Mathx.ToEuler(rotation);
        var euler = new Vector3(Mathx.WrapDegrees(e.X), Mathx.WrapDegrees(e.Y), Mathx.WrapDegrees(e.Z));
        if (axis == Axis.X && MultipleOfValueSnapper.IsAxisAt90Deg(euler.Z)) return rotation;
        if (axis == Axis.Y && (MultipleOfValueSnapper.IsAxisAt90Deg(euler.Z) || MultipleOfValueSnapper.IsAxisAt90Deg(euler.X))) return rotation;
        float angle = axis == Axis.X ? euler.X : axis == Axis.Y ? euler.Y : euler.Z;
        // The snapped value is dropped and the amount kept. This calls the snapper under test, so
        // the reference checks the rotation work around the number snap, not the number snap
        // itself.
        snapper.GetSnappedValue(angle, lower, upper, out float a);
        amount = a;
        // The relative term can never exceed the value itself, so in effect this is true just for
        // magnitudes under eight times float.Epsilon.
        static bool Zero(float v) => MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), float.Epsilon * 8f);
        static Quaternion Turn(Axis axis, float d) => axis == Axis.X ? Mathx.FromEuler(d, 0f, 0f) : Mathx.FromEuler(0f, d, 0f);
        if (Zero(a)) return rotation;
        // A turn about the rotation's own Z adds straight to its Z angle, so no trial turn is
        // needed.
        if (axis == Axis.Z) return rotation * Mathx.FromEuler(0f, 0f, a);
        // For X and Y a local turn by a need not change the Euler angle by a when the other angles
        // are not zero. A trial turn measures the real change, and the final turn is scaled by it:
        // with a = 10 and a change of 8, the turn is 10 * 10 / 8 = 12.5°.
        var test = rotation * Turn(axis, a);
        float change = Mathx.DeltaAngle(angle, Mathx.WrapDegrees(Mathx.ToEuler(test)[(int)axis]));
        // Guards the division below. The amount keeps its value here even though the rotation is
        // returned unturned.
        if (Zero(change)) return rotation;
        return rotation * Turn(axis, a * a / change);
    }

    [Fact]
    public void TheStepGivesTheResultsOfItsFirstFormOverManyRotations()
    {
        // The fixed seed makes a failing rotation come back on every run.
        var random = new Random(17);
        float[] special = [0f, -0f, 90f, -90f, 89.7f, 90.3f, -89.8f, 270.1f, 44.9f, 45f, 180f, 359.99f, 1e-30f];
        // A third of the angles are listed edge cases, a third lie within 1.5° of plus or minus
        // 90°, where the right-angle exit begins and ends, and the rest span two full turns.
        float Angle() => random.Next(3) switch
        {
            0 => special[random.Next(special.Length)],
            1 => (random.Next(2) == 0 ? 90f : -90f) + random.NextSingle() * 3f - 1.5f,
            _ => random.NextSingle() * 720f - 360f,
        };
        (float Step, float Lower, float Upper)[] settings = [(45f, 0.1f, 0.9f), (90f, 0.5f, 0.5f), (15f, 0.2f, 0.8f), (7f, 0.3f, 0.6f), (0f, 0.1f, 0.9f)];
        // Gives 0 and -0 the same bits, so the comparison is exact except for the sign of a zero.
        static uint Bits(float f) => f == 0f ? 0u : BitConverter.SingleToUInt32Bits(f);
        // Upright or nearly so, sometimes rolled over.
        int uprightSteps = 0;
        float Lean() => random.Next(5) switch { 0 => 0f, 1 => -0f, 2 => random.NextSingle() * 0.1f - 0.05f, 3 => 180f, _ => random.NextSingle() * 2e-4f - 1e-4f };
        for (int i = 0; i < 30000; i++)
        {
            var (step, lower, upper) = settings[i % settings.Length];
            var snapper = Step(step, lower, upper);
            var axis = (Axis)random.Next(3);
            // Every third one upright or nearly so (the outer angles under a tenth of a degree), or rolled over.
            var rotation = i % 3 == 0 ? Mathx.FromEuler(Lean(), Angle(), Lean()) : Mathx.FromEuler(Angle(), Angle(), Angle());
            // A quaternion that is not of unit length must give the same answers as the reference.
            if (i % 7 == 0) rotation *= 1.7f;

            var expected = SnappedRotationBefore(snapper, rotation, axis, lower, upper, out float expectedAmount);
            var result = snapper.GetSnappedRotation(rotation, axis, out float amount);

            // Stricter than the components below: even the sign of a zero amount must agree.
            Assert.Equal(BitConverter.SingleToUInt32Bits(expectedAmount), BitConverter.SingleToUInt32Bits(amount));
            Assert.Equal(expectedAmount != 0f, snapper.IsInStep(rotation, axis));
            var n = Quaternion.Normalize(rotation);
            // The terms are the world Y parts of the rotation's own axes: its up axis must point
            // upwards, and its X and Z axes may leave the horizontal by at most 0.001, about
            // 0.06°. Rotations rolled over by 180° fail the first test and are held to the exact
            // comparison.
            bool upright = 1f - 2f * (n.X * n.X + n.Z * n.Z) > 0f && MathF.Max(MathF.Abs(2f * (n.Y * n.Z - n.W * n.X)), MathF.Abs(2f * (n.X * n.Y + n.W * n.Z))) <= 1e-3f;
            if (axis == Axis.Y && upright && amount != 0f)
            {
                // An upright rotation's Y step is the plain turn by the amount: the same rotation to a millionth of a radian.
                Assert.True(Mathx.Angle(expected, result) < 1e-4f, $"{Mathx.Angle(expected, result)}° apart, from {Mathx.ToEuler(rotation)}");
                // A quaternion and its negative are the same rotation, so the angle alone would
                // not notice a flipped sign.
                Assert.True(Quaternion.Dot(expected, result) > 0f);
                uprightSteps++;
                continue;
            }
            // Bit for bit, but for the sign of a zero component (the turns' identity factors are left out).
            Assert.Equal((Bits(expected.X), Bits(expected.Y), Bits(expected.Z), Bits(expected.W)), (Bits(result.X), Bits(result.Y), Bits(result.Z), Bits(result.W)));
        }
        // The upright steps were met, not only the general ones.
        Assert.True(uprightSteps > 300, $"{uprightSteps} upright steps");
    }

    [Fact]
    public void One_snapper_over_a_drag_gives_the_first_forms_answers_at_every_edge_and_after_every_change_of_settings()
    {
        // One snapper for the whole drag, as a user's is: what it remembers of earlier frames must never change an answer.
        var random = new Random(29);
        var snapper = Step(45f, 0.1f, 0.9f);
        (float Step, float Lower, float Upper)[] settings = [(45f, 0.1f, 0.9f), (15f, 0.2f, 0.8f), (50f, 0.1f, 0.9f), (90f, 0.5f, 0.5f), (360f, 0.1f, 0.9f)];
        var setting = settings[0];
        float angle = 0f;
        var axis = Axis.Y;
        for (int i = 0; i < 40000; i++)
        {
            // The settings change on the living snapper, so anything it derived from the old step
            // or fractions has to be dropped at once.
            if (i % 2000 == 0)
            {
                setting = settings[random.Next(settings.Length)];
                (snapper.value, snapper.LoweSnapPercentage, snapper.UpperSnapPercentage) = setting;
            }
            if (i % 5000 == 0) axis = (Axis)random.Next(3);
            // Mostly a steady turn, sometimes a jump, sometimes a hair either side of a band's edge, a step or 0°.
            float[] edges = [0f, setting.Step, setting.Step * setting.Lower, setting.Step * setting.Upper];
            // The steady turn adds between -0.32° and +0.48° a frame, so it creeps forwards and
            // crosses band edges slowly. The edge case lands within 0.005° of one; for step 45 and
            // lower fraction 0.1 that may be 4.5° or 49.5°.
            angle = random.Next(20) switch
            {
                0 => random.NextSingle() * 360f,
                1 => (setting.Step * random.Next(8) + edges[random.Next(edges.Length)]) % 360f + (random.NextSingle() - 0.5f) * 0.01f,
                _ => angle + (random.NextSingle() - 0.4f) * 0.8f,
            };
            float lean = random.Next(3) == 0 ? 0f : (random.NextSingle() - 0.5f) * 20f;
            var rotation = axis switch
            {
                Axis.X => Mathx.FromEuler(angle, lean, lean * 0.5f),
                Axis.Y => Mathx.FromEuler(lean, angle, lean * 0.5f),
                _ => Mathx.FromEuler(lean, lean * 0.5f, angle),
            };
            if (i % 9 == 0) rotation *= 0.6f;

            var expected = SnappedRotationBefore(snapper, rotation, axis, setting.Lower, setting.Upper, out float expectedAmount);
            // Asked before the snap, so IsInStep must reach its answer without this frame's
            // GetSnappedRotation having run.
            bool inStep = snapper.IsInStep(rotation, axis);
            var result = snapper.GetSnappedRotation(rotation, axis, out float amount);

            Assert.True(expectedAmount == amount, $"frame {i}: {amount} against {expectedAmount} at {angle}° about {axis}, {setting}");
            Assert.True(inStep == (expectedAmount != 0f), $"frame {i}: in step {inStep} at {angle}° about {axis}, {setting}");
            // Rotations are compared just on frames where nothing moves; on the others the amount
            // is the check.
            if (amount == 0f) Assert.Equal(expected, result);
        }
    }
}
