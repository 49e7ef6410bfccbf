/*
 * Prepares the procedure file helpers for tests that talk to the local server. The constructor
 * builds a StorageManager on the main container and the test workspace, puts a FileUpload on top
 * and hands both to ProcedureFileUtils. UploadFile goes around these and posts to the server
 * directly, so a test can place a file there without using the code it checks.
 */
using Talven.Backend.Records;
using Talven.Foundation.Serialization;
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
        // The token is looked up on each request for one, not captured here.
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        Upload = new FileUpload(storage);
        ProcedureFileUtils.Init(storage, Upload);
    }

    /// <summary>Uploads a file straight to the server's API and returns its record.</summary>
    protected BackendFileInfo UploadFile(string name, byte[] bytes) => Host.Wait(Task.Run(async () =>
    {
        // Runs on a pool thread while Host.Wait holds the test until the record is there.
        using var client = await Fx.AuthorizedClientAsync();
        using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", name } };
        using var response = await client.PostAsync("api/v3/Files/upload", form);
        string body = await response.Content.ReadAsStringAsync();
        // The body is read before the check so that a refusal shows the server's answer in the
        // test's message.
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonHelper.FromJson<BackendFileInfo>(body);
    }));

    public override void Dispose()
    {
        // The upload goes before the base class it was set up on. The folder goes last and must
        // still exist, as deleting a missing one throws.
        Upload.Dispose();
        base.Dispose();
        Directory.Delete(Folder, true);
    }
}
