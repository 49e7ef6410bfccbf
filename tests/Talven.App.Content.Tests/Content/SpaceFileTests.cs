/*
 * Checks the JSON form of space and viewer records and the work done on those records in memory:
 * listing and replacing sub-files, comparing versions, migrating legacy strokes and making item
 * ids unique. SampleSpace, Record, Stroke and Item build the inputs, which the tests then encode,
 * decode or change. Log expectations are read from Lines and Texts. The two legacy stroke tests
 * also depend on LegacyDrawings.Converter, a static setting that decides whether a migration can
 * run at all.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content;

public class SpaceFileTests : RuntimeTestBase
{
    // As the backend sends them: with a UTC modification time.
    private static BackendFileInfo Record(string id, string extension) =>
        new() { id = id, fileExtension = extension, originalFileName = id + "." + extension, lastModified = new DateTime(2024, 3, 5, 9, 7, 2, DateTimeKind.Utc) };

    /// <summary>
    /// Builds a new tree on each call, so a test may change its copy freely. The model holds one
    /// glb file and a child drawing viewer with the drawing draw1; the measurement viewer and the
    /// environment viewer stay empty. The title has two characters outside ASCII, which the encoder
    /// has to escape.
    /// </summary>
    private static ContentSpaceSetup SampleSpace()
    {
        var model = new ModelViewerSetup { Title = "Pump", Position = new Vector3(1, 2, 3), UniqueId = "a" };
        model.ContentSetups.Add(new ContentSetup(Record("f1", "glb")));
        var drawing = new DrawingViewerSetup { UniqueId = "d" };
        drawing.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Drawing, File = Record("draw1", "draw") });
        model.ChildViewerSetups.Add(drawing);
        var space = new ContentSpaceSetup { Title = "Hall Ünter ☃", thumbnail = new byte[] { 1, 2, 3 } };
        space.PermanentContentViewers.Add(model);
        space.PermanentContentViewers.Add(new MeasurementViewerSetup());
        space.EnvironmentViewers.Add(new ModelViewerSetup());
        return space;
    }

    [Fact]
    public void ASpaceRoundTripsWithForeignTypeNamesAndSurvivesAnAsciiTransport()
    {
        var text = ContentSpaceSetup.EncodeToJson(SampleSpace());
        Assert.DoesNotContain('\n', text);
        // Ü and ☃ in the title have to come out as JSON escapes, because a raw character at or
        // above 128 would fail here.
        Assert.All(text, c => Assert.True(c < 128));
        var json = JObject.Parse(text);
        // The root is read as a known class and carries no type name; the viewer lists hold
        // different classes, so their elements need one.
        Assert.Null(json["$type"]);
        var first = (JObject)json["PermanentContentViewers"]![0]!;
        // Json.NET by default looks for $type only at the start of an object, so a type name
        // written after other properties would not choose the class.
        Assert.Equal("$type", first.Properties().First().Name);
        Assert.Equal("Tarnwick.ContentSystem.ModelViewerSetup, Tarnwick.ContentSystem", (string?)first["$type"]);
        Assert.Equal("Tarnwick.ContentSystem.DrawingViewerSetup, Tarnwick.ContentSystem", (string?)first["ChildViewerSetups"]![0]!["$type"]);
        Assert.Null(first["ContentSetups"]![0]!["$type"]);
        // A null description is written as an explicit null. If the property were left out, the
        // indexer would return null and this line would throw.
        Assert.Equal(JTokenType.Null, json["Description"]!.Type);
        // Bytes 1, 2, 3 in groups of six bits are 000000 010000 001000 000011, which Base64 writes
        // as A, Q, I, D.
        Assert.Equal("AQID", (string?)json["thumbnail"]);
        Assert.Equal(1f, (float)first["Position"]!["x"]!);
        // SampleSpace gives this entry only a glb file and no type, so the value comes from the
        // ContentSetup constructor. It is written as a number, not as the enum's name.
        Assert.Equal(8, (int)first["ContentSetups"]![0]!["ContentType"]!);

        // The backend reads and writes spaces as 7-bit ASCII.
        var back = ContentSpaceSetup.DecodeFromJson(Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(text)));
        // ASCII encoding turns an unescaped Ü or ☃ into a question mark, so the title survives
        // only if the encoder escaped it.
        Assert.Equal("Hall Ünter ☃", back.Title);
        var model = Assert.IsType<ModelViewerSetup>(back.PermanentContentViewers[0]);
        Assert.Equal(new Vector3(1, 2, 3), model.Position);
        Assert.IsType<DrawingViewerSetup>(model.ChildViewerSetups.Single());
        Assert.IsType<MeasurementViewerSetup>(back.PermanentContentViewers[1]);
        Assert.Equal("f1", model.ContentSetups[0].File!.id);
        // Encoding the decoded space has to give the very same text, which catches written values
        // that the read drops, beyond those checked one by one above.
        Assert.Equal(text, ContentSpaceSetup.EncodeToJson(back));
    }

    /// <summary>
    /// Both names lead to PdfViewerSetup: the namespace before the last dot and the assembly after
    /// the comma are ignored, and a bare class name is enough.
    /// </summary>
    [Theory]
    [InlineData("Some.Other.Namespace.PdfViewerSetup, Whatever")]
    [InlineData("PdfViewerSetup")]
    public void OnlyTheShortClassNameCounts(string typeName)
    {
        var text = "{\"PermanentContentViewers\":[{\"$type\":\"" + typeName + "\",\"Title\":\"Manual\"}]}";
        Assert.IsType<PdfViewerSetup>(ContentSpaceSetup.DecodeFromJson(text).PermanentContentViewers.Single());
    }

    /// <summary>
    /// FileInfo exists in .NET but is no viewer class, and the second entry has no $type to choose
    /// a class by. Either one fails the whole read rather than being skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"PermanentContentViewers\":[{\"$type\":\"System.IO.FileInfo, System.IO\",\"Title\":\"x\"}]}")]
    [InlineData("{\"PermanentContentViewers\":[{\"Title\":\"no type\"}]}")]
    public void AViewerOutsideTheTableOrWithoutTypeFailsTheRead(string text)
    {
        Assert.ThrowsAny<Exception>(() => ContentSpaceSetup.DecodeFromJson(text));
    }

    [Fact]
    public void AnUnknownTypeNameIsLogged()
    {
        // The logged name Gadget is cut from the full type name. The entry sits under
        // EnvironmentViewers, so that list goes through the type lookup too.
        Assert.ThrowsAny<Exception>(() => ContentSpaceSetup.DecodeFromJson("{\"EnvironmentViewers\":[{\"$type\":\"Evil.Gadget, Evil\"}]}"));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[CustomSerializationBinder] Type not found Gadget");
    }

    [Fact]
    public void EnvironmentSettingsAreDefaultWhenMissingAndNoneWhenNull()
    {
        // A file without the key keeps the default settings, here volume 0.8, not muted, and
        // falloff on at distance 40. An explicit null replaces them, so code that uses the
        // settings has to cope with null.
        var missing = ContentSpaceSetup.DecodeFromJson("{}").EnvironmentSettings!;
        Assert.Equal((0.8f, false, 40f, true),
            (missing.EnvironmentAudioVolume, missing.EnvironmentAudioMuted, missing.SpatialFalloffDistance, missing.SpatialFalloffEnabled));
        Assert.Null(ContentSpaceSetup.DecodeFromJson("{\"EnvironmentSettings\":null}").EnvironmentSettings);
    }

    [Fact]
    public void AViewerRecordTravelsAsAOneElementArrayAndCopiesDeeply()
    {
        var record = (ModelViewerSetup)SampleSpace().PermanentContentViewers[0];
        var text = ContentViewerSetup.EncodeToJson(record);
        var array = JArray.Parse(text);
        // The record is wrapped in an array of one whose element starts with $type, so a reader
        // can pick the class from the text alone.
        Assert.Single(array);
        Assert.Equal("$type", ((JObject)array[0]).Properties().First().Name);

        var copy = ContentViewerSetup.GetTypedCopy(record)!;
        Assert.NotSame(record, copy);
        Assert.NotSame(record.ChildViewerSetups[0], copy.ChildViewerSetups[0]);
        Assert.Equal(text, ContentViewerSetup.EncodeToJson(copy));
        // A null record gives null and a log line instead of an exception. The type argument is
        // spelled out because null gives the compiler nothing to infer it from, and its name
        // appears in the message.
        Assert.Null(ContentViewerSetup.GetTypedCopy<ContentViewerSetup>(null!));
        Assert.Contains(Texts, t => t == "[ContentViewerSetup] Copy did not return expected type ContentViewerSetup");
    }

    [Fact]
    public void SubFilesAreTheSavedDrawingsOfPermanentViewersDepthFirst()
    {
        // Four drawings could count: draw1 in the model's child, draw2 and an unsaved one in a
        // top-level viewer, and envdraw in the environment. The unsaved entry is left out by its
        // id and envdraw by its list; the glb file f1 is no drawing.
        var space = SampleSpace();
        var saved = new DrawingViewerSetup();
        saved.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Drawing, File = new BackendFileInfo { id = "draw2" } });
        saved.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Drawing, File = new BackendFileInfo { id = ContentSetup.UnsavedViewerId } });
        space.PermanentContentViewers.Add(saved);
        var env = new DrawingViewerSetup();
        env.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Drawing, File = new BackendFileInfo { id = "envdraw" } });
        space.EnvironmentViewers.Add(env);

        var subFiles = space.GetSpaceSubFiles();
        Assert.Equal(new[] { "draw1", "draw2" }, subFiles.Select(f => f.id));

        // The first copy failed: its entry goes, and so does the child viewer left without entries; top-level viewers stay.
        var copy2 = new BackendFileInfo { id = "draw2copy" };
        // Copies are matched to subFiles by position: null at index 0 belongs to draw1, copy2 at
        // index 1 to draw2. A failed copy therefore has to stay in the list as null, or later
        // copies would move onto the wrong entries.
        space.UpdateSpaceSubFiles(subFiles, new List<BackendFileInfo?> { null, copy2 });
        Assert.Empty(space.PermanentContentViewers[0].ChildViewerSetups);
        // Index 2 is the viewer added above, after the model and the measurement viewer of
        // SampleSpace.
        Assert.Same(copy2, space.PermanentContentViewers[2].ContentSetups[0].File);
        Assert.Equal(3, space.PermanentContentViewers.Count);
    }

    /// <summary>
    /// Parts are compared as numbers, so 2.10.0 is newer than 2.4.0 although it sorts before it as
    /// text. Equal versions are not older, and blanks or a missing third part do no harm. Null and
    /// text around the number count as unreadable, hence older, even where the text contains 2.5.0.
    /// </summary>
    [Theory]
    [InlineData(null, "2.4.0", true)]
    [InlineData("2.3.9", "2.4.0", true)]
    [InlineData("Talven 2.5.0 beta", "2.4.0", true)]
    [InlineData("2.4.0", "2.4.0", false)]
    [InlineData("2.10.0", "2.4.0", false)]
    [InlineData(" 2 . 11 ", "2.4.0", false)]
    public void OlderVersionsAndUnreadableOnesCountAsOlder(string? stored, string version, bool older)
    {
        Assert.Equal(older, new ModelViewerSetup { Version = stored }.IsVersionLessThan(version));
    }

    /// <summary>
    /// Serializes a stroke whose points lie 0.01 apart on the x axis. A lastX other than 0 moves
    /// only the last point: with 300 points it lies at 2.99, or at 9 when lastX is 9. Zero points
    /// give a valid but empty stroke.
    /// </summary>
    private static byte[] Stroke(int points, float lastX = 0f)
    {
        var item = new DrawingItem { AccumulatedPoints = new List<OrientedPoint>() };
        for (int i = 0; i < points; i++)
            item.AccumulatedPoints.Add(new OrientedPoint(new Vector3(i == points - 1 && lastX != 0f ? lastX : i * 0.01f, 0, 0), Quaternion.Identity, true));
        return item.Serialize();
    }

    [Fact]
    public void LegacyStrokesBecomeOneChildDrawingViewerWithoutDuplicates()
    {
        // ConvertLegacy does the real reading and filtering; only the final writing is replaced,
        // by two bytes that hold the number of strokes kept and the revision.
        LegacyDrawings.Converter = blocks => DrawingItem.ConvertLegacy(blocks, (items, revision) => new[] { (byte)items.Count, (byte)revision });
        // Two copies of one stroke, a stroke that parts from the first only at its last point (past 256), an empty one
        // and bytes that are no stroke at all.
        var viewer = new ModelViewerSetup { Drawings = new List<byte[]> { Stroke(300), Stroke(300), Stroke(300, 9f), Stroke(0), new byte[] { 1, 2 } } };

        viewer.MigrateDrawings();

        Assert.Null(viewer.Drawings);
        var drawing = Assert.IsType<DrawingViewerSetup>(viewer.ChildViewerSetups.Single());
        // 36 is the length of a GUID written with hyphens.
        Assert.Equal(36, drawing.UniqueId.Length);
        var entry = drawing.ContentSetups.Single();
        Assert.Equal((ContentType.Drawing, 0L, 1L, "UnsavedViewer", "draw"),
            (entry.ContentType, entry.SavedRevision, entry.UnsavedRevision, entry.File!.id, entry.File.fileExtension));
        // Of five blocks, the second copy, the empty stroke and the unreadable bytes drop out.
        // That leaves 2 strokes, written at revision 1.
        Assert.Equal(new byte[] { 2, 1 }, entry.UnsavedBytes);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[DrawingItem] Skipped a stroke that could not be read: Unable to verify byte array"));
    }

    [Fact]
    public void LegacyStrokesStayWithoutADrawingSystemAndGoWithAWarningWhenNoneSurvives()
    {
        // This half needs Converter to be unset when the test starts. Without it the strokes stay
        // in the record untouched, so a later migration can still convert them.
        var kept = new ModelViewerSetup { Drawings = new List<byte[]> { new byte[] { 1 } } };
        kept.MigrateDrawings();
        Assert.Single(kept.Drawings!);
        Assert.Empty(kept.ChildViewerSetups);

        // With a converter set but no stroke worth keeping, no empty drawing viewer is added and
        // the loss is logged.
        LegacyDrawings.Converter = blocks => DrawingItem.ConvertLegacy(blocks, (_, _) => Array.Empty<byte>());
        var empty = new ModelViewerSetup { Drawings = new List<byte[]> { Stroke(0) } };
        empty.MigrateDrawings();
        Assert.Empty(empty.ChildViewerSetups);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[ContentViewerSetup] Legacy drawings dropped"));
    }

    private static ContentViewerSetup Item(string id, params ContentViewerSetup[] children)
    {
        var item = new ModelViewerSetup { UniqueId = id };
        item.ChildViewerSetups.AddRange(children);
        return item;
    }

    [Fact]
    public void ItemsWithTheIdOfAnEarlierItemGetTheFirstFreeSuffixTheSameOnEveryReadOfTheFile()
    {
        // Ids are taken environment first, then permanent viewers with their children. The
        // permanent a clashes with the environment's a, and since a-2 belongs to a later item it
        // becomes a-3. The second b becomes b-2, while both items with id -1 keep it, so 2 items
        // change.
        var space = new ContentSpaceSetup { Title = "Shared" };
        space.EnvironmentViewers.Add(Item("a"));
        space.PermanentContentViewers.Add(Item("a", Item("b"), Item("b")));
        space.PermanentContentViewers.Add(Item("a-2"));
        space.PermanentContentViewers.Add(Item("-1"));
        space.PermanentContentViewers.Add(Item("-1"));
        string file = ContentSpaceSetup.EncodeToJson(space);

        // ToList is needed: a lazy query would decode the file again on each pass, and the ids
        // changed below would be lost.
        var reads = Enumerable.Range(0, 2).Select(_ => ContentSpaceSetup.DecodeFromJson(file)).ToList();
        // MakeItemIdsUnique changes the space it is called on, so this assertion also prepares
        // both reads for the comparisons that follow.
        Assert.All(reads, r => Assert.Equal(2, r.MakeItemIdsUnique()));

        static string[] Ids(ContentSpaceSetup s) => s.EnvironmentViewers.Concat(s.PermanentContentViewers)
            .SelectMany(v => new[] { v }.Concat(v.ChildViewerSetups)).Select(v => v.UniqueId).ToArray();
        Assert.Equal(new[] { "a", "a-3", "b", "b-2", "a-2", "-1", "-1" }, Ids(reads[0]));
        Assert.Equal(Ids(reads[0]), Ids(reads[1]));
        // Each read logs one summary for its two renamed items, so two lines are expected, not
        // four.
        Assert.Equal(2, Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("[Spaces] 2 items of the space \"Shared\" had the id of an item before them")));
        // A second run finds nothing to rename, so calling it again is harmless.
        Assert.Equal(0, reads[0].MakeItemIdsUnique());
    }
}
