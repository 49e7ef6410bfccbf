/*
 * Checks that RecordCopier.Copy gives a deep, independent copy of a content space, using the JSON
 * text of a record as the measure of equality. VariedSpace builds one large record out of File and
 * Entry, and the tests encode it, copy it, change the source and compare texts. The small public
 * classes further down carry member shapes that the content space is not relied on to cover: some
 * must be refused with NotSupportedException, one must be copied deeply. Several tests reach into
 * VariedSpace by index, so the order of its viewers is part of the contract.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

public class RecordCopierTests
{
    /// <summary>
    /// The extension is the text after the last dot, so "modell.glb" gives "glb"; a name without a
    /// dot gives -1 + 1 = 0 and so the whole name. The tags hold an umlaut, a slash, a space and an
    /// empty text, so that any escaping done while writing shows up in them.
    /// </summary>
    private static BackendFileInfo File(string id, string name) => new()
    {
        id = id,
        fileName = name,
        originalFileName = name,
        fileExtension = name[(name.LastIndexOf('.') + 1)..],
        uri = "https://storage.example/" + id + "?sig=a%2Fb",
        fileSize = 1234,
        tags = ["Übung 1", "a/b c", ""],
        languages = ["en_de."],
        containers = ["main"],
        FileReferences = ["r1", "r2"],
        VanillaFile = "vanilla/" + id,
        VanillaFileExtension = ".glb",
        lastModified = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc),
        MetaData = new CustomMetaData { Title = "Titel – " + id, MemoryUsage = 99, UploadChoices = ["IndividualMemUsages"] },
    };

    /// <summary>
    /// Sets the runtime members (TempCacheURI, UnsavedBytes) beside the file record, so the copier
    /// meets a byte array and plain values at this level too.
    /// </summary>
    private static ContentSetup Entry(string id, string name, ContentType type) =>
        new(File(id, name)) { ContentType = type, Title = "Entry " + id, SavedRevision = 2, TempCacheURI = "temp/" + id, UnsavedBytes = [1, 2] };

    // Every viewer record kind, nested frames, nulls, byte arrays, maps and text outside ASCII.
    internal static ContentSpaceSetup VariedSpace()
    {
        // The model carries the deepest mix: nullable arrays, a map with a non-ASCII key, and a
        // list of arrays whose second element is empty.
        var model = new ModelViewerSetup
        {
            Title = "Modell \"A\"", UniqueId = "m1", Position = new Vector3(1.5f, -2f, 3.25f), Rotation = new Vector3(0f, 90f, 359.5f),
            Scale = new Vector3(2f), AnimationClip = "Walk", AnimationWrapMode = WrapMode.PingPong, ModelLayerModel = [9, 8, 7],
            SimplifiedModelLayerModel = new Dictionary<string, bool> { ["Rad"] = true, ["Tür"] = false }, Drawings = [[1, 2, 3], []],
            LockedState = true, InfoPanelState = true, Toggleable = true, TogglePosition = new Vector3(0.1f, 0.2f, 0.3f),
        };
        model.ContentSetups.Add(Entry("f1", "modell.glb", ContentType.Model));
        var drawing = new DrawingViewerSetup { UniqueId = "d1" };
        drawing.ContentSetups.Add(Entry("f2", "strokes.drw", ContentType.Drawing));
        model.ChildViewerSetups.Add(drawing);
        // A null element inside the list must survive as null, and must not stop the copier from
        // handling its neighbours.
        model.ChildViewerSetups.Add(null!);
        var note = new TextViewerSetup { TextContent = "Zeile 1\nZeile 2 – ✓", TextSize = 32f, RectSizeDelta = new Vector2(400f, 300f), UniqueId = "t1" };
        var procedure = new ProcedureViewerSetup { GuidanceEnabled = null, JumpEnabled = false, Language = "de_de", Version = "2.3.0", UniqueId = "p1" };
        procedure.ContentSetups.Add(Entry("f3", "ablauf.tvqp", ContentType.Procedure));
        // Order matters: the tests cast element 0 to ModelViewerSetup and element 1 to
        // TextViewerSetup, and remove element 2. Add new kinds at the end.
        var viewers = new List<ContentViewerSetup>
        {
            model, note, procedure,
            new MediaViewerSetup { RectSizeDelta = new Vector2(1f, 2f), LookAtUser = true, Title = null },
            new VideoViewerSetup { Progress = 12.5f, MuteState = true, Volume = 0.25f },
            new PdfViewerSetup { Page = 7 },
            new WebBrowserViewerSetup { Url = "https://example.test/?q=1&r=ü", WebPageTitle = null },
            new PortalViewerSetup(), new EmptyViewerSetup(), new IoTViewerSetup(), new AnimationViewerSetup(),
            new MeasurementViewerSetup { DisplayInstructions = true }, new GenericJsonSetup(),
        };
        // Description and Panoramathumbnail are explicitly null while thumbnail is filled, so both
        // states of a nullable member are compared.
        return new ContentSpaceSetup
        {
            Title = "Raum – Übersicht", Description = null, Image = Entry("i1", "bild.png", ContentType.Image),
            thumbnail = [0, 255, 128], Panoramathumbnail = null, DefaultSpawnPosition = new Vector3(4f, 0f, -1f),
            EnvironmentViewers = [new ModelViewerSetup { EnvironmentViewer = true, EnvironmentLocked = true, UniqueId = "env" }],
            PermanentContentViewers = viewers, IsQrSpace = true, QrCodeType = EQrCodeType.None, UseInches = true, FloorOffset = 0.75f,
            EnvironmentSettings = new EnvironmentSettings { EnvironmentAudioVolume = 0.3f, SpatialFalloffEnabled = false },
            OrphanedFiles = [File("o1", "alt.png")],
        };
    }

    [Fact]
    public void The_copy_writes_the_same_json_as_the_record_and_as_its_json_round_trip_copy()
    {
        var space = VariedSpace();
        var original = ContentSpaceSetup.EncodeToJson(space);
        var roundTrip = ContentSpaceSetup.EncodeToJson(ContentSpaceSetup.DecodeFromJson(original));

        // The copy is taken after the source has been encoded, so it also has to match a record
        // that has already been through the writer.
        var copy = RecordCopier.Copy(space);

        Assert.Equal(original, ContentSpaceSetup.EncodeToJson(copy));
        // Together with the line above this also requires the JSON round trip to be lossless for
        // the text: original, roundTrip and the copy's text must be one and the same.
        Assert.Equal(roundTrip, ContentSpaceSetup.EncodeToJson(copy));
        // The helper's other form (nulls, type names) too, for the single viewer record.
        Assert.Equal(ContentViewerSetup.EncodeToJson(space.PermanentContentViewers[0]), ContentViewerSetup.EncodeToJson(copy.PermanentContentViewers[0]));
    }

    [Fact]
    public void Changing_the_record_after_copying_leaves_the_copy_as_it_was()
    {
        var space = VariedSpace();
        // The text is fixed before copying, so it cannot be affected by the edits below.
        var before = ContentSpaceSetup.EncodeToJson(space);
        var copy = RecordCopier.Copy(space);

        // The edits touch a different kind of shared reference each time: array element, map
        // entry, inner array, list, nested file record. A copier that shared just one of them
        // would change the copy's text.
        var model = (ModelViewerSetup)space.PermanentContentViewers[0];
        model.Position = Vector3.Zero;
        model.ModelLayerModel![0] = 0;
        model.SimplifiedModelLayerModel!["Rad"] = false;
        model.Drawings![0][0] = 42;
        model.Drawings.Add([5]);
        model.ContentSetups[0].File!.tags!.Add("neu");
        model.ContentSetups[0].File!.fileName = "anders.glb";
        model.ChildViewerSetups[0].ContentSetups.Clear();
        ((TextViewerSetup)space.PermanentContentViewers[1]).TextContent = "";
        // Removes the procedure viewer, which fails the test if the copy shares the outer list
        // itself.
        space.PermanentContentViewers.RemoveAt(2);
        space.thumbnail![1] = 0;
        space.EnvironmentSettings!.EnvironmentAudioMuted = true;
        space.OrphanedFiles[0].languages!.Clear();
        space.Image!.File!.FileReferences![0] = "x";

        Assert.Equal(before, ContentSpaceSetup.EncodeToJson(copy));
        // Guards the test: if the edits did not reach the JSON, the equality above would prove
        // nothing.
        Assert.NotEqual(before, ContentSpaceSetup.EncodeToJson(space));
    }

    [Fact]
    public async Task Writing_the_copy_does_not_touch_the_records_file_names()
    {
        var space = VariedSpace();
        var copy = RecordCopier.Copy(space);
        var file = space.PermanentContentViewers[0].ContentSetups[0].File!;
        // The file record escapes its names in place while it is written; only the copy may see that.
        var seen = new List<string>();
        // The copy is encoded on a pool thread while this thread keeps sampling the source's first
        // tag. How many samples are taken depends on timing.
        var writer = Task.Run(() => ContentSpaceSetup.EncodeToJson(copy));
        while (!writer.IsCompleted) seen.Add(file.tags![0]);
        // Rethrows a failure of the writer before the samples are judged.
        await writer;
        Assert.All(seen, tag => Assert.Equal("Übung 1", tag));
        // Holds whatever the timing was: the copy must own a file record of its own.
        Assert.NotSame(file, copy.PermanentContentViewers[0].ContentSetups[0].File);
    }

    public sealed class WithSet
    {
        /// <summary>
        /// A set is a collection kind the copier refuses, even with simple text elements.
        /// </summary>
        public HashSet<string> Names = ["a"];
    }

    public sealed class WithFixedList
    {
        /// <summary>
        /// The list is reachable through a getter without a setter, so there is no public way to
        /// put a copied list into the new record.
        /// </summary>
        private readonly List<string> _names = ["a"];
        public List<string> Names => _names;
    }

    public sealed class WithListMap
    {
        /// <summary>
        /// The keys are themselves mutable lists, which a dictionary compares by reference; a
        /// copied key would no longer equal the one it came from.
        /// </summary>
        public Dictionary<List<int>, int> Map = new() { [[1]] = 1 };
    }

    public sealed class WithTokenAndNested
    {
        public JObject Extra = new() { ["k"] = new JArray(1, 2) };
        public List<Dictionary<string, int[]>> Nested = [new() { ["n"] = [1, 2] }];
        /// <summary>
        /// Declared as object, so the copier has to go by the runtime type, List&lt;string&gt;, to
        /// copy the content.
        /// </summary>
        public object? Anything = new List<string> { "x" };
    }

    public static TheoryData<object> Unsupported => new() { new WithSet(), new WithFixedList(), new WithListMap() };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void A_record_it_cannot_copy_safely_is_refused(object record) =>
        Assert.Throws<NotSupportedException>(() => RecordCopier.Copy(record));

    [Fact]
    public void Preparing_skips_what_it_cannot_copy_and_copying_it_still_raises()
    {
        // An unsupported type stands before and after the supported one, so Prepare must carry on
        // past a refusal instead of stopping or throwing.
        RecordCopier.Prepare([typeof(WithSet), typeof(ContentSpaceSetup), typeof(WithListMap)]);
        Assert.Throws<NotSupportedException>(() => RecordCopier.Copy(new WithSet()));
        // VariedSpace is called twice and builds separate but equal records, so equal texts show
        // that the refusals around it did not disturb the copying of ContentSpaceSetup.
        Assert.Equal(ContentSpaceSetup.EncodeToJson(VariedSpace()), ContentSpaceSetup.EncodeToJson(RecordCopier.Copy(VariedSpace())));
    }

    [Fact]
    public void Tokens_nested_collections_and_members_of_declared_type_object_are_copied_deeply()
    {
        var record = new WithTokenAndNested();
        // Taken before the edits; each of the three members is then changed in place at its
        // innermost collection, so a copy that shared any of them would differ from this text.
        var before = JsonHelper.ToJson(record);
        var copy = RecordCopier.Copy(record);
        ((JArray)record.Extra["k"]!).Add(3);
        record.Nested[0]["n"][0] = 9;
        ((List<string>)record.Anything!).Add("y");
        Assert.Equal(before, JsonHelper.ToJson(copy));
    }
}
