/*
 * Builds in-memory BackendFileInfo records so that content without a stored file can be handled
 * like content that has one. The public methods go through Generated, which sets id, file name and
 * an extension derived from the file type; measurements and IoT dashboards then add their own
 * data. Several ids are constants, so they do not tell two records of the same kind apart.
 */
using Newtonsoft.Json;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Foundation.Serialization;

namespace Talven.Content.Spaces;

/// <summary>File records for viewers that have no backend file of their own.</summary>
public partial class ContentSpaceManager
{
    public static BackendFileInfo GenerateEmptyViewerFileInfo() => Generated("EmptyViewer", "NoContent", FileType.EmptyViewer);

    public static BackendFileInfo GenerateDrawingViewerFileInfo() => Generated(ContentSetup.UnsavedViewerId, "NoContent", FileType.DrawingViewer);

    /// <summary>
    /// Shares id and file name with the drawing record; only the extension taken from the file type
    /// can separate the two.
    /// </summary>
    public static BackendFileInfo GenerateAnimationViewerFileInfo() => Generated(ContentSetup.UnsavedViewerId, "NoContent", FileType.AnimationViewer);

    public static BackendFileInfo GenerateTextViewerFileInfo() => Generated("TextViewer", "TextContent", FileType.Text);

    public static BackendFileInfo GenerateWebBrowserFileInfo() => Generated("WebBrowser", "Web Browser", FileType.WebBrowser);

    public static BackendFileInfo GenerateMeasurementViewerFileInfo(string id, List<string>? linkedIdList, MeasurementAxisLock axisLock)
    {
        var info = Generated(id, "MeasurementContent", FileType.Measurement);
        var links = new MeasurementLinks { LinkedMeasurementHandles = linkedIdList, AxisLock = axisLock };
        // NullValueHandling.Include asks for a null linkedIdList to be written as an explicit null
        // instead of being left out.
        info.customMetaData = JsonHelper.ToJson(links, false, TypeNameHandling.Auto, NullValueHandling.Include);
        return info;
    }

    public static BackendFileInfo GenerateIotDashboardFileInfo(IotDevice iotDevice)
    {
        var name = iotDevice.GetDisplayName();
        // The record id is the same for each device; the device's own id is carried in the
        // dashboard payload.
        var info = Generated("IotDashboard", name, FileType.IotDashboard);
        var dashboard = new IotDashboard { Id = iotDevice.Id, Name = name, Devices = new List<IotDevice> { iotDevice }, EnabledDataPoints = new List<IotDataPoint>() };
        info.Payload = dashboard.ToJson();
        info.MetaData = new CustomMetaData { Title = name };
        return info;
    }

    private static BackendFileInfo Generated(string id, string fileName, FileType type) => new()
    {
        id = id,
        fileName = fileName,
        fileExtension = FileUtilities.GetExtension(type),
    };
}
