/*
 * Drives the import of an empty model from the name popup to the end of the workflow, with the
 * real configuration window in between. The constructor wires an edit session, a window manager
 * and the import together, with only the model importer stubbed. NewEmpty brings a test to the
 * point where the window is open on the new record. The tests then save or close through that
 * window and wait for the task in LastEnd before they look at the model list. Nothing advances by
 * itself: the host has to be stepped for the workflow's tasks to finish.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;
using Mode = Talven.Procedures.Editor.ProcedureModelImport.ImportMode;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>The model workflow with the builder's wiring: the real content configuration window opens, and its save and close end the workflow.</summary>
public sealed class BuilderModelWindowTests : IDisposable
{
    /// <summary>
    /// Upper bound on the frames a wait may take, so a workflow that hangs ends in a failed test
    /// and not in an endless loop.
    /// </summary>
    private const int Frames = 2000;
    private readonly WindowFixture _window;
    private readonly EditSessionFixture _session;
    private readonly ProcedureModelImport _import;

    public BuilderModelWindowTests()
    {
        _window = new WindowFixture();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _session = new EditSessionFixture();
        var player = _session.Viewer.procedurePlayer!;
        player.IDSet = new ProcedureIDSet(_session.Procedure, player);
        // The editor shares the fixture's window manager, so a window opened by the import also
        // turns up in _window.Manager.ActiveWindows, where the save test looks for it.
        _session.Editor.WindowManager = _window.Manager;
        _import = _session.Editor.SceneObject.AddComponent<ProcedureModelImport>();
        _import.ModelImporter = _session.Editor.SceneObject.AddComponent<StubModelImporter>();
        _session.Editor.ModelImport = _import;
        _import.Init(_session.Editor);
        ContentConfigurationWindowAssets.Wire(_session.Editor, _import);
        Assert.True(Host.Run(() => _window.Manager.SetEditedObject(_session.Procedure)));
        _window.Show(_session.Procedure);
    }

    public void Dispose()
    {
        _window.Dispose();
        _session.Dispose();
    }

    private EngineTestHost Host => _window.Tree.Host;
    private List<ContentConfiguration> Models => _session.Procedure.ContentConfigurations;
    /// <summary>
    /// Looked up anew at each use, and null both when no such window is open and when the editor
    /// returns a window of another type.
    /// </summary>
    private ProcedureContentConfigurationWindow? Opened => _session.Editor.GetContentConfigurationWindow() as ProcedureContentConfigurationWindow;

    /// <summary>
    /// Matches the header text exactly and skips destroyed popups that the search may still return.
    /// Null means that no such popup is up yet, which NewEmpty uses as its wait condition.
    /// </summary>
    private static TalvenPopup? Popup(string header) =>
        EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault(p => !p.IsDestroyed && p.HeaderText?.Text == header);

    /// <summary>
    /// Steps the host until the task is done. IsCompleted is also true for a failed or cancelled
    /// task, so GetResult is needed at the end: it rethrows the task's own exception, which would
    /// otherwise go unnoticed.
    /// </summary>
    private void Run(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, Frames);
        Assert.True(task.IsCompleted, "the workflow did not finish");
        task.GetAwaiter().GetResult();
    }

    private void NewEmpty(string name)
    {
        Assert.True(_import.InitFromTracker(_window.At("ContentConfigurations"), null, Mode.ImportCommon));
        // The task is kept and not waited for here, because the popup has to be answered first;
        // Run waits for it after the button press.
        var task = _import.NewEmptyElement();
        Host.RunUntil(() => Popup(ProcedureModelImport.EmptyElementHeader) is not null, Frames);
        var popup = Popup(ProcedureModelImport.EmptyElementHeader) ?? throw new Xunit.Sdk.XunitException("no name popup");
        popup.InputField!.Text = name;
        popup.ButtonSlots[1].Press();
        Run(task);
    }

    [Fact]
    public void A_new_model_opens_the_registered_window_on_its_record()
    {
        NewEmpty("Pump");

        var window = Opened ?? throw new Xunit.Sdk.XunitException("no content configuration window");
        Assert.Same(window, _import.ConfigurationWindow);
        Assert.Equal(ProcedureContentConfigurationWindow.EditMode.New, window.CurrentEditMode);
        Assert.Same(_session.Editor, window.ProcedureEditor);
        Assert.Same(Models[0], window.ActiveFrame?.RootTracker?.Value);
        // The address is the list's name followed by the index in it, so the first model of an
        // empty list is at "0".
        Assert.Equal(new[] { "ContentConfigurations", "0" }, window.ActiveFrame!.RootTracker!.AddressPrefix);
    }

    [Fact]
    public void The_windows_save_keeps_the_model_and_ends_the_workflow()
    {
        NewEmpty("Pump");
        Opened!.SaveClicked();
        // Run takes whichever task LastEnd holds when it is read, so the mode is awaited first and
        // the task read afterwards.
        Host.RunUntil(() => _import.Mode == Mode.None, Frames);
        Run(_import.LastEnd);

        Assert.Equal("Pump", Assert.Single(Models).FileName);
        Assert.Null(Opened);
        Assert.Null(_import.ConfigurationWindow);
        Assert.DoesNotContain(_window.Manager.ActiveWindows, w => w is ProcedureContentConfigurationWindow);
    }

    [Fact]
    public void The_windows_close_discards_an_unchanged_import_and_ends_the_workflow()
    {
        NewEmpty("Pump");
        Opened!.OnCloseClicked();
        // Unlike after a save, LastEnd is read at once, so OnCloseClicked must have set it by the
        // time it returns.
        Run(_import.LastEnd);

        Assert.Empty(Models);
        Assert.Equal(Mode.None, _import.Mode);
        Assert.Null(Opened);
        Assert.False(_session.Manager.State!.BlockMenuUI.Value);
    }
}
