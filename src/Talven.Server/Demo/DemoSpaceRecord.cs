using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// The JSON text of a ".space" file as the client reads it: viewer records named by "$type" (first in each
/// record), vectors as x/y/z objects, each content entry carrying its file's record.
/// </summary>
public static class DemoSpaceRecord
{
    private const string TypePrefix = "Tarnwick.ContentSystem.";
    private const string TypeAssembly = ", Tarnwick.ContentSystem";

    // Content kinds of the client's records.
    public const int Image = 2;
    public const int Video = 4;
    public const int Model = 8;
    public const int Document = 16;
    public const int Text = 32;
    public const int IotDashboard = 16384;
    public const int EmptyViewer = 1024;
    public const int FileIndex = 4096;
    public const int ContentSpaceSave = 64;
    public const int Measurement = 1048576;

    private static readonly JsonSerializerOptions FileOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>
    /// One placed item; <paramref name="State"/> holds the members of its own record kind (page, playback,
    /// panel); an item without a stored file (the whiteboard) names the file kind it stands for.
    /// </summary>
    public sealed record Viewer(string Type, string Title, StoredFile? File, int ContentType, Vector3 Position, Vector3 Rotation, Vector3 Scale,
        bool Environment = false, JsonObject? State = null, string? UnsavedExtension = null, string? UnsavedPayload = null, JsonObject? FileRecord = null);

    public static string Write(string title, Vector3 spawnPosition, IReadOnlyList<Viewer> environment, IReadOnlyList<Viewer> content) =>
        new JsonObject
        {
            ["Title"] = title,
            ["Description"] = null,
            ["EnvironmentViewers"] = new JsonArray(environment.Select(ViewerJson).ToArray<JsonNode?>()),
            ["PermanentContentViewers"] = new JsonArray(content.Select(ViewerJson).ToArray<JsonNode?>()),
            ["DefaultSpawnPosition"] = Vector(spawnPosition),
            ["DefaultSpawnOrientation"] = Vector(Vector3.Zero),
            ["IsQuickAR"] = false,
            ["IsLargeScaleAR"] = false,
            ["FloorOffset"] = 0f,
        }.ToJsonString();

    /// <summary>The file's record as the client keeps it inside a space: without download addresses, which expire.</summary>
    public static JsonNode FileJson(StoredFile f) => JsonSerializer.SerializeToNode(new FileRecordJson
    {
        Id = f.Id,
        FileName = f.FileExtension.Length > 0 ? $"{f.Id}.{f.FileExtension}" : f.Id,
        FileExtension = f.FileExtension,
        FileSize = (int)Math.Min(f.FileSize, int.MaxValue),
        Md5 = f.Md5,
        ETag = f.ETag,
        ContentType = f.ContentType,
        OriginalFileName = f.OriginalFileName,
        WorkspaceIdentifier = f.WorkspaceId,
        Containers = f.Containers.ToList(),
        Tags = f.Tags.ToList(),
        LastModified = DateTime.SpecifyKind(f.LastModifiedUtc, DateTimeKind.Utc),
        CustomMetaData = f.CustomMetaData,
    }, FileOptions)!;

    /// <summary>One item's record, as the space's lists hold it.</summary>
    public static JsonObject ViewerJson(Viewer v)
    {
        var json = BaseJson(v);
        foreach (var (key, value) in v.State ?? new JsonObject()) json[key] = value?.DeepClone();
        return json;
    }

    /// <summary>The client's stand-in record of a viewer that has no file of its own.</summary>
    private static JsonObject UnsavedFileJson(string extension, string? payload)
    {
        var json = new JsonObject
        {
            ["id"] = "UnsavedViewer",
            ["fileName"] = "NoContent",
            ["originalFileName"] = "NoContent." + extension,
            ["fileExtension"] = extension,
        };
        // A dashboard's record lives in its file record's payload, not in a stored file.
        if (payload is not null) json["payload"] = payload;
        return json;
    }

    private static JsonObject BaseJson(Viewer v) => new()
    {
        ["$type"] = TypePrefix + v.Type + TypeAssembly,
        ["Title"] = v.Title,
        ["ContentSetups"] = new JsonArray(new JsonObject
        {
            ["Title"] = v.Title,
            ["ContentType"] = v.ContentType,
            ["File"] = v.FileRecord?.DeepClone() ?? (v.File is not null ? FileJson(v.File) : UnsavedFileJson(v.UnsavedExtension ?? "", v.UnsavedPayload)),
        }),
        ["Position"] = Vector(v.Position),
        ["Rotation"] = Vector(v.Rotation),
        ["Scale"] = Vector(v.Scale),
        ["UniqueId"] = Guid.NewGuid().ToString("D"),
        ["ChildViewerSetups"] = new JsonArray(),
        ["EnvironmentViewer"] = v.Environment,
    };

    private static JsonObject Vector(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };
}
