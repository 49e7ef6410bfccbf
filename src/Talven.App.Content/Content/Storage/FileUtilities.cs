/*
 * Translates between file extensions, FileType and ContentType, and builds or takes apart file
 * names and size texts. Two ordered tables drive the lookups: the first row that holds an
 * extension decides its type. Lookups by extension ignore case but expect no leading dot, whereas
 * GetExtension for a path returns the dot with it. An unknown extension gives Other or Undefined
 * instead of an exception.
 */
using System.Globalization;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.Util;

namespace Talven.Content.Storage;

/// <summary>The extensions of the system's content (lower case, no dot), file names and readable sizes.</summary>
public static class FileUtilities
{
    /// <summary>
    /// Both tables share these three arrays, so an extension added here is known to both. The first
    /// element is what GetExtension returns for the kind: png for Image, fbx for Model, dv for
    /// Video. Entries must be lower case, because GetContentTypeFromFileExtension lowers only its
    /// input.
    /// </summary>
    private static readonly string[] Images = { "png", "jpeg", "jpg", "ktx2" };
    private static readonly string[] Models = { "fbx", "zip", "glb" };
    private static readonly string[] Videos = { "dv", "m4v", "mov", "mp4", "mpg", "mpeg", "ogv", "vp8", "webm" };

    public static readonly IReadOnlyList<KeyValuePair<FileType, string[]>> FileTypeExtensions = new KeyValuePair<FileType, string[]>[]
    {
        new(FileType.Image, Images),
        new(FileType.Model, Models),
        new(FileType.Json, new[] { "json", "space" }),
        new(FileType.Pdf, new[] { "pdf" }),
        new(FileType.Video, Videos),
        new(FileType.Text, new[] { "text" }),
        new(FileType.EmptyViewer, new[] { "emptyviewer" }),
        new(FileType.Addressable, new[] { "bundle" }),
        new(FileType.FileIndex, new[] { "findex" }),
        new(FileType.DrawingViewer, new[] { "draw" }),
        new(FileType.IotDashboard, new[] { "iot" }),
        new(FileType.WebBrowser, new[] { "web" }),
        new(FileType.AnimationViewer, new[] { "anim" }),
        new(FileType.Procedure, new[] { "tvqp" }),
        new(FileType.LanguageZip, new[] { "langzip" }),
        new(FileType.Measurement, new[] { "measure" }),
    };

    /// <summary>
    /// Covers the same extensions as the table above except json, which has no row here:
    /// GetContentTypeFromFileExtension gives Undefined for it where GetFileType gives Json. The
    /// space extension is Json there and ContentSpaceSave here.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<ContentType, string[]>> ContentTypeExtensions = new KeyValuePair<ContentType, string[]>[]
    {
        new(ContentType.Image, Images),
        new(ContentType.Model, Models),
        new(ContentType.ContentSpaceSave, new[] { "space" }),
        new(ContentType.Document, new[] { "pdf" }),
        new(ContentType.Video, Videos),
        new(ContentType.Text, new[] { "text" }),
        new(ContentType.EmptyViewer, new[] { "emptyviewer" }),
        new(ContentType.Addressable, new[] { "bundle" }),
        new(ContentType.FileIndex, new[] { "findex" }),
        new(ContentType.Drawing, new[] { "draw" }),
        new(ContentType.IotDashboard, new[] { "iot" }),
        new(ContentType.WebBrowser, new[] { "web" }),
        new(ContentType.Animation, new[] { "anim" }),
        new(ContentType.Procedure, new[] { "tvqp" }),
        new(ContentType.LanguageZip, new[] { "langzip" }),
        new(ContentType.Measurement, new[] { "measure" }),
    };

    public static IReadOnlyList<string> SizeUnits => FormatUtil.SizeUnits;

    public static FileType GetFileType(string? extension, IReadOnlyList<KeyValuePair<FileType, string[]>>? extensionRelations = null)
    {
        // The dot is not stripped: "PNG" gives Image, ".png" gives Other. A table passed by the
        // caller replaces the default one entirely.
        if (extension is null) return FileType.Other;
        foreach (var (type, extensions) in extensionRelations ?? FileTypeExtensions)
            foreach (var candidate in extensions)
                if (string.Equals(candidate, extension, StringComparison.OrdinalIgnoreCase)) return type;
        return FileType.Other;
    }

