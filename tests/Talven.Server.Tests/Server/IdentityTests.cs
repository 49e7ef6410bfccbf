using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Talven.Tests.Server;

public sealed class IdentityTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static FormUrlEncodedContent RefreshForm(string refreshToken) => new(new Dictionary<string, string>
    {
        ["refresh_token"] = refreshToken,
        ["grant_type"] = "refresh_token",
        ["scope"] = ServerFixture.Scope,
        ["client_id"] = ServerFixture.ClientId,
        ["client_secret"] = ServerFixture.ClientSecret,
    });

    private async Task<HttpStatusCode> UserInfoStatusAsync(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v3/users/info");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var response = await fx.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Password_grant_gives_tokens_that_open_the_api()
    {
        var token = await fx.LoginAsync();
        Assert.False(string.IsNullOrEmpty(token.refresh_token));
        Assert.True(token.expires_in > 0);
        Assert.Equal(HttpStatusCode.OK, await UserInfoStatusAsync(token.access_token));
    }

    [Fact]
    public async Task Lower_case_credential_keys_work_too()
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = ServerFixture.Email.ToUpperInvariant(), ["password"] = ServerFixture.Password, ["grant_type"] = "password",
            ["scope"] = ServerFixture.Scope, ["client_id"] = ServerFixture.ClientId, ["client_secret"] = ServerFixture.ClientSecret,
        });
        using var response = await fx.Http.PostAsync("connect/token", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData(ServerFixture.Email, "wrong-password", "invalid_username_or_password")]
    [InlineData("nobody@example.test", ServerFixture.Password, "invalid_username_or_password")]
    public async Task Bad_credentials_are_refused_as_the_client_expects(string email, string password, string description)
    {
        using var response = await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(email, password));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = await ServerFixture.JsonAsync(response);
        Assert.Equal("invalid_grant", body.GetProperty("error").GetString());
        Assert.Equal(description, body.GetProperty("error_description").GetString());
    }

    [Fact]
    public async Task A_wrong_client_secret_is_refused()
    {
        using var response = await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(secret: "not-the-secret"));
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized);
        Assert.Equal("invalid_client", (await ServerFixture.JsonAsync(response)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task Refresh_gives_new_tokens_and_revocation_ends_the_refresh_token()
    {
        var first = await fx.LoginAsync();
        using var refreshed = await fx.Http.PostAsync("connect/token", RefreshForm(first.refresh_token));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var second = (await refreshed.Content.ReadFromJsonAsync<TokenAnswer>())!;
        Assert.Equal(HttpStatusCode.OK, await UserInfoStatusAsync(second.access_token));

        using var revoke = await fx.Http.PostAsync("connect/revocation", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = ServerFixture.ClientId, ["client_secret"] = ServerFixture.ClientSecret,
            ["token_type_hint"] = "refresh_token", ["token"] = second.refresh_token,
        }));
        Assert.Equal(HttpStatusCode.OK, revoke.StatusCode);

        using var afterRevoke = await fx.Http.PostAsync("connect/token", RefreshForm(second.refresh_token));
        Assert.Equal(HttpStatusCode.BadRequest, afterRevoke.StatusCode);
        Assert.Equal("invalid_grant", (await ServerFixture.JsonAsync(afterRevoke)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task Repeated_failures_lock_the_account_even_for_the_right_password()
    {
        for (var i = 0; i < 3; i++)
            (await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(ServerFixture.ViewerEmail, "guess" + i))).Dispose();
        using var response = await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(ServerFixture.ViewerEmail));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("too_many_attempts", (await ServerFixture.JsonAsync(response)).GetProperty("error_description").GetString());
    }

    [Theory]
    [InlineData("api/v3/users/info")]
    [InlineData("api/v3/Settings/settings")]
    [InlineData("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False")]
    [InlineData("api/v3/MetaData/tags?IncludeSharedWorkspace=False")]
    [InlineData("api/v3/Meetings/list")]
    [InlineData("api/v3/iot-client/list-devices")]
    [InlineData("api/v3/speech/list-voices")]
    public async Task Api_calls_without_a_valid_token_get_401(string path)
    {
        using (var none = await fx.Http.GetAsync(path))
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "forged.token.value");
        using var forged = await fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
    }

    [Theory]
    [InlineData(ServerFixture.OtherWorkspace)]
    [InlineData("no-such-workspace")]
    public async Task A_workspace_the_user_does_not_belong_to_is_forbidden(string workspace)
    {
        using var api = await fx.AuthorizedClientAsync(workspace: workspace);
        using var response = await api.GetAsync("api/v3/Settings/settings");
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task User_info_lists_only_the_users_workspaces()
    {
        using var api = await fx.AuthorizedClientAsync(workspace: null);
        using var response = await api.GetAsync("api/v3/users/info");
        var info = await ServerFixture.JsonAsync(response);
        Assert.Equal(ServerFixture.Email, info.GetProperty("email").GetString());
        var workspaces = info.GetProperty("userAccessResponse").GetProperty("organizationAccess").EnumerateArray()
            .SelectMany(o => o.GetProperty("workspaceAccess").EnumerateArray())
            .Select(w => (w.GetProperty("workspaceIdentifier").GetString(), w.GetProperty("role").GetInt32())).ToList();
        Assert.Equal([(ServerFixture.Workspace, 2)], workspaces);
    }
}
