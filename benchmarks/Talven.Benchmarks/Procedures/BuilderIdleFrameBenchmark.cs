using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.UI.DUZ;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Headless frames of the builder at rest: the procedure manager (its disk check every 60th frame against the
/// editor file, which is there and unchanged), the edit session's delayed-save check and the dock, with the demo-like
/// procedure open in edit-only mode and nothing changed. One call runs 60 frames, so the disk check's frame counts
/// once in each. The goal is under 10 µs a frame and no allocation.
/// </summary>
[MemoryDiagnoser]
public class BuilderIdleFrameBenchmark
{
    private const int Frames = ProcedureManager.CheckEveryFrames;
    private EngineTestHost _host = null!;
    private string _folder = null!;
    private SceneObject _builder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // The host starts the log afresh; the lines would measure the console.
        Log.Enabled = false;
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        _host.RunUntil(() => StylesheetManager.Instance?.Current is not null, what: "the stylesheet");
        _folder = Path.Combine(Path.GetTempPath(), "talven-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, "Pumps.tvqp");
        var procedure = new Procedure { ID = "p", Title = "Pumps", InternalFormatCount = 7 };
        File.WriteAllText(file, "{}");
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        space.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
        new TalvenUserState().Publish(true);

        _builder = new SceneObject("Builder");
        var manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        manager.Init(null, null);
        var editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        editor.Init(manager.State!);
        var viewerObject = new SceneObject("Viewer");
        var viewer = viewerObject.AddComponent<ProcedureViewer>();
        var player = viewerObject.AddComponent<ProcedurePlayer>();
        player.Init(viewer, viewerObject.AddComponent<ProcedureNetworkSync>());
        player.State.Procedure.Set(procedure);
        player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        viewer.State.EditorProcedureFolder.Set(_folder);
        viewer.State.EditorProcedureFilePath.Set(file);
        viewer.State.IsLoadedFromDisk.Set(true);
        manager.State!.CurrentIProcedureViewer.Set(viewer);

        var canvas = UIFactory.CreateCanvas("Builder canvas");
        var dockObject = SceneObject.CreateWithTransform<RectTransform>("Dock");
        dockObject.Transform.SetParent(canvas.Transform, false);
        var dock = dockObject.AddComponent<ProcedureEditDock>();
        dock._generalText = UIFactory.CreateLabel(canvas.Transform, "general");
        dock._playButton = UIFactory.CreateButton(dockObject.Transform, "Play", "Play");
        dock._stopButton = UIFactory.CreateButton(dockObject.Transform, "Stop", "Stop");
        dock._undoButton = UIFactory.CreateButton(dockObject.Transform, "Undo", "Undo");
        dock._redoButton = UIFactory.CreateButton(dockObject.Transform, "Redo", "Redo");
        dock._buttonCloseAndExit = UIFactory.CreateButton(dockObject.Transform, "Close", "Close");
        dock._buttonUpgradeProcedure = UIFactory.CreateButton(dockObject.Transform, "Upgrade", "Upgrade");
        dock._reportWarningIcon = UIFactory.CreateImage(dockObject.Transform, "Warning");
        dock._reportErrorIcon = UIFactory.CreateImage(dockObject.Transform, "Error");
        var title = SceneObject.CreateWithTransform<RectTransform>("Title row");
        title.Transform.SetParent(dockObject.Transform, false);
        dock._procedureNameText = UIFactory.CreateLabel(title.Transform, "");
        editor.WindowManager = new JsonEditorManager { UndoStack = new UndoStack(procedure, Procedure.GetProcedureDeserializeSettings(), null) };
        manager.State.ProcedureEditMode.Set(EditMode.EditOnly);
        dock.Init(editor, manager.State);
        _host.RunUntil(() => dock.SceneObject.ActiveSelf, 60, "the dock's set-up");
        // The first checks read the file's time and log it; what follows is the settled builder.
        _host.Step(3 * Frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void IdleFrames() => _host.Step(Frames);

    /// <summary>`-- builder-idle-ab`: the idle frames timed in one process, with their main-thread allocation.</summary>
    public static int RunAlternating(string[] args)
    {
        var b = new BuilderIdleFrameBenchmark();
        b.Setup();
        try
        {
            AlternatingCases.Run("builder idle frames (per 60 frames)", 100, 20, ("IdleFrames", b.IdleFrames));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
