/*
 * Checks how two sets of optional highlight switches are merged, printed and stored as JSON. An
 * option has three states, unset, true and false, and the tests hinge on unset being different
 * from false.
 */
using Newtonsoft.Json;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class HighlightOverrideSettingsTests
{
    [Fact]
    public void Two_missing_sets_combine_to_seven_false_options_which_is_not_default()
    {
        // Merging resolves every option, so even two nulls give explicit false values, and a set
        // holding values no longer counts as default.
        var combined = HighlightOverrideSettings.OvershadowFirstBySecond(null, null);

        Assert.False(combined.IsDefault());
        Assert.Equal("Override  Hi False Ind False Soc False Ln False P False A False Geo False", combined.ToString());
    }

    [Fact]
    public void The_second_set_wins_where_it_has_a_value()
    {
        var first = new HighlightOverrideSettings { ShowHighlight = true, ShowHighlightLine = true };
        var second = new HighlightOverrideSettings { ShowHighlight = false, ShowThroughGeometry = true };

        var combined = HighlightOverrideSettings.OvershadowFirstBySecond(first, second);

        // ShowHighlight is true in the first set but false in the second, so it drops out.
        // ShowHighlightLine is unset in the second and survives from the first.
        Assert.Equal(new[] { "ShowHighlightLine", "ShowThroughGeometry" }, HighlightOverrideSettings.GetTrueOptionNames(combined));
    }

    [Fact]
    public void One_set_option_is_not_default_and_prints_only_itself()
    {
        Assert.True(new HighlightOverrideSettings().IsDefault());
        Assert.False(new HighlightOverrideSettings { ShowDirectionalArrows = true }.IsDefault());
        Assert.Equal("Override  Hi True", new HighlightOverrideSettings { ShowHighlight = true }.ToString());
    }

    [Fact]
    public void The_old_arrow_key_is_read_into_the_ring_option_and_never_written()
    {
        var read = JsonConvert.DeserializeObject<HighlightOverrideSettings>("{\"ShowHighlightArrow\": true}")!;

        Assert.True(read.ShowPlacementIndicator);
        // Reading accepts the old key, but writing gives only the new one, so a round trip
        // migrates the data.
        var written = JsonConvert.SerializeObject(read);
        Assert.DoesNotContain("ShowHighlightArrow", written);
        Assert.Contains("\"ShowPlacementIndicator\":true", written);
    }
}
