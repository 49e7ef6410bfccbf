namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The UI demo's panel driven by a hand faster than a frame: clicks whose press and release come together and typing
/// sent in one burst, into the program's own display. Points are the panel's in the 1280 x 720 window.
/// </summary>
public sealed class FastInputWindowTests
{
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);
    private static readonly (int X, int Y) PressMe = (250, 148);
    private static readonly (int X, int Y) NameField = (250, 334);

    [Fact]
    public void Clicks_held_no_time_press_the_button_and_forty_characters_typed_in_one_burst_reach_the_field_whole()
    {
        string dir = Directory.CreateTempSubdirectory("talven-fast-input-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start("--seconds 600 --no-server --demo ui", dir, display.Display);
            program.WaitForText("[Desktop] first frame", TimeSpan.FromMinutes(2));
            program.Focus();

            // Press and release with nothing between them, once and then three times in a row.
            program.Xdo($"mousemove {PressMe.X} {PressMe.Y} click 1");
            program.WaitForText("[Demo] UI button pressed 1 time", Step);
            program.Xdo("click --repeat 3 --delay 0 1");
            program.WaitForText("[Demo] UI button pressed 4 times", Step);

            program.Xdo($"mousemove {NameField.X} {NameField.Y} click 1");
            const string text = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJ0123";
            program.Type(text);
            program.Key("Return");
            program.WaitForText($"[Demo] UI field submitted \"{text}\"", Step);
            program.Capture(Path.Combine(dir, "fast-input.png"));

            Assert.DoesNotContain("[Demo] UI button pressed 5 times", program.Output);
            Assert.DoesNotContain("[Window] input is read once a frame", program.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void At_the_normal_log_level_the_program_logs_nothing_of_what_the_hands_did()
    {
        string dir = Directory.CreateTempSubdirectory("talven-quiet-hands-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start("--seconds 600 --log normal --no-server --demo ui", dir, display.Display);
            program.WaitForText("[Desktop] first frame", TimeSpan.FromMinutes(2));
            program.Focus();
            program.Xdo($"mousemove {PressMe.X} {PressMe.Y} click 1");
            program.WaitForText("[Demo] UI button pressed 1 time", Step);
            program.Xdo($"mousemove {NameField.X} {NameField.Y} click 1");
            program.Xdo("type --delay 0 \"wasd\"");
            program.Key("Return");
            program.WaitForText("[Demo] UI field submitted \"wasd\"", Step);

            Assert.DoesNotContain("hand:", program.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
