using Talven.Common;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>NEW PHYSICAL from the lobby by mouse: the session on the stand-in room, the alignment question, the first view.</summary>
public sealed class PhysicalSpaceWindowTests
{
    internal static readonly (int X, int Y) NewPhysicalCard = LobbyCards.Of(BrowserMode.MainMenu, 1).At();
    internal static readonly (int X, int Y) AlignManually = (491, 427);
    // The last of the three choices, drawn as the popup's blue main button.
    internal static readonly (int X, int Y) AlignOnWall = (788, 428);
    internal static readonly (int X, int Y) PopupMiddle = (640, 360);
    // The popup's x at its upper right.
    internal static readonly (int X, int Y) AlignClose = (850, 273);

    [Fact]
    public void ApplicationPath_new_physical_asks_how_to_align_and_a_manual_choice_leaves_the_user_in_the_room_with_the_menu() =>
        SignedIn("talven-physical-", (program, dir) =>
        {
            var asked = AskedHowToAlign(program, dir);
            Assert.True(asked.Pixel(PopupMiddle.X, PopupMiddle.Y) is var (r0, g0, b0) && r0 > 245 && g0 > 245 && b0 > 245, "no popup in the middle of the view");

            Click(program, AlignManually);
            program.WaitForText("[AR] physical space aligned: Manually", TimeSpan.FromSeconds(30));
            // The popup and its shade go: the room's pale wall shows where the popup was.
            var room = program.WaitToSee(Path.Combine(dir, "room.png"),
                s => s.Pixel(PopupMiddle.X, PopupMiddle.Y) is var (r, g, b) && r is > 180 and < 245 && b > r && b - r < 60, "the room behind the popup", TimeSpan.FromSeconds(30));
            Assert.True(room.Region(0, 0, room.Width, room.Height / 4).Count(p => room.Pixel(p.X, p.Y) is var (r, g, b) && b > 200 && r < 160) > 10000,
                "no sky above the room's walls");

            // The space is the user's: the menu opens on M.
            program.Focus();
            program.Key("m");
            program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10));
        });

    // More's first row, which the call entry takes while someone can be called; and the call window's first user.
    private static readonly (int X, int Y) MoreVideoCall = (324, 543), CallFirstUser = (900, 86);

    [Fact]
    public void ApplicationPath_in_a_new_physical_space_mores_video_call_lists_the_handheld_that_joined_and_calls_it() =>
        SignedIn("talven-physical-call-", (program, dir) =>
        {
            AskedHowToAlign(program, dir);
            Click(program, AlignManually);
            program.WaitForText("[AR] physical space aligned: Manually", TimeSpan.FromSeconds(30));
            using var handDisplay = VirtualDisplay.Acquire();
            using var handheld = LiveProgram.Start($"--seconds 600 --server {program.LineAfter("[Desktop] local server at ")} --demo space --join --callee-by-hand",
                dir, handDisplay.Display);
            handheld.WaitForText("[Session] joined room ", TimeSpan.FromMinutes(2));

            program.Focus();
            program.Key("m");
            program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30));
            Click(program, SessionMenuWindowTests.MenuMore);
            // The entry's light face above Capture image, where the floor shows while no one can be called.
            program.WaitToSee(Path.Combine(dir, "more.png"), s => s.Pixel(MoreVideoCall.X, MoreVideoCall.Y) is var (r, g, b) && r > 240 && g > 240 && b > 240,
                "More's Video call", TimeSpan.FromSeconds(60));
            Click(program, MoreVideoCall);
            program.WaitToSee(Path.Combine(dir, "users.png"), s => s.Pixel(CallFirstUser.X, CallFirstUser.Y) is var (r, g, b) && r < 90 && g < 90 && b < 110,
                "the call window's list of users", TimeSpan.FromSeconds(30));
            Click(program, CallFirstUser);
            handheld.WaitForText("[Desktop] a video call waits to be answered", TimeSpan.FromSeconds(60));
        });

    [Fact]
    public void ApplicationPath_new_physical_closed_with_the_alignment_questions_x_goes_back_to_the_lobby() =>
        SignedIn("talven-physical-x-", (program, dir) =>
        {
            AskedHowToAlign(program, dir);

            Click(program, AlignClose);
            program.WaitForText("[InSession] left the room", TimeSpan.FromSeconds(30));
            program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(60), after: "[InSession] left the room");
            // The lobby's cards again, not a room kept without its alignment.
            WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
            Assert.DoesNotContain("[AR] physical space aligned:", program.Output);
        });

    /// <summary>NEW PHYSICAL, until the alignment question's buttons are drawn.</summary>
    private static Screenshot AskedHowToAlign(LiveProgram program, string dir)
    {
        Click(program, NewPhysicalCard);
        program.WaitForText("[Session] created room ", TimeSpan.FromSeconds(60));
        program.WaitForText("SetupPopup " + "How do you want to align your space?", TimeSpan.FromSeconds(90));
        WaitUntilShown(program, AlignOnWall, (r, g, b) => b > 230 && r < 60, "the alignment question's buttons", dir);
        return program.Capture(Path.Combine(dir, "asked.png"));
    }
}
