using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Talven.Engine;

namespace Talven.Desktop;

/// <summary>
/// The loopback port the embedded server last listened on, kept in its data folder, so a restarted program comes up at
/// the address a second program (started with --server on it) still uses. A port that is taken now gives way to a free one.
/// </summary>
public static class EmbeddedServerPort
{
    public const string FileName = "embedded-server.port";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The port kept in the folder when it is free to listen on again; 0 (any free port) otherwise.</summary>
    public static int Remembered(string dataFolder)
    {
        string text;
        try
        {
            string path = PathIn(dataFolder);
            if (!File.Exists(path)) return 0;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort) return 0;
        return IsFree(port) ? port : 0;
    }

    /// <summary>Keeps the port for the next start; the file is the owner's alone.</summary>
    public static void Remember(string dataFolder, int port)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            string path = PathIn(dataFolder);
            File.WriteAllText(path, port.ToString(CultureInfo.InvariantCulture));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Desktop] the local server's port could not be kept for the next start: " + e.Message);
        }
    }

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }
}
