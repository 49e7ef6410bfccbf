/*
 * Tests the training session calls: creating a signed session, sending a report, keeping the
 * session alive, and reading the server's answer. Create holds the arguments the tests share, so
 * each test changes only the condition it is about, such as the signing key. The send calls return
 * an error or null, and null means success.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Foundation.Util;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class LmsCallTests(ServerFixture fx) : CallsTestBase(fx)
{
    /// <summary>
    /// A fixed UTC time keeps the written timestamps predictable; its kind matters for the format
    /// checked in the last test.
    /// </summary>
    private static readonly DateTime At = new(2024, 5, 1, 8, 30, 0, DateTimeKind.Utc);

    private (string? Id, TalvenHttpError? Error) Create(string email = ServerFixture.Email) => Call(() => Connection.CreateLmsSession(
        email, ServerFixture.Workspace, "space-1", "3", null, false, null, "pkg", "1", "lms.test", "learner-1", "Learner", At));

    [Fact]
    public void ASignedSessionIsCreatedReportedAndKeptAlive()
    {
        var (id, error) = Create();
        Assert.Null(error);
        Assert.False(string.IsNullOrEmpty(id));
        // The report needs the id of the session just created, and the user and workspace are
        // filled in afterwards, matching those the session was created with.
        var report = LmsReport.WrapEventInReport(new LmsEvent { clientTimestampUtc = At, trainingSessionId = id, type = "StepCompleted", payload = "{}" });
        report.UserEmail = ServerFixture.Email;
        report.WorkspaceId = ServerFixture.Workspace;
        Assert.Null(Call(() => Connection.SendLmsReport(report)));
        Assert.Null(Call(() => Connection.SendLmsKeepAlivePing(id, At)));
    }

    [Fact]
    public void ABodySignedWithAnotherKeyIsRefused()
    {
        // Only the signing side changes its key while the server keeps its own, so the signatures
        // no longer match and no session id comes back.
        BuildSettings.SetOverride(BuildSettings.RequestSigningKeyName, "another-key");
        var (id, error) = Create();
        Assert.Null(id);
        Assert.Equal((TalvenErrorStatus.Unauthorized, "Unauthorized"), (error!.StatusCode, error.ErrorText));
    }

    [Fact]
    public void AnUnknownSessionIs404WithTheReasonPhrase()
    {
        // A new random id cannot belong to a session the server has created.
        var error = Call(() => Connection.SendLmsKeepAlivePing(Guid.NewGuid().ToString("D"), At));
        Assert.Equal((TalvenErrorStatus.NotFound, "Not Found"), (error!.StatusCode, error.ErrorText));
    }

    [Fact]
    public void WithoutABackendTheCallFailsAs400WithTheMessage()
    {
        Connection.Shutdown();
        BackendEnvironmentSetup.Instance.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = "http://127.0.0.1:1" });
        var error = Call(() => Connection.SendLmsReport(new LmsReport()));
        Assert.Equal(TalvenErrorStatus.BadRequest, error!.StatusCode);
        // A failure that is no server answer is also returned as an error and not thrown. The text
        // after the prefix depends on the cause, so only the start is compared.
        Assert.StartsWith("Error sending LMS event: ", error.ErrorText);
    }

    /// <summary>
    /// An empty id counts as a missing one. Without this rule a caller would go on with a session
    /// it cannot address.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"other\":\"x\"}", false)]
    [InlineData("{\"trainingSessionId\":\"\"}", false)]
    [InlineData("{\"trainingSessionId\":\"s-1\"}", true)]
    public void OnlyAnAnswerWithASessionIdSucceeds(string answer, bool succeeds)
    {
        var (id, error) = BackendConnection.ReadLmsSessionAnswer(answer);
        Assert.Equal(succeeds, error is null);
        Assert.Equal(succeeds ? "s-1" : null, id);
        if (!succeeds) Assert.Equal((TalvenErrorStatus.JsonDecodeFail, "Error creating LMS session"), (error!.StatusCode, error.ErrorText));
    }

    [Fact]
    public void TimestampsAreWrittenInTheRoundTripForm()
    {
        // The round-trip form writes seven decimals, and the Z appears only for a UTC time. With
        // an unspecified kind it is left out, so callers must pass UTC if the reader is to know
        // the zone.
        Assert.Equal("2024-05-01T08:30:00.0000000Z", BackendConnection.RoundTrip(At));
        Assert.Equal("2024-05-01T08:30:00.0000000", BackendConnection.RoundTrip(DateTime.SpecifyKind(At, DateTimeKind.Unspecified)));
    }
}
