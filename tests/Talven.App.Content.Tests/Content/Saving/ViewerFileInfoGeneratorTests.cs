/*
 * Pins down the file records that the static generators of ContentSpaceManager build in memory,
 * with no server or sign-in needed. The plain generators must set three fields and nothing else
 * that is serialized. The measurement and dashboard generators also carry JSON, which the tests
 * parse back to see that links, titles and devices survive.
 */
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Content.Saving;

public class ViewerFileInfoGeneratorTests
{
    /// <summary>
    /// The columns are the generator's method name, then the expected id, file name and extension.
    /// Two rows share id and file name and differ only in the extension. Using nameof turns a
    /// renamed generator into a compile error.
    /// </summary>
    public static TheoryData<string, string, string, string> Plain => new()
    {
        { nameof(ContentSpaceManager.GenerateEmptyViewerFileInfo), "EmptyViewer", "NoContent", "emptyviewer" },
        { nameof(ContentSpaceManager.GenerateDrawingViewerFileInfo), "UnsavedViewer", "NoContent", "draw" },
        { nameof(ContentSpaceManager.GenerateAnimationViewerFileInfo), "UnsavedViewer", "NoContent", "anim" },
        { nameof(ContentSpaceManager.GenerateTextViewerFileInfo), "TextViewer", "TextContent", "text" },
        { nameof(ContentSpaceManager.GenerateWebBrowserFileInfo), "WebBrowser", "Web Browser", "web" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void EachPlainRecordSetsItsIdNameAndMainExtensionAndLeavesTheDefaults(string generator, string id, string fileName, string extension)
    {
        // The lookup by name with no target and no arguments works only for a public static method
        // without parameters and without overloads.
        var info = (BackendFileInfo)typeof(ContentSpaceManager).GetMethod(generator)!.Invoke(null, null)!;
        Assert.Equal((id, fileName, extension), (info.id, info.fileName, info.fileExtension));
        // Comparing the whole JSON with a record that has just these three fields set also catches
        // any other serialized field a generator might fill.
        var untouched = new BackendFileInfo { id = id, fileName = fileName, fileExtension = extension };
        Assert.Equal(JsonHelper.ToJson(untouched), JsonHelper.ToJson(info));
        // The kind reads back from the extension, as a space record's entry tells it.
        Assert.NotEqual(Talven.Content.Spaces.ContentType.Undefined, FileUtilities.GetContentTypeFromFileExtension(info.fileExtension));
    }

    /// <summary>
    /// The rows tell an empty list, written as [], from a null one, written as null. The axis lock
    /// is stored as its number, so Vertical becomes 2. The text is compared exactly, including the
    /// property order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "second" }, MeasurementAxisLock.Vertical, """{"LinkedMeasurementHandles":["second"],"AxisLock":2}""")]
    [InlineData(new string[0], MeasurementAxisLock.FreeForm, """{"LinkedMeasurementHandles":[],"AxisLock":0}""")]
    [InlineData(null, MeasurementAxisLock.Horizontal, """{"LinkedMeasurementHandles":null,"AxisLock":1}""")]
    public void AMeasurementHandlesRecordCarriesItsLinksAsCompactJsonWithNullsKept(string[]? linked, MeasurementAxisLock axisLock, string json)
    {
        var info = ContentSpaceManager.GenerateMeasurementViewerFileInfo("first", linked?.ToList(), axisLock);
        Assert.Equal(("first", "MeasurementContent", "measure"), (info.id, info.fileName, info.fileExtension));
        Assert.Equal(json, info.customMetaData);
        var back = JsonHelper.FromJson<MeasurementLinks>(info.customMetaData!);
        Assert.Equal(linked, back.LinkedMeasurementHandles);
        Assert.Equal(axisLock, back.AxisLock);
    }

    /// <summary>
    /// The device's display name is used when there is one. With null, the name falls back to the
    /// device reference id, here "pump-ref".
    /// </summary>
    [Theory]
    [InlineData("Pump 3", "Pump 3")]
    [InlineData(null, "pump-ref")]
    public void AnIotDashboardRecordNamesTheDeviceAndCarriesADashboardOfIt(string? displayName, string expectedName)
    {
        var point = new IotDataPoint { DataPointRefId = "temp", CompositeKey = "d1_temp" };
        var device = new IotDevice { Id = "d1", DeviceRefId = "pump-ref", DisplayName = displayName, DataPoints = new() { point } };
        var info = ContentSpaceManager.GenerateIotDashboardFileInfo(device);
        Assert.Equal(("IotDashboard", expectedName, "iot"), (info.id, info.fileName, info.fileExtension));
        Assert.Equal(expectedName, info.MetaData.Title);
        // Read from the raw JSON, so the title must really be stored in the metadata text under
        // this property name.
        Assert.Equal(expectedName, JObject.Parse(info.customMetaData!)["Title"]!.Value<string>());
        var dashboard = IotDashboard.FromJson(info.Payload!);
        Assert.Equal(("d1", expectedName), (dashboard.Id, dashboard.Name));
        Assert.Equal("pump-ref", Assert.Single(dashboard.Devices).DeviceRefId);
        // The device has a data point, yet the new dashboard starts with none enabled.
        Assert.Empty(dashboard.EnabledDataPoints);
    }
}
