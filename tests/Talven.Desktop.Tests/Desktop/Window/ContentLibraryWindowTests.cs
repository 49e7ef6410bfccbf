using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The content library reached by hand from the in-session menu: the host adds the demo model with real clicks, and a
/// second program in the same session gets it.
/// </summary>
public sealed class ContentLibraryWindowTests
{
    [Fact]
    public void ApplicationPath_the_host_adds_a_model_from_the_library_by_mouse_and_the_joined_program_shows_it()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-library-").FullName;
        try
        {
            // A display each: a screenshot shows the whole display, so one program's window would hide the other's.
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            string server = $"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"";
            using var host = Start(server, dir, display.Display);
            SignInForTheFirstTime(host, "Host", dir);
            StartVirtualSession(host, dir);
            string room = host.LineAfter("[Session] created room ");

            using var guest = Start(server, dir, guestDisplay.Display);
            guest.WaitForText("[Desktop] using the local server another program runs for this data", TimeSpan.FromSeconds(30));
            SignInForTheFirstTime(guest, "Guest", dir);
            JoinTheHostsSession(guest, host, room, dir);
            var before = WaitUntilStill(guest, Path.Combine(dir, "guest-before.png"), "the guest's view of the room");
            Assert.True(ModelPixels(before) < 500, $"the guest's room already shows {ModelPixels(before)} pixels of the model's colour");

            host.Focus();
            AddModelFromTheLibrary(host, dir);
            host.WaitToSee(Path.Combine(dir, "host-model.png"), s => ModelPixels(s) > 20000, "the model before the host's camera", TimeSpan.FromSeconds(90));

            // The guest builds the model the host spawned, after its own space was in, and it stands in the guest's view.
            guest.WaitForText("OnMediateContentLoaded: Build model", TimeSpan.FromSeconds(90), after: "[InSession] the room is ready");
            guest.WaitToSee(Path.Combine(dir, "guest-model.png"), s => ModelPixels(s) > 2000, "the host's model in the guest's view", TimeSpan.FromSeconds(90));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
