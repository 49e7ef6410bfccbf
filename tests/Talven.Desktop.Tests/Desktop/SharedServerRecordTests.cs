using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Talven.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>A second program for the same data takes the first one's server only when it is this machine's and alive.</summary>
public sealed class SharedServerRecordTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("talven-shared-").FullName;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    // Another live program on this machine, standing in for the one whose server is recorded.
    private readonly Process _other = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;

    public SharedServerRecordTests() => _listener.Start();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _listener.Stop();
        _other.Kill();
        _other.Dispose();
        Directory.Delete(_folder, true);
    }

    private int OtherLiveProcess() => _other.Id;

    [Fact]
    public void A_live_loopback_server_of_another_process_is_found()
    {
        File.WriteAllText(SharedServerRecord.PathIn(_folder), $"http://127.0.0.1:{Port}/ {OtherLiveProcess()}");

        Assert.Equal(new Uri($"http://127.0.0.1:{Port}/"), SharedServerRecord.FindRunning(_folder));
    }

    public static TheoryData<string> Refused => new()
    {
        "http://10.1.2.3:{port}/ {pid}",          // not this machine
        "http://example.com:{port}/ {pid}",       // a name, not a loopback address
        "file:///etc/passwd {pid}",               // not a server
        "http://127.0.0.1:{port}/ 2147483000",    // its process is gone
        "http://127.0.0.1:{port}/ {self}",        // this program's own record
        "http://127.0.0.1:1/ {pid}",              // nothing listens there
        "http://127.0.0.1:{port}/",               // no process
        "garbage",
        "",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_that_is_not_a_live_local_server_is_skipped(string record)
    {
        File.WriteAllText(SharedServerRecord.PathIn(_folder), record
            .Replace("{port}", Port.ToString()).Replace("{pid}", OtherLiveProcess().ToString()).Replace("{self}", Environment.ProcessId.ToString()));

        Assert.Null(SharedServerRecord.FindRunning(_folder));
    }

    [Fact]
    public void The_record_is_written_for_the_owner_only_and_removed_only_by_its_program()
    {
        SharedServerRecord.Write(_folder, new Uri($"http://127.0.0.1:{Port}/"));
        string path = SharedServerRecord.PathIn(_folder);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.EndsWith(" " + Environment.ProcessId, File.ReadAllText(path));

        File.WriteAllText(path, $"http://127.0.0.1:{Port}/ {OtherLiveProcess()}");
        SharedServerRecord.Remove(_folder);
        Assert.True(File.Exists(path), "another program's record was removed");

        SharedServerRecord.Write(_folder, new Uri($"http://127.0.0.1:{Port}/"));
        SharedServerRecord.Remove(_folder);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(SharedServerRecord.FileName, SharedServerRecord.DemoSessionFileName)]
    [InlineData(SharedServerRecord.DemoSessionFileName, SharedServerRecord.FileName)]
    public void The_applications_and_the_space_demos_records_are_apart(string written, string other)
    {
        File.WriteAllText(SharedServerRecord.PathIn(_folder, written), $"http://127.0.0.1:{Port}/ {OtherLiveProcess()}");

        Assert.Equal(new Uri($"http://127.0.0.1:{Port}/"), SharedServerRecord.FindRunning(_folder, written));
        Assert.Null(SharedServerRecord.FindRunning(_folder, other));
    }

    [Fact]
    public void No_record_means_no_server()
    {
        Assert.Null(SharedServerRecord.FindRunning(_folder));
        Assert.Null(SharedServerRecord.FindRunning(Path.Combine(_folder, "missing")));
    }
}
