using System.Globalization;
using System.Text.RegularExpressions;
using static Talven.Tests.Engine.Desktop.BuilderScreen;

namespace Talven.Tests.Engine.Desktop;

/// <summary>`--demo inspector` in a (virtual) window: the demo procedure edited in the main inspector window at the right.</summary>
public class InspectorDemoWindowTests
{
    [Fact]
    public void The_main_window_shows_the_procedure_as_alternating_rows_beside_the_scene()
    {
        RunDemo("", (output, shot) =>
        {
            Assert.Contains("[Desktop] inspector window of Demo procedure: ", output);
            Assert.DoesNotContain("could not show", output);
            // The window stands 60 units in from the top right, over the right half: white and silver rows, dark labels.
            int white = 0, silver = 0, dark = 0;
            foreach (var p in shot.Region(600, 110, 1200, 690))
            {
                var (r, g, b) = shot.Pixel(p.X, p.Y);
                if (r > 250 && g > 250 && b > 250) white++;
                else if (r is > 220 and < 240 && g is > 220 and < 240 && b is > 220 and < 240) silver++;
            }
            foreach (var p in shot.Region(600, 110, 900, 690))
                if (shot.Pixel(p.X, p.Y) is var (r, g, b) && r < 100 && g < 100 && b < 100) dark++;
            Assert.True(white > 5000 && silver > 5000, $"no alternating rows ({white} white, {silver} silver pixels):\n{output}");
            Assert.True(dark > 200, $"no labels ({dark} dark pixels)");
            // The left part is the scene the view centres in, not the window.
            int rowsLeft = shot.Region(20, 110, 540, 690).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r is > 220 and < 240 && g is > 220 and < 240 && b is > 220 and < 240);
            Assert.True(rowsLeft < 2000, $"rows drawn over the scene ({rowsLeft} silver pixels)");
        });
    }

    [Fact]
    public void An_address_selects_the_instance_and_its_vectors_show_three_inputs_each()
    {
        RunDemo(" --builder-select ContentConfigurations.0.Instances.0", (output, shot) =>
        {
            Assert.DoesNotContain("no row at", output);
            // Each number input of Position, Rotation and Scale has a blue drag handle at its left edge.
            int handles = shot.Region(600, 110, 1220, 690).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r is > 100 and < 130 && g is > 140 and < 165 && b > 230);
            Assert.True(handles > 1500, $"no vector inputs in view ({handles} handle pixels):\n{output}");
        });
    }

    [Fact]
    public void The_builder_opens_a_content_records_model_in_the_configuration_window()
    {
        RunDemo(" --builder-edit-model 0", (output, shot) =>
        {
            Assert.Contains("[Desktop] content record 0 opened in the configuration window", output);
            // The run is ready once the builder's delayed save wrote the new colliders into the run's own procedure file.
            Assert.DoesNotContain("Failed to save the procedure to disk", output);
            // The configuration window stands at the top right with its title bar, the hierarchy window left of it.
            static bool TitleBar((int R, int G, int B) c) => Math.Abs(c.R - 51) < 8 && Math.Abs(c.G - 56) < 8 && Math.Abs(c.B - 69) < 8;
            var (configurationTitle, hierarchyTitle) = (Box(MainWindow(10f, 4f), MainWindow(460f, 34f)), Box(SceneWindow(160f, 4f), SceneWindow(410f, 34f)));
            int configuration = shot.Region(configurationTitle.X0, configurationTitle.Y0, configurationTitle.X1, configurationTitle.Y1).Count(p => TitleBar(shot.Pixel(p.X, p.Y)));
            int hierarchy = shot.Region(hierarchyTitle.X0, hierarchyTitle.Y0, hierarchyTitle.X1, hierarchyTitle.Y1).Count(p => TitleBar(shot.Pixel(p.X, p.Y)));
            Assert.True(configuration > 5000, $"no configuration window title ({configuration} pixels):\n{output}");
            Assert.True(hierarchy > 3000, $"no hierarchy window title ({hierarchy} pixels)");
            // A box for each of the pump's three parts, drawn see-through green over the model in the booth.
            Assert.Contains("[Desktop] 3 colliders added to the model of 3 parts", output);
            // The booth frames the whole model in the part of the screen the windows leave free at the left: left of
            // the configuration window and clear of the hierarchy window, inside the picture.
            var framed = Regex.Match(output, @"\[Desktop\] the booth frames the model at (-?\d+)\.\.(-?\d+), (-?\d+)\.\.(-?\d+) on the screen, the windows leaving (\d+) px free");
            Assert.True(framed.Success, "the booth's framing was not reported:\n" + output);
            int Group(int i) => int.Parse(framed.Groups[i].Value, CultureInfo.InvariantCulture);
            var (left, right, top, bottom, free) = (Group(1), Group(2), Group(3), Group(4), Group(5));
            var hierarchyBox = SceneWindowBox;
            var (mainLeft, mainBottom) = MainWindowLeftEnd;
            Assert.True(left >= 0 && right <= free + 1 && top >= Talven.Assets.ProcedureBuilderAssets.DockHeight && bottom <= shot.Height,
                $"the model at {left}..{right}, {top}..{bottom} is not whole in the {free} px left free");
            Assert.True(right <= mainLeft && (right <= hierarchyBox.X0 || left >= hierarchyBox.X1 || top >= hierarchyBox.Y1 || bottom <= hierarchyBox.Y0),
                $"the model at {left}..{right}, {top}..{bottom} stands under a window");
            // Its collider tint is seen there, and most of the scene's tint is in that part (the hierarchy's own green
            // switches are left out).
            static bool ColliderTint((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 25;
            int Tinted(int x0, int y0, int x1, int y1) => shot.Region(x0, y0, x1, y1).Count(p => ColliderTint(shot.Pixel(p.X, p.Y)));
            int onModel = Tinted(left, top, right + 1, bottom + 1);
            int elsewhere = Tinted(free + 1, hierarchyBox.Y1 + 10, mainLeft, shot.Height) + Tinted(mainLeft, mainBottom + 10, shot.Width, shot.Height);
            Assert.True(onModel > (right - left) * (bottom - top) / 4, $"no colliders drawn over the model ({onModel} tinted pixels in {left}..{right}, {top}..{bottom}):\n{output}");
            Assert.True(elsewhere < onModel, $"the tint stands mostly outside the free part ({elsewhere} pixels there, {onModel} on the model)");
        }, "builder", "--frames 6000 --until-ready");
    }

    [Theory]
    [InlineData("inspector")]
    [InlineData("builder")]
    public void The_first_steps_operation_row_is_found_and_the_run_waits_for_the_window(string demo)
    {
        RunDemo(" --builder-select StepGroups.0.Steps.0.Operations.0", (output, _) =>
        {
            Assert.Contains("[Desktop] inspector window of Demo procedure: ", output);
            Assert.DoesNotContain("no row at", output);
            Assert.DoesNotContain("could not show", output);
        }, demo);
    }

    [Fact]
    public void Selecting_an_operation_in_the_builder_frames_its_target_at_its_moment_with_local_handles()
    {
        RunDemo(" --builder-select StepGroups.0.Steps.0.Operations.0", (output, shot) =>
        {
            // The press operation's target, with the preview at the operation's editing moment.
            var framed = Regex.Match(output, @"\[Desktop\] framed Pump left at (\d+),(\d+) on the screen, Universal handles in Local space, (\d+) px, the preview at .*\[0 MainOperationEditing\]");
            Assert.True(framed.Success, "the target was not framed at its moment with local universal handles:\n" + output);
            int cx = int.Parse(framed.Groups[1].Value, CultureInfo.InvariantCulture), cy = int.Parse(framed.Groups[2].Value, CultureInfo.InvariantCulture);
            float size = int.Parse(framed.Groups[3].Value, CultureInfo.InvariantCulture);
            // In the view the main window leaves free, below the folded scene hierarchy.
            Assert.InRange(cx, 140, 430);
            Assert.InRange(cy, 200, 640);
            // A press has no pose fields, so its handles are the see-through disc of the free rotation: the picture is
            // lighter just inside the disc than just outside it, all around the target.
            int lighter = 0;
            for (int i = 0; i < 16; i++)
            {
                double a = Math.PI * 2 * i / 16;
                int Brightness(double r) => shot.Pixel((int)(cx + r * Math.Cos(a)), (int)(cy + r * Math.Sin(a))) is var (red, green, blue) ? red + green + blue : 0;
                if (Brightness(0.45 * size) - Brightness(1.1 * size) >= 20) lighter++;
            }
            Assert.True(lighter >= 12, $"no handle disc around the target at {cx},{cy} ({lighter} of 16 directions lighter inside)");
        }, "builder", "--frames 6000 --until-ready");
    }

    [Fact]
    public void A_builder_demo_whose_local_server_cannot_start_ends_with_its_failure_shown_instead_of_waiting()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-inspector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file where the data folder should be: the server cannot start, so the builder never opens.
            string notAFolder = Path.Combine(dir, "server");
            File.WriteAllText(notAFolder, "x");
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --until-ready --screenshot \"{png}\" --server-data \"{notAFolder}\" --demo builder",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code > 0, $"the program should end with a failure code, not {code}:\n{output}");
            Assert.Contains("Local server failed", output);
            // The failure's popup with its blue OK button is in the picture.
            var shot = new Screenshot(File.ReadAllBytes(png));
            int blue = shot.Region(0, 0, shot.Width, shot.Height).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r < 60 && g < 60 && b > 200);
            Assert.True(blue > 3000, $"no failure popup ({blue} blue pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static void RunDemo(string extraArgs, Action<string, Screenshot> check, string demo = "inspector", string run = "--frames 3000 --until-ready")
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-inspector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" {run} --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo " + demo + extraArgs,
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            check(output, new Screenshot(File.ReadAllBytes(png)));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
