using Talven.Assets;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// Spots of the builder in the tests' 1280 x 720 window, worked out from the values the builder lays itself out with,
/// so that a moved dock, bar or window column moves the spots with it. A spot in a window is given from the window's
/// top left corner, or from the main window's bottom where its rows are scrolled to their end.
/// </summary>
internal static class BuilderScreen
{
    private const float Width = 1280f;
    private const float Height = 720f;
    private const float Margin = JsonEditorManager.DefaultWindowMargin;

    // The columns stand from the right edge: the main window, then the scene window left of it, each a margin apart.
    private const float MainLeft = Width - Margin - InspectorWindowAssets.Width;
    private const float SceneLeft = MainLeft - Margin - BuilderWindowAssets.SecondaryWidth;
    private const float MainBottom = Height - ProcedureEditor.DefaultMainWindowBottomMargin;

    // The bar over the two columns, and the row under the dock it shares with the play/stop group.
    private const float BarWidth = InspectorWindowAssets.Width + Margin + BuilderWindowAssets.SecondaryWidth;
    private const float BarRowMiddle = ProcedureBuilderAssets.DockHeight + DockWindowBarAssets.RowHeight / 2f;

    /// <summary>How far one turn of the mouse wheel moves a window's rows.</summary>
    public const float WheelStep = FrameWheelScroll.DefaultStepHeight;

    // Buttons are clicked and looked at beside their words, which stand in their middles.
    private const float BesideTheWord = 8f;

    /// <summary>Play, moved left of the window bar while the windows show.</summary>
    public static (int X, int Y) Play => PlayStopGroup(BarWidth);

    /// <summary>Stop, centred under the dock: test play hides the windows and their bar.</summary>
    public static (int X, int Y) Stop => PlayStopGroup(null);

    /// <summary>A mode's tab in the window bar, whose tabs end a margin in from the right edge.</summary>
    public static (int X, int Y) Tab(WindowSetupMode mode) => Spot(Width - Margin - DockWindowBarAssets.MainTabCentreFromRight(mode), BarRowMiddle);

    /// <summary>A button of the dock's right group, counted from Close at the right end, beside its word.</summary>
    public static (int X, int Y) DockRight(int slot) =>
        Spot(Width - ProcedureBuilderAssets.DockInset - slot * ProcedureBuilderAssets.ButtonStep - BesideTheWord, ProcedureBuilderAssets.DockHeight / 2f);

    /// <summary>A spot of the main window (the Procedure window, or the model window in its place) from its top left corner.</summary>
    public static (int X, int Y) MainWindow(float x, float y) => Spot(MainLeft + x, ProcedureBuilderAssets.WindowsTop + y);

    /// <summary>A spot of the main window from its bottom left corner; negative heights lie below it, in lists that drop from its rows.</summary>
    public static (int X, int Y) MainWindowEnd(float x, float above) => Spot(MainLeft + x, MainBottom - above);

    /// <summary>A spot of the main window from the middle of its height, where it turns a row it brings into view.</summary>
    public static (int X, int Y) MainWindowMiddle(float x, float below) => Spot(MainLeft + x, (ProcedureBuilderAssets.WindowsTop + MainBottom) / 2f + below);

    /// <summary>A spot of the Scene window from its top left corner.</summary>
    public static (int X, int Y) SceneWindow(float x, float y) => Spot(SceneLeft + x, ProcedureBuilderAssets.WindowsTop + y);

    /// <summary>The Scene window (or the model's hierarchy in its place) at its least height, which it keeps in a 720 pixel window.</summary>
    public static (int X0, int Y0, int X1, int Y1) SceneWindowBox => Box(SceneWindow(0f, 0f), SceneWindow(BuilderWindowAssets.SecondaryWidth, BuilderWindowAssets.SecondaryMinimumHeight));

    /// <summary>The main window's left edge and its bottom.</summary>
    public static (int X, int Y) MainWindowLeftEnd => MainWindowEnd(0f, 0f);

    /// <summary>The box between two corners.</summary>
    public static (int X0, int Y0, int X1, int Y1) Box((int X, int Y) from, (int X, int Y) to) => (from.X, from.Y, to.X, to.Y);

    public static (int X, int Y) Offset((int X, int Y) spot, int x, int y) => (spot.X + x, spot.Y + y);

    // The group's left end, from the dock's centre.
    private static (int X, int Y) PlayStopGroup(float? barWidth) =>
        Spot(Width / 2f + ProcedurePlayStopGroup.PlacedX(Width, barWidth, DockWindowBarAssets.GroupWidth) - DockWindowBarAssets.GroupWidth / 2f + BesideTheWord, BarRowMiddle);

    private static (int X, int Y) Spot(float x, float y) => ((int)MathF.Round(x), (int)MathF.Round(y));
}
