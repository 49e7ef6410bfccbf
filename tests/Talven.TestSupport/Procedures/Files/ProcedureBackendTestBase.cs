using Talven.Backend.Calls;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Procedures.Files;
using Talven.Tests.Backend.Calls;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>The procedure file helpers wired to the local server, with a scratch folder and a fresh procedure id.</summary>
public abstract class ProcedureBackendTestBase : CallsTestBase
{
    protected readonly string Folder = FileFixture.NewScratchFolder();
    protected readonly FileUpload Upload;
    protected readonly string ProcedureId = "proc-" + Guid.NewGuid().ToString("N");

    protected ProcedureBackendTestBase(ServerFixture fx) : base(fx)
    {
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        Upload = new FileUpload(storage);
        ProcedureFileUtils.Init(storage, Upload);
    }

    public override void Dispose()
    {
        Upload.Dispose();
        base.Dispose();
        Directory.Delete(Folder, true);
    }
}
