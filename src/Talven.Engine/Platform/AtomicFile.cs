using System.Text;

namespace Talven.Engine;

/// <summary>
/// Replaces a file so that readers see either the old or the new content, never a mix: the text goes
/// to "&lt;path&gt;.tmp" in the same folder, is flushed to disk, and is then moved over the target.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Test hook run after the temp file is on disk and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace;

    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
