/*
 * Walks through a file upload against the server's API and reads the result back.
 * GetUploadUrlAsync obtains an address, PutBlobAsync sends the bytes to it, and the form from
 * PublishForm names that same address to turn the bytes into a file record. UploadAsync chains the
 * three and checks each status, while the separate steps let a test stop or vary one of them.
 */
using System.Net;
using System.Text.Json;

namespace Talven.Tests.Server;

/// <summary>The three-step upload as the client performs it: signed address, one PUT, publish.</summary>
internal static class FileFlow
{
    public static async Task<string> GetUploadUrlAsync(HttpClient api, string name)
    {
        using var form = new MultipartFormDataContent { { new StringContent(name), "originalFileName" } };
        using var response = await api.PostAsync("api/v3/files/get-fileupload-url", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The client only strips the quotes, so the address must arrive without JSON escapes.
        Assert.DoesNotContain('\\', body);
        return body.Trim('"');
    }

    /// <summary>
    /// Uses a client of its own, so none of the API client's default headers, such as a sign-in, go
    /// along and the address has to suffice. The status is left to the caller, who also disposes
    /// the response.
    /// </summary>
    public static async Task<HttpResponseMessage> PutBlobAsync(string url, byte[] bytes, bool blockBlobHeader = true)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(bytes) };
        if (blockBlobHeader)
            request.Headers.Add("x-ms-blob-type", "BlockBlob");
        // SendAsync reads the whole body before it completes, so the response stays readable after
        // the client is disposed.
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Lists are sent as repeated parts: two tags give two "tags" parts, an empty array gives none.
    /// A null id leaves its part out altogether.
    /// </summary>
    public static MultipartFormDataContent PublishForm(string url, string? id, string[] tags, string[] containers, long memoryUsage = 1234)
    {
        var form = new MultipartFormDataContent { { new StringContent(url), "fileUrl" } };
        if (id != null) form.Add(new StringContent(id), "id");
        foreach (var t in tags) form.Add(new StringContent(t), "tags");
        foreach (var c in containers) form.Add(new StringContent(c), "containers");
        form.Add(new StringContent("{\"MemoryUsage\":" + memoryUsage + ",\"Title\":null}"), "CustomMetaData");
        return form;
    }

    /// <summary>Uploads and publishes a new file; gives its record.</summary>
    public static async Task<JsonElement> UploadAsync(HttpClient api, string name, byte[] bytes, string[] tags, string[] containers)
    {
        // The one address serves both the PUT and the publish, and the bytes must have arrived
        // before publishing.
        var url = await GetUploadUrlAsync(api, name);
        using (var put = await PutBlobAsync(url, bytes))
            Assert.Equal(HttpStatusCode.Created, put.StatusCode);
        using var publish = await api.PostAsync("api/v3/files/upload", PublishForm(url, null, tags, containers));
        Assert.Equal(HttpStatusCode.OK, publish.StatusCode);
        return await ServerFixture.JsonAsync(publish);
    }

    /// <summary>
    /// The query goes in as it is, so the caller escapes it and leaves out the outer "&amp;": "a=1"
    /// becomes "search?a=1&amp;IncludeSharedWorkspace=False...".
    /// </summary>
    public static async Task<JsonElement[]> SearchAsync(HttpClient api, string query = "")
    {
        using var response = await api.GetAsync("api/v3/Files/search?" + query + (query.Length > 0 ? "&" : "") + "IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The answer must be a JSON array; EnumerateArray throws on anything else.
        return (await ServerFixture.JsonAsync(response)).EnumerateArray().ToArray();
    }
}
