using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Editor;

namespace Talven.Tests.Procedures.Editor;

public class FreeViewAreaTests
{
    private static readonly Rect Screen = new(0f, 0f, 1280f, 720f);
    // The builder's dock along the top, its main window on the right and the scene window beside it, near the top.
    private static readonly Rect Dock = Rect.MinMaxRect(0f, 664f, 1280f, 720f);
    private static readonly Rect Main = Rect.MinMaxRect(570f, 200f, 1220f, 660f);
    private static readonly Rect Scene = Rect.MinMaxRect(90f, 400f, 510f, 600f);

    public static TheoryData<string, Rect[], float, float, Rect?> Cases => new()
    {
        { "nothing covers", Array.Empty<Rect>(), 0.64f, 0.42f, Screen },
        { "the builder's windows", new[] { Dock, Main, Scene }, 0.64f, 0.42f, Rect.MinMaxRect(0f, 0f, 570f, 400f) },
        // A very wide shape shows largest in the strip below every window.
        { "a wide shape", new[] { Dock, Main, Scene }, 4f, 0.5f, Rect.MinMaxRect(0f, 0f, 1280f, 200f) },
        { "everything covered", new[] { Screen }, 0.64f, 0.42f, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_best_free_area_is_the_one_the_shape_shows_largest_in_and_it_touches_no_cover(string what, Rect[] covers, float width, float height, Rect? expected)
    {
        var best = FreeViewArea.Best(Screen, covers, new Vector2(width, height));
        Assert.True(expected == best, $"{what}: {best} instead of {expected}");
        if (best is not { } area) return;
        foreach (var c in covers)
            Assert.False(c.XMin < area.XMax && c.XMax > area.XMin && c.YMin < area.YMax && c.YMax > area.YMin, $"{what}: {area} overlaps {c}");
    }
}
