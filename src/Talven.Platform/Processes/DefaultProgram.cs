using System.Diagnostics;
using Talven.Engine;

namespace Talven.Platform.Processes;

/// <summary>Opens a file with the desktop's default program for it.</summary>
public static class DefaultProgram
{
    /// <summary>Starts the opener with the path as its one argument; without an opener it only logs. True when started.</summary>
    public static bool OpenFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("[Platform] No file to open at " + path);
            return false;
        }
        if (!ProgramLocator.TryFind(ExternalProgram.XdgOpen, out var opener))
        {
            Log.Info("[Platform] No program to open files with (install " + ExternalProgram.XdgOpen.Package + "): " + path);
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(Path.GetFullPath(path));
            // The opener hands the file to the desktop and ends; nothing waits for it.
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("[Platform] " + opener + " could not open " + path + ": " + e.Message);
            return false;
        }
    }
}
