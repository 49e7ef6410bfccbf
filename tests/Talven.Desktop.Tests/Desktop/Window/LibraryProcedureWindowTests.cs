using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A procedure from the content library in a session, by mouse: its card, the panel's Lock and Play, the first step.</summary>
public sealed class LibraryProcedureWindowTests
{
    internal static readonly (int X, int Y) MenuProcedure = (324, 260);
    internal static readonly (int X, int Y) MenuProcedureButton = (260, 260);
    // The demo procedure's card and the gold stripe of its flag picture.
    internal static readonly (int X, int Y) ProcedureCard = (440, 285);
    // The player's panel, right of the middle of the view a metre before the user: its Lock, then Play and Previous in its place.
    internal static readonly (int X, int Y) PanelLock = (1087, 459);
    internal static readonly (int X, int Y) PanelPlay = (804, 459);
    // Points of the buttons beside their labels.
    internal static readonly (int X, int Y) PanelLockButton = (1118, 459);
    internal static readonly (int X, int Y) PanelPrevious = (862, 459);

    internal static bool Gold(int r, int g, int b) => r > 220 && g is > 170 and < 230 && b < 60;

    [Fact]
    public void ApplicationPath_a_procedure_card_from_the_library_locked_and_played_from_its_panel_stands_at_its_first_step() =>
        SignedIn("talven-library-procedure-", (program, dir) =>
        {
            StartVirtualSession(program, dir);
            program.Focus();
            ApplicationProcedureWindowTests.AddTheProcedureFromTheLibraryAndLockIt(program, dir);
            program.Capture(Path.Combine(dir, "locked.png"));

            Click(program, PanelPlay);
            program.WaitForText("ProcedurePlayerMode  changed from ReadyToPlay to Playing", TimeSpan.FromSeconds(30));
            program.WaitForText("Set step to 0", TimeSpan.FromSeconds(30), after: "changed from ReadyToPlay to Playing");
            program.WaitForText("Playing voice guidance for S#S1", TimeSpan.FromSeconds(30), after: "changed from ReadyToPlay to Playing");
            // At the first step there is nothing to go back to: Previous greys.
            program.WaitToSee(Path.Combine(dir, "playing.png"),
                s => s.Pixel(PanelPrevious.X, PanelPrevious.Y) is var (r, g, b) && r < 180 && b > r, "the first step's greyed Previous", TimeSpan.FromSeconds(30));
        });
}
