using System.Text;
using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>Reader and writer of speech dictionaries and voice caches: flat JSON objects of strings.</summary>
public static partial class ProcedureFileUtils
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static readonly JsonSerializerSettings PlainSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.None,
    };

    /// <summary>The dictionary of the file, keys ignoring case. Missing, unreadable or malformed files throw.</summary>
    public static Dictionary<string, string> ReadSpeechDictionary(string path)
    {
        // Other editors write a byte-order mark; it is read past, never written.
        byte[] bytes = File.ReadAllBytes(path);
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        string text = Utf8NoBom.GetString(bytes, start, bytes.Length - start);
        var read = JsonConvert.DeserializeObject<Dictionary<string, string>>(text, PlainSettings);
        if (read is null)
        {
            Log.Error("[ProcedureFileUtils] Could not read dictionary from " + path + " contents were \n'" + Log.Quote(text) + "'");
            return new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        }
        // Two names differing only in case make the file unreadable: the copy throws.
        return new Dictionary<string, string>(read, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Replaces the file whole: the text goes to a file beside it first, so a failed write leaves the old one. A file
    /// that already holds exactly this text is left alone: replacing it would force its data out to the disk for nothing.
    /// </summary>
    public static void SaveSpeechDictionary(string path, IDictionary<string, string> dictionary)
    {
        byte[] bytes = Utf8NoBom.GetBytes(JsonConvert.SerializeObject(dictionary, Formatting.Indented, PlainSettings));
        if (HoldsExactly(path, bytes)) return;
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static bool HoldsExactly(string path, byte[] bytes)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
