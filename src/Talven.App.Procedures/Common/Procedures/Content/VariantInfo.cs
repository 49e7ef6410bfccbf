/*
 * Records the origin of one language's content file and turns that record into display texts.
 * FromLocal and FromWorkspace create records stamped with the current UTC time; Source then
 * decides which other fields carry data and which text GetDisplayFileName and GetTooltip produce.
 * Neither factory sets ModelProcessingSettings, so a caller importing a model must assign it
 * afterwards for the tooltip to show it.
 */
using System.Globalization;
using Newtonsoft.Json;
using Talven.Backend.Records;
using Talven.Foundation.Serialization;
using Talven.Media;

namespace Talven.Common.Procedures;

/// <summary>Where one language's variant of a content file came from.</summary>
public class VariantInfo
{
    /// <summary>
    /// The numbers are the stored form, so they must keep their meaning; a record without a stored
    /// source gets 0, Unknown.
    /// </summary>
    public enum ImportSource
    {
        Unknown = 0,
        LocalFile = 1,
        Workspace = 2,
    }

    public string? LanguageCode;

    /// <summary>The file name it was imported from (for a backend file, its uploaded file name).</summary>
    public string? ImportedFileName;

    /// <summary>When it was imported, in UTC.</summary>
    [JsonConverter(typeof(UtcDateTimeConverter))]
    public DateTime Imported;

    /// <summary>Written as a number.</summary>
    public ImportSource Source;

    /// <summary>How a model was processed on import; null for other content.</summary>
    public ModelProcessingSettings? ModelProcessingSettings;

    /// <summary>Backend file id (workspace imports).</summary>
    public string? ID;

    public string? WorkspaceID;

    public string? MD5;

    public string? Title;

    public static VariantInfo FromLocal(string? locale, string? fileName) => new()
    {
        LanguageCode = locale,
        ImportedFileName = fileName,
        Imported = DateTime.UtcNow,
        Source = ImportSource.LocalFile,
    };

    /// <summary>
    /// Title is read from MetaData only when customMetaData has text; otherwise it stays null. The
    /// file argument must not be null.
    /// </summary>
    public static VariantInfo FromWorkspace(string? locale, BackendFileInfo file) => new()
    {
        LanguageCode = locale,
        ImportedFileName = file.originalFileName,
        Imported = DateTime.UtcNow,
        Source = ImportSource.Workspace,
        ID = file.id,
        WorkspaceID = file.workspaceIdentifier,
        MD5 = file.md5,
        Title = string.IsNullOrEmpty(file.customMetaData) ? null : file.MetaData.Title,
    };

    /// <summary>
    /// A null Title counts as empty here, so a workspace file without one shows only the suffix.
    /// </summary>
    public string? GetDisplayFileName() => Source switch
    {
        ImportSource.Unknown => "",
        ImportSource.LocalFile => ImportedFileName,
        ImportSource.Workspace => Title + " (workspace)",
        _ => throw new ArgumentOutOfRangeException(nameof(Source), Source, null),
    };

    public string GetTooltip()
    {
        string format = Source switch
        {
            ImportSource.Unknown => "",
            ImportSource.LocalFile => "Imported from local files {0:yyyy-MM-dd HH:mm}{1}",
            ImportSource.Workspace => "Imported from workspace {0:yyyy-MM-dd HH:mm}{1}",
            _ => throw new ArgumentOutOfRangeException(nameof(Source), Source, null),
        };
        // Unknown has an empty format, so it ends here and its processing settings are not shown.
        if (format.Length == 0) return "";
        string details = "";
        if (ModelProcessingSettings is { } settings)
        {
            // Each part begins with a line break, so the details follow the import time on three
            // lines of their own.
            details = string.Format(CultureInfo.InvariantCulture, "\nTexture size limit: {0}", settings.TextureResolutionLimit)
                + string.Format(CultureInfo.InvariantCulture, "\nTexture compression: {0}", settings.KTX)
                + string.Format(CultureInfo.InvariantCulture, "\nMesh compression: {0}", settings.Draco);
        }
        // Imported is formatted as stored, in UTC without conversion to local time; the invariant
        // culture keeps the colon and calendar the same on every machine.
        return string.Format(CultureInfo.InvariantCulture, format, Imported, details);
    }
}
