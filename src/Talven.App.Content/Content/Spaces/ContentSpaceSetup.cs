using System.Numerics;
using Talven.Backend.Records;
using Talven.Foundation.Serialization;

namespace Talven.Content.Spaces;

/// <summary>The record of one content space; its JSON text is the content of a ".space" file.</summary>
public class ContentSpaceSetup
{
    /// <summary>Namespace and module the viewer records are named with in shared files.</summary>
    public const string RecordNamespace = "Tarnwick.ContentSystem";

    private static readonly Lazy<TypeDict> TypeTable = new(() => new TypeDict(
        typeof(ModelViewerSetup), typeof(MediaViewerSetup), typeof(EmptyViewerSetup), typeof(DrawingViewerSetup), typeof(AnimationViewerSetup),
        typeof(TextViewerSetup), typeof(WebBrowserViewerSetup), typeof(PortalViewerSetup), typeof(VideoViewerSetup), typeof(PdfViewerSetup),
        typeof(GenericJsonSetup), typeof(ProcedureViewerSetup), typeof(IoTViewerSetup), typeof(MeasurementViewerSetup)));

    private static readonly Lazy<ForeignTypeNameBinder> Binder = new(() => new ForeignTypeNameBinder(RecordNamespace, RecordNamespace, TypeTable.Value));

    public string? Title;
    public string? Description;
    public ContentSetup? Image;
    public byte[]? thumbnail;
    public byte[]? Panoramathumbnail;
    public List<ContentViewerSetup> EnvironmentViewers = new();
    public List<ContentViewerSetup> PermanentContentViewers = new();
    public byte[] Drawings = Array.Empty<byte>();
    public Vector3 DefaultSpawnPosition = Vector3.Zero;
    public Vector3 DefaultSpawnOrientation = Vector3.Zero;
    public bool IsQuickAR;
    public bool IsQrSpace;
    public bool UseInches;
    public EnvironmentSettings? EnvironmentSettings = EnvironmentSettings.DefaultEnvironmentSettings;
    public EQrCodeType QrCodeType = EQrCodeType.None;
    public bool IsLargeScaleAR;
    public float FloorOffset;
    public List<BackendFileInfo> OrphanedFiles = new();

    /// <summary>The classes a "$type" in a space file or viewer record may name, by short class name.</summary>
    public static TypeDict RestrictedJsonTypes => TypeTable.Value;

    internal static ForeignTypeNameBinder TypeNames => Binder.Value;

    /// <summary>Reads a space file; a failure raises to the caller.</summary>
    public static ContentSpaceSetup DecodeFromJson(string text) =>
        JsonHelper.FromJson<ContentSpaceSetup>(text, RestrictedJsonTypes) ?? throw new FormatException("The space file holds no space.");

    /// <summary>
    /// The space file's text. Characters outside ASCII are written as "\u" escapes: the file travels as 7-bit
    /// ASCII, which would otherwise turn them into question marks.
    /// </summary>
    public static string EncodeToJson(ContentSpaceSetup space) => JsonHelper.ToJson(space, TypeNames, true);

    /// <summary>The ASCII bytes of <see cref="EncodeToJson"/>'s text, written straight into bytes (a space file is large).</summary>
    public static byte[] EncodeToAsciiBytes(ContentSpaceSetup space)
    {
        using var bytes = new AsciiByteWriter(64 * 1024);
        JsonHelper.WriteJson(bytes, space, TypeNames, true);
        return bytes.ToArray();
    }

    public bool IsARSpace() => IsQuickAR || IsLargeScaleAR;

    public BackendFileInfo? GetEnvironmentInfo() =>
        EnvironmentViewers.Count > 0 && EnvironmentViewers[0].ContentSetups.Count > 0 ? EnvironmentViewers[0].ContentSetups[0].File : null;

    public List<BackendFileInfo> GetSpaceSubFiles()
    {
        var list = new List<BackendFileInfo>();
        foreach (var viewer in PermanentContentViewers) viewer.GetSpaceSubFiles(list);
        return list;
    }

    public void UpdateSpaceSubFiles(List<BackendFileInfo> subFiles, List<BackendFileInfo?> newFiles)
    {
        int index = 0;
        foreach (var viewer in PermanentContentViewers) viewer.UpdateSpaceSubFiles(subFiles, newFiles, ref index);
    }

    /// <summary>
    /// Gives every item whose id an item before it has (environment first, then the permanent items, each before its
    /// children) an id of its own: its old one with the first free "-2", "-3", ... after it. Worked out from the record
    /// alone, so every participant that reads the same file makes the same ids, and items and their network state stay
    /// paired. Gives how many items were renamed.
    /// </summary>
    public int MakeItemIdsUnique()
    {
        var items = new List<ContentViewerSetup>();
        void Walk(List<ContentViewerSetup>? records)
        {
            if (records is null) return;
            foreach (var record in records)
            {
                if (record is null) continue;
                items.Add(record);
                Walk(record.ChildViewerSetups);
            }
        }
        Walk(EnvironmentViewers);
        Walk(PermanentContentViewers);
        var taken = items.Select(i => i.UniqueId).Where(HasId).ToHashSet(StringComparer.Ordinal);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        int renamed = 0;
        foreach (var item in items)
        {
            if (!HasId(item.UniqueId) || kept.Add(item.UniqueId)) continue;
            int n = 2;
            while (taken.Contains(item.UniqueId + "-" + n)) n++;
            item.UniqueId += "-" + n;
            taken.Add(item.UniqueId);
            kept.Add(item.UniqueId);
            renamed++;
        }
        if (renamed > 0) Talven.Engine.Log.Warning("[Spaces] " + renamed + " items of the space \"" + Title + "\" had the id of an item before them; each was given one of its own");
        return renamed;
    }

    private static bool HasId(string? id) => !string.IsNullOrEmpty(id) && id != ContentViewerUniqueIdManager.NoId;
}
