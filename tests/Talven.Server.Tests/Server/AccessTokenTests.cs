using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Talven.Tests.Server;

public sealed class AccessTokenTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string UserInfo = "api/v3/users/info";

    [Fact]
    public async Task Only_the_authorization_header_carries_a_token()
    {
        var token = (await fx.LoginAsync()).access_token;

        using (var query = await fx.Http.GetAsync(UserInfo + "?access_token=" + token))
            Assert.Equal(HttpStatusCode.Unauthorized, query.StatusCode);
        using (var form = await fx.Http.PostAsync("api/v3/files/get-fileupload-url",
                   new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = token, ["originalFileName"] = "a.txt" })))
            Assert.Equal(HttpStatusCode.Unauthorized, form.StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, UserInfo);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var header = await fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, header.StatusCode);
    }

    [Fact]
    public async Task An_unauthenticated_form_is_refused_before_its_body_is_read()
    {
        // Half a gigabyte announced, nothing sent: the answer must not wait for the body.
        var head = $"POST /api/v3/files/get-fileupload-url HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                   "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 500000000\r\n\r\n";
        var answer = await RawHttp.SendAsync(fx.Server.BaseAddress, head, Encoding.ASCII.GetBytes("access_token=x&"));
        Assert.NotNull(answer);
        Assert.StartsWith("HTTP/1.1 401", answer);
    }

    [Fact]
    public async Task A_form_body_on_the_anonymous_blob_route_is_not_a_server_error()
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "blobs/" + new string('a', 32) + "?se=1&sig=00")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = "x" }),
        };
        request.Headers.Add("x-ms-blob-type", "BlockBlob");
        using var response = await fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Theory]
    [InlineData("access_token")]
    [InlineData(null)]
    public async Task Revoking_an_access_token_is_refused_as_unsupported_rather_than_faked(string? hint)
    {
        var token = (await fx.LoginAsync()).access_token;
        var form = new Dictionary<string, string> { ["client_id"] = ServerFixture.ClientId, ["client_secret"] = ServerFixture.ClientSecret, ["token"] = token };
        if (hint != null) form["token_type_hint"] = hint;
        using var revoke = await fx.Http.PostAsync("connect/revocation", new FormUrlEncodedContent(form));

        Assert.Equal(HttpStatusCode.BadRequest, revoke.StatusCode);
        Assert.Equal("unsupported_token_type", (await ServerFixture.JsonAsync(revoke)).GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:80")]
    [InlineData("127.0.0.1.evil.example")]
    public async Task A_foreign_host_header_is_refused(string host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v3/users/version-check");
        request.Headers.Host = host;
        using var response = await fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Addresses_handed_out_name_the_server_whatever_loopback_name_was_used()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v3/users/version-check");
        request.Headers.Host = "localhost:1";
        using var response = await fx.Http.SendAsync(request);
        var body = await ServerFixture.JsonAsync(response);
        Assert.Equal(fx.Server.BaseAddress.ToString().TrimEnd('/'), body.GetProperty("identityServerBaseUrl").GetString());
    }

    [Theory]
    [InlineData("page.html", true)]
    [InlineData("drawing.svg", true)]
    [InlineData("script.js", true)]
    [InlineData("model.glb", false)]
    [InlineData("picture.png", false)]
    public async Task Stored_files_are_never_sniffed_and_active_types_are_attachments(string name, bool attachment)
    {
        using var api = await fx.AuthorizedClientAsync();
        var record = await FileFlow.UploadAsync(api, name, Encoding.UTF8.GetBytes("<script>alert(1)</script>"), [], []);
        using var http = new HttpClient();
        using var response = await http.GetAsync(record.GetProperty("uri").GetString());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(attachment, response.Content.Headers.ContentDisposition?.DispositionType == "attachment");
    }
}
