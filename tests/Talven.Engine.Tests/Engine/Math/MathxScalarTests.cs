/*
 * Checks the scalar helpers of Mathx: rounding, powers of two, angle wrapping, repeating ranges,
 * interpolation, tolerance compares and damping. Tables of inputs pin the edge cases, such as
 * ties, negative values and range ends, while the plain facts cover behaviour that needs several
 * calls. Only the damping test carries state from call to call, through a velocity passed by
 * reference. The last test compares Remainder with the built-in operator over many seeded random
 * pairs, so a failing pair comes up again on the next run.
 */
using Talven.Engine;

namespace Talven.Tests.Engine;

public class MathxScalarTests
{
    /// <summary>
    /// Only exact ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while 2.51 goes to 3
    /// as usual.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    [InlineData(-2.6f, -3)]
    [InlineData(0f, 0)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected) => Assert.Equal(expected, Mathx.RoundToInt(value));

    /// <summary>
    /// Negative values tell flooring from truncation: -0.0001 must floor to -1, where a plain cast
    /// to int would give 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1, 2)]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(-0.0001f, -1, 0)]
    [InlineData(3f, 3, 3)]
    public void FloorToInt_and_CeilToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathx.FloorToInt(value));
        Assert.Equal(ceil, Mathx.CeilToInt(value));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1 << 30, 1 << 30)]
    public void NextPowerOfTwo_table(int value, int expected) => Assert.Equal(expected, Mathx.NextPowerOfTwo(value));

    /// <summary>
    /// 1 &lt;&lt; 30 is the largest power of two an int can hold, so one more has no valid answer
    /// and must throw instead of wrapping negative.
    /// </summary>
    [Fact]
    public void NextPowerOfTwo_beyond_int_range_is_an_error() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Mathx.NextPowerOfTwo((1 << 30) + 1));

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive. From 10 to 350 the raw difference is 340,
    /// and taking off a full turn leaves -20; an exact half turn comes out positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_is_the_short_signed_difference(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathx.DeltaAngle(current, target));

    [Fact]
    public void LerpAngle_goes_the_short_way()
    {
        // The result is not wrapped back into one turn: 350 + 20 * 0.5 is 360, not 0.
        MathAssert.Near(360f, Mathx.LerpAngle(350f, 10f, 0.5f));
        MathAssert.Near(370f, Mathx.LerpAngle(350f, 10f, 2f)); // clamped: 350 + 20
        MathAssert.Near(5f, Mathx.LerpAngle(10f, 350f, 0.25f)); // 10 - 20 * 0.25
    }

    /// <summary>
    /// The range is half open, so t equal to length wraps to 0, and -1 with length 5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(-5f, 5f, 0f)]
    [InlineData(12.5f, 5f, 2.5f)]
    public void Repeat_wraps_without_going_negative(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.Repeat(t, length));

    /// <summary>
    /// With length 3 a full cycle is 6: at 4 the value has turned back and reads 6 - 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, 2f)]
    [InlineData(6f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_0_and_length(float t, float expected) =>
        MathAssert.Near(expected, Mathx.PingPong(t, 3f));

    [Fact]
    public void Lerp_InverseLerp_Clamp_and_MoveTowards()
    {
        Assert.Equal(15f, Mathx.Lerp(10, 20, 0.5f));
        Assert.Equal(20f, Mathx.Lerp(10, 20, 3f));
        Assert.Equal(40f, Mathx.LerpUnclamped(10, 20, 3f));
        Assert.Equal(0.25f, Mathx.InverseLerp(10, 20, 12.5f));
        Assert.Equal(1f, Mathx.InverseLerp(10, 20, 50f));
        // An empty range gives 0 here, where dividing by its width would be 0 / 0.
        Assert.Equal(0f, Mathx.InverseLerp(5, 5, 5f));
        // A descending range works too: (12.5 - 20) / (10 - 20) = 0.75.
        Assert.Equal(0.75f, Mathx.InverseLerp(20, 10, 12.5f));
        Assert.Equal(3, Mathx.Clamp(7, 0, 3));
        Assert.Equal(0f, Mathx.Clamp01(-2f));
        Assert.Equal(4f, Mathx.MoveTowards(3f, 10f, 1f));
        Assert.Equal(10f, Mathx.MoveTowards(9.5f, 10f, 1f));
        Assert.Equal(2f, Mathx.MoveTowards(3f, -10f, 1f));
        Assert.Equal(0.5f, Mathx.SmoothStep(0, 1, 0.5f));
        Assert.Equal(1f, Mathx.SmoothStep(0, 1, 5f));
    }

    [Fact]
    public void Approximately_and_Sign()
    {
        Assert.True(Mathx.Approximately(1f, 1.0000001f));
        Assert.True(Mathx.Approximately(0f, 0f));
        // The tolerance must grow with the operands: this gap of about 1e-4 passes, yet 1e-5 next
        // to zero does not.
        Assert.True(Mathx.Approximately(1000f, 1000.0001f));
        Assert.False(Mathx.Approximately(0f, 1e-5f));
        Assert.False(Mathx.Approximately(1f, 1.001f));
        // Zero counts as positive, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(-1f, Mathx.Sign(-0.1f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshooting()
    {
        float value = 0f, velocity = 0f;
        // 120 steps of 1/60 s make two seconds, several times the 0.3 smoothing time, so the value
        // has time to settle.
        for (int i = 0; i < 120; i++)
        {
            value = Mathx.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value <= 10f, $"overshot to {value} at step {i}");
        }
        MathAssert.Near(10f, value, 0.01f);

        // The speed limit holds.
        value = 0f;
        // Velocity carries over between calls, so it is cleared to start the second case from
        // rest.
        velocity = 0f;
        float next = Mathx.SmoothDamp(value, 100f, ref velocity, 0.1f, 5f, 0.1f);
        Assert.True(next <= 0.5f + 1e-4f, $"moved {next} with a speed limit of 5/s over 0.1 s");
    }

    [Fact]
    public void Remainder_gives_the_same_bits_as_the_operator()
    {
        var random = new Random(5);
        float[] special = [0f, -0f, 45f, 180f, 360f, 1e-40f, float.Epsilon, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e7f, 16777217f];
        // Mixes special values, wide magnitudes, exact multiples and raw bit patterns. Next() is
        // never negative, so the raw pattern has a clear sign bit and the factor supplies the
        // sign.
        float Value(bool step) => random.Next(4) switch
        {
            0 => special[random.Next(special.Length)],
            1 => (random.NextSingle() * 2f - (step ? 0f : 1f)) * MathF.Pow(10f, random.Next(-8, 9)),
            2 => random.Next(-800, 800) * (step ? 45f : 0.5f),
            _ => BitConverter.Int32BitsToSingle(random.Next()) * (random.Next(2) == 0 ? 1f : -1f),
        };
        for (int i = 0; i < 200000; i++)
        {
            float x = Value(false), y = i % 3 == 0 ? 45f : Value(true);
            // Bits are compared because == treats 0 and -0 as equal. NaN results may differ in
            // their bits, so two NaNs count as a match.
            Assert.True(BitConverter.SingleToUInt32Bits(x % y) == BitConverter.SingleToUInt32Bits(Mathx.Remainder(x, y)) || float.IsNaN(x % y) && float.IsNaN(Mathx.Remainder(x, y)),
                $"{x:R} % {y:R}: {x % y:R}, got {Mathx.Remainder(x, y):R}");
        }
    }
}
