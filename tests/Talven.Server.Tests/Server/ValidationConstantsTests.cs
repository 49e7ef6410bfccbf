/*
 * Starts a new server for each case and checks what it answers on the validation-constants path
 * when no token is sent. Both tests go through Fetch, which runs the server on its own folder,
 * sends one GET and hands back status and body as plain values, because server and response are
 * disposed before the caller asserts.
 */
using System.Net;

namespace Talven.Tests.Server;

/// <summary>The validation constants the clients fetch before they sign in.</summary>
public sealed class ValidationConstantsTests
{
    private const string Path = "api/v3/settings/validation-constants";

    private static async Task<(HttpStatusCode Status, string Body)> Fetch(string? constantsFile)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>();
        // With null the key is left out, so the server sees no setting at all rather than an empty
        // one.
        if (constantsFile is not null) settings["Validation:ConstantsFile"] = constantsFile;
        try
        {
            await using var server = await ServerFixture.StartServerAsync(folder, settings);
            // No token: the request goes out without one.
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var response = await http.GetAsync(Path);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        finally
        {
            // The server is scoped to the try block, so it has already shut down here. A folder
            // that can't be removed doesn't fail the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Without_a_file_the_answer_keeps_the_clients_defaults()
    {
        var (status, body) = await Fetch(null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{}", body);
    }

    [Theory]
    [InlineData("{\"SpaceValidation\":{\"DefaultLimits\":{\"Fps\":{\"Warning\":33}}}}", HttpStatusCode.OK)]
    [InlineData("{\"SpaceValidation\":", HttpStatusCode.InternalServerError)]
    [InlineData("[1,2]", HttpStatusCode.InternalServerError)]
    [InlineData(null, HttpStatusCode.InternalServerError)]
    public async Task The_constants_file_is_served_only_when_it_holds_an_object(string? text, HttpStatusCode expected)
    {
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "talven-constants-" + Guid.NewGuid().ToString("N") + ".json");
        // With null nothing is written, so the setting names a missing file. That must fail,
        // unlike having no setting.
        if (text is not null) await File.WriteAllTextAsync(file, text);
        try
        {
            var (status, body) = await Fetch(file);
            Assert.Equal(expected, status);
            if (expected == HttpStatusCode.OK) Assert.Equal(text, body);
            else Assert.DoesNotContain("SpaceValidation", body);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
