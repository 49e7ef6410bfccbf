using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Editor;

/// <summary>A manager, an edit session on its holder and a current viewer whose editor file lives in a scratch folder.</summary>
public sealed class EditSessionFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "talven-session-" + Guid.NewGuid().ToString("N"));
    public ProcedureManager Manager { get; }
    public ProcedureEditor Editor { get; }
    public ProcedureViewer Viewer { get; }
    public string FilePath => Path.Combine(Folder, "Pumps.tvqp");
    public Procedure Procedure { get; } = new() { ID = "p", Title = "Pumps", InternalFormatCount = 7 };

    public EditSessionFixture(bool withViewer = true)
    {
        Directory.CreateDirectory(Folder);
        Manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        Manager.Init(null, null);
        Editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        Editor.Init(Manager.State!);
        var so = new SceneObject("Viewer");
        Viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(Viewer, so.AddComponent<ProcedureNetworkSync>());
        player.State.Procedure.Set(Procedure);
        player.LocalizedLoader = new LocalizedLoader(Viewer.State, Path.Combine(Folder, "cache"));
        Viewer.State.EditorProcedureFolder.Set(Folder);
        Viewer.State.EditorProcedureFilePath.Set(FilePath);
        if (withViewer) Manager.State!.CurrentIProcedureViewer.Set(Viewer);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
