using Talven.Procedures.Inspector;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderScreen;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The builder opened for a new procedure in a room: its windows filled, a step added in edit mode and played.</summary>
public sealed class BuilderRoomWindowTests
{
    // The "+" at the end of the steps' root row, where the content list's root row has none.
    private static readonly (int X0, int Y0, int X1, int Y1) StepGroupsAdd = Box(MainWindow(577, 44), MainWindow(597, 64));

    // The underline under a window bar's tab that marks the current mode.
    private static bool Underlined(Screenshot s, WindowSetupMode mode) =>
        Offset(Tab(mode), 0, 14) is var (x, y) && s.Pixel(x, y) is var (r, _, b) && b > 200 && r < 100;

    [Fact]
    public void ApplicationPath_a_new_procedure_in_a_room_opens_the_builder_with_its_scene_and_procedure_windows_filled_and_its_bars_tabs_switch_the_mode() =>
        SignedIn("talven-builder-rows-", (program, dir) =>
        {
            OpenTheBuilderInARoom(program, dir, "Pump check", "Pump room");
            program.WaitToSee(Path.Combine(dir, "content.png"), s => Underlined(s, WindowSetupMode.ContentList) && !Underlined(s, WindowSetupMode.Steps),
                "the Content tab marked in the window bar", TimeSpan.FromSeconds(30));
            Click(program, Tab(WindowSetupMode.Steps));
            program.WaitForText("[ProcedureSharedWindowBar] ProcedureSharedWindowBar.RefreshMode Steps", TimeSpan.FromSeconds(30));
            // The Procedure window shows the steps' frame alone: the content list's rows went with their mode.
            program.WaitToSee(Path.Combine(dir, "steps.png"), s => Underlined(s, WindowSetupMode.Steps) && !Underlined(s, WindowSetupMode.ContentList)
                    && ProcedureRowPixels(s) < 2000,
                "the Steps tab marked in the window bar over the steps' frame", TimeSpan.FromSeconds(30));
            Click(program, Tab(WindowSetupMode.ContentList));
            program.WaitToSee(Path.Combine(dir, "content-again.png"), s => Underlined(s, WindowSetupMode.ContentList) && ProcedureRowPixels(s) > 20000
                    && DarkPixels(s, StepGroupsAdd) < 4,
                "the content list's rows back without the steps' root row", TimeSpan.FromSeconds(30));
        });

    [Fact]
    public void ApplicationPath_in_edit_mode_a_step_with_a_text_and_an_operation_is_added_from_the_procedure_window_and_played() =>
        SignedIn("talven-builder-step-", (program, dir) =>
        {
            OpenTheBuilderInARoom(program, dir, "Gauge check", "Gauge room");
            ScrollToTheEnd(program, dir, "the Procedure window's step groups");
            ClickAndWaitUntilStill(program, AddAtTheEnd, "the new step group");
            program.WaitToSee(Path.Combine(dir, "group.png"), s => DarkPixels(s, Box(MainWindowEnd(60, 145), MainWindowEnd(150, 127))) > 30, "the new step group's row", TimeSpan.FromSeconds(60));
            ClickAndWaitUntilStill(program, AddAtTheEnd, "the new step");
            ScrollToTheEnd(program, dir, "the new step's rows");
            program.WaitToSee(Path.Combine(dir, "step.png"), s => DarkPixels(s, Box(MainWindowEnd(118, 84), MainWindowEnd(200, 68))) > 30, "the new step's operations", TimeSpan.FromSeconds(60));
            Click(program, StepGuidanceText);
            program.Type("Open the valve");
            program.WaitToSee(Path.Combine(dir, "text.png"), s => DarkPixels(s, Box(MainWindowEnd(104, 270), MainWindowEnd(210, 254))) > 40, "the step's guidance text", TimeSpan.FromSeconds(60));
            Click(program, OperationsDropdown);
            program.WaitToSee(Path.Combine(dir, "operations.png"), s => DarkPixels(s, OperationsListWord) > 30, "the list of operations", TimeSpan.FromSeconds(60));
            Click(program, MoveToChoice);
            program.WaitToSee(Path.Combine(dir, "operation.png"), s => DarkPixels(s, Box(MainWindowEnd(158, 234), MainWindowEnd(220, 218))) > 30, "the step's Move To operation", TimeSpan.FromSeconds(60));

            Click(program, Play);
            program.WaitForText("SetupPopup Entering playmode", TimeSpan.FromSeconds(30));
            // The bar stands at step 1 at the top right, and the player's panel, moved left of the view clear of the
            // bar, shows the step's text, pale on its dark ground.
            program.WaitToSee(Path.Combine(dir, "testplay.png"), s =>
                    StepNumberPixels(s) > 20 && s.Pixel(TestPlayBar.X, TestPlayBar.Y) is var (br, _, bb) && br > 235 && bb > 240
                    && s.Region(140, 365, 300, 395).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 150 && b > 150) > 25,
                "step 1 played with its text", TimeSpan.FromSeconds(60));
        });
}
