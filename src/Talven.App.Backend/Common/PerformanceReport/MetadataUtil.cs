using System.Text;
using Newtonsoft.Json;
using Talven.Backend.Analytics;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Common.PerformanceReport;

/// <summary>
/// Reads, writes, generates and migrates the ".metadata" side files. Nothing is cached: every read goes
/// to the disk. Side-file writes take no lock; the later of two writes wins.
/// </summary>
public static class MetadataUtil
{
    public enum MetadataGenerationReason
    {
        MetadataMigrated = 0,
        ContentImported = 1,
        ContentReplaced = 2,
    }

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // Records name no types, so the reader binds none.
    private static readonly TypeDict NoTypeNames = new(Array.Empty<Type>());

    /// <summary>The content path with its last extension replaced by ".metadata" (appended without one).</summary>
    public static string GetMetadataPath(string contentPath) => Path.ChangeExtension(contentPath, ".metadata");

    public static bool HasMetadata(string contentPath) => File.Exists(GetMetadataPath(contentPath));

    public static async Task<bool> IsMetadataVersionUpToDate(string contentPath, TypesContentType kind)
    {
        var record = await ReadMetadata(contentPath, kind);
        return record is not null && record.Version > 3;
    }

    public static async Task<Metadata?> ReadMetadata(string contentPath, TypesContentType kind)
    {
        var path = GetMetadataPath(contentPath);
        if (!File.Exists(path))
        {
            Log.Warning($"[ContentProcessing] No metadata for {kind}: {contentPath}");
            return null;
        }
        try
        {
            var text = await File.ReadAllTextAsync(path, Encoding.UTF8);
            return ParseMetadata(text, kind);
        }
        catch (Exception)
        {
            Log.Warning($"[ContentProcessing] Could not read metadata for {kind}: {contentPath}");
            return null;
        }
    }

    /// <summary>Reads the side file as the class its own kind names; every failure reaches the caller.</summary>
    public static Metadata ReadMetadataSync(string contentPath)
    {
        var text = File.ReadAllText(GetMetadataPath(contentPath), Encoding.UTF8);
        var plain = JsonHelper.FromJson<Metadata>(text, NoTypeNames) ?? throw new JsonSerializationException("The metadata file holds no record.");
        return ParseMetadata(text, plain.ContentType);
    }

    /// <summary>The record of a kind read with the shared reader; another class in the text is a type mismatch.</summary>
    public static Metadata ParseMetadata(string json, TypesContentType kind)
    {
        if (kind is TypesContentType.Animation) throw new ArgumentException($"Unknown metadata type: {kind}");
        var type = ContentMetadataParser.RecordClass(kind);
        return ContentMetadataParser.Expect(type, JsonHelper.FromJson(json, type, NoTypeNames));
    }

    /// <summary>
    /// The side file's document: indented, nulls written. Every record is written as its own class, so
    /// there is no type name to write (the root would otherwise differ from the declared base).
    /// </summary>
    public static string ToJson(Metadata record) => JsonHelper.ToJson(record, true, TypeNameHandling.None);

    public static async Task<bool> WriteMetadata(Metadata record, string contentPath)
    {
        try
        {
            await File.WriteAllTextAsync(GetMetadataPath(contentPath), ToJson(record), Utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool WriteMetadataSync(Metadata record, string contentPath)
    {
        try
        {
            File.WriteAllText(GetMetadataPath(contentPath), ToJson(record), Utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static async Task<Metadata?> GenerateMetadata(string contentPath, TypesContentType kind, MetadataGenerationReason reason, bool writeToDisk)
    {
        try
        {
            var record = await MetadataGenerator.Generate(contentPath, kind);
            if (writeToDisk) await WriteMetadata(record, contentPath);
            // The analytics form leaves the content's name out.
            _ = new CustomAnalyticsEvent("MetadataGenerated", new Dictionary<string, object?>
            {
                ["Reason"] = reason.ToString(),
                ["Type"] = record.ContentType.ToString(),
                ["Metadata"] = AnalyticsUtil.GetAnalyticsObject(record),
            });
            return record;
        }
        catch (Exception e)
        {
            _ = new CustomAnalyticsEvent("MetadataGenerationError", new Dictionary<string, object?>
            {
                ["ErrorMessage"] = e.Message,
                ["Exception"] = TalvenLogger.FormatExceptionAsString(e),
            });
            Log.Error($"[ContentProcessing] Error generating metadata for {kind}: {contentPath}");
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Generates and writes the side file when it is missing, unreadable, of another class or old.</summary>
    public static async Task EnsureMetadata(string contentPath, TypesContentType kind)
    {
        if (HasMetadata(contentPath) && await IsMetadataVersionUpToDate(contentPath, kind)) return;
        Log.Info($"[ContentProcessing] Generating missing metadata for {kind}: {contentPath}");
        await GenerateMetadata(contentPath, kind, MetadataGenerationReason.MetadataMigrated, true);
    }
}
