using System.Net;

namespace Talven.Tests.Server;

public sealed class SpeechTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static MultipartFormDataContent Form(string ssml, string format = "raw-48khz-16bit-mono-pcm") => new()
    {
        { new StringContent(ssml), "ssmlText" }, { new StringContent(format), "outputFormat" },
    };

    private const string Ssml = "<speak version='1.0' xml:lang='en-US'><voice name='en-US-EmmaMultilingualNeural'><lang xml:lang=\"en-US\">Hello there</lang></voice></speak>";

    [Fact]
    public async Task Ssml_becomes_48khz_pcm_and_voices_are_listed()
    {
        using var api = await fx.AuthorizedClientAsync();
        using var voices = await api.GetAsync("api/v3/speech/list-voices");
        Assert.Equal(HttpStatusCode.OK, voices.StatusCode);
        Assert.Contains((await ServerFixture.JsonAsync(voices)).EnumerateArray(), v => v.GetProperty("Locale").GetString()!.StartsWith("en"));

        using var response = await api.PostAsync("api/v3/speech/text-to-speech", Form(Ssml));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var audio = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(0, audio.Length % 2);
        Assert.InRange(audio.Length, 48000, 48000 * 2 * 5); // "Hello there" lasts well under five seconds
        Assert.Contains(Enumerable.Range(0, audio.Length / 2), i => Math.Abs(BitConverter.ToInt16(audio, i * 2)) > 1000);
    }

    [Theory]
    [InlineData("<!DOCTYPE speak [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><speak>&x;</speak>", "raw-48khz-16bit-mono-pcm")]
    [InlineData("<speak>unclosed", "raw-48khz-16bit-mono-pcm")]
    [InlineData(Ssml, "mp3-16khz")]
    public async Task Bad_speech_requests_get_400(string ssml, string format)
    {
        using var api = await fx.AuthorizedClientAsync();
        using var response = await api.PostAsync("api/v3/speech/text-to-speech", Form(ssml, format));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_missing_speech_program_is_reported_clearly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
        await using (var server = await ServerFixture.StartServerAsync(folder, new Dictionary<string, string?> { ["Speech:EspeakPath"] = "/nonexistent/espeak-ng" }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
            var token = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            using var response = await http.PostAsync("api/v3/speech/text-to-speech", Form(Ssml));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Contains("espeak-ng", await response.Content.ReadAsStringAsync());
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
