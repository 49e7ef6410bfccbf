/*
 * Checks the version-check answer over HTTP against one server shared by both tests: first the
 * status for different version headers, then the addresses in the body when no version header is
 * added.
 */
using System.Net;

namespace Talven.Tests.Server;

public sealed class VersionCheckTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Short versions count too: "2" is refused like 2.99.99 and "3" passes like 3.0.0. A version
    /// that can't be read gives 400, which keeps it apart from the 426 for one that is too old.
    /// </summary>
    [Theory]
    [InlineData("2.99.99", HttpStatusCode.UpgradeRequired)]
    [InlineData("2", HttpStatusCode.UpgradeRequired)]
    [InlineData("3.0.0", HttpStatusCode.OK)]
    [InlineData("3", HttpStatusCode.OK)]
    [InlineData("3.10.1", HttpStatusCode.OK)]
    [InlineData("3.x", HttpStatusCode.BadRequest)]
    public async Task The_minimum_version_is_enforced_without_a_token(string version, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v3/users/version-check");
        request.Headers.Add("TW-App-Version", version);
        using var response = await fx.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task The_answer_names_this_server_for_every_service()
    {
        using var response = await fx.Http.GetAsync("api/v3/users/version-check");
        var body = await ServerFixture.JsonAsync(response);
        // A root address prints with a closing slash, while the answer's addresses have none, so
        // it is trimmed before comparing.
        var baseUrl = fx.Server.BaseAddress.ToString().TrimEnd('/');
        var endpoints = body.GetProperty("BackendEndpoints");
        Assert.Equal(baseUrl, endpoints.GetProperty("StorageUrl").GetString());
        Assert.Equal(baseUrl, endpoints.GetProperty("IdentityServerUrl").GetString());
        Assert.Equal(baseUrl, endpoints.GetProperty("TipsAndTricksUrl").GetString());
        Assert.Equal(baseUrl, body.GetProperty("storageBaseUrl").GetString());
        Assert.Equal(JsonValueKindArray, body.GetProperty("HostCheckListV2").ValueKind);
    }

    private const System.Text.Json.JsonValueKind JsonValueKindArray = System.Text.Json.JsonValueKind.Array;
}
