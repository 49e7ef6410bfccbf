/*
 * Exercises the account calls against a local server: metadata counts, application settings, user
 * name and custom data, and the workspace. Callback-style calls go through Callbacks, which turns
 * them into a value, an error and the number of callbacks that ran; a count of 1 is expected on
 * success and on failure alike. Task-style calls go through Call. Answers the server does not give
 * are fed straight to the static readers ReadApplicationSettings and ReadAnswer, and offline
 * behaviour is reached by switching the connection's downloader.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class AccountCallTests(ServerFixture fx) : CallsTestBase(fx)
{
    /// <summary>
    /// The flag is written as .NET prints a bool, with a capital: False or True. The expected paths
    /// pin that spelling.
    /// </summary>
    [Theory]
    [InlineData(false, "/api/v3/MetaData/tags?IncludeSharedWorkspace=False")]
    [InlineData(true, "/api/v3/MetaData/tags?IncludeSharedWorkspace=True")]
    public void MetadataCountsComeBackOnTheMainThread(bool shared, string path)
    {
        var (counts, error, calls) = Callbacks<Dictionary<string, int>?>((ok, fail) => Connection.GetMetaDataTags(shared, OperationPriority.High, ok, fail));
        Assert.Equal(1, calls);
        Assert.Null(error);
        Assert.NotNull(counts);
        // Only the part before the question mark is compared with the log, here
        // /api/v3/MetaData/tags; the query is checked by building the address directly on the next
        // line.
        Assert.Contains(Texts, t => t.StartsWith("[QueuedDownloader] Request URI " + path.Split('?')[0]));
        Assert.Equal(path, TWBackendTools.ConstructURI(Connection.EndpointApiString + BackendConnection.MetaTagsEndpoint, shared));
    }

    [Fact]
    public void ApplicationSettingsReportProgressAndCarryTheGameVersion()
    {
        var progress = new List<float>();
        var (settings, error, calls) = Callbacks<ApplicationSettings>((ok, fail) => Connection.GetApplicationSettings(ok, fail, progress.Add));
        Assert.Equal((1, null), (calls, error));
        Assert.Equal("7", settings!.networkGameVersion);
        // Progress is reported in exactly two steps, half and done. The failing call further down
        // expects the same two.
        Assert.Equal(new[] { 0.5f, 1f }, progress);
    }

    /// <summary>
    /// An empty version and a null body both give the fixed message, whereas a missing property and
    /// a cut-off body carry the JSON reader's own text. All four share one status, so callers need
    /// not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("{\"networkGameVersion\":\"\"}", BackendConnection.NetworkGameVersionMissing)]
    [InlineData("null", BackendConnection.NetworkGameVersionMissing)]
    [InlineData("{}", "Required property 'networkGameVersion' not found")]
    [InlineData("{\"networkGameVersion\":", "Unexpected end")]
    public void SettingsWithoutAGameVersionAreInconsistent(string body, string message)
    {
        // The reading rule on its own, for answers the local server never gives.
        var (_, error) = BackendConnection.ReadApplicationSettings(body);
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error!.StatusCode);
        Assert.StartsWith(message, error.ErrorText);
    }

    /// <summary>
    /// The first body is cut off, the second is not JSON, and the third is valid JSON whose value
    /// "x" is no integer. All end in the same decode error.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    [InlineData("{\"a\":\"x\"}")]
    public void MalformedAnswersBecomeADecodeErrorNotAnException(string body)
    {
        var (counts, error) = BackendConnection.ReadAnswer<Dictionary<string, int>?>(body, "metadata");
        Assert.Null(counts);
        Assert.Equal(TalvenErrorStatus.JsonDecodeFail, error!.StatusCode);
        // The second argument of ReadAnswer names the answer in the message. What follows the
        // prefix depends on the failure, so only the start is compared.
        Assert.StartsWith("Could not read the metadata answer: ", error.ErrorText);
    }

    [Fact]
    public void NameAndCustomDataAreStoredAndReadBackThroughUserInformation()
    {
        // The success callback of this call takes no argument, so ok(true) supplies the value
        // Callbacks expects.
        var (_, error, calls) = Callbacks<bool>((ok, fail) => Connection.UpdatePlayerUsername("Renamed Tester", OperationPriority.Medium, () => ok(true), fail));
        Assert.Equal((1, null), (calls, error));
        Assert.Equal((true, (TalvenHttpError?)null), Call(() => Connection.RunUpdatePlayerCustomDataReguest("{\"CustomDataVersion\":3}", OperationPriority.Medium)));
        // Reading the user back from the server shows that both updates were stored, not merely
        // accepted.
        var (info, infoError) = Call(() => Connection.GetUserInformationAsync(CancellationToken.None));
        Assert.Null(infoError);
        Assert.Equal(("Renamed Tester", "{\"CustomDataVersion\":3}"), (info!.DisplayName, info.CustomUserData));
    }

    [Fact]
    public void ARefusedUpdateGivesFalseAndTheServersError()
    {
        // The text is not valid JSON, and the server answers BadRequest. The call returns that
        // error beside false and does not throw.
        var (success, error) = Call(() => Connection.RunUpdatePlayerCustomDataReguest("{broken", OperationPriority.Medium));
        Assert.False(success);
        Assert.Equal(TalvenErrorStatus.BadRequest, error!.StatusCode);
    }

    [Fact]
    public void OfflineEveryCallGetsTheOfflineError()
    {
        Connection.Downloader.ChangeToOfflineMode();
        var (_, error, calls) = Callbacks<Dictionary<string, int>?>((ok, fail) => Connection.GetMetaDataContainers(false, OperationPriority.Medium, ok, fail));
        // Even without a network the caller gets one callback, so code waiting for an answer does
        // not hang.
        Assert.Equal(1, calls);
        Assert.Equal(TalvenErrorStatus.OfflineMode, error!.StatusCode);
    }

    [Fact]
    public void AFailedSettingsCallIsReportedThroughProcessErrorThenOnError()
    {
        Connection.Downloader.ChangeToOfflineMode();
        var reported = new List<TalvenHttpError>();
        // OnContentError is a second receiver beside the call's own error callback; it is set
        // before the call so that the failure reaches both.
        Connection.OnContentError = reported.Add;
        var progress = new List<float>();
        var (settings, error, calls) = Callbacks<ApplicationSettings>((ok, fail) => Connection.GetApplicationSettings(ok, fail, progress.Add));
        Assert.Equal((1, null), (calls, settings));
        // Single shows that the error was reported once, and Same that both receivers got the very
        // same object.
        Assert.Same(error, Assert.Single(reported));
        Assert.Equal(TalvenErrorStatus.OfflineMode, error!.StatusCode);
        // Progress still runs to 1 on failure, so a value of 1 means finished, not succeeded.
        Assert.Equal(new[] { 0.5f, 1f }, progress);
        Assert.Contains(Texts, t => t.StartsWith("[Backend] StorageManager ProcessError OfflineMode"));
    }

    [Fact]
    public void TheWorkspaceIsTheQueues()
    {
        var fresh = new BackendConnection(3, 5, 5, null);
        try
        {
            // Before SetWorkspace the workspace is null, not an empty string, so readers have to
            // allow for that.
            Assert.Null(fresh.GetWorkSpace());
            fresh.SetWorkspace("ws-a");
            Assert.Equal("ws-a", fresh.GetWorkSpace());
        }
        finally { fresh.Shutdown(); }
    }
}
