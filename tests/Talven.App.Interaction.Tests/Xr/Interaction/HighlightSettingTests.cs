/*
 * Checks the colour and scale a highlight setting yields at a given time, and how one call spreads
 * three colours over the looks. No host is needed, since the values are computed from the setting
 * and the time passed in.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class HighlightSettingTests
{
    [Theory]
    [InlineData(0f, 70f)]
    [InlineData(0.5f, 170f)]
    [InlineData(1f, 70f)]
    [InlineData(2.5f, 170f)]
    public void The_colour_pulses_from_secondary_to_main_at_half_the_period(float time, float alpha)
    {
        // The default period is one second: alpha is 70 at 0 and 1, and 170 at 0.5 and 2.5, so
        // time wraps.
        var setting = new HighlightSetting();

        var color = setting.GetColor(time);

        Assert.Equal(alpha, color.A, 3);
        Assert.Equal(210f, color.G, 3);
    }

    [Fact]
    public void Without_animation_the_main_colour_and_the_size_factor_hold()
    {
        var setting = new HighlightSetting { AnimateColor = false, SizeFactor = new Vector3(2, 2, 2) };

        Assert.Equal(setting.MainColor, setting.GetColor(0.3f));
        Assert.Equal(new Vector3(2, 2, 2), setting.GetScale(0.3f));
        setting.AnimateScale = true;
        Assert.Equal(new Vector3(2, 2, 2), setting.GetScale(0.5f));
        Assert.Equal(Vector3.One, setting.GetScale(0f));
    }

    [Fact]
    public void Settings_tint_each_look_with_the_colour_it_shows()
    {
        var settings = new HighlightSettings();

        settings.SetColors(new Color(1, 0, 0, 1), new Color(0, 1, 0, 0.8f), new Color(0, 0, 1, 0.6f));

        // The secondary colour keeps the hue at half the alpha: 1 becomes 0.5 here, and 0.6
        // becomes 0.3 below.
        Assert.Equal(new Color(1, 0, 0, 0.5f), settings.Hover.SecondaryColor);
        Assert.Equal(new Color(0, 1, 0, 0.8f), settings.Outline.MainColor);
        Assert.Equal(new Color(0, 0, 1, 0.3f), settings.CoordinateReady.SecondaryColor);
        Assert.Equal(new Color(0, 210, 20, 170), new HighlightSetting().MainColor);
    }
}
