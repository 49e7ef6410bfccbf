using System.Text.Json;

namespace Talven.Tests.Server;

/// <summary>When the local server seeds its demo space, and when it leaves a workspace alone.</summary>
public sealed class DemoContentSeedingTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-seed-tests", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    private static async Task<string[]> FileNamesAsync(Talven.Server.LocalServer server, string workspace)
    {
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", workspace);
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False"));
        return files.RootElement.EnumerateArray().Select(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!)).OrderBy(n => n).ToArray();
    }

    private static async Task<string?> BackupEnvironmentAsync(Talven.Server.LocalServer server)
    {
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        return JsonDocument.Parse(await api.GetStringAsync("api/v3/users/version-check")).RootElement.GetProperty("quickARAdressable").GetString();
    }

    private static readonly string[] Seeded =
    {
        "Demo document.pdf", "Demo model.glb", "Demo picture.png", "Demo room.bundle", "Demo room.findex", "Demo space.space", "Demo video.mp4",
        "Featured space.space", "Procedure space.space", "Second space.space", "Shared room.findex", "Template space.space", "Training space.space", "Welcome note.text",
    };

    [Fact]
    public async Task A_second_start_keeps_the_one_seeded_space_and_names_the_same_index()
    {
        string? first;
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
            first = await BackupEnvironmentAsync(server);
            Assert.False(string.IsNullOrEmpty(first));
        }
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
            Assert.Equal(first, await BackupEnvironmentAsync(server));
        }
    }

    [Fact]
    public async Task Without_seeding_the_workspaces_stay_empty_and_the_answer_names_no_environment()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Demo:SeedContent"] = "false" });
        Assert.Empty(await FileNamesAsync(server, ServerFixture.Workspace));
        Assert.Equal("", await BackupEnvironmentAsync(server));
    }

    [Fact]
    public async Task The_configured_backup_environment_wins_over_the_seeded_one()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Version:QuickArAddressable"] = "configured-index" });
        Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
        Assert.Equal("configured-index", await BackupEnvironmentAsync(server));
    }

    [Fact]
    public async Task Without_ffmpeg_the_space_is_seeded_without_its_video()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder,
            new Dictionary<string, string?> { ["Demo:FfmpegPath"] = Path.Combine(_folder, "no-such-ffmpeg") });
        Assert.Equal(Seeded.Where(n => n != "Demo video.mp4"), await FileNamesAsync(server, ServerFixture.Workspace));
    }

    [Fact]
    public async Task A_workspace_that_already_holds_a_space_is_left_alone()
    {
        await using (var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Demo:SeedContent"] = "false" }))
        {
            using var api = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
            var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
            api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            api.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
            using var form = new MultipartFormDataContent { { new ByteArrayContent("{}"u8.ToArray()), "File", "Mine.space" } };
            (await api.PostAsync("api/v3/Files/upload", form)).EnsureSuccessStatusCode();
        }
        // The tester joins the other demo workspace too, to see what it holds.
        var both = new Dictionary<string, string?>
        {
            ["Demo:Users:0:Memberships:1:WorkspaceId"] = ServerFixture.OtherWorkspace,
            ["Demo:Users:0:Memberships:1:Role"] = "2",
        };
        await using (var server = await ServerFixture.StartServerAsync(_folder, both))
        {
            Assert.Equal(new[] { "Mine.space" }, await FileNamesAsync(server, ServerFixture.Workspace));
            // The other demo workspace had none, so it gets the demo space.
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.OtherWorkspace));
        }
    }
}
