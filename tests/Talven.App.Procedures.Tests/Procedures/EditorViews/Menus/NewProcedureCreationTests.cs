/*
 * Runs the new procedure menu from filled-in form to started session, against a local server. The
 * base class prepares storage, the procedure manager, the published state holders and the builder
 * menu; the derived constructor then offers one environment and opens the form. Pressing create
 * writes the procedure file, uploads it and starts a session through the recording handler. After
 * that the menu waits for the space to load and then for the spawn, and the tests drive this by
 * setting the load state and advancing a fake clock.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews.Menus;
using Talven.Tests.Foundation;
using Talven.Tests.Lobby.Menus;
using Talven.Tests.Procedures.Files;
using Talven.Tests.Server;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Menus;

/// <summary>Creating a procedure on the real local server: files, upload, hand-over, session, and the spawn's timeout.</summary>
public sealed class NewProcedureCreationTests : ProcedureMenuServerTestBase
{
    /// <summary>
    /// Field initializers of a derived class run before the base constructor, so the clock and the
    /// environment exist by the time the menu is set up.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();
    private readonly BackendFileInfo _environment = new() { id = "env-" + Guid.NewGuid().ToString("N"), fileName = "Hall.space", originalFileName = "Hall.space" };

    public NewProcedureCreationTests(ServerFixture fx) : base(fx)
    {
        // The environment list and its availability are set before the menu opens, so the dropdown
        // has its entry when the form is shown.
        _spaces.RoomList.Set(new List<BackendFileInfo> { _environment });
        _spaces.RoomAvailable.Set(Availability.Available);
        // The clock is swapped before anything is awaited, which puts the later spawn timeout
        // under the test's control.
        New.Clock = _clock;
        _builder.Open();
        Host.Step(2);
        _builder.ShowNewProcedureMenu();
        Host.Step(3);
    }

    private NewProcedureMenuController New => _builder._newProcedureMenuController!;

    [Fact]
    public void Create_writes_uploads_hands_over_and_starts_a_builder_session_then_the_spawn_times_out()
    {
        // Backslashes are escaped for the input field. The checks below compare with the plain
        // folder, so the escaping must not end up in the stored path.
        New._setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(Folder)!;
        New._spaceNameInput!.Text = "Hall";
        New._procedureNameInput!.Text = "Pump";
        // The list holds a single environment, and index 1 selects it, as the started session
        // shows; index 0 is therefore not an environment.
        New._setEnvironmentDropdown!.Value = 1;
        Assert.True(New._createProcedureButton!.Interactable);

        New._createProcedureButton.Press();
        // The wait also ends when a popup appears, so a failed creation stops early, and the next
        // check fails with the popup text and the last log lines.
        Host.RunUntil(() => _sessions.Started.Count > 0 || Messages().Count > 0, 3000, "the session start");
        Assert.True(_sessions.Started.Count > 0, string.Join("\n", Messages().Concat(_log.Lines.Select(l => l.Text).TakeLast(15))));

        string folder = Path.Combine(Folder, "Pump");
        // The manager publishes its own state holder.
        var procedures = Talven.Foundation.State.TalvenStateManager.GetSingleton<ProcedureManagerState>()!;
        Assert.True(File.Exists(Path.Combine(folder, "Pump.tvqp")));
        Assert.Equal("Pump.tvqp", New._uploadedProcedureFile!.originalFileName);
        // The root path is stored in full and without a trailing separator, in the preferences and
        // in the published state alike. The two must agree.
        Assert.Equal(Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar), ProcedureManager.GetPrefsProcedureRootPath());
        Assert.Equal(Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar), procedures.ProcedureEditRootPath.Value);
        Assert.Equal("Pump", ProcedureManager.GetPrefsLastEditedNameWithExt());
        Assert.Equal("Pump", procedures.LastEditedProcedureName.Value);
        Assert.Equal(folder, ProcedureManager.GetPrefsLastEditPath());
        Assert.Equal(ProcedureManagerState.Mode.Edit, procedures.ProcedureMode.Value);
        // The builder menu is hidden once the session has been handed over, while the controller
        // goes on waiting for the space.
        Assert.False(_builder.SceneObject.ActiveSelf);
        var started = Assert.Single(_sessions.Started);
        Assert.Same(_environment, started.File);
        Assert.Equal(("Procedure session", "", 25, false, true, 0), (started.Name, started.Password, started.Max, started.QuickAR, started.Builder, started.Props));
        Assert.True(New._isWaitingForSpaceLoaded);

        // The space loads; nothing confirms the spawn, so the wait on the test clock runs out.
        _contentSpace.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
        Assert.False(New._isWaitingForSpaceLoaded);
        Host.Step(2);
        Assert.DoesNotContain("Could not create procedure", Messages());
        // The limit is 3000 milliseconds after loading: at 2999 there must be no popup yet, and
        // one more millisecond triggers it. The steps in between let pending continuations run, so
        // an early timeout would be noticed.
        _clock.Advance(TimeSpan.FromMilliseconds(2999));
        Host.Step(2);
        Assert.DoesNotContain("Could not create procedure", Messages());
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Host.RunUntil(() => Messages().Contains("Could not create procedure"), 200, "the timeout's popup");
        Assert.Contains(_log.Lines, l => l.Text.Contains("Spawn of procedure timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_space_that_unloads_while_waiting_ends_the_wait()
    {
        New._setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(Folder)!;
        New._spaceNameInput!.Text = "Hall";
        New._procedureNameInput!.Text = "Valve";
        New._setEnvironmentDropdown!.Value = 1;
        New._createProcedureButton!.Press();
        Host.RunUntil(() => _sessions.Started.Count > 0, 3000, "the session start");

        // Loading is a normal stage on the way and leaves the wait running. Unloaded ends it, just
        // as Loaded does in the other test.
        _contentSpace.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loading);
        Assert.True(New._isWaitingForSpaceLoaded);
        _contentSpace.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloaded);

        Assert.False(New._isWaitingForSpaceLoaded);
        // The creation's own end is queued behind the session start; the test runner would wait half a minute for it.
        Host.Step();
    }
}

/// <summary>The builder menu from its template on the real local server, with the holders, popups and a procedure manager.</summary>
public abstract class ProcedureMenuServerTestBase : ProcedureBackendTestBase
{
    protected readonly LogCapture _log;
    protected readonly RecordingSessions _sessions = new();
    protected readonly SpaceListState _spaces = new();
    protected readonly TalvenSessionState _session = new();
    protected readonly ProcedureManagerState _procedures = new();
    protected readonly ContentSpaceManagerState _contentSpace = new();
    protected readonly TalvenUserState _user = new();
    protected readonly ProcedureBuilderMenu _builder;

    protected ProcedureMenuServerTestBase(ServerFixture fx) : base(fx)
    {
        // The capture starts before the managers and menus are created, so their log lines can be
        // shown when a creation fails.
        _log = new LogCapture(reset: false);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        UIFactory.CreateEventSystem(new TestUIInput());
        var canvas = UIFactory.CreateCanvas();
        // The token is supplied through a callback, not as a fixed value, and the workspace is set
        // before the storage is handed to the manager.
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        var manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        manager.Init(storage, null);
        manager.BackendStorage = storage;
        _procedures.ProcedureManager = manager;
        _session.CallbackHandler = _sessions;
        // The holders are published after the manager and the session handler have been put into
        // them and before the menu is built, so the menu finds them complete.
        foreach (var holder in new Talven.Foundation.State.StateHolderBase[] { _spaces, _session, _procedures, _contentSpace, _user }) holder.Publish(true);
        _builder = ProcedureBuilderMenuAssets.Build(canvas.Transform);
        Host.Step(2);
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Searches the whole scene for popups instead of asking a manager. A popup without a message
    /// text counts as an empty string, so it still shows up in the count that ends the wait for the
    /// session.
    /// </summary>
    protected static List<string> Messages() => EngineObject.FindObjectsByType<TalvenPopup>().Select(p => p.MessageText?.Text ?? "").ToList();
}
