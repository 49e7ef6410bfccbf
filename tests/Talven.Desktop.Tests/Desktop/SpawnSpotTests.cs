using Talven.Demos.SpaceSession;

namespace Talven.Tests.Desktop;

/// <summary>Where the session's desktop participants start: each on a spot of their own beside the start pose.</summary>
public sealed class SpawnSpotTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, DesktopSpaceLoader.SpawnSpacing)]
    [InlineData(3, -DesktopSpaceLoader.SpawnSpacing)]
    [InlineData(4, 2 * DesktopSpaceLoader.SpawnSpacing)]
    public void The_first_stands_at_the_start_and_the_others_alternate_right_and_left(int actor, float offset) =>
        Assert.Equal(offset, DesktopSpaceLoader.SpawnOffset(actor), 3);

    [Fact]
    public void A_full_session_has_no_two_participants_on_one_spot()
    {
        var spots = Enumerable.Range(1, 25).Select(DesktopSpaceLoader.SpawnOffset).ToList();
        Assert.Equal(spots.Count, spots.Distinct().Count());
    }
}
