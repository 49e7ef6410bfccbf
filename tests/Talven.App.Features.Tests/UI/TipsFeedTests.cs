using Talven.AppState;
using Talven.Backend.Records;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Tips;

namespace Talven.Tests.UI;

/// <summary>Which tips of a feed are kept, and on which platforms they show.</summary>
public class TipsFeedTests : RuntimeTestBase
{
    private static Tip Complete(string title) => new() { title = title, category = "C", shortDescription = "Short", image = "/tips/" + title + ".png" };

    [Fact]
    public void Incomplete_tips_are_dropped_with_a_line_each_and_the_rest_keep_their_order()
    {
        var feed = new Tips { tips = Enumerable.Range(0, 10).Select(i => Complete("T" + i)).ToList() };
        foreach (int i in new[] { 1, 4, 5, 8 }) feed.tips[i].shortDescription = "";
        var noPicture = Complete("No picture");
        noPicture.image = null;
        feed.tips.Add(noPicture);
        TipsManager.ValidateTips(feed);
        Assert.Equal(new[] { "T0", "T2", "T3", "T6", "T7", "T9" }, feed.tips.Select(t => t.title));
        Assert.Equal(5, Texts.Count(t => t.StartsWith("[TIPS] Discarding tip with title: ", StringComparison.Ordinal)));
        var absent = new Tips { tips = null! };
        TipsManager.ValidateTips(absent);
        Assert.Empty(absent.tips);
    }

    [Theory]
    [InlineData("STANDALONE", PlatformState.Type.Mac, false, true)]
    [InlineData("Mac", PlatformState.Type.Mac, false, true)]
    [InlineData("VR", PlatformState.Type.Mac, false, false)]
    [InlineData("visionOS", PlatformState.Type.VR, true, true)]
    [InlineData("visionOS", PlatformState.Type.VR, false, false)]
    [InlineData("pc", PlatformState.Type.PC, false, false)]
    public void A_tip_shows_where_its_list_names_the_platform(string listed, PlatformState.Type platform, bool visionOS, bool shown)
    {
        var tip = Complete("T");
        tip.platforms = new() { listed };
        Assert.Equal(shown, TipsManager.IsTipIncludedOnPlatform(tip, platform, visionOS));
    }
}
