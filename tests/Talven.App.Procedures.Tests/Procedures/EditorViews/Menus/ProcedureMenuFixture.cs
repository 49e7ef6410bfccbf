/*
 * Sets up the builder menu for tests on a screen canvas and provides a session handler that
 * records calls. The base constructor publishes the state holders, builds the menu and shows its
 * three menus in turn, so that their start-up code has run before a test begins; it then closes
 * the builder. Derived tests reach the menus through the shortcut properties and change what they
 * see through the holders. RecordingSessions stands apart from this and turns session starts into
 * tuples that can be compared.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews.Menus;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.EditorViews.Menus;

/// <summary>The builder menu from its scene template over a screen canvas, with the state holders the menus read.</summary>
public abstract class ProcedureMenuTestBase : PopupTestBase
{
    protected ProcedureMenuTestBase()
    {
        // The holders must be published before the menu is built and shown, because the menus look
        // them up at start-up. They already exist here, since property initializers run before the
        // constructor body.
        foreach (var holder in new Talven.Foundation.State.StateHolderBase[] { Spaces, Session, Procedures, ContentSpace, User }) holder.Publish(true);
        Builder = ProcedureBuilderMenuAssets.Build(Canvas.Transform);
        Host.Step(2);
        // The menus fetch their holders at start-up, which runs on their first showing.
        Builder.Open();
        Host.Step(2);
        Builder.ShowNewProcedureMenu();
        Host.Step(2);
        Builder.ShowOpenProcedureMenu();
        Host.Step(2);
        // Leaves the builder hidden, so a test has to open it itself.
        Builder.Close();
        Host.Step();
    }

    protected SpaceListState Spaces { get; } = new();
    protected TalvenSessionState Session { get; } = new();
    protected ProcedureManagerState Procedures { get; } = new();
    protected ContentSpaceManagerState ContentSpace { get; } = new();
    protected TalvenUserState User { get; } = new();
    protected ProcedureBuilderMenu Builder { get; }
    protected NewProcedureMenuController New => Builder._newProcedureMenuController!;
    protected OpenProcedureMenuController OpenMenu => Builder._openProcedureMenuController!;
    protected ProcedureMenuSelectionMenu Selection => Builder._selectionMenu!;

    /// <summary>
    /// Reads the live rectangle, so a value kept from before a change can be compared with one read
    /// after it.
    /// </summary>
    protected static float Height(ProcedureMenuController menu) => menu._menuPanel!.Rect.Height;
}

/// <summary>Records the sessions the menus start.</summary>
public sealed class RecordingSessions : TalvenSessionState.ICallbackHandler
{
    /// <summary>
    /// Only the number of lobby properties is kept, not the dictionary, which leaves the tuple with
    /// plain values to compare.
    /// </summary>
    public readonly List<(BackendFileInfo File, string Name, string Password, int Max, bool QuickAR, bool Builder, int Props)> Started = new();
    public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) =>
        Started.Add((indexFile, sessionName, password, maxUsers, isQuickAR, isProcedureBuilder, lobbyProperties.Count));
    public readonly List<(BackendFileInfo File, string Name, string Password, int Max, bool Builder, int Props)> Existing = new();
    public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) =>
        Existing.Add((spaceFile, sessionName, password, maxUsers, isProcedureBuilder, lobbyProperties.Count));
    /// <summary>
    /// Joining, meetings and leaving are accepted and leave no trace in the lists.
    /// </summary>
    public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
        Dictionary<string, string> lobbyProperties, Action launchFailedCallback) { }
    public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting) { }
    /// <summary>
    /// Code that asks is told it is the host.
    /// </summary>
    public bool GetHostState() => true;
    public void LeaveCurrentSpace() { }
}
