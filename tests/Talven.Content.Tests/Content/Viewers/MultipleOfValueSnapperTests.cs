/*
 * Pins down how MultipleOfValueSnapper moves numbers, positions and rotations to multiples of a
 * step. Soft snapping acts only when the part of a step left over lies at or beyond the lower or
 * upper fraction, while hard snapping goes to the nearest multiple whatever the fractions are. The
 * out values report the signed change, so a result that stays put must come with zero.
 */
using System.Numerics;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Axis = Talven.Content.Viewers.Model.MultipleOfValueSnapper.AxisSnap;

namespace Talven.Tests.Content.Viewers;

public class MultipleOfValueSnapperTests
{
    /// <summary>
    /// The default fractions 0 and 1 leave soft snapping without effect, so tests of hard snapping
    /// can omit them.
    /// </summary>
    private static MultipleOfValueSnapper Step(float step, float lower = 0f, float upper = 1f) =>
        new() { value = step, LoweSnapPercentage = lower, UpperSnapPercentage = upper };

    /// <summary>
    /// With step 0.1, 1.005 is 0.05 of a step past 1.0, below 0.1, and goes down; 1.095 is at 0.95,
    /// above 0.9, and goes up; 1.05 is at 0.5 and stays.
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
        // The negative step reads back as 0, which means off. Fractions of 0.5 would otherwise
        // move nearly every input, so unchanged results come from the step alone.
        var snapper = Step(-2f, 0.5f, 0.5f);
        var rotation = Mathx.FromEuler(10f, 44f, 3f);

        Assert.Equal(0f, snapper.value);
        Assert.Equal(3.4f, snapper.GetSnappedValue(3.4f, out float a));
        Assert.Equal(new Vector3(1.2f, 0f, 0f), snapper.GetSnappedPosition(Vector3.Zero, new Vector3(1.2f, 0f, 0f), out var v, out float d));
        Assert.Equal(rotation, snapper.GetHardSnappedRotation(rotation, Axis.Y, out float r));
        Assert.Equal((0f, Vector3.Zero, 0f, 0f), (a, v, d, r));
    }

    [Fact]
    public void APositionMovesAlongTheLineFromTheStart()
    {
        var start = new Vector3(1f, 0f, 0f);
        // The distance from the start is 1.95, which snaps to 2, so the end moves 0.05 further
        // along Z.
        var result = Step(1f, 0.1f, 0.9f).GetSnappedPosition(start, new Vector3(1f, 0f, 1.95f), out var vector, out float amount);

        Assert.Equal(2f, Vector3.Distance(start, result), 4);
        Assert.Equal(0.05f, amount, 4);
        Assert.Equal(0.05f, vector.Z, 4);
        Assert.Equal(0f, vector.X);
    }

    [Fact]
    public void APositionAtTheStartStays()
    {
        // A zero distance has no direction, and normalising it would give NaN.
        var at = new Vector3(1f, 2f, 3f);

        Assert.Equal(at, Step(1f, 0.5f, 0.5f).GetSnappedPosition(at, at, out var vector, out float amount));
        Assert.Equal((Vector3.Zero, 0f), (vector, amount));
    }

    /// <summary>
    /// In the first row 316 goes up to 360, which reads as 0, while the amount stays 44.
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
        // The cast needs the axis values to follow the order X, Y, Z.
        before[(int)axis] = expected;
        // Angles just under 360 are folded to just under 0, since rounding may put a zero angle on
        // either side.
        for (int i = 0; i < 3; i++) Assert.Equal(before[i], after[i] > 359.9f ? after[i] - 360f : after[i], 0.05f);
        Assert.Equal(amount, snapped, 3);
    }

    /// <summary>
    /// Without the right angle on the other axis, 100 would go to 90 and 10 to 0, so an unchanged
    /// rotation shows that the snap was skipped.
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
        var forward = Mathx.Rotate(Mathx.FromEuler(0f, 93f, 0f), Vector3.UnitZ);

        var result = Step(90f).GetHardSnappedRotation(forward, Axis.Y);

        Assert.Equal(90f, Mathx.ToEuler(result).Y, 0.1f);
    }

    /// <summary>
    /// Sign and full quarter turns to 270 do not matter, and 0.1 degrees off still counts, but 0.3
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(-270.1f, true)]
    [InlineData(89.7f, false)]
    [InlineData(90.3f, false)]
    [InlineData(0f, false)]
    public void RightAngleTest(float angle, bool expected) => Assert.Equal(expected, MultipleOfValueSnapper.IsAxisAt90Deg(angle));
}
