using Talven.Desktop;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>A data folder the program cannot write to: the application says so and does not start half-way.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("talven-data-folder-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_with_its_exit_code_and_neither_server_nor_application_starts()
    {
        // Root writes into any folder whatever its mode; a folder under a file cannot be made by anyone.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var environment = new Dictionary<string, string> { ["TALVEN_DATA"] = Path.Combine(file, "data") };
        var (code, output) = DesktopProgram.Run("dotnet", $"\"{DesktopProgram.Dll()}\" --headless --frames 60 --log info", _dir, null, TimeSpan.FromMinutes(2), environment);

        Assert.True(code == DesktopApp.DataFolderFailedExitCode, $"the program exited with {code}:\n{Tail(output)}");
        Assert.Contains("[Desktop] Data folder not writable: TalvenXR cannot write to its data folder " + Path.Combine(file, "data"), output);
        Assert.DoesNotContain("[Server] Listening", output);
        Assert.DoesNotContain("CommonSetupScript awake", output);
    }

    [Fact]
    public void A_writable_data_folder_passes_the_check_and_leaves_no_probe_behind()
    {
        string folder = Path.Combine(_dir, "new", "data");
        Assert.Null(DataFolderCheck.Problem(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    private static string Tail(string output) => output[^Math.Min(output.Length, 6000)..];
}
