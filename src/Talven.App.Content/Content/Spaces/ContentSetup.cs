/*
 * Holds one entry's file reference, its save revisions and the runtime objects loaded for it, and
 * derives the content type and language from the file. The JsonIgnore fields live only in memory,
 * while the others can go into a JSON record. DetectSettings reads type and language from the
 * backend record; SetTypeAndFileSize prefers a local path when one is set.
 */
using System.Text;
using Newtonsoft.Json;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>One content entry: a reference to one backend file and the state that belongs to it.</summary>
public class ContentSetup
{
    /// <summary>
    /// Placeholder id for content without a backend file yet; GetSpaceSubFile and the saver treat
    /// it like an empty id.
    /// </summary>
    public const string UnsavedViewerId = "UnsavedViewer";

    /// <summary>Language keys of file records, in lookup order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, Language>> LanguageKeys = new KeyValuePair<string, Language>[]
    {
        new("en_de.", Language.All), new("de_en.", Language.All), new("/en/", Language.en_GB), new("_en.", Language.en_GB),
        new("/de/", Language.de_DE), new("_de.", Language.de_DE), new("en+de.", Language.All), new("de+en.", Language.All),
    };

    public string? Title;
    public string? SecondaryTitle;
    public ContentType ContentType;
    public bool FileDeletedFromBackend;
    public BackendFileInfo? File;
    public Language Language = Language.All;
    /// <summary>
    /// The entry needs saving while this is below UnsavedRevision. With 2 here and 3 there it is
    /// saved; with equal values it is skipped.
    /// </summary>
    public long SavedRevision;
    public long TempCacheRevision;
    public string? TempCacheURI;

    /// <summary>
    /// Not written to JSON, so it is 0 on an entry just read from a record, and such an entry
    /// counts as saved.
    /// </summary>
    [JsonIgnore] public long UnsavedRevision;
    [JsonIgnore] public byte[]? UnsavedBytes;
    [JsonIgnore] public string? CachePath;
    [JsonIgnore] public SceneObject? Model;
    [JsonIgnore] public Texture2D? Image;
    [JsonIgnore] public Texture2D? Thumbnail;
    [JsonIgnore] public ContentSetup? ChildSetup;
    [JsonIgnore] public bool HasNestedContent;
    [JsonIgnore] public IViewer? Viewer;
    [JsonIgnore] public string? LocalFilePath;

    public ContentSetup()
    {
    }

    public ContentSetup(BackendFileInfo? file)
    {
        File = file;
        DetectContentType();
    }

    public ContentType DetectContentType()
    {
        // With no file or an empty extension the type already set is kept and returned.
        if (File is not null && File.fileExtension != "") ContentType = FileUtilities.GetContentTypeFromFileExtension(File.fileExtension);
        return ContentType;
    }

    public void DetectSettings()
    {
        DetectContentType();
        DetectLanguage();
    }

    public Language DetectLanguage()
    {
        var languages = File?.languages;
        if (languages is null) return Language;
        // The first key in table order wins, whatever the order in the file record. A record with
        // both "/de/" and "_en." gives en_GB, because "_en." comes earlier in the table. Without a
        // match the current language stays.
        foreach (var (key, language) in LanguageKeys)
        {
            if (!languages.Contains(key)) continue;
            Language = language;
            break;
        }
        return Language;
    }

    /// <summary>The entry's drawing file when it is already saved as a file of its own.</summary>
    public BackendFileInfo? GetSpaceSubFile() =>
        ContentType == ContentType.Drawing && File is not null && !string.IsNullOrEmpty(File.id) && File.id != UnsavedViewerId ? File : null;

    public string GetDisplayTitle()
    {
        // The title comes from the file and otherwise from a fixed name for the type; the entry's
        // own Title field is not consulted. Types without a name give an empty string.
        var title = File?.GetDisplayTitle();
        if (!string.IsNullOrEmpty(title)) return title;
        return ContentType switch
        {
            ContentType.Image => "Image",
            ContentType.Video => "Video",
            ContentType.Model => "Model",
            ContentType.Document => "Document",
            ContentType.Text => "Note",
            ContentType.EmptyViewer => "Whiteboard",
            ContentType.Drawing => "Drawing",
            ContentType.IotDashboard => "IoT dashboard",
            ContentType.WebBrowser => "Web browser",
            ContentType.Portal => "Portal",
            ContentType.Animation => "Animation",
            ContentType.Procedure => "Procedure",
            _ => "",
        };
    }

    public void SetTypeAndFileSize()
    {
        if (!string.IsNullOrEmpty(LocalFilePath))
        {
            var name = Path.GetFileName(LocalFilePath);
            // Only the part after the last dot counts, so "plan.v2.pdf" gives "pdf". A name
            // without a dot passes null to the lookup.
            int dot = name.LastIndexOf('.');
            ContentType = FileUtilities.GetContentTypeFromFileExtension(dot < 0 ? null : name[(dot + 1)..]);
            // The type is set even without a file record; only the size needs one.
            if (File is null) return;
            try
            {
                // fileSize is an int, so the length is capped at 2147483647 rather than wrapping
                // to a negative number.
                File.fileSize = (int)Math.Min(new FileInfo(LocalFilePath).Length, int.MaxValue);
            }
            catch (Exception e)
            {
                Log.Error("[ContentSetup] Could not get length of file " + LocalFilePath);
                Log.Exception(e);
                // An unreadable length is logged and replaced by this fixed size, so the caller
                // gets no exception.
                File.fileSize = 10000;
            }
            return;
        }
        // Without a local path the backend record's extension decides, and the file size is left
        // alone.
        ContentType = FileUtilities.GetContentTypeFromFileExtension(File?.fileExtension);
    }

    public override string ToString()
    {
        var text = new StringBuilder("ContentSetup: ").Append(Title ?? "NULL").Append(", ").Append(SecondaryTitle ?? "NULL")
            .Append("\n  ContentType ").Append(ContentType).Append("\n  Deleted? ").Append(FileDeletedFromBackend ? "True" : "False");
        if (File is not null) text.Append("\n  BackendInfo ").Append(File);
        return text.ToString();
    }
}
