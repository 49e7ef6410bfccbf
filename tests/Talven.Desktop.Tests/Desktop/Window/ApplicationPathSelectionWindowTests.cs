using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// Selecting items with real clicks in the program with no demo flag: an item the other participant placed, and one
/// this program placed earlier and let go of.
/// </summary>
public sealed class ApplicationPathSelectionWindowTests
{
    // Left of the note and below the item menu's strip: wall or sky, no item.
    private static readonly (int X, int Y) BesideTheNote = (150, 200);

    [Fact]
    public void ApplicationPath_a_click_selects_the_note_the_other_participant_placed_and_a_click_beside_it_lets_it_go()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-pick-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, guest) = HostAndJoinedGuest(dir, display.Display, guestDisplay.Display);
            using var _ = host;
            using var __ = guest;

            host.Focus();
            WaitUntilStill(host, Path.Combine(dir, "host-room.png"), "the host's room at rest");
            AddNoteFromTheMenu(host);
            WaitUntilStill(host, Path.Combine(dir, "host-note.png"), "the new note before the host", s => Paper(s).Count > 5000);

            host.WaitToSee(Path.Combine(dir, "host-selected.png"), MenuShown, "the host's menu of its new note", TimeSpan.FromSeconds(30));

            // The guest did not place the note: until it clicks it, it has no menu.
            guest.Focus();
            var seen = WaitUntilStill(guest, Path.Combine(dir, "guest-note.png"), "the host's note in the guest's view", s => Paper(s).Count > 500);
            Assert.False(MenuShown(seen), "the guest shows an item menu before any click");
            Click(guest, Middle(Paper(seen)));
            guest.WaitToSee(Path.Combine(dir, "guest-selected.png"), MenuShown, "the guest's menu of the host's note", TimeSpan.FromSeconds(30));
            Click(guest, BesideTheNote);
            guest.WaitToSee(Path.Combine(dir, "guest-let-go.png"), s => !MenuShown(s), "the guest's note let go", TimeSpan.FromSeconds(30));
            Click(guest, Middle(Paper(seen)));
            guest.WaitToSee(Path.Combine(dir, "guest-again.png"), MenuShown, "the guest's menu of the note once more", TimeSpan.FromSeconds(30));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void ApplicationPath_the_first_click_after_placing_a_note_from_the_menu_acts() => SignedIn("talven-first-click-", (program, dir) =>
    {
        PlaceASelectedNote(program, dir);

        // The click that placed it went to the menu: this one is the user's next, and lets the note go.
        Click(program, BesideTheNote);
        program.WaitToSee(Path.Combine(dir, "let-go.png"), s => !MenuShown(s), "the note let go by the first click beside it", TimeSpan.FromSeconds(30));
    });

    private static readonly (int X, int Y) MenuContentList = (116, 124);
    // The content list's blue close button at its top right, under the strip where the item menu stands at the top.
    private static readonly (int X, int Y) ContentListClose = (755, 112);
    // The item menu's pink Delete when the menu stands at the bottom of the screen.
    private static readonly (int X, int Y) DeleteAtBottom = (820, 672);

    [Fact]
    public void ApplicationPath_the_item_menu_makes_way_for_the_content_list_whose_close_button_then_takes_the_click() => SignedIn("talven-make-way-", (program, dir) =>
    {
        PlaceASelectedNote(program, dir);

        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10), after: "[InSession] menu closed");
        Click(program, MenuContentList);
        // The list's header opens where the item menu stood: the menu goes to the bottom, and the note stays selected.
        program.WaitToSee(Path.Combine(dir, "list.png"), s => !MenuShown(s) && MenuAtBottom(s) && CloseShown(s),
            "the content list's close button clear of the item menu, now at the bottom", TimeSpan.FromSeconds(30));

        Click(program, ContentListClose);
        program.WaitToSee(Path.Combine(dir, "closed.png"), s => MenuShown(s) && !MenuAtBottom(s) && !CloseShown(s),
            "the list closed by its button and the item menu back at the top", TimeSpan.FromSeconds(30));
    });

    /// <summary>A new virtual session with a note placed from the menu, selected, its menu at the top.</summary>
    private static void PlaceASelectedNote(LiveProgram program, string dir)
    {
        StartVirtualSession(program, dir);
        program.Focus();
        WaitUntilStill(program, Path.Combine(dir, "room.png"), "the new room at rest");
        AddNoteFromTheMenu(program);
        program.WaitToSee(Path.Combine(dir, "placed.png"), MenuShown, "the new note's menu", TimeSpan.FromSeconds(30));
    }

    // The list windows' button blue (31, 107, 217), and its edge blended into the white window: not the sky's paler blue.
    private static bool CloseShown(Screenshot s) => s.Pixel(ContentListClose.X, ContentListClose.Y) is var (r, g, b) && r < 110 && g is > 90 and < 180 && b > 200;

    private static bool MenuAtBottom(Screenshot s) => s.Pixel(DeleteAtBottom.X, DeleteAtBottom.Y) is var (r, _, b) && r > 220 && r - b > 20;

    private static List<(int X, int Y)> Paper(Screenshot s) =>
        s.Region(0, 0, s.Width, s.Height).Where(p => s.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b)).Select(p => (p.X, p.Y)).ToList();

    private static (int X, int Y) Middle(List<(int X, int Y)> paper) => ((int)paper.Average(p => p.X), (int)paper.Average(p => p.Y));

    // The item menu's white panel at the top of the screen, over the sky.
    private static bool MenuShown(Screenshot s) => s.Pixel(ItemMenuPanel.X, ItemMenuPanel.Y) is var (r, g, b) && r > 235 && g > 235 && b > 235;
}
