using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Talven.Tests.Server;

public sealed class MalformedBodyTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    public static readonly (string Method, string Path)[] FormEndpoints =
    [
        ("POST", "api/v3/files/get-fileupload-url"),
        ("POST", "api/v3/Files/upload"),
        ("PUT", "api/v3/Files/update"),
        ("POST", "api/v3/Files/refresh-multiple"),
        ("POST", "api/v3/cache/set"),
        ("POST", "api/v3/users/update-name"),
        ("POST", "api/v3/users/update-custom-data"),
        ("POST", "api/v3/speech/text-to-speech"),
        ("POST", "api/v3/iot-client/latest-values"),
    ];

    /// <summary>Bodies no real client sends: a content type and the bytes that go with it.</summary>
    public static readonly (string Name, string ContentType, byte[] Body)[] BrokenForms =
    [
        ("nul in a value", "application/x-www-form-urlencoded", "name=a%00b&originalFileName=x%00.txt&id=1"u8.ToArray()),
        ("too many values", "application/x-www-form-urlencoded", Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, 3000).Select(i => "v" + i + "=1")))),
        ("no boundary", "multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--\r\n"u8.ToArray()),
        ("truncated", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"File\"; filename=\"a.bin\"\r\n\r\nhalf a fi"u8.ToArray()),
        ("garbage", "multipart/form-data; boundary=x", RandomNumberGenerator.GetBytes(3000)),
        ("nul in a multipart value", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\na\0b\r\n--x--\r\n"u8.ToArray()),
    ];

    public static TheoryData<string, string, string> EveryEndpointAndBrokenForm()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (method, path) in FormEndpoints)
            foreach (var form in BrokenForms)
                data.Add(method, path, form.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEndpointAndBrokenForm))]
    public async Task A_broken_form_is_a_400_with_a_reason(string method, string path, string formName)
    {
        var (_, contentType, body) = BrokenForms.Single(f => f.Name == formName);
        using var api = await fx.AuthorizedClientAsync();
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await api.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = content });

        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{response.StatusCode}: {text}");
        Assert.InRange(text.Length, 1, 300);
    }

    [Theory]
    [InlineData("api/v3/log/logs", "{\"events\":[\"\xFF\xFE\"]}")]
    [InlineData("api/v3/Lms/createsession", "{\"UserEmail\":\"\xC3\",\"WorkspaceId\":\"ws-main\"}")]
    [InlineData("api/v3/Lms/report", "{\"UserEmail\":\"a\",\"reports\":[{\"x\":\"\xED\xA0\x80\"}]}")]
    [InlineData("api/v3/Lms/keepsessionalive", "{\"sessionId\":\"\xFF\"}")]
    public async Task Invalid_utf8_in_a_signed_body_is_a_400(string path, string latin1Body)
    {
        // Each char of the text stands for one byte, so the body holds the invalid sequences as they are.
        var bytes = Encoding.Latin1.GetBytes(latin1Body);
        var hash = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(ServerFixture.HmacKey), bytes));
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await fx.Http.PostAsync(path + "?hash=" + hash, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData(10_000, HttpStatusCode.OK)]
    [InlineData(10_001, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_log_upload_holds_a_bounded_number_of_events(int count, HttpStatusCode expected)
    {
        var body = "{\"events\":[" + string.Join(",", Enumerable.Repeat("{}", count)) + "]}";
        using var response = await fx.Http.PostAsync("api/v3/log/logs?hash=" + ServerFixture.Sign(body), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
    }
}

public sealed class StalledBodyTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    private Talven.Server.LocalServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Storage:BodyIdleSeconds"] = "1" });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("multipart")]
    [InlineData("blob")]
    public async Task A_body_that_stops_coming_ends_with_408(string kind)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        var token = (await ServerFixture.JsonAsync(login)).GetProperty("access_token").GetString();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        http.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);

        // A quick start then silence: the average rate stays high, so only the idle time-out can end it.
        var start = new byte[256 * 1024 / 4];
        string head;
        if (kind == "multipart")
        {
            var prefix = "--x\r\nContent-Disposition: form-data; name=\"File\"; filename=\"a.bin\"\r\n\r\n";
            Buffer.BlockCopy(Encoding.ASCII.GetBytes(prefix), 0, start, 0, prefix.Length);
            head = "POST /api/v3/Files/upload HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer " + token +
                   "\r\nTW-Workspace: " + ServerFixture.Workspace + "\r\nContent-Type: multipart/form-data; boundary=x\r\nContent-Length: 200000\r\n\r\n";
        }
        else
        {
            var url = new Uri(await FileFlow.GetUploadUrlAsync(http, "stalled.bin"));
            head = "PUT " + url.PathAndQuery + " HTTP/1.1\r\nHost: 127.0.0.1\r\nx-ms-blob-type: BlockBlob\r\nContent-Length: 200000\r\n\r\n";
        }

        var answer = await RawHttp.SendAsync(_server.BaseAddress, head, start, answerWithinMs: 15000);

        Assert.NotNull(answer);
        Assert.StartsWith("HTTP/1.1 408", answer);
    }
}
