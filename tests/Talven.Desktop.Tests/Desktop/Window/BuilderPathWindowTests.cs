using Talven.Common;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderScreen;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The procedure builder reached from the account menu by mouse and keyboard: a new procedure from the workspace's
/// template, saved as the builder closes, opened again from the open procedure menu's list and test-played.
/// </summary>
public sealed class BuilderPathWindowTests
{
    internal static readonly (int X, int Y) AccountBuilderEntry = (1117, 324);
    internal static readonly (int X, int Y) BuilderNew = (640, 348);
    internal static readonly (int X, int Y) BuilderOpen = (640, 394);
    internal static readonly (int X, int Y) ProcedureName = (640, 103);
    internal static readonly (int X, int Y) SpaceName = (640, 162);
    internal static readonly (int X, int Y) AdvancedSettings = (500, 382);
    internal static readonly (int X, int Y) StartFromTemplate = (421, 408);
    // Create, below the open advanced section.
    internal static readonly (int X, int Y) CreateButton = (726, 658);
    internal static readonly (int X, int Y) CreateButtonBeside = (690, 650);
    internal static readonly (int X, int Y) OpenList = (640, 311);
    // The list's second row: the titles sort "Procedure space" first.
    internal static readonly (int X, int Y) SecondListRow = (480, 398);
    internal static readonly (int X, int Y) OpenButton = (726, 455);
    internal static readonly (int X, int Y) OpenButtonBeside = (690, 448);
    internal static readonly (int X, int Y) DockClose = DockRight(0);
    // The test-play bar's Steps page, scaled to the window below the dock: a pale spot of it, and its step number's box.
    internal static readonly (int X, int Y) TestPlayBar = (1200, 160);
    internal static readonly (int X0, int Y0, int X1, int Y1) StepNumberBox = (840, 200, 900, 240);

    internal static int StepNumberPixels(Screenshot s) =>
        s.Region(StepNumberBox.X0, StepNumberBox.Y0, StepNumberBox.X1, StepNumberBox.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && b > 200 && r < 100 && g < 150);

    internal static bool White(int r, int g, int b) => r > 240 && g > 240 && b > 240;
    internal static bool Blue(int r, int g, int b) => b > 230 && r < 60;

    [Fact]
    public void ApplicationPath_a_new_procedure_from_the_builder_is_saved_opened_again_from_its_list_and_test_played_at_its_first_step() =>
        SignedIn("talven-builder-path-", (program, dir) =>
        {
            NameANewProcedure(program, dir, "Valve check", "Valve room");
            Click(program, AdvancedSettings);
            WaitUntilShown(program, CreateButtonBeside, Blue, "Create below the advanced section", dir);
            // The template is the workspace's first procedure, which the section offers once the box is ticked.
            Click(program, StartFromTemplate);
            WaitUntilShown(program, StartFromTemplate, (r, g, b) => b > 200 && r < 100, "the ticked template box", dir);
            program.Capture(Path.Combine(dir, "new.png"));
            Click(program, CreateButton);
            program.WaitForText("[ProcedureManager] Successfully updated procedure file on backend: Valve check.tvqp", TimeSpan.FromSeconds(60));
            program.WaitForText("[ProcedureEditor] ShowProcedureWindows", TimeSpan.FromSeconds(120));
            WaitUntilShown(program, DockClose, White, "the builder's dock", dir);

            // Closing the builder saves the procedure and goes back to the lobby.
            Click(program, DockClose);
            program.WaitForText("[ProcedureViewerState] Saved Procedure", TimeSpan.FromSeconds(60), after: "[ProcedureEditor] ShowProcedureWindows");
            program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(90), after: "[ProcedureEditor] ShowProcedureWindows");
            WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);

