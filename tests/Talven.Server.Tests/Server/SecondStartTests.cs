using Microsoft.Extensions.DependencyInjection;
using Talven.Server;
using Talven.Server.Data;

namespace Talven.Tests.Server;

/// <summary>A start on a data folder an earlier start already set up.</summary>
public sealed class SecondStartTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));

    public enum Between { Nothing, DemoSettingsChanged, DatabaseRemoved }

    [Theory]
    [InlineData(Between.Nothing, "Renamed by hand")]
    [InlineData(Between.DemoSettingsChanged, "Main, renamed in the settings")]
    [InlineData(Between.DatabaseRemoved, "Main")]
    public async Task Seeding_runs_again_only_for_changed_demo_settings_or_a_new_database(Between between, string expectedName)
    {
        await using (var first = await ServerFixture.StartServerAsync(_folder))
            await RenameWorkspaceAsync(first, "Renamed by hand");
        var keys = KeyFiles();
        Assert.NotEmpty(keys);

        Dictionary<string, string?>? settings = null;
        if (between == Between.DemoSettingsChanged)
            settings = new() { ["Demo:Organizations:0:Workspaces:0:DisplayName"] = "Main, renamed in the settings" };
        if (between == Between.DatabaseRemoved)
            foreach (var file in Directory.GetFiles(_folder, "talven.db*")) File.Delete(file);

        await using var second = await ServerFixture.StartServerAsync(_folder, settings);
        Assert.Equal(expectedName, await WorkspaceNameAsync(second));
        // Keys made on the first start are read, never made again: tokens and signed addresses stay valid.
        Assert.Equal(keys, KeyFiles());
        // Whatever happened to the seeding, the accounts it made still sign in.
        using var http = new HttpClient { BaseAddress = second.BaseAddress };
        using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
    }

    [Fact]
    public async Task A_start_cut_short_leaves_the_folder_for_the_next_start_to_finish()
    {
        using (var cancelled = new CancellationTokenSource())
        {
            var start = LocalServer.StartAsync(new LocalServerOptions { DataFolder = _folder, Settings = ServerFixture.TestSettings() }, cancelled.Token);
            await cancelled.CancelAsync();
            try
            {
                await (await start).DisposeAsync();
            }
            catch (OperationCanceledException)
            {
            }
        }
        Assert.False(File.Exists(Path.Combine(_folder, DemoSeeder.StampFileName + ".tmp")));

        await using var next = await ServerFixture.StartServerAsync(_folder);
        Assert.Equal("Main", await WorkspaceNameAsync(next));
        Assert.True(File.Exists(Path.Combine(_folder, DemoSeeder.StampFileName)));
    }

    private Dictionary<string, byte[]> KeyFiles() =>
        Directory.GetFiles(Path.Combine(_folder, "keys"), "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    private static async Task RenameWorkspaceAsync(LocalServer server, string name)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        (await db.Workspaces.FindAsync(ServerFixture.Workspace))!.DisplayName = name;
        await db.SaveChangesAsync();
    }

    private static async Task<string> WorkspaceNameAsync(LocalServer server)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        return (await db.Workspaces.FindAsync(ServerFixture.Workspace))!.DisplayName;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        DatabaseSetup.ReleaseSqlitePool(_folder);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }
}
