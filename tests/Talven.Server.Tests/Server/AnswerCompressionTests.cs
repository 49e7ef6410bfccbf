/*
 * Checks that a JSON answer goes out gzipped when the request asks for gzip, while the download of
 * a stored file, asked for in the same way, comes uncompressed with its exact length. The one test
 * uploads a file, runs a search, then fetches the file from the uri in the record that the upload
 * returned.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace Talven.Tests.Server;

public sealed class AnswerCompressionTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Json_answers_are_gzipped_for_a_client_that_asks_and_stored_bytes_never_are()
    {
        using var api = await fx.AuthorizedClientAsync();
        var bytes = new byte[50_000];
        var record = await FileFlow.UploadAsync(api, "plain.json", bytes, ["t"], ["c"]);

        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        using var search = await api.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, search.StatusCode);
        Assert.Equal(["gzip"], search.Content.Headers.ContentEncoding);
        await using (var gzip = new GZipStream(await search.Content.ReadAsStreamAsync(), CompressionMode.Decompress))
            Assert.Equal(JsonValueKind.Array, (await JsonDocument.ParseAsync(gzip)).RootElement.ValueKind);

        // Downloads keep their declared length: the client checks it.
        using var http = new HttpClient();
        using var blob = new HttpRequestMessage(HttpMethod.Get, record.GetProperty("uri").GetString());
        // A plain HttpClient does no decompression of its own, so the headers checked below are
        // the ones the server sent.
        blob.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        using var download = await http.SendAsync(blob);
        Assert.Empty(download.Content.Headers.ContentEncoding);
        Assert.Equal(bytes.Length, download.Content.Headers.ContentLength);
    }
}
