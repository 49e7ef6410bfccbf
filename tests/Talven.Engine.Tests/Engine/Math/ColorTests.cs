/*
 * Checks colour conversions: float to byte and back, linear to gamma, RGB to HSV, and to and from
 * Vector4, along with blending and presets. Many of them go through implicit conversions, so the
 * declared type of a local often decides which conversion runs.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine;

public class ColorTests
{
    /// <summary>
    /// Components are clamped, scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128, 0.498
    /// gives 126.99 and becomes 127. NaN must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(0.498f, 127)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.3f, 0)]
    [InlineData(float.NaN, 0)]
    public void Color_to_Color32_clamps_and_rounds(float component, byte expected)
    {
        Color32 c = new Color(component, component, component, component);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Color32_round_trips_through_Color_for_every_byte()
    {
        for (int i = 0; i < 256; i++)
        {
            var b = (byte)i;
            Color c = new Color32(b, b, b, b);
            Color32 back = c;
            Assert.Equal(new Color32(b, b, b, b), back);
        }
        Color white = new Color32(255, 255, 255, 255);
        Assert.Equal(Color.White, white);
    }

    [Fact]
    public void Linear_and_gamma_are_inverse()
    {
        MathAssert.Near(0.2140f, new Color(0.5f, 0.5f, 0.5f).Linear.R, 1e-3f);
        // The values include 0 and small ones such as 0.001, where the sRGB curve is a straight
        // line rather than a power. Alpha takes no part in the conversion.
        foreach (float v in new[] { 0f, 0.001f, 0.04f, 0.3f, 0.5f, 1f })
        {
            var c = new Color(v, v, v, 0.25f);
            MathAssert.Near(v, c.Linear.Gamma.R, 1e-5f);
            Assert.Equal(0.25f, c.Linear.A);
        }
    }

    /// <summary>
    /// Last row: v is the maximum 0.4, s is (0.4 - 0.2) / 0.4 = 0.5, and green leads, so h is (2 +
    /// (0.3 - 0.2) / 0.2) / 6 = 5/12. Grey has no hue and reports 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.3f, 5f / 12f, 0.5f, 0.4f)]
    public void HSV_converts_both_ways(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        MathAssert.Near(h, hh);
        MathAssert.Near(s, ss);
        MathAssert.Near(v, vv);
        var back = Color.HSVToRGB(h, s, v);
        Assert.True(Vector4.Distance(new Vector4(r, g, b, 1), back) < 1e-4f, $"got {back}");
    }

    [Fact]
    public void Lerp_grayscale_presets_and_vector_conversion()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Lerp clamps its factor, so 4 stops at white, while LerpUnclamped runs on past it to 2.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        Assert.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.Black, Color.White, 2f));
        MathAssert.Near(0.299f, Color.Red.Grayscale);
        Assert.Equal(Color.Gray, Color.Grey);
        Assert.Equal(0f, Color.Clear.A);
        Vector4 v = Color.Cyan;
        Assert.Equal(new Vector4(0, 1, 1, 1), v);
        Color c = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c);
        Assert.True(Color.Red != Color.Magenta);
    }
}
