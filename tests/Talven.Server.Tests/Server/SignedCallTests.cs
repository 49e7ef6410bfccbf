using System.Net;
using System.Text;

namespace Talven.Tests.Server;

/// <summary>The calls that carry a body signature instead of a token: analytics upload and LMS sessions.</summary>
public sealed class SignedCallTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private Task<HttpResponseMessage> PostSigned(string path, string body, string? hash) =>
        fx.Http.PostAsync(path + (hash == null ? "" : "?hash=" + hash), new StringContent(body, Encoding.UTF8, "application/json"));

    private const string Events = "{\"events\":[{\"EventName\":\"Started\",\"Entries\":{}},{\"EventName\":\"Stopped\"}]}";

    [Fact]
    public async Task The_log_endpoint_takes_a_correctly_signed_upload()
    {
        using var response = await PostSigned("api/v3/log/logs", Events, ServerFixture.Sign(Events));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(2, (await ServerFixture.JsonAsync(response)).GetProperty("received").GetInt32());
    }

    public static TheoryData<string?> WrongHashes => new()
    {
        null,
        "",
        new string('0', 64),
        ServerFixture.Sign(Events.Replace("Started", "Startet")),
        ServerFixture.Sign(Events).ToUpperInvariant().Substring(1),
    };

    [Theory]
    [MemberData(nameof(WrongHashes))]
    public async Task The_log_endpoint_rejects_a_wrong_hash(string? hash)
    {
        using var response = await PostSigned("api/v3/log/logs", Events, hash);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"events\":{}}")]
    [InlineData("[]")]
    public async Task A_signed_body_of_the_wrong_shape_gets_400(string body)
    {
        using var response = await PostSigned("api/v3/log/logs", body, ServerFixture.Sign(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private static string SessionBody(string email, string workspace) =>
        "{\"UserEmail\":\"" + email + "\",\"WorkspaceId\":\"" + workspace + "\",\"SpaceId\":\"space-1\",\"SpaceVersion\":null,\"TargetSpaceId\":null," +
        "\"ShowCompletedPopup\":false,\"MultiuserTrainingId\":null,\"ScormPackageId\":\"p\",\"ScormPackageVersion\":\"1\",\"LmsHost\":\"h\"," +
        "\"LearnerId\":\"l\",\"LearnerName\":\"n\",\"Timestamp\":\"2024-05-01T08:30:00.0000000Z\"}";

    [Fact]
    public async Task An_lms_session_is_created_reported_to_and_kept_alive()
    {
        var body = SessionBody(ServerFixture.Email, ServerFixture.Workspace);
        using var create = await PostSigned("api/v3/Lms/createsession", body, ServerFixture.Sign(body));
        Assert.Equal(HttpStatusCode.OK, create.StatusCode);
        var sessionId = (await ServerFixture.JsonAsync(create)).GetProperty("trainingSessionId").GetString()!;

        var report = "{\"UserEmail\":\"" + ServerFixture.Email + "\",\"WorkspaceId\":\"" + ServerFixture.Workspace + "\",\"reports\":[{\"clientTimestampUtc\":\"2024-05-01T08:31:00Z\",\"trainingSessionId\":\"" + sessionId + "\",\"type\":\"StepDone\",\"procedureId\":\"p\",\"procedureName\":\"P\",\"payload\":\"{}\"}]}";
        using (var sent = await PostSigned("api/v3/Lms/report", report, ServerFixture.Sign(report)))
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);

        var alive = "{\"sessionId\":\"" + sessionId + "\",\"timestamp\":\"2024-05-01T08:32:00.0000000Z\"}";
        using (var ping = await PostSigned("api/v3/Lms/keepsessionalive", alive, ServerFixture.Sign(alive)))
            Assert.Equal(HttpStatusCode.OK, ping.StatusCode);
    }

    [Theory]
    [InlineData("nobody@example.test", ServerFixture.Workspace, HttpStatusCode.Forbidden)]
    [InlineData(ServerFixture.Email, ServerFixture.OtherWorkspace, HttpStatusCode.Forbidden)]
    public async Task A_signed_session_for_someone_outside_the_workspace_is_refused(string email, string workspace, HttpStatusCode expected)
    {
        var body = SessionBody(email, workspace);
        using var response = await PostSigned("api/v3/Lms/createsession", body, ServerFixture.Sign(body));
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Lms_calls_need_the_signature_and_a_known_session()
    {
        var body = SessionBody(ServerFixture.Email, ServerFixture.Workspace);
        using (var unsigned = await PostSigned("api/v3/Lms/createsession", body, ServerFixture.Sign(body + " ")))
            Assert.Equal(HttpStatusCode.Unauthorized, unsigned.StatusCode);
        var alive = "{\"sessionId\":\"" + Guid.NewGuid() + "\",\"timestamp\":\"2024-05-01T08:32:00.0000000Z\"}";
        using (var unknown = await PostSigned("api/v3/Lms/keepsessionalive", alive, ServerFixture.Sign(alive)))
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var report = "{\"UserEmail\":\"" + ServerFixture.Email + "\",\"WorkspaceId\":\"" + ServerFixture.Workspace + "\",\"reports\":[{\"trainingSessionId\":\"" + Guid.NewGuid() + "\"}]}";
        using (var foreign = await PostSigned("api/v3/Lms/report", report, ServerFixture.Sign(report)))
            Assert.Equal(HttpStatusCode.NotFound, foreign.StatusCode);
    }
}
