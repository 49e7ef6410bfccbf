using Talven.Engine;
using Talven.Engine.RaylibBackend;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>Which levels of a redrawn canvas picture are built, and when: only up to the one its quad reads.</summary>
public class StaleLevelsTests
{
    private const int Levels = 10;

    [Fact]
    public void A_picture_drawn_anew_is_built_up_to_the_level_its_quad_last_read_and_again_further_when_read_further()
    {
        var levels = new StaleLevels();
        var picture = new RenderTexture(512, 512, 0);
        levels.Drawn(picture);
        // Before any quad read it, a pass builds every level.
        Assert.Equal(StaleLevels.All, levels.Wanted(picture));
        levels.Built(picture, StaleLevels.All, Levels);
        Assert.Equal(0, levels.Count);

        levels.Read(picture, 2);
        levels.Drawn(picture);
        Assert.Equal(2, levels.Wanted(picture));
        Assert.Equal(2, levels.BuildFor(picture, levels.Wanted(picture)));
        levels.Built(picture, 2, Levels);
        Assert.Equal(-1, levels.BuildFor(picture, 1));
        Assert.Equal(-1, levels.BuildFor(picture, 2));
        // The quad moved away: the farther level is built then; any other reader gets every level.
        Assert.Equal(4, levels.BuildFor(picture, 4));
        Assert.Equal(StaleLevels.All, levels.BuildFor(picture, StaleLevels.All));
        levels.Built(picture, StaleLevels.All, Levels);
        Assert.Equal(-1, levels.BuildFor(picture, StaleLevels.All));
    }

    [Theory]
    [InlineData(0, -1)]            // read whole-size: the picture itself is current, nothing to build
    [InlineData(3, 3)]
    [InlineData(StaleLevels.All, StaleLevels.All)]
    public void A_picture_just_drawn_needs_its_levels_up_to_the_one_read(int read, int build)
    {
        var levels = new StaleLevels();
        var picture = new RenderTexture(256, 256, 0);
        levels.Drawn(picture);
        Assert.Equal(build, levels.BuildFor(picture, read));
    }

    [Fact]
    public void Building_the_last_level_makes_the_picture_current_and_a_pass_skips_its_own_target()
    {
        var levels = new StaleLevels();
        var a = new RenderTexture(64, 64, 0);
        var b = new RenderTexture(64, 64, 0);
        levels.Drawn(a);
        levels.Drawn(b);
        var stale = new List<RenderTexture>();
        levels.StaleBut(b, stale);
        Assert.Equal([a], stale);

        levels.Built(a, Levels - 1, Levels);
        levels.StaleBut(null, stale);
        Assert.Equal([b], stale);
        levels.Forget(b);
        Assert.Equal(0, levels.Count);
        Assert.Equal(StaleLevels.All, levels.Wanted(b));
    }
}
