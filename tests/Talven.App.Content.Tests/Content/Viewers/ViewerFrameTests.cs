/*
 * Exercises single viewer frames without a server: records carry their content or need none, so
 * most results are there as soon as Initialize returns. Record builds a setup with one content
 * entry, and Frame clones the template, subscribes to the frame's events, runs an optional
 * preparation and then initializes. The events land in _errors and in the text log _events, which
 * tests compare as a whole to check order as well as content. UI roots hang under one shared
 * parent, outside the frame's own hierarchy, so the tests look there for leftovers. Destruction
 * and following the camera take effect while the host steps.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers;

/// <summary>The frame without a loading queue: viewers by type, the UI build order, failure kinds, saving and destroying.</summary>
public class ViewerFrameTests : RuntimeTestBase
{
    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;
    private readonly List<(ContentSetup Setup, TalvenHttpError Error, FileLoadError Kind)> _errors = new();
    /// <summary>
    /// Keeps different events in one list of texts, so that their order relative to each other can
    /// be compared.
    /// </summary>
    private readonly List<string> _events = new();

    public ViewerFrameTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        // The drawing test clones this simple root instead of the general template.
        _spawner._simpleViewerRootPrefab = ContentSystemAssets.BuildSimpleViewer();
    }

    /// <summary>
    /// The callback runs after the subscriptions and before Initialize. That is the place to
    /// register another template or preset an id, since Initialize already picks the viewer and
    /// raises events.
    /// </summary>
    private ViewerRoot Frame(ContentViewerSetup record, Action<ViewerRoot>? before = null)
    {
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.OnMediaLoadError += (s, e, k) => { _errors.Add((s, e, k)); _events.Add("error " + k); };
        frame.OnMediaLoadingStarting += t => _events.Add("starting " + t);
        frame.OnMediaContentLoaded += t => _events.Add("loaded " + t);
        before?.Invoke(frame);
        frame.Initialize(record, _spawner, null!);
        return frame;
    }

    /// <summary>
    /// The title doubles as the unique id, so tests can recognise a frame by the name they gave it.
    /// An image handed in here is used directly and needs no download.
    /// </summary>
    private static T Record<T>(ContentType type, string title = "Item", Texture2D? image = null) where T : ContentViewerSetup, new()
    {
        var record = new T { Title = title, UniqueId = title };
        record.ContentSetups.Add(new ContentSetup { Title = title, ContentType = type, Image = image });
        return record;
    }

    private static string[] UINames(ViewerRoot frame) => frame.UIRoot!.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// A drawing with a saved file, "drawing-1", must turn up among the orphaned files once its
    /// frame is destroyed. The unsaved id stands for no stored file, so the list stays empty.
    /// </summary>
    [Theory]
    [InlineData("drawing-1", true)]
    [InlineData(ContentSetup.UnsavedViewerId, false)]
    public void A_destroyed_drawing_frame_leaves_its_saved_file_to_the_next_save_to_delete(string fileId, bool orphaned)
    {
        var manager = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        manager.CreateContentSpace("Room", null);
        var space = manager.CurrentContentSpace!;
        space.GetContentSpaceSetup();
        var record = new DrawingViewerSetup { UniqueId = "d1" };
        record.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Drawing, File = new Talven.Backend.Records.BackendFileInfo { id = fileId } });
        var frame = EngineObject.Instantiate(_spawner._simpleViewerRootPrefab!).GetComponent<SimpleViewerRoot>()!;
        frame.Initialize(record, _spawner, space);
        // Immediate destruction runs the frame's clean-up before the next line reads the space's
        // setup; no host step is needed.
        EngineObject.DestroyImmediate(frame.SceneObject);
        Assert.Equal(orphaned ? new[] { fileId } : [], space.GetContentSpaceSetup().OrphanedFiles.Select(f => f.id));
    }

    /// <summary>
    /// The columns are the type, the name of its viewer template, or null where there is none, and
    /// whether it skips the queue. Text and Addressable share a template yet differ in the last
    /// column, so the queue rule goes by type and not by viewer. The last row combines two flags
    /// and finds nothing: the lookup wants an exact type, not a contained one.
    /// </summary>
    public static TheoryData<ContentType, string?, bool> Types => new()
    {
        { ContentType.Image, "ImageViewer", false },
        { ContentType.Video, "VideoViewer", false },
        { ContentType.Model, "ModelViewer", false },
        { ContentType.FileIndex, "ModelViewer", false },
        { ContentType.Document, "PdfViewer", false },
        { ContentType.Text, "TextViewer", true },
        { ContentType.Addressable, "TextViewer", false },
        { ContentType.ContentSpaceSave, "PortalViewer", true },
        { ContentType.EmptyViewer, "EmptyViewer", true },
        { ContentType.IotDashboard, "IotDashboardViewer", true },
        { ContentType.WebBrowser, "WebBrowserViewer", true },
        { ContentType.Procedure, "ProcedureViewer", false },
        { ContentType.Measurement, "MeasurementHandleViewer", true },
        { ContentType.Portal, null, false },
        { ContentType.Drawing, null, false },
        { ContentType.Image | ContentType.Video, null, false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void EachTypeHasItsViewerTemplateAndOnlyFivePlusMeasurementSkipTheQueue(ContentType type, string? template, bool skipsQueue)
    {
        // The template's own component is asked, without a clone or Initialize: the mapping does
        // not depend on a loaded record.
        var frame = _template.GetComponent<ViewerRoot>()!;
        Assert.Equal(template, frame.GetViewerTemplate(type)?.Name);
        Assert.Equal(skipsQueue, ViewerRoot.SkipsLoadingQueue(type));
    }

    [Fact]
    public void AnImageFrameBuildsItsUIUnderTheSharedParentInOrderAndScalesThePictureByAspect()
    {
        var frame = Frame(Record<MediaViewerSetup>(ContentType.Image, "Picture", new Texture2D(1920, 1080)));

        var viewer = Assert.IsType<ImageViewer>(frame.Viewer);
        Assert.Same(ViewerUIParent.StaticInstance.Transform, frame.UIRoot!.Parent);
        Assert.Equal(ViewerUIParent.ObjectName, ViewerUIParent.StaticInstance.Name);
        // Content UI objects stay together where the first landed; plain ones follow.
        Assert.Equal(new[] { "2D Background(Clone)", "Info Panel(Clone)", "Loading Indicator(Clone)", "Error Panel(Clone)", "General Viewer UI(Clone)" }, UINames(frame));
        // 1080 / 1920 = 0.5625: the width stays 1 and the height follows the aspect.
        Assert.Equal(new Vector3(1f, 0.5625f, 1f), frame.ContentParent!.LocalScale);
        Assert.EndsWith(" (Image)", frame.SceneObject.Name);
        Assert.Equal(new[] { "starting Image", "loaded Image" }, _events);
        Assert.True(frame.MediaReady);
        Assert.True(frame.UIRoot.SceneObject.GetComponent<Talven.Engine.UI.Canvas>()!.Enabled);
    }

    [Fact]
    public void ALateSubscriberHearsTheLoadOnceAtOnce()
    {
        var frame = Frame(Record<EmptyViewerSetup>(ContentType.EmptyViewer));
        var heard = new List<ContentType>();
        frame.OnMediaContentLoaded += heard.Add;
        Assert.Equal(new[] { ContentType.EmptyViewer }, heard);
        // A resize raises the loaded event again, so the handler hears a second entry. The replay
        // on subscribing therefore does not replace the normal subscription.
        frame.OnContentResized();
        Assert.Equal(new[] { ContentType.EmptyViewer, ContentType.EmptyViewer }, heard);
        Assert.Equal(EmptyViewer.DisplayName, frame.FormattedDisplayState.FormattedDisplayName.Value);
    }

    [Fact]
    public void AnEnvironmentItemGetsNoUIAndALockedEnvironmentNoEditUI()
    {
        var environment = Record<ModelViewerSetup>(ContentType.Model, "Room");
        environment.EnvironmentViewer = true;
        var frame = Frame(environment);
        Assert.Null(frame.UIRoot);
        // The shared parent is checked too, so that a UI root built and then forgotten would be
        // noticed.
        Assert.Empty(ViewerUIParent.StaticInstance.Transform.Children);
        // An environment frame is named by its role and type; the title "Room" does not appear.
        Assert.Equal("Environment Viewer (Model)", frame.SceneObject.Name);
        Assert.IsType<Talven.Content.Viewers.Model.ModelViewer>(frame.Viewer);

        var locked = Record<EmptyViewerSetup>(ContentType.EmptyViewer, "Locked");
        // A different flag from the one above: the item keeps its UI root but loses the info panel
        // and the general viewer UI, the two entries missing from the list below.
        locked.EnvironmentLocked = true;
        Assert.Equal(new[] { "2D Background(Clone)", "Loading Indicator(Clone)", "Error Panel(Clone)" }, UINames(Frame(locked)));
    }

    [Fact]
    public void AModelFrameCarriesItsLayerPanelHiddenUntilAsked()
    {
        var frame = Frame(Record<ModelViewerSetup>(ContentType.Model, "A"));

        var panel = Assert.Single(frame.UIObjects.OfType<Talven.Common.ContentSystem.ModelLayerUi>());
        Assert.False(panel.SceneObject.ActiveSelf);
        // The panel counts as pinned even while its object is inactive, so the two states have to
        // be read separately.
        Assert.True(panel.IsPinned);
    }

    [Fact]
    public void AModelFrameSkipsTheEmptyModelLayerSlotWithOneLogLine()
    {
        // Emptied before the frames are made, because they take their UI templates from the
        // spawner while initializing.
        _spawner.ModelLayerUiPrefab = null;
        var first = Frame(Record<ModelViewerSetup>(ContentType.Model, "A"));
        Frame(Record<ModelViewerSetup>(ContentType.Model, "B"));
        Assert.Equal(new[] { "General Viewer UI(Clone)", "Info Panel(Clone)", "Loading Indicator(Clone)", "Error Panel(Clone)" }, UINames(first));
        // Two model frames met the empty slot, yet the line appears once: the second frame skips
        // it silently.
        Assert.Single(Texts, t => t == "[Viewers] no model-layer panel template: skipped");
    }

    /// <summary>
    /// Both types lack a viewer template, so the frame reports the type by name and stops before
    /// building UI objects.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Portal, "Unknown Content Type 'Portal'")]
    [InlineData(ContentType.Undefined, "Unknown Content Type 'Undefined'")]
    public void ATypeWithoutAViewerFailsAsOtherWithoutUIObjects(ContentType type, string text)
    {
        var frame = Frame(Record<MediaViewerSetup>(type));
        var (_, error, kind) = Assert.Single(_errors);
        Assert.Equal(FileLoadError.Other, kind);
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error.StatusCode);
        Assert.Equal(text, error.ErrorText);
        Assert.Empty(UINames(frame));
        Assert.True(frame.MediaReady);
        // The loaded event follows the error. Whoever waits for an item to finish is released by a
        // failure as well.
        Assert.Equal(new[] { "error Other", "loaded " + type }, _events);
    }

    [Fact]
    public void ATemplateThatGivesNoViewerFailsWithItsOwnText()
    {
        // Registered over the built-in video viewer. The lookup then succeeds but the clone
        // carries no viewer component, which is a separate failure from an unknown type and has
        // its own text.
        var frame = Frame(Record<MediaViewerSetup>(ContentType.Video), f => f.ViewerKinds.Register(SceneObject.CreateTemplate("Nothing"), ContentType.Video));
        Assert.Equal("Unable to create viewer for content 'Video'", Assert.Single(_errors).Error.ErrorText);
        Assert.Empty(UINames(frame));
    }

    /// <summary>
    /// The columns are the status, the setup's deleted flag, the expected kind and whether the
    /// scale goes back to one. Out-of-bounds and timeout errors reset the scale; the other kinds
    /// leave it. NotFound maps to Other, not to FileMissing. In the last row the deleted flag
    /// outranks the status: a timeout becomes FileMissing and the scale stays.
    /// </summary>
    public static TheoryData<TalvenErrorStatus, bool, FileLoadError, bool> Failures => new()
    {
        { TalvenErrorStatus.FileHasBeenDeleted, false, FileLoadError.FileMissing, false },
        { TalvenErrorStatus.NotEnoughMemory, false, FileLoadError.NotEnoughMemory, false },
        { TalvenErrorStatus.ModelSizeOutOfBounds, false, FileLoadError.OutOfBounds, true },
        { TalvenErrorStatus.Timeout, false, FileLoadError.LoadingTimeout, true },
        { TalvenErrorStatus.VersionObsolete, false, FileLoadError.VersionObsolete, false },
        { TalvenErrorStatus.NotFound, false, FileLoadError.Other, false },
        { TalvenErrorStatus.Timeout, true, FileLoadError.FileMissing, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresMapToTheirKindAndCountAsReady(TalvenErrorStatus status, bool deletedFromBackend, FileLoadError expected, bool scaleReset)
    {
        var frame = Frame(Record<MediaViewerSetup>(ContentType.EmptyViewer));
        // Initialize has already logged its own starting and loaded events; dropping them leaves
        // what the error handling raises.
        _events.Clear();
        // Turned off so that the later check proves the handler sets it, and the scale of 2 below
        // makes a reset visible in the same way.
        frame.MediaReady = false;
        frame.ContentParent!.LocalScale = new Vector3(2f);
        var setup = frame.GetContentSetups()[0];
        setup.FileDeletedFromBackend = deletedFromBackend;

        frame.HandleContentError(setup, new TalvenHttpError(status, "cause", false));

        var (_, error, kind) = Assert.Single(_errors);
        Assert.Equal(expected, kind);
        Assert.Equal(scaleReset ? Vector3.One : new Vector3(2f), frame.ContentParent.LocalScale);
        // The flag also replaces the text of the error, so "cause" no longer reaches the
        // listeners.
        if (deletedFromBackend) Assert.Equal("File has been deleted from backend", error.ErrorText);
        Assert.True(frame.MediaReady);
        Assert.Equal(new[] { "error " + expected, "loaded EmptyViewer" }, _events);
        // Takes the last matching line, since the setup of the frame may have logged before it.
        var logged = Lines.Last(l => l.Text.Contains("ContentError") || l.Text.Contains("cause") || l.Text.Contains("deleted"));
        // The || binds tighter than the conditional, so either sign of a deleted file gives a
        // warning and the other failures log an exception.
        Assert.Equal(status == TalvenErrorStatus.FileHasBeenDeleted || deletedFromBackend ? LogType.Warning : LogType.Exception, logged.Type);
    }

    // The log names the code itself: a code outside the table shows as its number, not as "Other".
    [Theory]
    [InlineData(502, " 502 - Unknown error: cause - cause")]
    [InlineData(404, " NotFound - File not found. - cause")]
    [InlineData(-6, " Other - Unknown error: cause - cause")]
    public void TheErrorLogNamesTheCodeItGot(int code, string expected)
    {
        var frame = Frame(Record<MediaViewerSetup>(ContentType.EmptyViewer));
        var setup = frame.GetContentSetups()[0];
        frame.HandleContentError(setup, new TalvenHttpError(code, "cause", false));
        // The setup's own text stands between the prefix and the code, which is why the expected
        // parts begin with a space.
        Assert.Contains(Lines, l => l.Text.Contains("ContentError " + setup + expected, StringComparison.Ordinal));
    }

    [Fact]
    public void NoErrorGivenBecomesOther()
    {
        var frame = Frame(Record<MediaViewerSetup>(ContentType.EmptyViewer));
        // A null error is accepted and replaced by one with status Other, so listeners still
        // receive an error object.
        frame.HandleContentError(frame.GetContentSetups()[0], null);
        var (_, error, kind) = Assert.Single(_errors);
        Assert.Equal((TalvenErrorStatus.Other, "no error was given from system", FileLoadError.Other), (error.StatusCode, error.ErrorText, kind));
    }

    [Fact]
    public void TheWebBrowserOnVisionOSGetsItsViewerAndTheNotSupportedPanel()
    {
        // The type stays iOS and visionOS is told by its own flag. The state is published before
        // the frame is built, because the frame decides about the panel while initializing.
        var platform = new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false);
        platform.IsVisionOS.Set(true);
        platform.Publish(true);
        var frame = Frame(Record<MediaViewerSetup>(ContentType.WebBrowser));
        Assert.NotNull(frame.Viewer);
        // The browser's controls go in before the loading indicator, which moves the panel one on.
        Assert.Equal("Web Browser UI(Clone)", UINames(frame)[2]);
        Assert.Equal("Not Supported Panel(Clone)", UINames(frame)[5]);
        var label = frame.UIRoot!.Find("Not Supported Panel(Clone)")!.SceneObject.GetComponentInChildren<Talven.Engine.UI.Label>(true)!;
        Assert.Equal("Web browser currently not supported\non visionOS.", label.Text);
        // Support is judged by content type: an image is fine on the same platform, and its reason
        // comes back as empty text rather than null.
        Assert.True(frame.IsSupportedOnThisPlatform(ContentType.Image, out var none));
        Assert.Equal("", none);
    }

    /// <summary>
    /// Tabs and newlines turn into spaces, the ends are trimmed, and then the text is cut. The
    /// first row becomes "a b c", five characters, keeps three and gets the dots on top, so a
    /// result can be longer than the maximum. A text exactly at the maximum is not cut, null gives
    /// empty text, and a carriage return stays in place, as the row with "a\r b" shows.
    /// </summary>
    [Theory]
    [InlineData("  a\tb\nc  ", 3, "a b...")]
    [InlineData(null, 3, "")]
    [InlineData(" \t ", 3, "")]
    [InlineData("a\r\nb", 10, "a\r b")]
    [InlineData("abc", 3, "abc")]
    public void SanitizeDisplayNameFoldsTrimsAndCuts(string? text, int max, string expected) =>
        Assert.Equal(expected, ViewerRoot.SanitizeDisplayName(text, max));

    [Fact]
    public void ContentTurnedOffWithoutCollidersComesBackDrawn()
    {
        var frame = Frame(Record<ModelViewerSetup>(ContentType.Model));
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Transform.SetParent(frame.ContentParent, false);
        // With false the whole content parent is deactivated, and the renderers must still be
        // drawing after it returns.
        frame.TurnOffContentAndColliders(false);
        Assert.False(frame.ContentParent!.SceneObject.ActiveSelf);
        frame.TurnOnContentAndColliders();
        Assert.True(frame.ContentParent.SceneObject.ActiveSelf);
        Assert.True(quad.GetComponent<MeshRenderer>()!.Enabled);

        // With true the parent stays active and the renderers are switched off one by one, so the
        // object goes on existing in the scene without being drawn.
        frame.TurnOffContentAndColliders(true);
        Assert.True(frame.ContentParent.SceneObject.ActiveSelf);
        Assert.False(quad.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void ShowingAndHidingGoesThroughTheViewerAndTheHiddenLayer()
    {
        var frame = Frame(Record<EmptyViewerSetup>(ContentType.EmptyViewer));
        var shown = new List<bool>();
        frame.OnContentShow += shown.Add;
        frame.ShowContent(false);
        Assert.False(frame.ContentShown);
        Assert.Equal(ProjectLayers.Get(ProjectLayers.HiddenContent), frame.SceneObject.Layer);
        // Hiding disables the canvas and moves the frame to the hidden layer; neither object is
        // deactivated here, and showing has to undo both.
        Assert.False(frame.UIRoot!.SceneObject.GetComponent<Talven.Engine.UI.Canvas>()!.Enabled);
        frame.ShowContent(true);
        Assert.True(frame.ContentShown);
        Assert.Equal(Layers.Default, frame.SceneObject.Layer);
        Assert.Equal(new[] { false, true }, shown);
    }

    [Fact]
    public void AHiddenDashboardsCellsTakeNoPointerHits()
    {
        var template = IotDashboardAssets.BuildIotDashboardViewer();
        var viewer = template.GetComponent<IotDashboardViewer>()!;
        // Cells that carry their own hit-testing: the frame switches it with the content's visibility.
        var cellTemplate = IotDashboardAssets.BuildCell();
        // Added to the cell template before the frame is built, because the dashboard clones its
        // cells from it during Initialize.
        cellTemplate.AddComponent<Talven.Engine.UI.Canvas>();
        cellTemplate.AddComponent<Talven.Engine.UI.GraphicRaycaster>();
        viewer.DataPointTemplate = cellTemplate;
        var device = new Talven.Backend.Records.IotDevice { Id = "d", DeviceRefId = "d" };
        foreach (var key in new[] { "d/1", "d/2" }) device.DataPoints.Add(new Talven.Backend.Records.IotDataPoint { DataPointRefId = key, CompositeKey = key });
        var record = Record<IoTViewerSetup>(ContentType.IotDashboard);
        // The dashboard travels as JSON inside the file info, so nothing is downloaded. Both data
        // points are enabled, which gives the two cells counted below.
        record.ContentSetups[0].File = new Talven.Backend.Records.BackendFileInfo
        {
            Payload = new Talven.Backend.Records.IotDashboard { Devices = { device }, EnabledDataPoints = device.DataPoints.ToList() }.ToJson(),
        };
        var frame = Frame(record, f => f.ViewerKinds.Register(template, ContentType.IotDashboard));
        // The name filter leaves out other raycasters of the dashboard. The list is fixed here, so
        // the same cells are checked after hiding and after showing.
        var cells = frame.GetComponentsInChildren<Talven.Engine.UI.GraphicRaycaster>(true).Where(r => r.SceneObject.Name.StartsWith("Data Point")).ToList();
        Assert.Equal(2, cells.Count);

        frame.ShowContent(false);
        Assert.All(cells, c => Assert.False(c.Enabled));
        frame.ShowContent(true);
        Assert.All(cells, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void SavingWritesPoseIdVersionLockAndDrawingsAndAWhiteboardAFreshRecord()
    {
        var record = Record<EmptyViewerSetup>(ContentType.EmptyViewer, "Board");
        record.Drawings = new List<byte[]> { new byte[] { 1, 2 } };
        var frame = Frame(record);
        // Saved angles are not negative: -90 degrees comes back as 270. The check allows for
        // rounding, as the angle passes through a quaternion.
        frame.Transform.LocalRotation = Mathx.FromEuler(0f, -90f, 0f);
        frame.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        frame.LockViewer(true);

        var first = frame.GenerateSetupBasedOnInputFields()!;
        // A second save must give another object, and neither may be the record the frame was
        // built from, so a change to one saved record does not leak into the next.
        var second = frame.GenerateSetupBasedOnInputFields()!;
        Assert.NotSame(first, second);
        Assert.NotSame(record, first);
        Assert.IsType<EmptyViewerSetup>(first);
        Assert.Equal(270f, first.Rotation.Y, 2);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.Position);
        // Id and title are both "Board", because the helper gives the record one name for both.
        Assert.Equal(("Board", "Board", true), (first.UniqueId, first.Title, first.LockedState));
        Assert.Equal(new byte[] { 1, 2 }, Assert.Single(first.Drawings!));
    }

    /// <summary>A frame P holding frames C1 and C2, and the order in which the spawner is asked to destroy frames.</summary>
    private (ViewerRoot Parent, List<string> Order) NestedFrames()
    {
        var parent = Frame(Record<EmptyViewerSetup>(ContentType.EmptyViewer, "P"));
        var order = new List<string>();
        // The replacement notes the id before destroying, since the frame can no longer be asked
        // afterwards. It then destroys for real, so the clean-up of the frames still runs.
        _spawner.SetDestroyContentViewerMethod(obj => { order.Add(obj.GetComponent<ViewerRoot>()!.UniqueID); EngineObject.Destroy(obj); });
        foreach (var id in new[] { "C1", "C2" })
        {
            // Cloning under the parent's transform is what makes this a nested frame.
            var child = EngineObject.Instantiate(_template, parent.Transform).GetComponent<ViewerRoot>()!;
            child.Initialize(Record<EmptyViewerSetup>(ContentType.EmptyViewer, id), _spawner, null!);
        }
        return (parent, order);
    }

    [Fact]
    public void DestroyingRemovesNestedFramesFirstAndNothingWhileQuitting()
    {
        var (parent, order) = NestedFrames();

        // Quitting comes first, and the call then has no effect: no destruction is requested, the
        // frame is not marked and nothing is logged.
        PlatformState.Quit();
        parent.DestroyViewer(false);
        Assert.Empty(order);
        Assert.False(parent.MarkedDeleted);
        Assert.DoesNotContain(Texts, t => t.Contains("Trying to destroy Viewer"));
    }

    [Fact]
    public void DestroyingANetworkedFrameGoesChildrenFirstAndTakesItsUIRootAlong()
    {
        var (parent, order) = NestedFrames();
        // Held before the frame is destroyed, so that its end can be checked afterwards. The root
        // hangs under the shared parent and would not vanish with the frame's own hierarchy.
        var uiRoot = parent.UIRoot!.SceneObject;

        parent.DestroyViewer(false);
        // Destroy is carried out while the host steps, not within the call.
        Host.Step(2);
        // The nested frames go in the order they were added, and the parent goes last.
        Assert.Equal(new[] { "C1", "C2", "P" }, order);
        Assert.True(parent.MarkedDeleted);
        Assert.False(uiRoot);
        Assert.Empty(ViewerUIParent.StaticInstance.Transform.Children);
    }

    [Fact]
    public void RecordIdMinusOneKeepsTheFramesIdAndTheSameTitleIsHeardOnce()
    {
        var record = Record<EmptyViewerSetup>(ContentType.EmptyViewer, "T");
        // NoId in a record means that it brings no id, so the one preset on the frame survives
        // Initialize.
        record.UniqueId = ContentViewerUniqueIdManager.NoId;
        var titles = new List<(string, bool)>();
        var frame = Frame(record, f =>
        {
            f.UniqueID = "kept";
            f.OnTitleChanged = (t, send) => titles.Add((t, send));
        });
        // Initialize has already set "T", so the same title again raises nothing and the list
        // holds one entry.
        frame.SetCurrentTitle("T", true);
        Assert.Equal("kept", frame.UniqueID);
        Assert.Equal(new[] { ("T", true) }, titles);
    }

    [Fact]
    public void ResetTransformGoesToListenersWhenThereAreAny()
    {
        var frame = Frame(Record<EmptyViewerSetup>(ContentType.EmptyViewer));
        frame.Transform.LocalScale = new Vector3(3f);
        int heard = 0;
        // With a listener present the frame leaves the reset to it: the handler runs once and the
        // scale remains 3.
        frame.OnResetTransform += () => heard++;
        frame.ResetTransform();
        Assert.Equal((1, new Vector3(3f)), (heard, frame.Transform.LocalScale));
    }

    /// <summary>
    /// The camera stands at z = -3 and then at z = 3, so a root that did not turn would fail one of
    /// the two cases.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(3f)]
    public void TheUIRootShowsItsCanvasSideToTheUserFromEitherSide(float cameraZ)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0.2f, 1f, cameraZ);
        // The camera must be known before the host steps, because that step turns the UI root.
        MRPlatformReferences.SetCameraPositionDelegate(() => camera.Transform);
        var frame = Frame(Record<EmptyViewerSetup>(ContentType.EmptyViewer));
        Host.Step();
        // A world canvas is seen from its backward side: that side must look at the user.
        var shownSide = -Mathx.Forward(frame.UIRoot!.Rotation);
        // A positive product means less than 90 degrees between the shown side and the direction
        // to the camera. For a frame at the origin and a camera at z = -3, a side facing (0, 0,
        // -1) gives 3 and the opposite side gives -3.
        Assert.True(Vector3.Dot(shownSide, camera.Transform.Position - frame.Transform.Position) > 0f);
        // Flat items' roots have a band above and below the content for the bars.
        Assert.Equal(new Vector2(ViewerUIAssets.UIRootUnits, ViewerUIAssets.UIRootUnits + 2f * ViewerPanelAssets.TitleBarBand), frame.UIRoot.SizeDelta);
    }
}
