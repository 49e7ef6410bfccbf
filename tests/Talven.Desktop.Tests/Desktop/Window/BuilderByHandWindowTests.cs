using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderLibraryWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderScreen;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A new user's first working procedure, built in the builder with the mouse alone: the library's model, a step whose
/// Press operation takes its target from the list of the procedure's objects by their shown names, test play showing
/// the model and completing the step when the model is pressed, and Publish ending with its result.
/// </summary>
public sealed class BuilderByHandWindowTests
{
    // The operations list scrolled by three wheel notches (an item each): "Press" where "Move To" stood.
    private static readonly (int X, int Y) OperationsList = MainWindowEnd(530, -20);
    private static readonly (int X, int Y) PressChoice = MainWindowEnd(480, -42);
    // With the Press operation's rows scrolled into view: its Target row's name and dropdown, and the list's "Demo model/Housing".
    private static readonly (int X0, int Y0, int X1, int Y1) TargetName = Box(MainWindowEnd(130, 204), MainWindowEnd(180, 188));
    private static readonly (int X, int Y) TargetDropdown = MainWindowEnd(510, 196);
    private static readonly (int X0, int Y0, int X1, int Y1) TargetList = Box(MainWindowEnd(406, 109), MainWindowEnd(550, 93));
    private static readonly (int X, int Y) HousingChoice = MainWindowEnd(480, 101);
    private static readonly (int X0, int Y0, int X1, int Y1) TargetCaption = Box(MainWindowEnd(392, 206), MainWindowEnd(580, 186));
    // In test play the model stands in the middle of the view; the player's panel shows the step's progress bar.
    private static readonly (int X, int Y) ModelHousing = (600, 325);
    private static readonly (int X0, int Y0, int X1, int Y1) ModelRegion = (520, 225, 640, 340);
    // The bar's end is looked for in a short band: where the model stands (and the panel with it) moves a few pixels
    // with the view the builder imported it in.
    private static readonly (int X0, int Y0, int X1, int Y1) ProgressBarEnd = (460, 350, 464, 370);
    // Under the procedure's name in the dock: what the builder says of the file on disk.
    private static readonly (int X0, int Y0, int X1, int Y1) SaveState = ((int)Talven.Assets.ProcedureBuilderAssets.DockInset, 32, 200, 52);
    // In the session the procedure's panel stands below the model, before the user.
    private static readonly (int X, int Y) SessionPanelPlay = (548, 432);
    private static readonly (int X, int Y) SessionHousing = (590, 290);
    private static readonly (int X, int Y) DockPublish = DockRight(3);
    private static readonly (int X, int Y) PublishConfirm = (690, 450);

    /// <summary>The Procedure window turned to its end past the model's long rows.</summary>
    private static void ScrollFar(LiveProgram program, string dir, string what)
    {
        program.Xdo($"mousemove {ProcedureWindowMiddle.X} {ProcedureWindowMiddle.Y}");
        for (int i = 0; i < 30; i++) program.Xdo("click 5");
        WaitUntilStill(program, Path.Combine(dir, "scrolled.png"), what);
    }

    private static bool Tan(int r, int g, int b) => r > 190 && g is > 150 and < 200 && b is > 90 and < 150;

