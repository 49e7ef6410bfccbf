using System.Diagnostics;

namespace Talven.Tests.Server;

/// <summary>
/// Makes a folder and the folders in it unwritable for the test's span: no file can be made, moved or removed
/// there, while files already open stay as they are (an open database keeps working, as on a real system
/// whose folder was made read-only under it). The superuser ignores file modes, so it gets the immutable
/// attribute instead.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _folder;
    private readonly bool _asRoot = Environment.UserName == "root";

    public ReadOnlyFolder(string folder)
    {
        _folder = folder;
        Run(_asRoot ? "chattr" : "chmod", [_asRoot ? "+i" : "a-w", .. Folders()]);
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            throw new InvalidOperationException("The folder " + folder + " could not be made read-only here.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(program + " failed: " + process.StandardError.ReadToEnd());
    }

    private string[] Folders() => [_folder, .. Directory.GetDirectories(_folder, "*", SearchOption.AllDirectories)];

    public void Dispose() => Run(_asRoot ? "chattr" : "chmod", [_asRoot ? "-i" : "u+w", .. Folders()]);
}
