/*
 * Starts a server whose upload and download addresses both get a lifetime of minus five seconds,
 * so each address is past its expiry when the client receives it. The one test logs in over HTTP,
 * tries a blob PUT and a download, and expects a different refusal for each. The server and its
 * temporary folder are made before the test and removed after it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Talven.Tests.Server;

/// <summary>A server whose signed addresses are born expired.</summary>
public sealed class ExpiryTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    private Talven.Server.LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?>
    {
        ["Storage:UploadUrlLifetimeSeconds"] = "-5",
        ["Storage:DownloadUrlLifetimeSeconds"] = "-5",
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // The folder goes only after the server is disposed, since files still held open can block
        // the deletion. An IOException merely leaves a temporary folder behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Expired_addresses_are_refused()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        var token = (await login.Content.ReadFromJsonAsync<TokenAnswer>())!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token.access_token);

        var uploadUrl = await FileFlow.GetUploadUrlAsync(http, "late.bin");
        using (var put = await FileFlow.PutBlobAsync(uploadUrl, [1]))
            Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);

        // This upload needs no signed address, so a record can be created even though the address
        // it carries has already expired.
        using var form = new MultipartFormDataContent { { new ByteArrayContent([1, 2]), "File", "now.bin" } };
        using var created = await http.PostAsync("api/v3/Files/upload", form);
        var record = await ServerFixture.JsonAsync(created);
        using var download = await new HttpClient().GetAsync(record.GetProperty("uri").GetString());
        // 401 tells the client to refresh the record and try again.
        Assert.Equal(HttpStatusCode.Unauthorized, download.StatusCode);
    }
}
