/*
 * Describes a stored file as it travels as JSON, and derives titles, addresses, model bounds and a
 * content report from it. Json.NET calls the serialization callbacks: names and tags are
 * percent-encoded while the record is written, and decoded again after writing or reading. Two
 * nested documents are handled apart from the plain fields: the custom metadata stays as text
 * until MetaData is first read, and the content metadata arrives as a raw token that is converted
 * once the record is filled. Parsed metadata and the report are cached in the instance, and
 * GetCopy gives the copy its own lists and metadata.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.Util;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Backend.Records;

/// <summary>The backend's record of one stored file.</summary>
public class BackendFileInfo
{
    public const float URLValidDurationInSeconds = 1500;

    public enum FileBranch
    {
        Default = 0,
        Thumbnail = 1,
        PanoramaThumbnail = 2,
        ContentMetadata = 3,
        Vanilla = 4,
    }

    public string? id;
    /// <summary>
    /// The start value makes a record that was never stamped count as expired: -86400 + 1500 is
    /// -84900, which lies below any time since start.
    /// </summary>
    [JsonIgnore] public float RealtimeStamp = -86400;
    public string? fileName;
    public string? fileExtension;
    public string? uri;
    public int fileSize;
    public string? md5;
    public string? eTag;
    public string? contentType;
    public string? originalFileName;
    public string? workspaceIdentifier;
    public List<string>? containers;
    public List<string>? languages;
    public List<string>? tags;
    public string? Thumbnail;
    public string? PanoramaThumbnail;
    public string? ThumbnailExtension;
    public string? ThumbnailMd5;
    public string? ContentMetadataFile;
    public string? ContentMetadataFileMd5;
    public string? VanillaFile { get; set; }
    public string? VanillaFileExtension { get; set; }
    public string? VanillaFileMd5 { get; set; }
    public string? Payload { get; set; }
    public string[]? FileReferences;

    private DateTime _lastModifiedUTC;

    public DateTime lastModified
    {
        get => _lastModifiedUTC;
        // A value of unspecified kind is taken as local time by ToUniversalTime, while a UTC value
        // stays as it is. The formatted properties convert back to local time.
        set => _lastModifiedUTC = value.ToUniversalTime();
    }

    public string lastModifiedFormatted => _lastModifiedUTC.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string lastModifiedWithTime => _lastModifiedUTC.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The vanilla file's extension wins and loses its dots, so ".fbx" gives "fbx". The fallback
    /// fileExtension is returned unchanged.
    /// </summary>
    public string? OriginalExtension =>
        !string.IsNullOrEmpty(VanillaFileExtension) ? VanillaFileExtension.Replace(".", "") : fileExtension;

    public bool sharedReadOnlyFile;

    [JsonIgnore] public bool IsSharedReadOnly => sharedReadOnlyFile;

    /// <summary>Read from search answers that asked for it; never written.</summary>
    [JsonIgnore] public Metadata? ContentMetadata;

    /// <summary>
    /// Takes the JSON property named ContentMetadata in place of the public field, whose JsonIgnore
    /// keeps the two from claiming one name. Holding a raw token delays the conversion until
    /// ReadContentMetadata can catch its errors.
    /// </summary>
    [JsonProperty(nameof(ContentMetadata))] private Newtonsoft.Json.Linq.JToken? _contentMetadataJson;

    /// <summary>
    /// Json.NET finds this method by its name, ShouldSerialize plus the exact member name, so
    /// renaming the field without it would let the token be written.
    /// </summary>
    public bool ShouldSerialize_contentMetadataJson() => false;

    [JsonIgnore] public bool IsSpecialProcedureInfo;

    public string? customMetaData;

    [JsonIgnore] public byte[]? ThumbnailBytes;
    [JsonIgnore] public byte[]? PanoramaThumbnailBytes;

    /// <summary>
    /// Filled on the first read of MetaData and not refreshed when customMetaData is assigned
    /// directly. Edits to the returned object reach the text only when the object is assigned back
    /// to MetaData, which updates both.
    /// </summary>
    private CustomMetaData? _metaDataCache;
    private ContentReport? _contentReport;

    [JsonIgnore]
    public CustomMetaData MetaData
    {
        get
        {
            if (_metaDataCache is not null) return _metaDataCache;
            _metaDataCache = string.IsNullOrEmpty(customMetaData) ? new CustomMetaData() : ReadMetaData(customMetaData);
            return _metaDataCache;
        }
        set
        {
            _metaDataCache = value;
            customMetaData = JsonHelper.ToJson(value);
        }
    }

    // One malformed record must not take a whole list down with it: it reads as having no metadata.
    private CustomMetaData ReadMetaData(string text)
    {
        try
        {
            return JsonHelper.FromJson<CustomMetaData>(text) ?? new CustomMetaData();
        }
        catch (JsonException e)
        {
            Log.Warning($"[Backend] The metadata of file {id ?? "NoId"} cannot be read and counts as none: {e.Message}");
            // The getter caches this empty object, so the warning is logged once per instance, and
            // the unreadable text stays in customMetaData.
            return new CustomMetaData();
        }
    }

    public string? GetDisplayTitle()
    {
        // A stored title wins; otherwise the original file name is used without its extension, so
        // "pump.v2.fbx" with "fbx" gives "pump.v2". Null comes back only when both are missing.
        var title = MetaData.Title;
        if (string.IsNullOrEmpty(title))
        {
            if (originalFileName is null) return null;
            var ext = OriginalExtension;
            // Without an extension there is nothing to strip; removing "." alone would eat every dot.
            title = string.IsNullOrEmpty(ext) ? originalFileName : originalFileName.Replace("." + ext, "");
        }
        return title.Trim();
    }

    /// <summary>
    /// Only the vanilla branch falls back to the main uri when its own address is empty; a missing
    /// thumbnail or metadata address comes back as it is, so callers must expect null.
    /// </summary>
    public string? GetBranchUrl(FileBranch branch) => branch switch
    {
        FileBranch.Thumbnail => Thumbnail,
        FileBranch.PanoramaThumbnail => PanoramaThumbnail,
        FileBranch.ContentMetadata => ContentMetadataFile,
        FileBranch.Vanilla => string.IsNullOrEmpty(VanillaFile) ? uri : VanillaFile,
        _ => uri,
    };

    public void SetTimeStamp(float secondsSinceStart) => RealtimeStamp = secondsSinceStart;

    public bool IsStillValid() => IsStillValid(Time.RealtimeSinceStartup);

    /// <summary>
    /// The end is exclusive: a record stamped at 100 is valid at 1599 and expired at 1600. The
    /// stamp and the argument must come from the same clock, in seconds since start.
    /// </summary>
    public bool IsStillValid(float secondsSinceStart) => secondsSinceStart < RealtimeStamp + URLValidDurationInSeconds;

    public bool GetModelBounds(out Bounds bounds)
    {
        // Null when there is no model metadata or it has no bounds; the caller then gets false and
        // default bounds.
        var stored = MetaData.ModelMetaData?.Bounds;
        bounds = stored ?? default;
        return stored.HasValue;
    }

    public ContentReport? GetContentReport(ValidationConstants limits)
    {
        // The limits count only when the report is built, since later calls return the stored one.
        // Failures are not stored, so the next call tries again.
        if (_contentReport is not null) return _contentReport;
        if (ContentMetadata is null) return null;
        try
        {
            return _contentReport = Analyzer.CreateContentReport(ContentMetadata, limits);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or NullReferenceException)
        {
            // A record whose class does not fit its kind (or lacks its lists) gets no report.
            Log.Warning($"[Backend] No content report for '{originalFileName}': {e.Message}");
            return null;
        }
    }

    public BackendFileInfo GetCopy()
    {
        // The shallow clone shares its references, so the lists are replaced to keep edits to one
        // record out of the other, and null lists become empty ones. FileReferences,
        // ContentMetadata and the thumbnail bytes stay shared.
        var copy = (BackendFileInfo)MemberwiseClone();
        copy.containers = containers is null ? new List<string>() : new List<string>(containers);
        copy.languages = languages is null ? new List<string>() : new List<string>(languages);
        copy.tags = tags is null ? new List<string>() : new List<string>(tags);
        copy._metaDataCache = _metaDataCache?.GetCopy();
        // Dropped so that the copy builds its own report, with the limits passed to it.
        copy._contentReport = null;
        copy.IsSpecialProcedureInfo = false;
        return copy;
    }

    /// <summary>Debug text for logs. The address is shown without its query: the signature is a credential.</summary>
    public override string ToString() =>
        "BackendFileInfo (FileName:" + (fileName ?? "NULL") +
        ", ORIG: " + (originalFileName ?? "NULL") +
        ", EXT: " + (fileExtension ?? "NoExt") +
        ", URI: " + (uri is null ? " NULLURI " : WithoutQuery(uri)) +
        ", ID: " + (id ?? "NoId") +
        ", THUMB: " + (Thumbnail is null ? "NULLTHUMB" : WithoutQuery(Thumbnail)) +
        ", TAGS: " + (tags is null ? "NoTags" : tags.ToStringList()) +
        ", DISP: " + (GetDisplayTitle() ?? "DispNULL");

    internal static string WithoutQuery(string address) => AddressText.WithoutQuery(address);

    /// <summary>
    /// Encodes the record in place, so "a b" is held as "a%20b" until OnAfterWrite decodes it. The
    /// record should not be read elsewhere during that time.
    /// </summary>
    [OnSerializing]
    internal void OnBeforeWrite(StreamingContext context) => Escape(Uri.EscapeDataString);

    [OnSerialized]
    internal void OnAfterWrite(StreamingContext context) => Escape(Uri.UnescapeDataString);

    [OnDeserialized]
    internal void OnAfterRead(StreamingContext context)
    {
        Escape(Uri.UnescapeDataString);
        // Runs after all members are filled, so the token is present and a warning can name the
        // id.
        ReadContentMetadata();
    }

    // The inlined content metadata comes from a file anyone may upload: it is read apart, so an unreadable one
    // is left out of its record and never fails the whole answer.
    private void ReadContentMetadata()
    {
        var token = _contentMetadataJson;
        // Cleared first, so the token tree is released whether or not the conversion succeeds.
        _contentMetadataJson = null;
        if (token is null || token.Type == Newtonsoft.Json.Linq.JTokenType.Null) return;
        try
        {
            ContentMetadata = token.ToObject<Metadata>();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            ContentMetadata = null;
            Log.Warning($"[Backend] The content metadata of file {id ?? "NoId"} cannot be read and counts as none: {e.Message}");
        }
    }

    private void Escape(Func<string, string> convert)
    {
        if (fileName is not null) fileName = convert(fileName);
        if (originalFileName is not null) originalFileName = convert(originalFileName);
        if (tags is null) return;
        // Replaces entries within the existing list, so anyone else holding that list sees the
        // converted tags.
        for (int i = 0; i < tags.Count; i++)
            if (!string.IsNullOrEmpty(tags[i])) tags[i] = convert(tags[i]);
    }
}
