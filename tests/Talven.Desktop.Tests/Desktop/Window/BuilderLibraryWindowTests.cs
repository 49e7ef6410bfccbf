using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderPathWindowTests;
using static Talven.Tests.Engine.Desktop.BuilderScreen;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The content library opened from the procedure builder by mouse: over the builder's windows, its model card adding
/// the model to the new procedure, and the library in a session after the builder. A class of its own beside
/// <see cref="BuilderPathWindowTests"/>, so the two run side by side.
/// </summary>
public sealed class BuilderLibraryWindowTests
{
    // The 3D models row's "+" in a new procedure's Procedure window turned by a wheel step, its menu's "From the
    // library", and in the library the workspace's model card, a clear spot of the library's pale panel, and Import in
    // the processing popup.
    internal static readonly (int X, int Y) AddModel = MainWindow(586, 444 - WheelStep);
    internal static readonly (int X, int Y) ModelFromTheLibrary = Offset(AddModel, 20, 46);
    private static readonly (int X0, int Y0, int X1, int Y1) AddModelMenu = Box(Offset(AddModel, -36, 38), Offset(AddModel, 76, 54));
    internal static readonly (int X, int Y) LibraryModelCard = (404, 300);
    internal static readonly (int X0, int Y0, int X1, int Y1) LibraryPanelSpot = (600, 560, 1000, 640);
    internal static readonly (int X, int Y) ImportModel = (761, 548);
    internal static readonly (int X, int Y) ModelWindowSave = MainWindow(511, 18);
    // The added model's picture in its row, which the Procedure window brings to its middle.
    private static readonly (int X0, int Y0, int X1, int Y1) ModelPicture = Box(MainWindowMiddle(70, 50), MainWindowMiddle(180, 140));

    private static bool LibraryPanel(int r, int g, int b) => r > 235 && g > 238 && b > 244 && b - r < 12;

    [Fact]
    public void ApplicationPath_the_builders_content_library_opens_over_its_windows_and_its_model_card_adds_the_model_with_the_view_back_in_the_room() =>
        SignedIn("talven-builder-library-", (program, dir) =>
        {
            OpenTheBuildersLibrary(program, dir, "Tank check", "Tank room");
            Click(program, LibraryModelCard);
            WaitUntilShown(program, ImportModel, Blue, "the model's Import", dir);
            Click(program, ImportModel);
            program.WaitForText("[ModelImport] Created new contentConfiguration ContentConfig Demo model", TimeSpan.FromSeconds(120));
            WaitUntilShown(program, ModelWindowSave, White, "the model window's Save", dir);
            Click(program, ModelWindowSave);
            program.WaitForText("[ModelImport] ConfigurationWindowObject cleared", TimeSpan.FromSeconds(60));
            // The 3D models row now holds the model, its picture the demo model's tan box; and the view has come back
            // from the booth to the room, whose blue floor fills the lower right again.
            program.WaitToSee(Path.Combine(dir, "added.png"), s =>
                    s.Region(ModelPicture.X0, ModelPicture.Y0, ModelPicture.X1, ModelPicture.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 170 && b is > 110 and < 175 && r > b + 60) > 300
                    && s.Region(600, 580, 1000, 700).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && b > r + 60) > 6000,
                "the model's row in the Procedure window over the room", TimeSpan.FromSeconds(60));
        });

    internal static readonly (int X, int Y) LibraryClose = (1046, 87);
    // An empty part of the session library's panel right of its cards, where the room's wall shows without it.
    internal static readonly (int X0, int Y0, int X1, int Y1) SessionLibraryPanel = (720, 390, 900, 490);
    private const int SessionLibraryPanelPixels = 12000;

    [Fact]
    public void ApplicationPath_the_library_shown_over_the_builder_opens_again_before_the_user_in_a_session_after_it() =>
        SignedIn("talven-builder-then-session-", (program, dir) =>
        {
            OpenTheBuildersLibrary(program, dir, "Valve check", "Valve room");
            Click(program, LibraryClose);
            WaitUntilShown(program, DockClose, White, "the builder's dock", dir);
            Click(program, DockClose);
            program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(90), after: "[ProcedureEditor] ShowProcedureWindows");
            WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);

            Click(program, NewVirtualCard);
            WaitUntilShown(program, FirstEnvironmentPicture, Grey, "the first environment's card", dir);
            Click(program, FirstEnvironment);
            WaitUntilShown(program, StartButton, (r, g, b) => b > 230 && r < 170, "the start prompt's Start", dir);
            Click(program, StartButton);
            program.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90), after: "[Session] joined the lobby");
            program.Focus();
            program.Key("m");
            program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10), after: "[InSession] the room is ready");
            ClickAndWaitUntilStill(program, MenuAddContent, "the menu's content page");
            Click(program, MenuModel);
            program.WaitForText("[Browser] ContentProvider sorted by", TimeSpan.FromSeconds(90), after: "[InSession] menu closed");
            // The window stands before the user at its own size: its pale panel around the model card in the view.
            program.WaitToSee(Path.Combine(dir, "library.png"), s =>
                    s.Pixel(FirstLibraryCardPicture.X, FirstLibraryCardPicture.Y) is var (r, g, b) && Grey(r, g, b)
                    && s.Region(SessionLibraryPanel.X0, SessionLibraryPanel.Y0, SessionLibraryPanel.X1, SessionLibraryPanel.Y1)
                        .Count(p => s.Pixel(p.X, p.Y) is var (pr, pg, pb) && LibraryPanel(pr, pg, pb)) > SessionLibraryPanelPixels,
                "the session's library before the user", TimeSpan.FromSeconds(60));
        });

    /// <summary>A new procedure's "From the library" for its 3D models: the library over the builder's windows.</summary>
    internal static void OpenTheBuildersLibrary(LiveProgram program, string dir, string procedure, string space)
    {
        OpenTheBuilderInARoom(program, dir, procedure, space);
        program.Xdo($"mousemove {ProcedureWindowMiddle.X} {ProcedureWindowMiddle.Y}");
        program.Xdo("click 5");
        WaitUntilStill(program, Path.Combine(dir, "turned.png"), "the Procedure window turned to its 3D models");
        Click(program, AddModel);
        program.WaitToSee(Path.Combine(dir, "menu.png"), s => DarkPixels(s, AddModelMenu) > 40, "the 3D models menu", TimeSpan.FromSeconds(60));
        Click(program, ModelFromTheLibrary);
        // The library covers the Procedure window and the room below it, and its card's title reads.
        program.WaitToSee(Path.Combine(dir, "library.png"), s =>
                s.Region(LibraryPanelSpot.X0, LibraryPanelSpot.Y0, LibraryPanelSpot.X1, LibraryPanelSpot.Y1).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && LibraryPanel(r, g, b)) > 30000
                && DarkPixels(s, 300, 316, 440, 340) > 40,
            "the content library over the builder with its model card", TimeSpan.FromSeconds(60));
    }
}
