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
}