            OpenBuilderMenu(program, dir);
            Click(program, BuilderOpen);
            WaitUntilShown(program, OpenButtonBeside, Blue, "the open procedure menu", dir);
            Click(program, OpenList);
            // The first row's title shows where the closed menu is blank.
            program.WaitToSee(Path.Combine(dir, "list.png"), s => s.Region(420, 340, 860, 372).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r < 110 && g < 110 && b < 110) > 40,
                "the list of procedure spaces", TimeSpan.FromSeconds(60));
            Click(program, SecondListRow);
            Click(program, OpenButton);
            program.WaitForText("Content space loaded: Valve room", TimeSpan.FromSeconds(90));
            program.WaitForText("[ProcedureEditor] ShowProcedureWindows", TimeSpan.FromSeconds(120), after: "Content space loaded: Valve room");
            WaitUntilShown(program, Play, White, "the builder's Play", dir);

            Click(program, Play);
            program.WaitForText("SetupPopup Entering playmode", TimeSpan.FromSeconds(30));
            // The bar stands at the template's first step: its group, "S1" and the number 1 in blue.
            program.WaitToSee(Path.Combine(dir, "testplay.png"), s => s.Pixel(TestPlayBar.X, TestPlayBar.Y) is var (r, g, b) && r > 235 && b > 240
                    && StepNumberPixels(s) > 20,
                "the test-play bar at step 1", TimeSpan.FromSeconds(60));
        });

    // The environment dropdown and its open list's first file row, "Demo room"; Create once no QR choice shows.
    internal static readonly (int X, int Y) EnvironmentDropdown = (640, 284);
    internal static readonly (int X, int Y) FirstEnvironmentRow = (480, 370);
    internal static readonly (int X, int Y) CreateInRoom = (726, 405);
    internal static readonly (int X, int Y) CreateInRoomBeside = (690, 398);

    // The Scene window's first row and the Procedure window's group rows, on the windows' dark ground.
    private static readonly (int X0, int Y0, int X1, int Y1) SceneFirstRow = Box(SceneWindow(10, 44), SceneWindow(410, 64));
    private static readonly (int X0, int Y0, int X1, int Y1) ProcedureGroupRows = Box(MainWindow(30, 250), MainWindowEnd(630, 0));

    internal static int SceneRowPixels(Screenshot s) =>
        s.Region(SceneFirstRow.X0, SceneFirstRow.Y0, SceneFirstRow.X1, SceneFirstRow.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && White(r, g, b));

    internal static int ProcedureRowPixels(Screenshot s) =>
        s.Region(ProcedureGroupRows.X0, ProcedureGroupRows.Y0, ProcedureGroupRows.X1, ProcedureGroupRows.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 200 && b > 200);

    // The Procedure window scrolled to its end: the step groups' "+", then a new group's steps' "+" in the same place.
    internal static readonly (int X, int Y) AddAtTheEnd = MainWindowEnd(586, 76);
    // With the new step's rows scrolled to the end: its guidance text and its operations' dropdown, then "Move To".
    internal static readonly (int X, int Y) StepGuidanceText = MainWindowEnd(370, 235);
    internal static readonly (int X, int Y) OperationsDropdown = MainWindowEnd(540, 76);
    internal static readonly (int X, int Y) MoveToChoice = MainWindowEnd(490, -66);
    internal static readonly (int X, int Y) ProcedureWindowMiddle = MainWindowEnd(330, 120);
    // The list of operations dropped from the dropdown: a word of its first rows.
    internal static readonly (int X0, int Y0, int X1, int Y1) OperationsListWord = Box(MainWindowEnd(460, -58), MainWindowEnd(520, -74));

    internal static int DarkPixels(Screenshot s, int x0, int y0, int x1, int y1) =>
        s.Region(x0, y0, x1, y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r < 110 && g < 110 && b < 110);

    internal static int DarkPixels(Screenshot s, (int X0, int Y0, int X1, int Y1) box) => DarkPixels(s, box.X0, box.Y0, box.X1, box.Y1);

    // OPEN after a search: the saved group's first card and no second one, under a headline without the featured star.
    internal static readonly (int X, int Y) FirstSavedCardFoot = LobbyCards.Of(BrowserMode.ExistingSpace, 0).At(0f, 91f);
    internal static readonly (int X, int Y) SecondSavedCardFoot = LobbyCards.Of(BrowserMode.ExistingSpace, 1).At(0f, 91f);
    internal static readonly (int X0, int Y0, int X1, int Y1) FeaturedStar = (30, 315, 60, 345);
    internal static readonly (int X, int Y) ProcedureWindowHeader = MainWindow(50, 18);

    internal static int DarkPanelPixels(Screenshot s) =>
        s.Region(400, 250, 880, 550).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r < 60 && g < 60 && b < 80);

    [Fact]
    public void ApplicationPath_a_procedure_built_and_test_played_in_the_builder_opens_in_a_session_from_the_saved_spaces() =>
        SignedIn("talven-builder-session-", (program, dir) =>
        {
            OpenTheBuilderInARoom(program, dir, "Pump check", "Pump room");
            Click(program, Play);
            program.WaitForText("ProcedurePlayerMode  changed from Editing to Playing", TimeSpan.FromSeconds(60));
            // The test-play bar in place of the Procedure window, whose dark header gave way to the sky.
            program.WaitToSee(Path.Combine(dir, "testplay.png"), s => s.Pixel(TestPlayBar.X, TestPlayBar.Y) is var (r, g, b) && r > 235 && b > 240
                    && s.Pixel(ProcedureWindowHeader.X, ProcedureWindowHeader.Y) is var (_, _, hb) && hb > 200,
                "the test-play bar", TimeSpan.FromSeconds(60));
            WaitUntilStill(program, Path.Combine(dir, "testplay.png"), "the test play");
            // Stop stands in Play's place, centred under the dock while the windows are hidden.
            Click(program, Stop);
            program.WaitForText("ProcedurePlayerMode  changed from Playing to Editing", TimeSpan.FromSeconds(60), after: "changed from Editing to Playing");
            WaitUntilShown(program, DockClose, White, "the builder's dock", dir);
            Click(program, DockClose);
            program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(90), after: "changed from Playing to Editing");

            // The builder saved its space with the procedure in it: OPEN lists it, and a session in it shows the procedure.
            StartTheSavedSpace(program, dir, "Pump room", "Pump check");
        });

    /// <summary>Back in the lobby after the builder: OPEN finds the builder's space by its name and a session in it shows the procedure's panel.</summary>
    internal static void StartTheSavedSpace(LiveProgram program, string dir, string space, string procedure)
    {
        WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
        Click(program, OpenCard);
        WaitUntilShown(program, SavedSpacesSearch, (r, g, b) => r > 248 && g > 248 && b > 248, "the saved spaces' Search", dir);
        Click(program, SavedSpacesSearch);
        WaitUntilStill(program, Path.Combine(dir, "waiting.png"), "the saved spaces' Search");
        program.Type(space);
        program.Key("Return");
        program.WaitToSee(Path.Combine(dir, "found.png"), s => s.Pixel(FirstSavedCardFoot.X, FirstSavedCardFoot.Y) is var (r, g, b) && White(r, g, b)
                && s.Pixel(SecondSavedCardFoot.X, SecondSavedCardFoot.Y) is var (r2, g2, b2) && !White(r2, g2, b2)
                && s.Region(FeaturedStar.X0, FeaturedStar.Y0, FeaturedStar.X1, FeaturedStar.Y1).Count(p => s.Pixel(p.X, p.Y) is var (sr, sg, sb) && sr > 200 && sb < 100) == 0,
            "the builder's space alone in the saved spaces", TimeSpan.FromSeconds(60));
        Click(program, FirstSavedSpace);
        WaitUntilShown(program, StartButton, (r, g, b) => b > 230 && r < 170, "the start prompt's Start", dir);
        Click(program, StartButton);
        program.WaitForText("Content space loaded: " + space, TimeSpan.FromSeconds(90), after: "[Session] joined the lobby");
        program.WaitForText("[ProcedureViewerState] Viewer of Procedure " + procedure, TimeSpan.FromSeconds(90), after: "[Session] joined the lobby");
        program.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90), after: "Content space loaded: " + space);
        // The procedure's dark player panel stands before the user.
        program.WaitToSee(Path.Combine(dir, "session.png"), s => DarkPanelPixels(s) > 10000, "the procedure's panel in the session", TimeSpan.FromSeconds(60));
    }

    /// <summary>Turns the mouse wheel over the Procedure window until its end shows.</summary>
    internal static void ScrollToTheEnd(LiveProgram program, string dir, string what)
    {
        program.Xdo($"mousemove {ProcedureWindowMiddle.X} {ProcedureWindowMiddle.Y}");
        for (int i = 0; i < 16; i++) program.Xdo("click 5");
        WaitUntilStill(program, Path.Combine(dir, "scrolled.png"), what);
    }

    /// <summary>A new procedure in the first environment, "Demo room": the builder with its Scene and Procedure windows filled.</summary>
    internal static void OpenTheBuilderInARoom(LiveProgram program, string dir, string procedure, string space)
    {
        NameANewProcedure(program, dir, procedure, space);
        WaitUntilShown(program, EnvironmentDropdown, White, "the environment dropdown", dir);
        Click(program, EnvironmentDropdown);
        program.WaitToSee(Path.Combine(dir, "environments.png"),
            s => DarkPixels(s, 425, 356, 560, 372) > 40,
            "the environment list", TimeSpan.FromSeconds(60));
        Click(program, FirstEnvironmentRow);
        WaitUntilShown(program, CreateInRoomBeside, Blue, "Create for a room", dir);
        Click(program, CreateInRoom);
        program.WaitForText("[ProcedureEditor] ShowProcedureWindows", TimeSpan.FromSeconds(120));
        WaitUntilShown(program, DockClose, White, "the builder's dock", dir);
        // The scene's root row and the procedure's groups (General, Guidance, Languages...) in their windows.
        program.WaitToSee(Path.Combine(dir, "builder.png"), s => SceneRowPixels(s) > 3000 && ProcedureRowPixels(s) > 20000,
            "the rows of the Scene and Procedure windows", TimeSpan.FromSeconds(60));
    }

    /// <summary>The builder menu's new procedure menu, with the procedure's and the space's names typed in.</summary>
    internal static void NameANewProcedure(LiveProgram program, string dir, string procedure, string space)
    {
        OpenBuilderMenu(program, dir);
        Click(program, BuilderNew);
        WaitUntilShown(program, ProcedureName, White, "the new procedure menu", dir);
        Click(program, ProcedureName);
        program.Type(procedure);
        Click(program, SpaceName);
        program.Type(space);
    }

    /// <summary>The account menu's "Procedure builder": the builder menu over the shaded lobby.</summary>
    internal static void OpenBuilderMenu(LiveProgram program, string dir)
    {
        Click(program, AccountButton);
        WaitUntilShown(program, AccountMenuPanel, White, "the account menu", dir);
        Click(program, AccountBuilderEntry);
        program.WaitForText("[Procedures] Builder menu opened", TimeSpan.FromSeconds(30));
        WaitUntilShown(program, BuilderNew, Blue, "the builder menu's New procedure", dir);
    }
}
