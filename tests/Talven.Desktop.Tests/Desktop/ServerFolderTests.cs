using Talven.Desktop;
using Talven.Server;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>
/// Where the embedded server keeps its data, and a second user's scripted sign-in on a server another program runs:
/// two users' programs, each with a data folder of its own, must not start two servers on one database.
/// </summary>
public sealed class ServerFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("talven-server-folder-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    public static TheoryData<string?, string> Defaults => new()
    {
        { null, ServerSettings.DefaultDataFolder() },
        { "", ServerSettings.DefaultDataFolder() },
        { "  ", ServerSettings.DefaultDataFolder() },
        { "/tmp/second-user", "/tmp/second-user/Server" },
        { "/tmp/second-user/", "/tmp/second-user/Server" },
        { "relative/user", Path.Combine(Path.GetFullPath("relative/user"), "Server") },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_server_folder_follows_the_programs_data_folder_where_one_is_given(string? programData, string expected) =>
        Assert.Equal(expected, EmbeddedServerFolder.Default(programData));

    [Fact]
    public void A_running_server_is_recorded_where_a_second_users_program_looks_whatever_its_data_folder()
    {
        Assert.Equal(ServerSettings.DefaultDataFolder(), EmbeddedServerFolder.RecordFolder(null));
        Assert.Equal("/srv/talven", EmbeddedServerFolder.RecordFolder("/srv/talven"));
    }

    [Fact]
    public void A_program_given_a_data_folder_keeps_its_embedded_servers_database_in_it()
    {
        string user = Path.Combine(_dir, "user");
        string home = Path.Combine(_dir, "share");
        var environment = new Dictionary<string, string> { ["TALVEN_DATA"] = user, ["XDG_DATA_HOME"] = home };
        var (code, output) = DesktopProgram.Run("dotnet",
            $"\"{DesktopProgram.Dll()}\" --headless --frames 30 --sign-in password --log info --server-setting Demo:SeedContent=false",
            _dir, null, TimeSpan.FromMinutes(2), environment);

        Assert.True(code == 0, $"the program exited with {code}:\n{Tail(output)}");
        Assert.Contains("data in " + Path.Combine(user, "Server"), output);
        Assert.True(File.Exists(Path.Combine(user, "Server", "talven.db")), $"no database in the program's data folder:\n{Tail(output)}");
        Assert.False(Directory.Exists(Path.Combine(home, "TalvenXR", "Server")), "the user-wide server folder was used");
    }

    [Fact]
    public async Task A_second_user_signs_in_by_script_on_the_server_another_program_runs()
    {
        // Stands in for the first program's embedded server.
        var first = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = Path.Combine(_dir, "first"),
            Settings = new Dictionary<string, string?> { ["Demo:SeedContent"] = "false" },
        });
        try
        {
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{DesktopProgram.Dll()}\" --headless --frames 300 --sign-in demo2 --server {first.BaseAddress} --log info", _dir, null, TimeSpan.FromMinutes(2));

            Assert.True(code == 0, $"the program exited with {code}:\n{Tail(output)}");
            Assert.True(output.Contains("[Desktop] scripted sign-in done"), $"no sign-in in the run:\n{Tail(output)}");
            Assert.DoesNotContain("[Server] Listening", output);
            Assert.DoesNotContain("Demo2-Wq4NfT8kZrLm", output);
        }
        finally
        {
            await first.DisposeAsync();
        }
    }

    private static string Tail(string output) => output[^Math.Min(output.Length, 6000)..];
}