    /// <summary>
    /// Maps six content types; the rest, such as Text or WebBrowser, come out as Other and not as
    /// the FileType of the same name.
    /// </summary>
    public static FileType GetFileType(ContentType contentType) => contentType switch
    {
        ContentType.Image => FileType.Image,
        ContentType.Video => FileType.Video,
        ContentType.Model => FileType.Model,
        ContentType.Document => FileType.Pdf,
        ContentType.IotDashboard => FileType.IotDashboard,
        ContentType.Procedure => FileType.Procedure,
        _ => FileType.Other,
    };

    /// <summary>The extension of the path's file name with its dot, or empty.</summary>
    public static string GetExtension(string? filePath)
    {
        // Cutting the path down to its file name first keeps a dot in a folder name from counting:
        // "a.b/readme" gives an empty string and "scan.tar.gz" gives ".gz".
        var name = Path.GetFileName(filePath ?? "");
        int dot = name.LastIndexOf('.');
        return dot < 0 ? "" : name[dot..];
    }

    /// <summary>The main extension of a kind; <see cref="FileType.Other"/> and <see cref="FileType.Portal"/> have none.</summary>
    public static string GetExtension(FileType fileType)
    {
        foreach (var (type, extensions) in FileTypeExtensions)
            if (type == fileType) return extensions[0];
        throw new KeyNotFoundException("No extension for file type " + fileType);
    }

    public static string RemoveExtension(string? fileName) => Path.GetFileNameWithoutExtension(fileName ?? "");

    public static string AddExtension(string baseName, string? extension)
    {
        // Joins with a single dot whichever side brings it: "plan." and ".pdf" give "plan.pdf", as
        // do "plan" and "pdf". Without an extension the base name comes back unchanged, a trailing
        // dot included.
        if (string.IsNullOrEmpty(extension)) return baseName;
        if (!extension.StartsWith('.')) extension = "." + extension;
        if (baseName.EndsWith('.')) baseName = baseName[..^1];
        return baseName + extension;
    }

    public static List<string> GetContentTypeFileExtensions(ContentType contentTypesFlag)
    {
        var result = new List<string>();
        // A row counts when all bits of its type are set in the argument; the result follows the
        // order of the table.
        foreach (var (type, extensions) in ContentTypeExtensions)
            if ((type & ~contentTypesFlag) == 0) result.AddRange(extensions);
        return result;
    }

    public static ContentType GetContentTypeFromFileExtension(string? fileExtension)
    {
        if (fileExtension is null) return ContentType.Undefined;
        var lower = fileExtension.ToLowerInvariant();
        foreach (var (type, extensions) in ContentTypeExtensions)
            if (Array.IndexOf(extensions, lower) >= 0) return type;
        return ContentType.Undefined;
    }

    public static ContentType GetContentTypeFromFileInfo(BackendFileInfo? fileInfo) => GetContentTypeFromFileExtension(fileInfo?.fileExtension);

    public static string GenerateFileName(string typeText)
    {
        // Local time to the second, so two calls with the same text within one second give the
        // same name.
        var now = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1:00}{2:00}{3:00}_{4:00}{5:00}{6:00}", typeText, now.Year, now.Month, now.Day,
            now.Hour, now.Minute, now.Second).ToLowerInvariant();
    }

    /// <summary>One decimal and the unit; a value moves up a unit as soon as it passes half of 1024 (rounded to even).</summary>
    public static string GetFormattedFileSize(long bytes) => FormatUtil.GetFormattedSizeBytes(bytes);

    public static long GetRawFileSize(string formattedSizeStr)
    {
        // Expects a number in the current culture, a space and a unit: "1.5 KB" gives 1536 where
        // the point is the decimal sign. An unknown or missing unit counts as bytes, and a text
        // that is no number throws.
        var parts = formattedSizeStr.Split(' ');
        float number = float.Parse(parts[0], CultureInfo.CurrentCulture);
        float multiplier = parts[^1] switch
        {
            "KB" => 1024f,
            "MB" => 1024f * 1024f,
            "GB" => 1024f * 1024f * 1024f,
            "TB" => 1024f * 1024f * 1024f * 1024f,
            "PB" => 1024f * 1024f * 1024f * 1024f * 1024f,
            _ => 1f,
        };
        // Halves round to even. "3 GB" is 3221225472 bytes and comes back as 2147483647, the upper
        // end of the clamp.
        double rounded = Math.Round((double)(number * multiplier), MidpointRounding.ToEven);
        // Sizes outside the 32-bit range are clamped to its ends rather than wrapped.
        return (long)Math.Clamp(rounded, int.MinValue, int.MaxValue);
    }
}
