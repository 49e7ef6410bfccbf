/*
 * Checks the helpers that build backend requests: query strings, multipart forms, time-outs, proxy
 * handlers and MD5 digests. Query helpers pass a "first" flag along to choose between "?" and "&".
 * Form tests list the part names in order through Names, so both a missing part and a changed
 * order fail.
 */
using System.Net.Http.Headers;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Tests.Backend.Http;

public class RequestBuilderTests : BackendTestBase
{
    private static readonly string[] None = Array.Empty<string>();

    /// <summary>
    /// Empty lists add nothing, while the two flags are written even when False. A list with
    /// several values repeats its key, as in Containers=A&amp;Containers=B.
    /// </summary>
    [Fact]
    public void SearchQueriesGiveTheExampleStrings()
    {
        Assert.Equal("/api/v3/Files/search?Containers=Training&FileExtensions=.pdf&IncludeSharedWorkspace=False&IncludeContentMetadata=True",
            TWBackendTools.ConstructSearchURI("/api/v3/Files/search", new[] { "Training" }, None, None, new[] { ".pdf" }, None, None, None, None, false, true));
        Assert.Equal("/s?IncludeSharedWorkspace=False&IncludeContentMetadata=False",
            TWBackendTools.ConstructSearchURI("/s", None, None, None, None, None, None, None, None, false, false));
        Assert.Equal("/s?Containers=A&Containers=B&TagsExcluded=x&IncludeSharedWorkspace=True&IncludeContentMetadata=False",
            TWBackendTools.ConstructSearchURI("/s", new[] { "A", "B" }, None, None, None, None, new[] { "x" }, None, None, true, false));
        Assert.Equal("/api/v3/Files?IncludeSharedWorkspace=True", TWBackendTools.ConstructURI("/api/v3/Files", true));
    }

    /// <summary>
    /// The flag changes only when something is written. Empty and null entries leave it true, so
    /// "a" still gets the "?" and the next parameter gets "&amp;".
    /// </summary>
    [Fact]
    public void EmptyValuesAddNothingAndKeepTheQuestionMark()
    {
        bool first = true;
        Assert.Equal("", TWBackendTools.ListToURIParameters(ref first, "Tags=", new[] { "", null }));
        Assert.True(first);
        Assert.Equal("?Tags=a", TWBackendTools.ListToURIParameters(ref first, "Tags=", new[] { "", "a" }));
        Assert.False(first);
        Assert.Equal("&On=True", TWBackendTools.BoolToURIParameters(ref first, "On=", true));
    }

