using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>The language rows' painted flags.</summary>
public sealed class PanelFlagTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("de", 0.08f, 0.75f, 1f)]
    [InlineData("nl", 0.75f, 1f, 0f)]
    public void A_banded_flag_shows_its_colours_from_the_top(string region, float top, float middle, float bottom)
    {
        var flag = LocalizedFlagAssets.Flag(region);
        // Row 0 is the bottom of the picture.
        Assert.Equal(top, flag.GetPixel(24, LocalizedFlagAssets.Height - 2).R, 2);
        Assert.Equal(middle, flag.GetPixel(24, LocalizedFlagAssets.Height / 2).R, 2);
        Assert.Equal(bottom, flag.GetPixel(24, 1).R, 2);
    }

    [Fact]
    public void The_library_holds_one_flag_per_region_named_by_it()
    {
        var library = LocalizedFlagAssets.Create(null);
        foreach (var region in LocalizedFlagAssets.Regions) Assert.Equal(region, library.TryGetFlag(region)!.Name);
        Assert.Null(library.TryGetFlag("xx"));
    }
}
