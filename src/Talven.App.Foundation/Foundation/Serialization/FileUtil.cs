/*
 * Cleans file names and moves files. TryMoveFile works through up to three strategies, from a
 * plain move to copying the bytes by hand, and DeleteAfterCopy removes the source after the two
 * that copy.
 */
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>Safe file names and a file move that falls back to copy strategies.</summary>
public static class FileUtil
{
    /// <summary>
    /// The invalid characters depend on the platform; the set drops duplicates when the directory
    /// separators are among them already. With "/" as a separator, "a//b/" becomes "a_b".
    /// </summary>
    private static readonly char[] Separators = BuildSeparators();

    private static char[] BuildSeparators()
    {
        var set = new HashSet<char>(Path.GetInvalidFileNameChars())
        {
            Path.DirectorySeparatorChar,
            Path.AltDirectorySeparatorChar,
        };
        return set.ToArray();
    }

    /// <summary>Every run of characters not allowed in a file name becomes one "_"; leading and trailing runs vanish.</summary>
    public static string GetSafeFilename(string filename) =>
        string.Join("_", filename.Split(Separators, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Pause between attempts unless the caller gives its own (tests shorten it).</summary>
    public const int RetryPauseMilliseconds = 300;

    /// <summary>
    /// Further strategies are tried only with throwExceptions on; with it off, the first failure
    /// returns false. The pauses block the calling thread, twice at most, so 600 ms by default.
    /// </summary>
    public static bool TryMoveFile(string oldPath, string newPath, bool throwExceptions = false, bool logExceptions = false,
        int retryPauseMilliseconds = RetryPauseMilliseconds)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                switch (attempt)
                {
                    case 0:
                        File.Move(oldPath, newPath);
                        return true;
                    case 1:
                        File.Copy(oldPath, newPath);
                        DeleteAfterCopy(oldPath, newPath);
                        break;
                    default:
                        // Move and Copy refuse an existing target, but WriteAllBytes replaces it,
                        // so this last attempt can succeed where they failed for that reason.
                        File.WriteAllBytes(newPath, File.ReadAllBytes(oldPath));
                        DeleteAfterCopy(oldPath, newPath);
                        break;
                }
                Log.Error("[FileUtil] Move file recovered after retry " + attempt);
                return true;
            }
            catch (Exception e)
            {
                if (logExceptions) Log.Exception(e);
                if (!throwExceptions) return false;
                // The last failure goes to the caller with its stack trace intact; earlier ones
                // only lead to the next strategy.
                if (attempt == 2) throw;
                Log.Error("[FileUtil] Failed to move file " + oldPath + " to " + newPath + " Retry " + (attempt + 1));
                Thread.Sleep(retryPauseMilliseconds);
            }
        }
        return false;
    }

    private static void DeleteAfterCopy(string oldPath, string newPath)
    {
        try
        {
            File.Delete(oldPath);
        }
        catch (Exception)
        {
            // Swallowed because the copy already exists: the move still counts as done, and the
            // file then remains at both paths.
            Log.Error("[FileUtil] Failed to delete " + oldPath + " but managed to copy to " + newPath);
        }
    }
}
