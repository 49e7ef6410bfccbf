/*
 * Exercises the file API over HTTP: uploading, searching, updating, downloading, refreshing and
 * deleting, together with the refusals for bad input. Most tests log in through the shared
 * fixture, upload by a multipart form or through the FileFlow helpers, then read the JSON record
 * in the answer and follow the addresses in it. An upload by signed address has a fixed order: get
 * the address, PUT the blob there, then publish the address as a record. The tests share one
 * server and its files, so they look for their own ids or tags, or compare counts around an
 * action.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;

namespace Talven.Tests.Server;

/// <summary>
/// xUnit runs the tests of one class one after another, which is what lets some of them count the
/// files before and after a request.
/// </summary>
public sealed class FileTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The seed fixes the content, so a failure can be repeated with the same bytes, and different
    /// seeds keep the contents of one test distinguishable.
    /// </summary>
    private static byte[] Bytes(int length, int seed) { var b = new byte[length]; new Random(seed).NextBytes(b); return b; }

    /// <summary>
    /// Uses a fresh client without the bearer header, so the download rests on the address alone.
    /// The entity tag is returned as its header text, quotes included, which lets callers compare
    /// it directly with the eTag string of a record. The status is returned rather than checked,
    /// since some callers expect a 404.
    /// </summary>
    private static async Task<(byte[] Body, string? ETag, HttpStatusCode Status)> DownloadAsync(string url)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(url);
        return (await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag?.ToString(), response.StatusCode);
    }

    [Fact]
    public async Task Upload_search_download_and_delete_round_trip()
    {
        using var api = await fx.AuthorizedClientAsync();
        var bytes = Bytes(70_000, 1);
        var record = await FileFlow.UploadAsync(api, "Pump model.glb", bytes, ["pump", "50% off"], ["Training"]);
        var id = record.GetProperty("id").GetString()!;
        Assert.Equal("glb", record.GetProperty("fileExtension").GetString());
        // The record carries the name percent-escaped, so "Pump model.glb" is expected as
        // "Pump%20model.glb".
        Assert.Equal(Uri.EscapeDataString("Pump model.glb"), record.GetProperty("originalFileName").GetString());
        Assert.Equal(bytes.Length, record.GetProperty("fileSize").GetInt32());
        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), record.GetProperty("md5").GetString());
        // Tags travel escaped: the client unescapes them after reading.
        Assert.Contains("50%25%20off", record.GetProperty("tags").EnumerateArray().Select(t => t.GetString()));

        // The extension is given with its dot although the record reports "glb" without one; the
        // filter has to accept that form too.
        var found = await FileFlow.SearchAsync(api, "Containers=Training&Tags=pump&FileExtensions=.glb");
        var hit = Assert.Single(found, f => f.GetProperty("id").GetString() == id);
        var etag = hit.GetProperty("eTag").GetString();

        var (body, headerTag, status) = await DownloadAsync(hit.GetProperty("uri").GetString()!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(bytes, body);
        Assert.Equal(etag, headerTag);

        using (var delete = await api.DeleteAsync("api/v3/Files/delete?id=" + id))
            Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
        Assert.DoesNotContain(await FileFlow.SearchAsync(api), f => f.GetProperty("id").GetString() == id);
        using (var refresh = await api.GetAsync("api/v3/Files/refresh?id=" + id + "&IncludeSharedWorkspace=True"))
            Assert.Equal(HttpStatusCode.NotFound, refresh.StatusCode);
        // This same address answered 200 before the deletion, so the 404 shows that deleting the
        // record also ends an address handed out earlier.
        Assert.Equal(HttpStatusCode.NotFound, (await DownloadAsync(hit.GetProperty("uri").GetString()!)).Status);
    }

    /// <summary>
    /// Each row is judged against the one file the test uploads: extension glb, tags pump and
    /// en_us, container Training. Wanted tags must all be present, so pump with valve fails while
    /// pump with en_us passes. Case is ignored, so PUMP passes, and extensions are accepted with or
    /// without a dot.
    /// </summary>
    [Theory]
    [InlineData("Containers=Other", false)]
    [InlineData("Tags=PUMP", true)]
    [InlineData("Tags=pump&Tags=valve", false)]
    [InlineData("Tags=pump&Tags=en_us", true)]
    [InlineData("TagsExcluded=pump", false)]
    [InlineData("FileExtensions=pdf", false)]
    [InlineData("FileExtensionsExcluded=.pdf", true)]
    [InlineData("Languages=en&Languages=de", false)]
    public async Task Search_filters_include_and_exclude(string query, bool expected)
    {
        using var api = await fx.AuthorizedClientAsync();
        var record = await FileFlow.UploadAsync(api, "filter.glb", Bytes(10, 2), ["pump", "en_us"], ["Training"]);
        var found = await FileFlow.SearchAsync(api, query);
        // Each row uploads its own copy of the file and the copies stay on the server, so only the
        // id made in this run says anything about the filter.
        Assert.Equal(expected, found.Any(f => f.GetProperty("id").GetString() == record.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Publishing_an_update_replaces_the_content_and_the_entity_tag()
    {
        using var api = await fx.AuthorizedClientAsync();
        var record = await FileFlow.UploadAsync(api, "lang.tvqv", Bytes(100, 3), ["a"], ["c"]);
        var id = record.GetProperty("id").GetString()!;
        var newBytes = Bytes(200, 4);
        // The new bytes go to a fresh address first. The update then names both that address and
        // the id of the record whose content it replaces.
        var url = await FileFlow.GetUploadUrlAsync(api, "lang.tvqv");
        (await FileFlow.PutBlobAsync(url, newBytes)).Dispose();
        using var update = await api.PutAsync("api/v3/files/update", FileFlow.PublishForm(url, id, [], [], memoryUsage: 99));
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        var updated = await ServerFixture.JsonAsync(update);
        Assert.NotEqual(record.GetProperty("eTag").GetString(), updated.GetProperty("eTag").GetString());
        // The update form was built with empty tag and container lists. The tag from the first
        // upload must survive, so an empty list means unchanged, not cleared.
        Assert.Equal(["a"], updated.GetProperty("tags").EnumerateArray().Select(t => t.GetString()));
        // The custom metadata is a string holding JSON, not a nested object, hence the search for
        // text.
        Assert.Contains("\"MemoryUsage\":99", updated.GetProperty("customMetaData").GetString());
        var (body, tag, _) = await DownloadAsync(updated.GetProperty("uri").GetString()!);
        Assert.Equal(newBytes, body);
        Assert.Equal(updated.GetProperty("eTag").GetString(), tag);
        // The first content is gone with its address.
        Assert.Equal(HttpStatusCode.NotFound, (await DownloadAsync(record.GetProperty("uri").GetString()!)).Status);
    }

    [Fact]
    public async Task A_try_still_sending_when_another_was_published_leaves_the_published_bytes_as_their_record_says()
    {
        using var api = await fx.AuthorizedClientAsync();
        var url = await FileFlow.GetUploadUrlAsync(api, "raced.glb");
        // The sizes are chosen so that a mix would show. The slow try sends 200,000 of its 240,000
        // bytes before it stops, more than the whole quick body of 160,000, so bytes of one try
        // landing in the other's content would change its length or its hash.
        byte[] slowBytes = Bytes(240_000, 21), quickBytes = Bytes(160_000, 22);
        // The first try sends most of its body, then waits while a second try and the publish go through.
        var held = new HeldContent(slowBytes, 200_000);
        using var http = new HttpClient();
        using var slowRequest = new HttpRequestMessage(HttpMethod.Put, url) { Content = held };
        slowRequest.Headers.Add("x-ms-blob-type", "BlockBlob");
        // Deliberately not awaited: the request cannot finish until Release is set further down,
        // so awaiting it here would hang the test.
        var slow = http.SendAsync(slowRequest);
        // Makes sure the slow body is well under way before the quick one starts; without this
        // wait the two tries might not overlap at all.
        await held.Holding.Task;
        using (var quick = await FileFlow.PutBlobAsync(url, quickBytes))
            Assert.Equal(HttpStatusCode.Created, quick.StatusCode);
        using var publish = await api.PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, [], []));
        Assert.Equal(HttpStatusCode.OK, publish.StatusCode);
        var record = await ServerFixture.JsonAsync(publish);
        // Released only after the publish has answered, so the slow try ends at an address whose
        // content is already published. It must get 409 and leave that content alone.
        held.Release.SetResult();
        using (var late = await slow)
            Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);

        var (body, etag, status) = await DownloadAsync(record.GetProperty("uri").GetString()!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(quickBytes, body);
        // Size, hash and entity tag are compared together, since the record must describe exactly
        // the bytes that the download returned.
        Assert.Equal((quickBytes.Length, Convert.ToBase64String(MD5.HashData(quickBytes)), record.GetProperty("eTag").GetString()),
            (record.GetProperty("fileSize").GetInt32(), record.GetProperty("md5").GetString(), etag));
    }

    /// <summary>A body that sends its first bytes, then holds the rest until released.</summary>
    private sealed class HeldContent(byte[] bytes, int before) : HttpContent
    {
        /// <summary>
        /// Set once the first bytes are written. Asynchronous continuations keep the waiting test
        /// from resuming inside SerializeToStreamAsync, on the thread that is sending the body.
        /// </summary>
        public TaskCompletionSource Holding { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Set by the test to let the rest of the body go. If it is never set, the request stays
        /// open until the client gives up.
        /// </summary>
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, before));
            // Without the flush the first bytes could still sit in a buffer when Holding is set,
            // and the test would go on before they were sent.
            await stream.FlushAsync();
            Holding.TrySetResult();
            await Release.Task;
            await stream.WriteAsync(bytes.AsMemory(before));
        }

        /// <summary>
        /// Reporting the full length lets the client announce it in Content-Length, so the server
        /// is told of all 240,000 bytes at the start even though the body stalls after 200,000.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    [Fact]
    public async Task Multipart_upload_stores_the_file_and_its_thumbnail()
    {
        using var api = await fx.AuthorizedClientAsync();
        var file = Bytes(500, 5);
        // Neither the file nor the thumbnail holds real PDF or PNG data. The content type and the
        // thumbnail extension checked below can therefore only come from the file names, and a
        // thumbnail whose bytes are no picture is still stored.
        var thumb = Bytes(50, 6);
        using var form = new MultipartFormDataContent
        {
            { new StringContent("Docs"), "Containers" },
            { new StringContent("{\"Title\":\"Manual\"}"), "CustomMetaData" },
            { new ByteArrayContent(file), "File", "manual.pdf" },
            { new ByteArrayContent(thumb), "Thumbnail", "manual.png" },
        };
        using var response = await api.PostAsync("api/v3/Files/upload", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var record = await ServerFixture.JsonAsync(response);
        Assert.Equal("application/pdf", record.GetProperty("contentType").GetString());
        Assert.Equal("png", record.GetProperty("ThumbnailExtension").GetString());
        Assert.Equal(file, (await DownloadAsync(record.GetProperty("uri").GetString()!)).Body);
        Assert.Equal(thumb, (await DownloadAsync(record.GetProperty("Thumbnail").GetString()!)).Body);
        // A missing panorama thumbnail is reported as an empty string, not left out, so
        // GetProperty finds the member.
        Assert.Equal("", record.GetProperty("PanoramaThumbnail").GetString());
    }

    // Only the header of a picture: the server must judge the size from it.
    private static byte[] PngHeader(int width, int height) =>
    [
        0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0, 0, 0, 0, 0,
    ];

    /// <summary>
    /// Height comes before width here, the reverse of the PNG header, with two bytes each and the
    /// high byte first: 20000 is 0x4E20 and is written as 0x4E, 0x20. Swapping the two would go
    /// unnoticed with the square sizes.
    /// </summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];

    /// <summary>
    /// The bound is on the pixel count, not on either side: 4096 x 4096 is 16,777,216 and just
    /// passes, while 4097 x 4096 is 16,781,312 and is refused. The last value of each row says
    /// whether the upload is stored.
    /// </summary>
    public static TheoryData<string, string, byte[], bool> ThumbnailSizes() => new()
    {
        { "Thumbnail", "big.png", PngHeader(20000, 20000), false },
        { "Thumbnail", "big.jpg", JpegHeader(20000, 20000), false },
        { "Thumbnail", "tall.png", PngHeader(4097, 4096), false },
        { "Thumbnail", "bound.png", PngHeader(4096, 4096), true },
        { "Thumbnail", "card.jpg", JpegHeader(256, 256), true },
        // The panorama is held to the same bound, and a second thumbnail part (the one stored) is judged as well.
        { "PanoramaThumbnail", "big.jpg", JpegHeader(20000, 20000), false },
        { "PanoramaThumbnail", "panorama.jpg", JpegHeader(2048, 1024), true },
        { "thumbnail", "big.png", PngHeader(20000, 20000), false },
    };

    [Theory]
    [MemberData(nameof(ThumbnailSizes))]
    public async Task A_thumbnail_larger_than_any_client_opens_is_refused_from_its_header(string part, string name, byte[] thumb, bool stored)
    {
        using var api = await fx.AuthorizedClientAsync();
        // Counted before the upload so that a refusal can be shown to leave no record behind.
        int before = (await FileFlow.SearchAsync(api)).Length;
        using var form = new MultipartFormDataContent { { new ByteArrayContent(Bytes(500, 7)), "File", "manual.pdf" } };
        // For the panorama rows and the lower-case "thumbnail" row an acceptable thumbnail goes in
        // first. In the lower-case row the form then holds two thumbnail parts whose names differ
        // only in case, and the oversized second one must still cause the refusal.
        if (part != "Thumbnail") form.Add(new ByteArrayContent(JpegHeader(256, 256)), "Thumbnail", "card.jpg");
        form.Add(new ByteArrayContent(thumb), part, name);
        using var response = await api.PostAsync("api/v3/Files/upload", form);
        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // The checks below concern only a refused upload: the message names the bound, and the
        // number of files is unchanged.
        if (stored) return;
        Assert.Contains("may have at most 16777216 pixels", await response.Content.ReadAsStringAsync());
        Assert.Equal(before, (await FileFlow.SearchAsync(api)).Length);
    }

    /// <summary>
    /// A null problem means the file is accepted. A leading byte order mark and a value of 200,000
    /// characters must pass. An array is valid JSON but still refused because the top level has to
    /// be an object, and text after a complete object counts as not JSON.
    /// </summary>
    public static TheoryData<string, string?> SpaceFiles() => new()
    {
        { "{\"Title\":\"Hall\",\"PermanentContentViewers\":[{\"UniqueId\":\"a\"}]}", null },
        { "\uFEFF{\"Title\":\"Hall\"}", null },
        { "{\"thumbnail\":\"" + new string('A', 200_000) + "\"}", null },
        { "{\"Title\":\"Hall\",\"PermanentContentViewers\":[{\"Uniq", "it is not JSON" },
        { "[{\"Title\":\"Hall\"}]", "it is not a JSON object" },
        { "{\"Title\":\"Hall\"} trailing", "it is not JSON" },
        { "", "it is empty" },
    };

    // Both ways in: the form's own bytes, and a blob sent to the signed address and then published.
    [Theory]
    [MemberData(nameof(SpaceFiles))]
    public Task A_space_file_the_server_cannot_read_is_refused_at_upload(string text, string? problem) =>
        UploadBothWaysAsync("hall.space", System.Text.Encoding.UTF8.GetBytes(text), "Spaces", problem is null ? null : "The space file cannot be read: " + problem);

    /// <summary>Uploads the bytes both ways in; each answer is OK, or 400 with the refusal.</summary>
    private async Task UploadBothWaysAsync(string name, byte[] bytes, string tag, string? refusal)
    {
        using var api = await fx.AuthorizedClientAsync();
        // This form carries no tag, so a refusal of the direct upload rests on the file name and
        // the bytes. The tag is only given when the blob is published.
        using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", name } };
        using var direct = await api.PostAsync("api/v3/Files/upload", form);
        var url = await FileFlow.GetUploadUrlAsync(api, name);
        // The PUT is expected to succeed even for bytes that will be refused, because the content
        // is judged when the address is published, not when the blob arrives.
        using (var put = await FileFlow.PutBlobAsync(url, bytes))
            Assert.Equal(HttpStatusCode.Created, put.StatusCode);
        using var published = await api.PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, [], [tag]));
        foreach (var response in new[] { direct, published })
        {
            Assert.Equal(refusal is null ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
            if (refusal is not null) Assert.Contains(refusal, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// The rows hold only a label, and the test builds the matching bytes itself. That keeps
    /// documents that unpack to 33 MB out of the test data and the test names. A null refusal means
    /// the document is accepted.
    /// </summary>
    public static TheoryData<string, string?> Documents() => new()
    {
        { "one page", null },
        { "bytes without a header", null },
        { "dense page", "The document cannot be opened: Page 1 holds more than 32 MB of drawing instructions once unpacked; at most 32 MB are allowed." },
        { "dense page packed by LZW", "The document cannot be opened: Page 1 holds more than 32 MB of drawing instructions once unpacked; at most 32 MB are allowed." },
        { "cut in half", "The document cannot be opened: it is not a PDF that can be read" },
    };

    // Both ways in, as for spaces: a document no client can open is refused; bytes without a PDF header are the client's to refuse.
    [Theory]
    [MemberData(nameof(Documents))]
    public Task A_document_no_client_can_open_is_refused_at_upload(string kind, string? refusal)
    {
        var page = Talven.Tests.Content.Viewers.Pdf.TestDocuments.Pages(1);
        // The dense pages unpack to 33 MB, one more than the 32 MB allowed. "cut in half" has no
        // arm of its own and falls to the last one, which keeps just the first 16 bytes of the
        // good page; a new label without an arm would land there too.
        var bytes = kind switch
        {
            "one page" => page,
            "bytes without a header" => Bytes(500, 3),
            "dense page" => Talven.Tests.Content.Viewers.Pdf.TestDocuments.InflatingPage(33L * 1024 * 1024),
            "dense page packed by LZW" => Talven.Tests.Content.Viewers.Pdf.TestDocuments.InflatingPage(33L * 1024 * 1024, filters: ["FlateDecode", "LZWDecode"]),
            _ => page[..16],
        };
        return UploadBothWaysAsync("manual.pdf", bytes, "Documents", refusal);
    }

    [Fact]
    public async Task The_blob_put_needs_the_block_blob_header_and_a_valid_signature()
    {
        using var api = await fx.AuthorizedClientAsync();
        var url = await FileFlow.GetUploadUrlAsync(api, "x.bin");
        using (var noHeader = await FileFlow.PutBlobAsync(url, [1, 2, 3], blockBlobHeader: false))
            Assert.Equal(HttpStatusCode.BadRequest, noHeader.StatusCode);
        // Puts one extra character in front of the signature and leaves the rest of the address as
        // it was, so only the signature can be the reason for the 403.
        var tampered = url.Replace("sig=", "sig=0");
        using (var badSig = await FileFlow.PutBlobAsync(tampered, [1, 2, 3]))
            Assert.Equal(HttpStatusCode.Forbidden, badSig.StatusCode);
        // Publishing before any bytes arrived is refused and creates nothing.
        var before = (await FileFlow.SearchAsync(api)).Length;
        // The same address was used for both refused PUTs above, so this also shows that neither
        // of them left any bytes to publish.
        using (var early = await api.PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, ["t"], ["c"])))
            Assert.Equal(HttpStatusCode.BadRequest, early.StatusCode);
        Assert.Equal(before, (await FileFlow.SearchAsync(api)).Length);
    }

    [Fact]
    public async Task Uploads_are_size_bounded()
    {
        using var api = await fx.AuthorizedClientAsync();
        var url = await FileFlow.GetUploadUrlAsync(api, "big.bin");
        // One byte over the limit is the smallest body that must be refused. The form below holds
        // a file of the same size, so both ways in are held to the bound and answer 413.
        using (var put = await FileFlow.PutBlobAsync(url, new byte[ServerFixture.MaxUploadBytes + 1]))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, put.StatusCode);
        using var form = new MultipartFormDataContent { { new ByteArrayContent(new byte[ServerFixture.MaxUploadBytes + 1]), "File", "big.bin" } };
        using var multipart = await api.PostAsync("api/v3/Files/upload", form);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, multipart.StatusCode);
    }

    /// <summary>
    /// The first row has the shape of a signed blob address but names another host; the other two
    /// are not web addresses at all. All of them get 400, unlike a PUT with a wrong signature,
    /// which gets 403.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/blobs/0123456789abcdef0123456789abcdef?se=9999999999&sig=00")]
    [InlineData("not a url")]
    [InlineData("/etc/passwd")]
    public async Task Publishing_a_foreign_address_is_refused(string fileUrl)
    {
        using var api = await fx.AuthorizedClientAsync();
        using var response = await api.PostAsync("api/v3/files/upload", FileFlow.PublishForm(fileUrl, null, ["t"], ["c"]));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// A malformed id has to be told apart from an unknown one: these get 400, while the
    /// well-formed id of a deleted file gets 404 on refresh. The empty row sends id= with no value
    /// and counts as malformed.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("1' OR '1'='1")]
    [InlineData("")]
    public async Task Malformed_ids_get_400(string id)
    {
        using var api = await fx.AuthorizedClientAsync();
        // Escaping carries the slashes, quotes and spaces to the server as part of the id, so it
        // is the server that judges them.
        using (var refresh = await api.GetAsync("api/v3/Files/refresh?id=" + Uri.EscapeDataString(id)))
            Assert.Equal(HttpStatusCode.BadRequest, refresh.StatusCode);
        using (var delete = await api.DeleteAsync("api/v3/Files/delete?id=" + Uri.EscapeDataString(id)))
            Assert.Equal(HttpStatusCode.BadRequest, delete.StatusCode);
    }

    [Fact]
    public async Task A_viewer_may_read_but_not_change_files()
    {
        using var viewer = await fx.AuthorizedClientAsync(ServerFixture.ViewerEmail);
        // The successful search proves that the login works, so the 403 below comes from the
        // viewer's role and not from a missing token.
        using (var search = await viewer.GetAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False"))
            Assert.Equal(HttpStatusCode.OK, search.StatusCode);
        using var form = new MultipartFormDataContent { { new StringContent("a.txt"), "originalFileName" } };
        // Asking for the address is the first step of an upload, so a viewer is stopped before
        // there is anywhere to send bytes.
        using var response = await viewer.PostAsync("api/v3/files/get-fileupload-url", form);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task Refresh_multiple_answers_the_known_ids_in_order()
    {
        using var api = await fx.AuthorizedClientAsync();
        var a = (await FileFlow.UploadAsync(api, "a.txt", [1], [], [])).GetProperty("id").GetString()!;
        var b = (await FileFlow.UploadAsync(api, "b.txt", [2], [], [])).GetProperty("id").GetString()!;
        // The ids are sent as b, an unknown one, then a, the reverse of the upload order. The
        // expected answer b, a shows that the order follows the request and that an unknown id is
        // skipped without failing the rest.
        using var form = new MultipartFormDataContent
        {
            { new StringContent(b), "id" }, { new StringContent(Guid.NewGuid().ToString()), "id" }, { new StringContent(a), "id" },
        };
        using var response = await api.PostAsync("api/v3/Files/refresh-multiple?IncludeSharedWorkspace=True", form);
        var ids = (await ServerFixture.JsonAsync(response)).EnumerateArray().Select(r => r.GetProperty("id").GetString());
        Assert.Equal([b, a], ids);
    }

    [Fact]
    public async Task Metadata_counts_files_per_tag()
    {
        using var api = await fx.AuthorizedClientAsync();
        // The exact counts below hold only while no other test in this class uploads a file tagged
        // count-me or 100%.
        await FileFlow.UploadAsync(api, "m1.txt", [1], ["count-me", "100%"], []);
        await FileFlow.UploadAsync(api, "m2.txt", [2], ["count-me"], []);
        using var response = await api.GetAsync("api/v3/MetaData/tags?IncludeSharedWorkspace=False");
        // The client percent-decodes the body before parsing it.
        var counts = JsonSerializer.Deserialize<Dictionary<string, int>>(Uri.UnescapeDataString(await response.Content.ReadAsStringAsync()))!;
        Assert.Equal(2, counts["count-me"]);
        // One round of decoding must give back the plain tag; if the body were escaped twice, the
        // key would read 100%25 and this lookup would throw.
        Assert.Equal(1, counts["100%"]);
    }

    [Fact]
    public async Task A_multipart_update_replaces_only_the_parts_it_carries()
    {
        using var api = await fx.AuthorizedClientAsync();
        var file = Bytes(300, 7);
        using var create = await api.PostAsync("api/v3/Files/upload", new MultipartFormDataContent
        {
            { new StringContent("{\"Title\":\"Plan\",\"MemoryUsage\":5}"), "CustomMetaData" },
            { new ByteArrayContent(file), "File", "plan.pdf" },
        });
        var original = await ServerFixture.JsonAsync(create);
        var id = original.GetProperty("id").GetString()!;

        // Carries only the id and a new name. Everything not sent, the file bytes included, has to
        // stay as it was.
        using var rename = await api.PutAsync("api/v3/Files/update", new MultipartFormDataContent
        {
            { new StringContent(id), "Id" }, { new StringContent("plan-v2.pdf"), "OverrideOriginalFilename" },
        });
        var renamed = await ServerFixture.JsonAsync(rename);
        Assert.Equal("plan-v2.pdf", renamed.GetProperty("originalFileName").GetString());
        // A new name alone leaves the entity tag unchanged, so a client that compares tags has no
        // reason to fetch the content again.
        Assert.Equal(original.GetProperty("eTag").GetString(), renamed.GetProperty("eTag").GetString());
        Assert.Equal(file, (await DownloadAsync(renamed.GetProperty("uri").GetString()!)).Body);

        var thumb = Bytes(40, 8);
        using var withThumb = await api.PutAsync("api/v3/Files/update", new MultipartFormDataContent
        {
            { new StringContent(id), "Id" },
            { new StringContent("{\"MemoryUsage\":9,\"Title\":null}"), "CustomMetaData" },
            { new ByteArrayContent(thumb), "Thumbnail", "plan.jpg" },
        });
        var updated = await ServerFixture.JsonAsync(withThumb);
        // The tag covers more than the main file: it changes with the new thumbnail and metadata,
        // although the download below still returns the original bytes.
        Assert.NotEqual(original.GetProperty("eTag").GetString(), updated.GetProperty("eTag").GetString());
        Assert.Equal(thumb, (await DownloadAsync(updated.GetProperty("Thumbnail").GetString()!)).Body);
        Assert.Equal(file, (await DownloadAsync(updated.GetProperty("uri").GetString()!)).Body);
        // Members sent as null keep their value.
        var metadata = JsonDocument.Parse(updated.GetProperty("customMetaData").GetString()!).RootElement;
        Assert.Equal("Plan", metadata.GetProperty("Title").GetString());
        // MemoryUsage was sent with a value and goes from 5 to 9, so the metadata is merged member
        // by member and not replaced as a whole.
        Assert.Equal(9, metadata.GetProperty("MemoryUsage").GetInt32());
    }

    [Fact]
    public async Task Search_can_inline_the_content_metadata_file()
    {
        using var api = await fx.AuthorizedClientAsync();
        using var create = await api.PostAsync("api/v3/Files/upload", new MultipartFormDataContent
        {
            { new StringContent("inline-meta"), "Tags" },
            { new ByteArrayContent([1, 2, 3]), "File", "model.glb" },
            { new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes("{\"TypesContentType\":1}")), "ContentMetadataFile", "model.metadata" },
        });
        Assert.Equal(HttpStatusCode.OK, create.StatusCode);
        // Expects exactly one hit, so the tag inline-meta must stay unique to this test.
        var withMeta = Assert.Single(await FileFlow.SearchAsync(api, "Tags=inline-meta"));
        // Without the request for it, the member is absent altogether, not present with a null
        // value.
        Assert.False(withMeta.TryGetProperty("ContentMetadata", out _));
        using var response = await api.GetAsync("api/v3/Files/search?Tags=inline-meta&IncludeSharedWorkspace=False&IncludeContentMetadata=True");
        var hit = Assert.Single((await ServerFixture.JsonAsync(response)).EnumerateArray());
        // The uploaded metadata file arrives as a nested JSON object that can be read directly,
        // unlike customMetaData, which is a string that has to be parsed first.
        Assert.Equal(1, hit.GetProperty("ContentMetadata").GetProperty("TypesContentType").GetInt32());
    }
}
