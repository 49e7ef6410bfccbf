/*
 * Runs one data folder through three server starts to check how a demo note's text is topped up.
 * Each phase starts a server, logs in, downloads the demo space as JSON, and then checks or edits
 * its note and uploads it for the next phase. The folder is the only state carried between phases,
 * so their order matters: the second start needs the keys removed in the first, and the third
 * needs the empty text saved in the second.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talven.Server.Demo;

namespace Talven.Tests.Server;

/// <summary>A demo space whose note was seeded without its text gets it on the next start; a note a client emptied stays empty.</summary>
public sealed class DemoNoteTopUpTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs don't see
    /// each other's data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-note-topup-tests", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // An IOException, which includes a missing folder or a file still in use, is swallowed so
        // that cleanup can't fail the test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The token and workspace headers become defaults on the returned client, so later calls need
    /// no setup. The caller disposes it.
    /// </summary>
    private static async Task<HttpClient> ClientAsync(Talven.Server.LocalServer server)
    {
        var api = new HttpClient { BaseAddress = server.BaseAddress };
        using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        return api;
    }

    /// <summary>
    /// Names arrive URL-escaped, so they are unescaped before comparing. Single throws unless
    /// exactly one space matches. The content is fetched from the listed uri with a plain client
    /// that carries no token or workspace header.
    /// </summary>
    private static async Task<(string Id, JsonObject Record)> DemoSpaceAsync(HttpClient api)
    {
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?FileExtensions=space")).RootElement.EnumerateArray();
        var space = files.Single(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!) == DemoContentSeeder.SpaceTitle + ".space");
        using var download = new HttpClient();
        var record = (JsonNode.Parse(await download.GetStringAsync(space.GetProperty("uri").GetString())) as JsonObject)!;
        return (space.GetProperty("id").GetString()!, record);
    }

    /// <summary>
    /// Returns the node inside the record, not a copy, so a change to it is part of what
    /// UploadAsync serialises.
    /// </summary>
    private static JsonObject Note(JsonObject record) =>
        record["PermanentContentViewers"]!.AsArray().OfType<JsonObject>().Single(v => v["Title"]?.GetValue<string>() == DemoContentSeeder.NoteTitle);

    private static async Task UploadAsync(HttpClient api, string id, JsonObject record)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent(id), "id" },
            { new ByteArrayContent(Encoding.UTF8.GetBytes(record.ToJsonString())), "File", DemoContentSeeder.SpaceTitle + ".space" },
        };
        using var update = await api.PutAsync("api/v3/Files/update", form);
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
    }

    [Fact]
    public async Task A_note_without_text_gets_the_seeded_text_and_an_emptied_note_is_kept()
    {
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var api = await ClientAsync(server);
            var (id, record) = await DemoSpaceAsync(api);
            // The keys are removed rather than blanked: a missing TextContent is what the next
            // start fills in, while an empty string counts as a client's choice.
            Note(record).Remove("TextContent");
            Note(record).Remove("TextSize");
            await UploadAsync(api, id, record);
        }
        // The previous server is disposed at the end of its block, before this one opens the same
        // folder.
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var api = await ClientAsync(server);
            var (id, record) = await DemoSpaceAsync(api);
            Assert.Equal(DemoContentSeeder.NoteText, Note(record)["TextContent"]!.GetValue<string>());
            Assert.Equal(DemoContentSeeder.NoteTextSize, Note(record)["TextSize"]!.GetValue<float>());
            // The key stays present with an empty value, which the third start must leave alone.
            Note(record)["TextContent"] = "";
            await UploadAsync(api, id, record);
        }
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var api = await ClientAsync(server);
            Assert.Equal("", Note((await DemoSpaceAsync(api)).Record)["TextContent"]!.GetValue<string>());
        }
    }
}
