using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;
using Mode = Talven.Procedures.Editor.ProcedureModelImport.ImportMode;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>
/// An edit session whose editor has a model import with a stub importer, over an inspector window on the procedure;
/// wired as the builder wires it.
/// </summary>
public sealed class ModelWorkflowFixture : IDisposable
{
    public const int Frames = 2000;

    // The import reads and converts files on other threads, which a busy machine slows far more than frames.
    private static readonly TimeSpan WorkAtLeast = TimeSpan.FromSeconds(30);
    private bool _shown;

    public ModelWorkflowFixture()
    {
        Window = new WindowFixture();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        Session = new EditSessionFixture();
        Player.IDSet = new ProcedureIDSet(Session.Procedure, Player);
        Session.Editor.WindowManager = Window.Manager;
        Import = Session.Editor.SceneObject.AddComponent<ProcedureModelImport>();
        Importer = Session.Editor.SceneObject.AddComponent<StubModelImporter>();
        Import.ModelImporter = Importer;
        Session.Editor.ModelImport = Import;
        Import.Init(Session.Editor);
        // The builder's wiring: the real filing, window and placement; a test may put its own window in.
        ContentConfigurationWindowAssets.Wire(Session.Editor, Import);
    }

    public WindowFixture Window { get; }
    public EditSessionFixture Session { get; }
    public ProcedureModelImport Import { get; }
    public StubModelImporter Importer { get; }

    public ProcedurePlayer Player => Session.Viewer.procedurePlayer!;
    public EngineTestHost Host => Window.Tree.Host;
    public List<ContentConfiguration> Models => Session.Procedure.ContentConfigurations;

    public UndoStack Stack
    {
        get
        {
            At("ContentConfigurations");
            return Window.Stack;
        }
    }

    // The procedure in the window, shown once the test has set up its records: the frame keeps the trackers it made.
    public TypeInstanceTracker At(params string[] address)
    {
        if (!_shown) Window.Show(Session.Procedure);
        _shown = true;
        return Window.At(address);
    }

    public static TalvenPopup? Popup(string header) =>
        EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault(p => !p.IsDestroyed && p.HeaderText?.Text == header);

    public void Run(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, Frames, WorkAtLeast, "the workflow");
        Assert.True(task.IsCompleted, "the workflow did not finish");
        task.GetAwaiter().GetResult();
    }

    public TalvenPopup WaitForPopup(string header)
    {
        Host.RunUntil(() => Popup(header) is not null, Frames, WorkAtLeast, "the popup " + header);
        return Popup(header) ?? throw new Xunit.Sdk.XunitException("no popup " + header);
    }

    /// <summary>Starts an empty element and answers the name popup (cancels it without a name) until the workflow step ends.</summary>
    public void NewEmpty(string? name)
    {
        Assert.True(Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        var task = Import.NewEmptyElement();
        var popup = WaitForPopup(ProcedureModelImport.EmptyElementHeader);
        Assert.Equal(ProcedureModelImport.EmptyName, popup.InputField!.Text);
        if (name is null)
        {
            popup.ButtonSlots[0].Press();
            Run(task);
            return;
        }
        popup.InputField.Text = name;
        popup.ButtonSlots[1].Press();
        Run(task);
    }

    public void Dispose()
    {
        Window.Dispose();
        Session.Dispose();
    }
}
