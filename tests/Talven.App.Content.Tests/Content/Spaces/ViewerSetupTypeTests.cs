using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class ViewerSetupTypeTests : RuntimeTestBase
{
    [Theory]
    [InlineData("findex", typeof(ModelViewerSetup), true)]
    [InlineData("space", typeof(PortalViewerSetup), false)]
    [InlineData("png", typeof(MediaViewerSetup), false)]
    [InlineData("tvqp", typeof(ProcedureViewerSetup), false)]
    [InlineData("unknownext", null, false)]
    public void WrappingAFileChoosesTheRecordByItsKind(string extension, Type? expected, bool environment)
    {
        var record = ContentViewerSetup.WrapBackendFileInfo(new BackendFileInfo { id = "f", fileExtension = extension });
        Assert.Equal(expected, record?.GetType());
        if (record is null) return;
        Assert.Equal(environment, record.EnvironmentViewer);
        Assert.Single(record.ContentSetups);
    }

    [Fact]
    public void ANullGuidanceStaysNullAndAMissingOneIsOn()
    {
        var space = new ContentSpaceSetup();
        space.PermanentContentViewers.Add(new ProcedureViewerSetup { GuidanceEnabled = null });
        space.PermanentContentViewers.Add(new ProcedureViewerSetup());
        var text = ContentSpaceSetup.EncodeToJson(space);
        var withoutMember = text.Replace("\"GuidanceEnabled\":true,", "");
        var read = ContentSpaceSetup.DecodeFromJson(withoutMember);
        Assert.Null(((ProcedureViewerSetup)read.PermanentContentViewers[0]).GuidanceEnabled);
        Assert.True(((ProcedureViewerSetup)read.PermanentContentViewers[1]).GuidanceEnabled);
    }

    [Fact]
    public void OldJsonDefinedRecordsOpenLockedOnceAndModelsDoNot()
    {
        var measurement = new MeasurementViewerSetup { Version = "2.3.9" };
        var model = new ModelViewerSetup { Version = "2.3.9" };
        measurement.Migrate();
        model.Migrate();
        Assert.True(measurement.LockedState);
        Assert.False(model.LockedState);
    }

    [Fact]
    public void NewRecordsHaveTheirDefaults()
    {
        var video = new VideoViewerSetup();
        Assert.True(video.PlayState && video.LoopState);
        Assert.Equal(1f, video.Volume);
        var note = new TextViewerSetup();
        Assert.Equal(50f, note.TextSize);
        Assert.Equal("", note.TextContent);
    }
}
