namespace Talven.ContentTool;

/// <summary>Writes a result beside its target and moves it into place, so a failed run leaves neither a half file nor a temporary one.</summary>
public static class OutputFile
{
    public static void Write(string path, Action<string> write)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            write(temp);
            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
