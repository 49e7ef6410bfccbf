namespace Talven.Procedures.EditorViews.Menus;

/// <summary>Folder copies of the procedure menus (a template's folder, a finished download).</summary>
public static class ProcedureFolders
{
    /// <summary>Copies every file (overwriting) and, recursively, every sub-folder of one folder into another.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