    [Fact]
    public void BuilderByHand_a_model_and_a_press_step_built_by_mouse_play_in_test_play_and_publish_with_their_result() =>
        SignedIn("talven-builder-by-hand-", (program, dir) =>
        {
            OpenTheBuildersLibrary(program, dir, "Pump check", "Pump room");
            Click(program, LibraryModelCard);
            WaitUntilShown(program, ImportModel, Blue, "the model's Import", dir);
            Click(program, ImportModel);
            program.WaitForText("[ModelImport] Created new contentConfiguration", TimeSpan.FromSeconds(120));
            WaitUntilShown(program, ModelWindowSave, White, "the model window's Save", dir);
            Click(program, ModelWindowSave);
            program.WaitForText("[ModelImport] ConfigurationWindowObject cleared", TimeSpan.FromSeconds(60));

            // A step group, its step with a guidance text and a Press operation.
            ScrollFar(program, dir, "the Procedure window's step groups below the model's rows");
            ClickAndWaitUntilStill(program, AddAtTheEnd, "the new step group");
            ClickAndWaitUntilStill(program, AddAtTheEnd, "the new step");
            ScrollFar(program, dir, "the new step's rows");
            Click(program, StepGuidanceText);
            program.Type("Press the housing");
            Click(program, OperationsDropdown);
            program.WaitToSee(Path.Combine(dir, "operations.png"), s => DarkPixels(s, OperationsListWord) > 30, "the list of operations", TimeSpan.FromSeconds(60));
            program.Xdo($"mousemove {OperationsList.X} {OperationsList.Y}");
            for (int i = 0; i < 3; i++) program.Xdo("click 5");
            WaitUntilStill(program, Path.Combine(dir, "scrolled-list.png"), "the list scrolled to Press");
            Click(program, PressChoice);
            ScrollToTheEnd(program, dir, "the Press operation's rows");
            program.WaitToSee(Path.Combine(dir, "press.png"), s => DarkPixels(s, TargetName) > 30, "the Press operation's Target row", TimeSpan.FromSeconds(60));

            // The target is picked from the procedure's objects, by the names the Scene window shows.
            Click(program, TargetDropdown);
            program.WaitToSee(Path.Combine(dir, "targets.png"), s => DarkPixels(s, TargetList) > 40, "the list of targets", TimeSpan.FromSeconds(60));
            Click(program, HousingChoice);
            program.WaitForText("[Inspector] Set New value", TimeSpan.FromSeconds(30), after: "[ModelImport] ConfigurationWindowObject cleared");
            program.WaitToSee(Path.Combine(dir, "target.png"), s => DarkPixels(s, TargetCaption.X0, TargetCaption.Y0, TargetCaption.X1, TargetCaption.Y1) > 60,
                "the picked target's name in its row", TimeSpan.FromSeconds(60));

            // The builder writes the file in the procedure's folder as one edits, and says so under the name.
            program.WaitForText("[ProcedureViewerState] Saved Procedure", TimeSpan.FromSeconds(60), after: "[Inspector] Set New value");
            program.WaitToSee(Path.Combine(dir, "saved.png"), s => s.Region(SaveState.X0, SaveState.Y0, SaveState.X1, SaveState.Y1)
                .Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && b > 170) > 60, "the dock's save state", TimeSpan.FromSeconds(30));
            string file = Assert.Single(Directory.GetFiles(dir, "Pump check.tvqp", SearchOption.AllDirectories));
            Assert.EndsWith(Path.Combine("Procedures", "Pump check", "Pump check.tvqp"), file);
            string saved = File.ReadAllText(file);
            Assert.Matches("\"Type\": \"Press\",\\s*\"Target\": \"[0-9a-f]+/Housing\"", saved);
            // The guidance text is the language bundle's, beside the file.
            string english = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "en_us.tvqv", SearchOption.AllDirectories));
            Assert.Contains("Press the housing", File.ReadAllText(english));

            // Test play shows the model before the user; a click on its housing completes the step.
            Click(program, Play);
            program.WaitForText("ProcedurePlayerMode  changed from Editing to Playing", TimeSpan.FromSeconds(60));
            WaitUntilStill(program, Path.Combine(dir, "testplay.png"), "the model in test play",
                s => s.Region(ModelRegion.X0, ModelRegion.Y0, ModelRegion.X1, ModelRegion.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && Tan(r, g, b)) > 8000);
            Click(program, ModelHousing);
            program.WaitForText("[BaseOperationHandler] One operation ready PressOperation", TimeSpan.FromSeconds(30), after: "changed from Editing to Playing");
            program.WaitToSee(Path.Combine(dir, "completed.png"), s => s.Region(ProgressBarEnd.X0, ProgressBarEnd.Y0, ProgressBarEnd.X1, ProgressBarEnd.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && b > 200 && r < 120) >= 4,
                "the step's progress bar full", TimeSpan.FromSeconds(60));

            // Publish ends with its result.
            Click(program, Stop);
            program.WaitForText("ProcedurePlayerMode  changed from Playing to Editing", TimeSpan.FromSeconds(60));
            WaitUntilShown(program, DockPublish, White, "the dock's Publish", dir);
            Click(program, DockPublish);
            WaitUntilShown(program, PublishConfirm, Blue, "the publish confirmation", dir);
            Click(program, PublishConfirm);
            program.WaitForText("[Popup] SetupPopup " + Talven.Procedures.Editor.ProcedureEditor.PublishedMessage, TimeSpan.FromSeconds(120));
            program.Capture(Path.Combine(dir, "published.png"));
            program.Key("Escape");
            program.WaitForText("[Popup] closed: " + Talven.Procedures.Editor.ProcedureEditor.PublishedMessage, TimeSpan.FromSeconds(30));
            Assert.DoesNotContain("Failed to find target", program.Output);

            // The procedure plays in a session of its space, at its step.
            WaitUntilShown(program, DockClose, White, "the builder's dock", dir);
            Click(program, DockClose);
            program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(90), after: "changed from Playing to Editing");
            StartTheSavedSpace(program, dir, "Pump room", "Pump check");
            // Its panel's Play starts the step; a click on the housing completes it.
            WaitUntilShown(program, SessionPanelPlay, White, "the panel's Play", dir);
            Click(program, SessionPanelPlay);
            program.WaitForText("step 1 of 1: Press the housing", TimeSpan.FromSeconds(60), after: "[InSession] the room is ready");
            WaitUntilStill(program, Path.Combine(dir, "session-step.png"), "the step in the session");
            Click(program, SessionHousing);
            program.WaitForText("[BaseOperationHandler] One operation ready PressOperation", TimeSpan.FromSeconds(30), after: "step 1 of 1: Press the housing");
        });
}
