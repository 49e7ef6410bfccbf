/*
 * Uploads a file in three steps driven by UploadFile: GetSasUrl asks the backend for a signed
 * address, UploadFileToStorage puts the bytes there, and Publish hands that address back to the
 * backend. The first and last step share _client, which SetupHttpClient builds from the endpoints
 * state; until then RequireClient throws. The PUT to storage uses a client of its own. The steps
 * signal failure by exceptions, which UploadFile logs and turns into false.
 */
using Talven.Backend.Connection;
using System.Net;
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Backend.Calls;

/// <summary>
/// Stores a file without sending its bytes through the API server: a signed blob address from the backend,
/// one PUT of the whole file to it, then publishing the blob as a new file or as new content of one.
/// </summary>
public partial class FileUpload : IDisposable
{
    /// <summary>
    /// The numeric order matters: UploadProgressAggregator compares the lowest and highest value
    /// with Uploading. One file at Starting (0) and one at Complete (3) combine to Uploading, so a
    /// new stage needs a number that fits its place in the sequence.
    /// </summary>
    public enum UploadStatus
    {
        Starting = 0,
        Uploading = 1,
        Publishing = 2,
        Complete = 3,
    }

    /// <summary>
    /// Limits the PUT to storage as a whole; the backend calls on _client have no client-side time
    /// limit.
    /// </summary>
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromMinutes(15);
    public const string GetSasUrlUri = "files/get-fileupload-url";
    public const string UploadNewFileUri = "files/upload";
    public const string UpdateExistingFileUri = "files/update";
    public const string WorkspaceHeader = "TW-Workspace";

    /// <summary>
    /// Null until SetupHttpClient has run with an initialized environment; read it through
    /// RequireClient.
    /// </summary>
    private HttpClient? _client;
    private readonly BackendConnection _backendConnection;
    private BackendEnvironmentSetup.EndpointsState? _endpointsState;

    public FileUpload(BackendConnection backendConnection)
    {
        _backendConnection = backendConnection;
        // The subscription needs the Endpoints of the singleton, so it can be made no earlier than
        // the singleton exists.
        TalvenStateManager.WaitForSingleton<BackendEnvironmentSetup.EndpointsState>(this, () =>
        {
            _endpointsState = TalvenStateManager.GetSingleton<BackendEnvironmentSetup.EndpointsState>();
            if (_endpointsState is not null) TalvenStateManager.Subscribe(this, SetupHttpClient, _endpointsState.Endpoints);
        });
    }

    /// <summary>Ends the watch on the endpoints; the store keeps the service alive until then.</summary>
    public void Dispose() => TalvenStateManager.ClearAllSubscriptions(this);

    public void SetupHttpClient()
    {
        // Without an initialized environment the present client, if any, stays in place.
        if (!BackendEnvironmentSetup.IsInitialized) return;
        var client = TVQHTTP.NewHttpClientWithTimeout(true, _endpointsState?.UsingProxy.Value);
        client.BaseAddress = new Uri(BackendEnvironmentSetup.GetStorageUrl());
        client.Timeout = Timeout.InfiniteTimeSpan;
        // Assigned last, fully configured, because HttpClient refuses changes to BaseAddress and
        // Timeout after its first request. A call already running keeps the client it took from
        // RequireClient.
        _client = client;
    }

    public async Task<bool> UploadFile(byte[] fileBytes, string originalFilename, List<string>? tags, List<string>? containers, long memoryUsage,
        BackendFileInfo? existingBackendFile, string workspaceId, Action<UploadStatus, float>? progress)
    {
        // Exceptions from the progress callback are caught here too, so callers learn of failure
        // from the returned bool and not from an exception.
        try
        {
            // Kept outside the callback so that Publishing and Complete repeat the last upload
            // value: 1 after a full upload, 0 for an empty file, which reports no block.
            float percent = 0;
            progress?.Invoke(UploadStatus.Starting, percent);
            string sasUrl = await GetSasUrl(originalFilename, workspaceId);
            progress?.Invoke(UploadStatus.Uploading, percent);
            await UploadFileToStorage(sasUrl, fileBytes, (sent, total) =>
            {
                // With 10000 bytes in blocks of 4096 this gives 0.4096, 0.8192 and 1. A total of 0
                // gives 0 instead of a division by zero.
                percent = total <= 0 ? 0 : Math.Clamp((float)sent / total, 0f, 1f);
                progress?.Invoke(UploadStatus.Uploading, percent);
            });
            progress?.Invoke(UploadStatus.Publishing, percent);
            await Publish(sasUrl, tags!, containers!, memoryUsage, existingBackendFile, workspaceId);
            progress?.Invoke(UploadStatus.Complete, percent);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[FileUpload] Error uploading file");
            Log.Exception(e);
            return false;
        }
    }

