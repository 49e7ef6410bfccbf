/*
 * Pins down how a file record travels between memory and JSON, and what its methods derive from
 * it: display title, freshness, branch address, copy, content report and model bounds. Names and
 * tags are plain in memory and percent-escaped in the JSON text. Custom metadata exists both as
 * the stored string customMetaData, which is serialised, and as the object MetaData, which is not.
 * Captured log lines let the tests of unreadable metadata check that the damage is reported while
 * the rest of the record survives.
 */
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using Talven.Tests.Foundation;

namespace Talven.Tests.Backend;

public class BackendFileInfoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the checks for a single warning count the lines
    /// of one test only.
    /// </summary>
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Names_and_tags_are_escaped_in_json_only_and_unescaped_when_read()
    {
        var info = new BackendFileInfo { id = "f1", fileName = "a b.glb", originalFileName = "ä 100%.glb", tags = new() { "a b", "" } };
        var json = JsonHelper.ToJson(info);
        var root = JObject.Parse(json);
        Assert.Equal("a%20b.glb", (string?)root["fileName"]);
        Assert.Equal("a%20b", (string?)root["tags"]![0]);
        // Serialising must not alter the object: the escapes go into the text, and the tag in
        // memory keeps its space.
        Assert.Equal("a b", info.tags[0]);
        Assert.Equal("ä 100%.glb", info.originalFileName);

        var read = JsonHelper.FromJson<BackendFileInfo>(json);
        Assert.Equal("a b.glb", read.fileName);
        // The bare percent sign must come back unchanged and not be taken for the start of an
        // escape sequence.
        Assert.Equal("ä 100%.glb", read.originalFileName);
        Assert.Equal(new[] { "a b", "" }, read.tags);
    }

    [Fact]
    public void Json_keys_and_write_only_members()
    {
        var info = new BackendFileInfo
        {
            id = "x", VanillaFileExtension = ".g.lb", fileExtension = "glb", lastModified = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            ContentMetadata = new Metadata { ContentType = TypesContentType.Image }, RealtimeStamp = 5,
        };
        var root = JObject.Parse(JsonHelper.ToJson(info));
        // Members left unset above, such as uri and md5, must appear as keys too.
        foreach (var key in new[] { "id", "fileName", "fileExtension", "uri", "fileSize", "md5", "eTag", "contentType", "originalFileName",
                     "workspaceIdentifier", "containers", "languages", "tags", "Thumbnail", "PanoramaThumbnail", "ThumbnailExtension",
                     "ThumbnailMd5", "ContentMetadataFile", "ContentMetadataFileMd5", "VanillaFile", "VanillaFileExtension", "VanillaFileMd5",
                     "Payload", "FileReferences", "lastModified", "lastModifiedFormatted", "lastModifiedWithTime", "OriginalExtension",
                     "sharedReadOnlyFile", "customMetaData" })
            Assert.True(root.ContainsKey(key), key);
        // RealtimeStamp and ContentMetadata were given values above, so their absence shows that
        // they are held back, not merely empty.
        foreach (var key in new[] { "RealtimeStamp", "ContentMetadata", "MetaData", "IsSharedReadOnly", "IsSpecialProcedureInfo", "ThumbnailBytes" })
            Assert.False(root.ContainsKey(key), key);
        Assert.Equal("glb", (string?)root["OriginalExtension"]);
        // JObject.Parse turns the text into a date token. Its JSON form is compared because a
        // plain string conversion could follow the culture.
        Assert.StartsWith("2024-01-02T03:04:05", root["lastModified"]!.ToString(Newtonsoft.Json.Formatting.None).Trim('"'));

        // Keys match whatever their case. ContentMetadata is read although it is not written,
        // while the 9 for RealtimeStamp is ignored and the initial -86400 stays.
        var read = JsonHelper.FromJson<BackendFileInfo>("{\"ID\":\"y\",\"contentmetadata\":{\"ContentType\":1},\"lastModified\":\"2024-01-02T03:04:05Z\",\"RealtimeStamp\":9}");
        Assert.Equal("y", read.id);
        Assert.Equal(TypesContentType.Image, read.ContentMetadata!.ContentType);
        Assert.Equal(DateTimeKind.Utc, read.lastModified.Kind);
        Assert.Equal(-86400, read.RealtimeStamp);
    }

    /// <summary>
    /// A metadata title wins and is trimmed. Otherwise the trimmed file name loses one extension,
    /// the vanilla one before the file extension: " Scan.PNG.png " with .png gives Scan.PNG, and
    /// jpg plays no part. With neither extension known, plan.v2.pdf stays whole, and a null name
    /// gives null.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?> Titles => new()
    {
        // originalFileName, vanilla extension, file extension, metadata title, expected
        { "Pump.glb", null, "glb", null, "Pump" },
        { "x.glb", null, "glb", " Main pump ", "Main pump" },
        { "plan.v2.pdf", null, null, null, "plan.v2.pdf" },
        { "plan.v2.pdf", "", "", null, "plan.v2.pdf" },
        { " Scan.PNG.png ", ".png", "jpg", null, "Scan.PNG" },
        { null, null, "glb", null, null },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void Display_title(string? original, string? vanillaExt, string? ext, string? title, string? expected)
    {
        var info = new BackendFileInfo { originalFileName = original, VanillaFileExtension = vanillaExt, fileExtension = ext };
        // A null title leaves MetaData unassigned, so those rows also cover a record without
        // custom metadata.
        if (title is not null) info.MetaData = new CustomMetaData { Title = title };
        Assert.Equal(expected, info.GetDisplayTitle());
    }

    [Fact]
    public void Freshness_lasts_1500_seconds_from_the_time_stamp()
    {
        var info = new BackendFileInfo();
        // The initial stamp of -86400 makes a record that was never stamped too old even at time
        // 0.
        Assert.False(info.IsStillValid(0));
        info.SetTimeStamp(100);
        Assert.True(info.IsStillValid(100));
        Assert.True(info.IsStillValid(1599.9f));
        // The end is exclusive: stamped at 100, the record is valid at 1599.9 but no longer at
        // exactly 1600.
        Assert.False(info.IsStillValid(1600));
        Assert.False(new BackendFileInfo().IsStillValid());
    }

    /// <summary>
    /// Vanilla falls back to the main address when it has none of its own, and the undefined value
    /// 9 gives the main address too.
    /// </summary>
    [Theory]
    [InlineData(BackendFileInfo.FileBranch.Default, null, "u")]
    [InlineData(BackendFileInfo.FileBranch.Vanilla, null, "u")]
    [InlineData(BackendFileInfo.FileBranch.Vanilla, "v", "v")]
    [InlineData(BackendFileInfo.FileBranch.Thumbnail, null, "t")]
    [InlineData(BackendFileInfo.FileBranch.ContentMetadata, null, "c")]
    [InlineData((BackendFileInfo.FileBranch)9, null, "u")]
    public void Branch_addresses(BackendFileInfo.FileBranch branch, string? vanilla, string expected) =>
        Assert.Equal(expected, new BackendFileInfo { uri = "u", Thumbnail = "t", ContentMetadataFile = "c", VanillaFile = vanilla }.GetBranchUrl(branch));

    [Fact]
    public void Copy_is_deep_for_lists_and_metadata_and_drops_the_report()
    {
        var thumb = new byte[] { 1 };
        var info = new BackendFileInfo
        {
            id = "a", tags = new() { "t" }, containers = null, RealtimeStamp = 12, ThumbnailBytes = thumb, IsSpecialProcedureInfo = true,
            ContentMetadata = new ModelMetadata { ContentType = TypesContentType.Model },
        };
        info.MetaData = new CustomMetaData { Title = "T", UploadChoices = new() { "c" }, ModelMetaData = new ModelMetaData() };
        var report = info.GetContentReport(new ValidationConstants());
        Assert.NotNull(report);
        // The report is built once and then kept: a second call returns the same instance even
        // though it passes new constants.
        Assert.Same(report, info.GetContentReport(new ValidationConstants()));

        var copy = info.GetCopy();
        Assert.Equal(12, copy.RealtimeStamp);
        // The thumbnail bytes are shared, so a change to the array shows in both records.
        Assert.Same(thumb, copy.ThumbnailBytes);
        Assert.NotSame(info.tags, copy.tags);
        // A null list in the source becomes an empty one in the copy.
        Assert.Empty(copy.containers!);
        // The flag was true on the source and is not carried over.
        Assert.False(copy.IsSpecialProcedureInfo);
        Assert.NotSame(info.MetaData, copy.MetaData);
        Assert.NotSame(info.MetaData.UploadChoices, copy.MetaData.UploadChoices);
        Assert.NotSame(info.MetaData.ModelMetaData, copy.MetaData.ModelMetaData);
        // The objects differ but their stored text is equal, so the content was copied in full.
        Assert.Equal(info.customMetaData, copy.customMetaData);
        Assert.NotSame(report, copy.GetContentReport(new ValidationConstants()));
    }

    [Fact]
    public void Content_report_only_for_analysable_types()
    {
        // There is no report without content metadata, nor for the type Space.
        Assert.Null(new BackendFileInfo().GetContentReport(new ValidationConstants()));
        Assert.Null(new BackendFileInfo { ContentMetadata = new Metadata { ContentType = TypesContentType.Space } }.GetContentReport(new ValidationConstants()));
    }

    [Fact]
    public void Model_bounds_come_from_the_metadata()
    {
        var info = new BackendFileInfo();
        // Without model metadata the method returns false and hands back default bounds.
        Assert.False(info.GetModelBounds(out var none));
        Assert.Equal(default, none);
        var box = new Bounds(new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(2, 2, 2));
        info.MetaData = new CustomMetaData { ModelMetaData = new ModelMetaData { Bounds = box } };
        // Assigning MetaData shows up in customMetaData. That string carries the bounds through
        // the JSON round trip, since MetaData is not written itself.
        Assert.Contains("\"center\"", info.customMetaData);
        var read = JsonHelper.FromJson<BackendFileInfo>(JsonHelper.ToJson(info));
        Assert.True(read.GetModelBounds(out var got));
        Assert.Equal(box, got);
    }

    [Fact]
    public void Malformed_custom_metadata_reads_as_none_and_is_logged_once_with_the_file_id()
    {
        var info = new BackendFileInfo { id = "f-17", originalFileName = "pump.glb", fileExtension = "glb", customMetaData = "{oops" };
        // This and the next two calls all need the broken text. Just one warning may result, so a
        // failed parse must not be reported again on each access.
        Assert.Null(info.MetaData.Title);
        Assert.Equal("pump", info.GetDisplayTitle());
        Assert.False(info.GetModelBounds(out _));
        Assert.Single(_log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("f-17"));
        // The stored text stays as it came, so nothing of the record is lost.
        Assert.Equal("{oops", info.customMetaData);
    }

    /// <summary>
    /// Three kinds of damage: an unknown enum name, a value of the wrong type inside the object,
    /// and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("{\"ContentType\":\"NoSuchKind\"}")]
    [InlineData("{\"ContentType\":\"Model\",\"MemoryUsage\":\"lots\"}")]
    [InlineData("[1, 2]")]
    public void A_list_answer_keeps_every_record_when_one_has_unreadable_content_metadata(string metadata)
    {
        // fileSize follows the damaged value, so reading 5 shows that the reader skipped exactly
        // that value and went on with the same record.
        var json = "[{\"id\":\"a\",\"fileName\":\"a.glb\",\"ContentMetadata\":" + metadata + ",\"fileSize\":5},{\"id\":\"b\",\"fileName\":\"b.glb\"}]";
        var list = JsonHelper.FromJson<List<BackendFileInfo>>(json);
        Assert.Equal(new[] { "a", "b" }, list.Select(f => f.id));
        Assert.Null(list[0].ContentMetadata);
        Assert.Equal(5, list[0].fileSize);
        Assert.Single(_log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("file a"));
        // The closing quote and colon keep the search from matching the key ContentMetadataFile.
        Assert.DoesNotContain("\"ContentMetadata\":", JsonHelper.ToJson(list[0]));
    }

    [Fact]
    public void Text_form_shows_addresses_without_their_signature()
    {
        var info = new BackendFileInfo
        {
            id = "i", fileName = "f", originalFileName = "o.glb", fileExtension = "glb",
            uri = "https://blob.example/c/f.glb?sv=2024&sig=SECRET", tags = new() { "a" },
        };
        var text = info.ToString();
        // The address is cut at the question mark, which removes the signature. DISP is the
        // display title: o.glb without its extension.
        Assert.Equal("BackendFileInfo (FileName:f, ORIG: o.glb, EXT: glb, URI: https://blob.example/c/f.glb, ID: i, THUMB: NULLTHUMB, TAGS: List 1 elements: {\n0: a\n}, DISP: o", text);
        Assert.DoesNotContain("SECRET", text);
        // Unset members print a placeholder, so an empty record can be logged without a null
        // failure.
        Assert.Equal("BackendFileInfo (FileName:NULL, ORIG: NULL, EXT: NoExt, URI:  NULLURI , ID: NoId, THUMB: NULLTHUMB, TAGS: NoTags, DISP: DispNULL",
            new BackendFileInfo().ToString());
    }
}
