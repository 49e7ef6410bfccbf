using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Talven.Engine;

namespace Talven.Desktop;

/// <summary>
/// Where a running program's embedded server listens, kept in that server's data folder, so that a second program
/// started for the same data (a second user on this machine) joins the first one's sessions through the same server
/// instead of starting its own on the same database. Only a loopback address of a live process is ever taken.
/// </summary>
public static class SharedServerRecord
{
    public const string FileName = "embedded-server.address";

    // The space demo's host keeps a record of its own: its joiner must meet the demo's session, not an application
    // session on the application's server for the same data.
    public const string DemoSessionFileName = "space-demo-server.address";

    private static readonly TimeSpan ConnectBound = TimeSpan.FromSeconds(1);

    public static string PathIn(string dataFolder, string fileName = FileName) => Path.Combine(dataFolder, fileName);

    /// <summary>The address of the live server recorded in the folder; null when there is none, it is stale or it is not this machine's.</summary>
    public static Uri? FindRunning(string dataFolder, string fileName = FileName)
    {
        string path = PathIn(dataFolder, fileName);
        string[] parts;
        try
        {
            if (!File.Exists(path)) return null;
            parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return null;
        if (!Uri.TryCreate(parts[0], UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttp) return null;
        if (!IPAddress.TryParse(address.Host, out var ip) || !IPAddress.IsLoopback(ip)) return null;
        if (pid == Environment.ProcessId || !IsRunning(pid) || !Listens(ip, address.Port)) return null;
        return address;
    }

    /// <summary>Records this program's server; the file is the owner's alone.</summary>
    public static void Write(string dataFolder, Uri address, string fileName = FileName)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            string path = PathIn(dataFolder, fileName);
            File.WriteAllText(path, address.GetLeftPart(UriPartial.Authority) + "/ " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Desktop] the local server's address could not be recorded for a second program: " + e.Message);
        }
    }

    /// <summary>Removes the record when it is this program's.</summary>
    public static void Remove(string dataFolder, string fileName = FileName)
    {
        string path = PathIn(dataFolder, fileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).EndsWith(" " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A record left behind is stale once the process is gone and is skipped then.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Listens(IPAddress ip, int port)
    {
        using var client = new TcpClient(ip.AddressFamily);
        try
        {
#pragma warning disable RS0030 // a bounded probe at start-up, before the frame loop runs
            return client.ConnectAsync(ip, port).Wait(ConnectBound) && client.Connected;
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
