using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Content;

public class StorageManagerFileTests : BackendServerTestBase
{
    public StorageManagerFileTests(BackendServerFixture server) : base(server)
    {
    }

    private (T? Result, TalvenHttpError? Error) Call<T>(Action<Action<T>, Action<TalvenHttpError>> start)
    {
        T? result = default;
        TalvenHttpError? error = null;
        bool done = false;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        Until(() => done);
        return (result, error);
    }

    [Theory]
    [InlineData("Site.plan.glb", new byte[] { 1 }, "Site.plan_thumbnail.jpg", "Site.plan_PanoramaThumbnail.jpg", "Site.plan.metadata")]
    [InlineData("dir/a.png", new byte[0], "", "a_PanoramaThumbnail.jpg", "a.metadata")]
    public void SideFilesAreNamedAfterTheBaseName(string file, byte[] data, string thumbnail, string panorama, string metadata)
    {
        Assert.Equal(thumbnail, StorageManager.GenerateThumbnailFileName(file, data));
        Assert.Equal(panorama, StorageManager.GeneratePanoramaThumbnailFileName(file, data));
        Assert.Equal(metadata, StorageManager.GenerateContentMetadataFileName(file, data));
        Assert.Equal("", StorageManager.GenerateContentMetadataFileName(file, null));
    }

    [Fact]
    public void UploadsLandInTheContainerWithTheirSideFilesAndSearchesNameIt()
    {
        Storage.SetBackendContainer("tutorial");
        var (record, error) = Call<BackendFileInfo?>((ok, fail) => Storage.Upload(new List<string> { "Plant" }, null, "Site.plan.glb", Bytes(64),
            new byte[] { 9, 9 }, null, Encoding.UTF8.GetBytes("{}"), null, OperationPriority.High, ok, fail));
        Assert.Null(error);
        Assert.Equal(new[] { "tutorial" }, record!.containers);
        Assert.Equal("jpg", record.ThumbnailExtension);
        Assert.False(string.IsNullOrEmpty(record.ContentMetadataFile));

        var (found, _) = Call<List<BackendFileInfo>>((ok, fail) =>
            Storage.SearchForFiles(new List<string> { "Plant" }, null, null, null, null, null, false, false, OperationPriority.High, ok, fail));
        Assert.Contains(found!, f => f.id == record.id);
        Assert.Contains(SentRequests, r => r.Contains("Containers=tutorial"));
        var (elsewhere, _) = Call<List<BackendFileInfo>>((ok, fail) =>
            Storage.SearchForFiles(new List<string> { "Plant" }, null, null, null, null, null, false, false, OperationPriority.High, ok, fail, "main"));
        Assert.DoesNotContain(elsewhere!, f => f.id == record.id);

        Storage.SetBackendContainer(null);
        Assert.Equal("", Storage.GetBackendContainer());
    }

    [Fact]
    public void AsciiReadsShowQuestionMarksWhereUtf8ReadsDecode()
    {
        var record = Upload("note.text", Encoding.UTF8.GetBytes("Grüße"));
        Assert.Equal("Gr????e", Call<string>((ok, fail) => Storage.ReadFileAsAsciiString(record, OperationPriority.High, ok, fail)).Result);
        Assert.Equal("Grüße", Call<string>((ok, fail) => Storage.ReadFileAsUTF8String(record, OperationPriority.High, ok, fail)).Result);
        Assert.Equal("Gr????e", Do(() => Storage.ReadFileAsAsciiStringAsync(record, OperationPriority.High)));
    }

    [Fact]
    public void AFailedReadIsProcessedAndTheAwaitableFormFailsWithTheUserMessage()
    {
        var reported = new List<TalvenHttpError>();
        Storage.OnContentError = reported.Add;
        var missing = new BackendFileInfo { id = Guid.NewGuid().ToString(), uri = "http://127.0.0.1:9/none", fileExtension = "space" };
        var failure = Assert.ThrowsAny<Exception>(() => Do(() => Storage.ReadFileAsAsciiStringAsync(missing, OperationPriority.High)));
        Assert.Equal("File not found.", failure.GetBaseException().Message);
        Assert.Equal(TalvenErrorStatus.NotFound, Assert.Single(reported).StatusCode);
    }

    [Fact]
    public void AMissingMetadataFileIsAWarningYetReachesTheErrorDisplayAndTheCaller()
    {
        var reported = new List<TalvenHttpError>();
        Storage.OnContentError = reported.Add;
        var record = new BackendFileInfo { id = "m", originalFileName = "m.glb" };
        var (_, error) = Call<byte[]>((ok, fail) => Storage.GetContentMetadata(record, ok, fail));
        Assert.Equal(TalvenErrorStatus.NotFound, error!.StatusCode);
        Assert.Same(error, Assert.Single(reported));
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[Backend] Error: "));
    }

    [Fact]
    public void AFailedDeleteReachesTheErrorDisplayAndTheCaller()
    {
        var reported = new List<TalvenHttpError>();
        Storage.OnContentError = reported.Add;
        var missing = new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "glb" };
        TalvenHttpError? error = null;
        bool completed = false;
        Storage.DeleteFile(missing, OperationPriority.High, () => completed = true, e => error = e);
        Until(() => error is not null || completed);
        Assert.False(completed);
        Assert.Same(error, Assert.Single(reported));
    }

    [Fact]
    public void OfflineSearchesAnswerFromTheOfflineStoreWithoutARequest()
    {
        Storage.StoreFileInfoOffline(new BackendFileInfo { id = "o1", fileExtension = "space", containers = new() { "main" }, tags = new() { "Hall" } });
        Storage.SetBackendContainer("main");
        Storage.SetOfflineMode();
        var (found, _) = Call<List<BackendFileInfo>>((ok, fail) =>
            Storage.SearchForFiles(new List<string> { "Hall" }, null, new List<string> { "space" }, null, null, null, true, true, OperationPriority.High, ok, fail));
        Assert.Equal("o1", Assert.Single(found!).id);
        Assert.Empty(SentRequests);
        Assert.Same(Storage, Storage.GetBackend());
    }
}
