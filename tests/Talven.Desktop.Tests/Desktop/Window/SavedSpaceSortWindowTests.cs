using System.Globalization;
using System.Text.RegularExpressions;
using Talven.Common;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>OPEN's sort control by mouse: the saved spaces the workspace was seeded with reorder as its choice says.</summary>
public sealed class SavedSpaceSortWindowTests
{
    internal static readonly (int X, int Y) SortControl = (1154, 185);
    // The open list's "Last modified" row, and its icon's slate tile beside the label (a corner, clear of the clock).
    internal static readonly (int X, int Y) LastModifiedOption = (1139, 260);
    internal static readonly (int X, int Y) LastModifiedIcon = (1072, 251);

    // The saved spaces' row of cards under the seeded featured one: the top of each card's picture.
    private static (int X0, int Y0, int X1, int Y1) Picture(int card) => LobbyCards.Saved(1, card).Part(8f, 12f, 332f, 54f);
    private static readonly int CardsInTheRow = LobbyCards.PerRow(BrowserMode.ExistingSpace);

    private sealed record Space(string Title, DateTime Modified);

    [Fact]
    public void ApplicationPath_the_open_pages_sort_puts_the_saved_spaces_in_name_order_then_newest_first_then_oldest_first() =>
        SignedIn("talven-sort-", (program, dir) =>
        {
            Click(program, OpenCard);
            WaitUntilShown(program, SavedSpacesSearch, (r, g, b) => r > 248 && g > 248 && b > 248, "the saved spaces' Search", dir);
            var byName = Sorted(program, "Title, smallest first", null);
            Assert.True(byName.Count >= 3, "fewer than three saved spaces were seeded: " + string.Join(", ", byName));
            Assert.Equal(byName.Select(s => s.Title).Order(StringComparer.Create(CultureInfo.InvariantCulture, false)), byName.Select(s => s.Title));
            // The cards' pictures come in one by one after the order is logged. Taken before they are all in, the
            // picture of this order would differ from any later one, whatever order that shows.
            int cards = Math.Min(byName.Count, CardsInTheRow);
            var named = WaitUntilStill(program, Path.Combine(dir, "by-name.png"), "the saved cards' pictures in name order",
                shot => Enumerable.Range(0, cards).All(i => PictureIn(shot, i)));

            ChooseLastModified(program, dir);
            var newest = Sorted(program, "LastModified, largest first", byName);
            Assert.Equal(newest.Select(s => s.Modified).OrderDescending(), newest.Select(s => s.Modified));
            Assert.NotEqual(byName, newest);
            // The cards moved on screen, not only in the list behind them: each place of the row shows the picture that
            // the card now logged there showed in name order (where that was in the row too).
            var from = newest.Take(cards).Select(space => byName.FindIndex(s => s.Title == space.Title)).ToList();
            var placed = Enumerable.Range(0, cards).Where(i => from[i] < cards).ToList();
            program.WaitToSee(Path.Combine(dir, "newest.png"), shot => placed.All(i => SamePicture(named, from[i], shot, i)),
                "the saved cards in their new order (name order's cards " + string.Join(", ", from) + ")", TimeSpan.FromSeconds(30));

            // The same choice again turns the order round, as its arrow does.
            ChooseLastModified(program, dir);
            var oldest = Sorted(program, "LastModified, smallest first", byName);
            Assert.Equal(Enumerable.Reverse(newest), oldest);
        });

    private static void ChooseLastModified(LiveProgram program, string dir)
    {
        Click(program, SortControl);
        // Each choice shows its mode's picture, not a blank box.
        WaitUntilShown(program, LastModifiedIcon, (r, g, b) => b > r + 50 && r < 120 && g < 140, "the sort choices with their icons", dir);
        Click(program, LastModifiedOption);
    }

    /// <summary>The saved spaces in the order the program last logged for the sort, once it holds the same spaces as <paramref name="like"/>.</summary>
    private static List<Space> Sorted(LiveProgram program, string how, List<Space>? like)
    {
        var line = new Regex(@"(?m)^\[Browser\] ExistingSpaceProvider sorted by " + Regex.Escape(how) + @": ([^\r\n]+)$");
        List<Space>? found = null;
        program.WaitFor(line.ToString(), TimeSpan.FromSeconds(30), m =>
        {
            var spaces = Parse(m.Groups[1].Value);
            bool same = like is null ? spaces.Count >= 3 : spaces.Count == like.Count && spaces.All(like.Contains);
            if (same) found = spaces;
            return same;
        });
        return found!;
    }

    private static List<Space> Parse(string list) => list.Split(" | ").Select(item =>
    {
        var m = Regex.Match(item, @"^(.*) \((\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3})\)$");
        Assert.True(m.Success, "a space without its time: " + item);
        return new Space(m.Groups[1].Value, DateTime.ParseExact(m.Groups[2].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
    }).ToList();

    // A picture still loading shows the card's pale placeholder, which no seeded space's picture has.
    private static bool PictureIn(Screenshot shot, int card)
    {
        var (x0, y0, x1, y1) = Picture(card);
        int pale = 0, all = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = x0 + 8; x < x1 - 8; x += 4, all++)
                if (shot.Pixel(x, y) is var (r, g, b) && r > 200 && g > 200 && b > 200) pale++;
        return pale < all / 10;
    }

    /// <summary>Whether the card place <paramref name="card"/> of <paramref name="b"/> shows what place <paramref name="was"/> of <paramref name="a"/> showed.</summary>
    private static bool SamePicture(Screenshot a, int was, Screenshot b, int card)
    {
        var (from, to) = (Picture(was), Picture(card));
        int differ = 0, all = 0;
        for (int y = to.Y0; y < to.Y1; y += 2)
            for (int x = 4; x < to.X1 - to.X0 - 4; x += 2, all++)
                if (a.Pixel(from.X0 + x, y) is var (r1, g1, b1) && b.Pixel(to.X0 + x, y) is var (r2, g2, b2)
                    && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) differ++;
        return differ < all / 20;
    }
}
