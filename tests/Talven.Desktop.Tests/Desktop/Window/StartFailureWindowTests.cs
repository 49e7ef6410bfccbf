namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A run that cannot do what it was asked says so in the window as well as on the console, and ends with its exit code
/// once the user has answered (Escape as OK).
/// </summary>
public sealed class StartFailureWindowTests
{
    [Theory]
    [InlineData("--bogus", "[Popup] SetupPopup Unknown option '--bogus'. Start TalvenXR with --help", 2)]
    [InlineData("--no-server --model missing.glb", "[Popup] SetupPopup the model '", 6)]
    public void A_bad_flag_and_a_missing_model_are_shown_in_the_window_and_end_with_their_code(string args, string shown, int code) =>
        ScreenshotFolder.Run("talven-start-failure-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start(args, dir, display.Display);
            program.WaitForText(shown, TimeSpan.FromSeconds(60));
            // The popup's white body in the middle of the window.
            program.WaitToSee(Path.Combine(dir, "failure.png"), s => s.Region(420, 300, 860, 420).Count(p => s.Pixel(p.X, p.Y) is (> 245, > 245, > 245)) > 20000,
                "the failure's popup", TimeSpan.FromSeconds(30));
            program.Focus();
            program.Key("Escape");
            var (exit, output) = program.Exit(TimeSpan.FromSeconds(60));
            Assert.True(exit == code, $"exit {exit}:\n{output}");
        });

    private static readonly (int X, int Y) StartFresh = (750, 459);

    [Fact]
    public void A_damaged_database_is_one_popup_whose_start_fresh_keeps_the_file_aside_and_brings_the_sign_in() =>
        ScreenshotFolder.Run("talven-damaged-database-", dir =>
        {
            string server = Directory.CreateDirectory(Path.Combine(dir, "server")).FullName;
            byte[] damaged = new byte[20000];
            new Random(7).NextBytes(damaged);
            File.WriteAllBytes(Path.Combine(server, "talven.db"), damaged);
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start($"--server-data \"{server}\"", dir, display.Display);
            program.WaitForText("[Popup] SetupPopup The database in " + server + " is damaged", TimeSpan.FromSeconds(90));
            program.WaitToSee(Path.Combine(dir, "damaged.png"), s => s.Pixel(StartFresh.X, StartFresh.Y) is var (r, _, b) && b > 200 && r < 60,
                "the failure's Start fresh", TimeSpan.FromSeconds(30));
            program.Click(StartFresh.X, StartFresh.Y);
            program.WaitForText("[Desktop] local server at", TimeSpan.FromSeconds(120), after: "the damaged database was set aside");
            program.WaitForText("loginstate LoggedOutWithoutRefreshToken", TimeSpan.FromSeconds(90), after: "[Desktop] local server at");
            string aside = Assert.Single(Directory.GetFiles(server, "talven.db.damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // The failure was the one popup: the sign-in said nothing of the internet connection.
            Assert.DoesNotContain("Please check your internet connection", program.Output);
            var (exit, output) = program.Quit(TimeSpan.FromSeconds(60));
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
        });
}
