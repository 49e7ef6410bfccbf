using System.Net;
using System.Net.Http.Json;

namespace Talven.Tests.Server;

public sealed class RestartTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_restart_keeps_records_files_accounts_and_tokens()
    {
        var bytes = new byte[] { 1, 2, 3, 4, 5 };
        string id, etag, refreshToken;
        using (var api = await fx.AuthorizedClientAsync())
        {
            var record = await FileFlow.UploadAsync(api, "kept.bin", bytes, ["kept"], ["c"]);
            id = record.GetProperty("id").GetString()!;
            etag = record.GetProperty("eTag").GetString()!;
            (await api.PostAsync("api/v3/users/update-name", new MultipartFormDataContent { { new StringContent("Still Here"), "name" } })).Dispose();
            refreshToken = (await fx.LoginAsync()).refresh_token;
        }

        await fx.RestartAsync();

        using var refreshed = await fx.Http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["refresh_token"] = refreshToken, ["grant_type"] = "refresh_token", ["scope"] = ServerFixture.Scope,
            ["client_id"] = ServerFixture.ClientId, ["client_secret"] = ServerFixture.ClientSecret,
        }));
        Assert.True(refreshed.StatusCode == HttpStatusCode.OK, await refreshed.Content.ReadAsStringAsync());
        Assert.NotNull((await refreshed.Content.ReadFromJsonAsync<TokenAnswer>())!.access_token);

        using var after = await fx.AuthorizedClientAsync();
        var hit = Assert.Single(await FileFlow.SearchAsync(after, "Tags=kept"));
        Assert.Equal(id, hit.GetProperty("id").GetString());
        Assert.Equal(etag, hit.GetProperty("eTag").GetString());
        using var download = new HttpClient();
        Assert.Equal(bytes, await download.GetByteArrayAsync(hit.GetProperty("uri").GetString()));
        var info = await ServerFixture.JsonAsync(await after.GetAsync("api/v3/users/info"));
        Assert.Equal("Still Here", info.GetProperty("name").GetString());
    }
}