    [Fact]
    public void BoundariesAreFortyCharactersFromTheAlphabetAndFresh()
    {
        var a = TWBackendTools.MakeBoundary();
        Assert.Equal(40, a.Length);
        Assert.All(a, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.NotEqual(a, TWBackendTools.MakeBoundary());
    }

    /// <summary>
    /// The text has a character outside ASCII, so reading it back shows that the content really is
    /// encoded in the charset its header names.
    /// </summary>
    [Fact]
    public async Task TextPartsCarryTheirNameAndCharset()
    {
        var part = TWBackendTools.GenerateStringContent("ä", "title");
        Assert.Equal("form-data", part.Headers.ContentDisposition!.DispositionType);
        Assert.Equal("title", part.Headers.ContentDisposition.Name!.Trim('"'));
        Assert.Equal("multipart/form-data", part.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", part.Headers.ContentType.CharSet);
        Assert.Equal("ä", await part.ReadAsStringAsync());

        var ids = TWBackendTools.MakeFormIdList(new[] { "1", "2" }).ToList();
        Assert.Equal(new[] { "id", "id" }, ids.Select(Name));
        var bytes = Assert.Single(TWBackendTools.MakeSimpleFormContent(new byte[] { 1 }, "a.bin", "").ToList());
        // An empty part name is replaced by "value".
        Assert.Equal("value", bytes.Headers.ContentDisposition!.Name);
        Assert.Equal("a.bin", bytes.Headers.ContentDisposition.FileNameStar);
    }

    /// <summary>
    /// Null content with a new name sends OverrideOriginalFilename in place of a File part. The
    /// empty container and the empty language list add no part, so Containers appears once and
    /// Languages not at all.
    /// </summary>
    [Fact]
    public void ARenameWithoutContentSendsNoFilePart()
    {
        var record = new BackendFileInfo { id = "f1", originalFileName = "old.pdf" };
        var form = TWBackendTools.MakeFormContent(record, null, null, null, "new.pdf",
            new UploadSettings(new List<string> { "Training", "" }, new List<string> { "t" }, new List<string>()),
            new CustomMetaData { Title = "T" }, null, null, null, null, null, null);
        Assert.Equal(new[] { "Id", "OverrideOriginalFilename", "Containers", "Tags", "CustomMetaData" }, Names(form));
    }

    /// <summary>
    /// The file name is empty, so the File part takes "orig.glb" from the record. The bytes { 4 }
    /// come with a null name and have no part in the expected list.
    /// </summary>
    [Fact]
    public void AnUploadAddsEveryGivenPartInOrderAndNamesTheFileFromTheRecordWhenNeeded()
    {
        var record = new BackendFileInfo { id = "f1", originalFileName = "orig.glb" };
        var form = TWBackendTools.MakeFormContent(record, new byte[] { 9 }, "raw.fbx", new byte[] { 1, 2 }, "",
            new UploadSettings("c", null, "de"), null, new byte[] { 3 }, "t.png", new byte[] { 4 }, null, new byte[] { 5 }, "m.json");
        Assert.Equal(new[] { "Id", "Containers", "Languages", "VanillaFile", "File", "Thumbnail", "ContentMetadataFile" }, Names(form));
        var file = form.Single(p => Name(p) == "File");
        Assert.Equal("orig.glb", file.Headers.ContentDisposition!.FileNameStar);
    }

    /// <summary>
    /// With neither a record nor a file name there is nothing to name the part after, so the call
    /// logs the reason and throws.
    /// </summary>
    [Fact]
    public void AFilePartWithoutAnyNameIsLoggedAndRefused()
    {
        Assert.ThrowsAny<ArgumentException>(() => TWBackendTools.MakeFormContent(null, null, null, new byte[] { 1 }, null,
            new UploadSettings((string?)null, null, null), null, null, null, null, null, null, null));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[TWBackendTools] File form must have either a backend info file or a filename!");
    }

    /// <summary>
    /// The time-out travels in the request's Options. Without an entry the handler uses 10 seconds,
    /// an infinite value is kept as it is, and an entry of the wrong type reads as null instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void RequestTimeOutsLiveInThePropertyBag()
    {
        var handler = new TimeoutHandler();
        using var plain = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/");
        Assert.Null(plain.GetTimeout());
        Assert.Equal(TimeSpan.FromSeconds(10), handler.TimeoutFor(plain));

        plain.SetTimeout(Timeout.InfiniteTimeSpan);
        Assert.Equal(Timeout.InfiniteTimeSpan, handler.TimeoutFor(plain));
        ((IDictionary<string, object?>)plain.Options)["RequestTimeout"] = "soon";
        Assert.Null(plain.GetTimeout());

        var e = Assert.Throws<ArgumentNullException>(() => HttpRequestExtensions.SetTimeout(null!, TimeSpan.Zero));
        Assert.Equal("request", e.ParamName);
    }

    /// <summary>
    /// The switch is on, yet an explicit false still gives a handler without a proxy. Just one
    /// event is queued, so creating handlers reports nothing and only the switch does.
    /// </summary>
    [Fact]
    public void TheProxyOverrideWinsOverTheSwitch()
    {
        TVQHTTP.EnableProxy(true);
        Assert.False(TVQHTTP.CreateHandler(null, false).UseProxy);
        Assert.True(TVQHTTP.CreateHandler(null, true).UseProxy);
        Assert.Contains("[HTTP] Turning proxy on", Texts);
        var e = Assert.Single(QueuedEvents);
        Assert.Equal(true, ((Dictionary<string, object?>)e.CustomEntries!["HTTP"]!)["Proxy"]);
    }

    [Fact]
    public void Md5DigestsAreBase64()
    {
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", TWBackendTools.GetMd5Hash64("abc"u8.ToArray()));
        var path = Path.Combine(Host.DataFolder, "abc.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same three
        // bytes as the array and must give the same digest.
        File.WriteAllText(path, "abc");
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", TWBackendTools.GetMd5Hash64(path));
    }

    /// <summary>
    /// The header can keep the quotes around a name as part of its value, so they are trimmed
    /// before comparing.
    /// </summary>
    private static string Name(HttpContent part) => part.Headers.ContentDisposition!.Name!.Trim('"');

    private static string[] Names(MultipartFormDataContent form) => form.Select(Name).ToArray();
}