    public async Task<string> GetSasUrl(string originalFileName, string workspaceId)
    {
        var client = RequireClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, GetUrl(GetSasUrlUri, null));
        await Authorize(request, workspaceId);
        var form = new MultipartFormDataContent { { new StringContent(originalFileName, Encoding.UTF8), "originalFileName" } };
        request.Content = new ProgressableStreamContent(form, null);
        using var response = await client.SendAsync(request);
        var body = await TWBackendTools.UnpackResponseString(response);
        // The address comes as a quoted string, and the quotes have to go before it can serve as a
        // URI. An empty body counts as failure even with a success status.
        if (response.IsSuccessStatusCode && !string.IsNullOrEmpty(body)) return body.Trim('"');
        throw new HttpRequestException("Error getting SAS URI for file upload. HTTP status code: " + StatusName(response.StatusCode));
    }

    public async Task UploadFileToStorage(string sasUrl, byte[] fileBytes, Action<long, long>? progress)
    {
        // The signed address carries its own authorization, so this request gets no bearer token
        // and does not depend on _client.
        using var client = TVQHTTP.NewHttpClient(null, true, null);
        client.Timeout = UploadTimeout;
        using var stream = new MemoryStream(fileBytes, writable: false);
        using var request = new HttpRequestMessage(HttpMethod.Put, sasUrl);
        request.Content = new ProgressStreamContent(stream, progress, ProgressStreamContent.DefaultBufferSize);
        // Azure Blob Storage requires the blob type on a PUT that creates a blob.
        request.Headers.Add("x-ms-blob-type", "BlockBlob");
        using var response = await client.SendAsync(request);
        if (!response.IsSuccessStatusCode)
        {
            Log.Error(string.Format("Error uploading file. Status code: {0}", StatusName(response.StatusCode)));
            throw new HttpRequestException(await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// An existing file switches the request to PUT on the update endpoint and adds its id;
    /// otherwise it is a POST that creates a file. Null lists throw before anything is sent.
    /// </summary>
    public async Task Publish(string sasUrl, List<string> tags, List<string> containers, long memoryUsage, BackendFileInfo? existingBackendFile, string workspaceId)
    {
        ArgumentNullException.ThrowIfNull(tags);
        ArgumentNullException.ThrowIfNull(containers);
        var client = RequireClient();
        bool update = existingBackendFile is not null;
        using var request = new HttpRequestMessage(update ? HttpMethod.Put : HttpMethod.Post, GetUrl(update ? UpdateExistingFileUri : UploadNewFileUri, null));
        await Authorize(request, workspaceId);
        var form = new MultipartFormDataContent { { new StringContent(sasUrl, Encoding.UTF8), "fileUrl" } };
        if (update) form.Add(new StringContent(existingBackendFile!.id ?? "", Encoding.UTF8), "id");
        // Repeating the part name is how the form carries a list; an empty list adds no part.
        foreach (var tag in tags) form.Add(new StringContent(tag, Encoding.UTF8), "tags");
        foreach (var container in containers) form.Add(new StringContent(container, Encoding.UTF8), "containers");
        form.Add(TWBackendTools.GenerateStringContent(JsonHelper.ToJson(new CustomMetaData { MemoryUsage = memoryUsage }), "CustomMetaData"));
        request.Content = new ProgressableStreamContent(form, null);
        using var response = await client.SendAsync(request);
        if (!response.IsSuccessStatusCode)
        {
            Log.Error(string.Format("Error updating file. Status code: {0}", StatusName(response.StatusCode)));
            throw new HttpRequestException(await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>The storage URL, the API prefix and the path, with "?" and the parameters when there are any.</summary>
    public string GetUrl(string uri, string? paramsString) =>
        BackendEnvironmentSetup.GetStorageUrl() + "/" + _backendConnection.EndpointApiString.TrimStart('/') + "/" + uri
        + (string.IsNullOrEmpty(paramsString) ? "" : "?" + paramsString);

    private HttpClient RequireClient() => _client ?? throw new InvalidOperationException("[Upload] No endpoints known yet");

    private async Task Authorize(HttpRequestMessage request, string workspaceId)
    {
        // Without a token getter the request goes out with neither the token nor the workspace
        // header.
        var getter = _backendConnection.GetAuthenticationTokenGetter();
        if (getter is null) return;
        var token = await getter(CancellationToken.None);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        request.Headers.TryAddWithoutValidation(WorkspaceHeader, workspaceId);
    }

    /// <summary>
    /// Known codes give their name, such as NotFound for 404; a code outside the enum, such as 599,
    /// gives its number.
    /// </summary>
    private static string StatusName(HttpStatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
