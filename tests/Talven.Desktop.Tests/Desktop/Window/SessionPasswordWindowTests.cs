using Talven.Common;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A session started with a password, joined by a second user by hand: the lobby's card asks for it, says so on
/// screen when the typed one is wrong, and lets the right one in.
/// </summary>
public sealed class SessionPasswordWindowTests
{
    // The session card's password field, whose top edge turns blue once it takes the keyboard.
    private static readonly (int X, int Y) PromptFieldFrame = LobbyCards.Of(BrowserMode.Session, 0).At(0f, -41f);
    // Where the card says the password is wrong: left, top, right, bottom.
    private static readonly (int X0, int Y0, int X1, int Y1) RefusalLine = LobbyCards.Of(BrowserMode.Session, 0).Part(22f, 46f, 307f, 82f);

    [Fact]
    public void ApplicationPath_a_wrong_session_password_is_refused_on_the_card_and_the_right_one_joins()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-session-password-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, guest, room) = HostInSessionAndGuestInLobby(dir, display.Display, guestDisplay.Display, "pw123");
            using var hostProgram = host;
            using var guestProgram = guest;
            Click(guest, JoinCard);
            WaitUntilShown(guest, FirstSessionPicture, Grey, "the host's session card", dir);
            Click(guest, FirstSessionJoin);
            WaitUntilShown(guest, PromptFieldFrame, (r, g, b) => b > 200 && r < 60 && g < 80, "the card's password field", dir);
            Assert.True(RedText(guest.Capture(Path.Combine(dir, "prompt.png")), RefusalLine.X0, RefusalLine.Y0, RefusalLine.X1, RefusalLine.Y1) < 20, "the card says the password is wrong before one was typed");

            guest.Type("wrong");
            guest.Key("Return");
            // The message stands for three seconds, so it is looked for from the press on and without a rest between
            // looks: the refusal's log line, printed just before it shows, can reach the test after it has gone.
            guest.WaitToSee(Path.Combine(dir, "refused.png"), s => RedText(s, RefusalLine.X0, RefusalLine.Y0, RefusalLine.X1, RefusalLine.Y1) > 150, "the card's wrong-password message",
                TimeSpan.FromSeconds(30), rest: TimeSpan.Zero);
            guest.WaitForText("[Session] the server refused the password for " + room, TimeSpan.FromSeconds(30));

            // The refusal leaves the field empty and with the keyboard: the right password goes straight in.
            guest.Type("pw123");
            guest.Key("Return");
            guest.WaitForText("[Session] joined room " + room, TimeSpan.FromSeconds(60));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
