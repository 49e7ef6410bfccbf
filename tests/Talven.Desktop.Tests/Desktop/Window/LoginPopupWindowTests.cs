using System.Text.RegularExpressions;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The login form's error popup by hand: once it is closed, what the user types goes on into the password field.</summary>
public sealed class LoginPopupWindowTests
{
    // The popup's Ok under the password field: a point of its blue left of its caption.
    private static readonly (int X, int Y) PopupOk = (520, 428);

    [Fact]
    public void ApplicationPath_after_the_empty_password_popup_is_closed_by_its_Ok_typing_reaches_the_password_field_and_logs_in()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-login-popup-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var program = Start($"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"", dir, display.Display);
            EnterTheEmail(program, dir);

            // Enter with the field still empty: the popup says what is missing.
            program.Key("Return");
            program.WaitForText("[Popup] SetupPopup Please enter your password.", TimeSpan.FromSeconds(30));
            WaitUntilShown(program, PopupOk, Focused, "the popup's Ok", dir);
            Click(program, PopupOk);
            program.WaitForText("[Popup] closed: Please enter your password.", TimeSpan.FromSeconds(30));
            WaitUntilShown(program, PasswordFrame, Focused, "the password field's focus after the popup", dir);

            program.Type(DemoPassword);
            program.Key("Return");
            program.WaitForText("loginstate LoggedIn", TimeSpan.FromSeconds(60));

            // What the hands did is logged in these shapes alone: of the password only how many characters it had.
            Assert.DoesNotContain(DemoPassword, program.Output);
            foreach (Match hand in Regex.Matches(program.Output, @"^.*hand: .*$", RegexOptions.Multiline))
                Assert.Matches(@"^\[Desktop\] hand: (\d+ characters typed|(left|right) button (down|up) at \(-?\d+, -?\d+\)|key [WASD] (down|up))\r?$", hand.Value);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
