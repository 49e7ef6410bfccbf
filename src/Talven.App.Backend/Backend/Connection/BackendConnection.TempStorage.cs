/*
 * Stores short-lived blobs on the backend and reads them back by address. An upload runs through
 * the request queue as a form post, and its answer body is the result. A download only takes its
 * turn in the queue, then uses its own HTTP client once the address has been matched against the
 * current storage URL, and counts the bytes while it reads. Both directions have an awaitable
 * method that reports errors and returns null, and a callback method that wraps it and chooses
 * between the success and the error callback.
 */
using Talven.Foundation.Runtime;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Engine;

namespace Talven.Backend.Connection;

// Temporary storage: short-lived blobs that participants hand each other by address.
public partial class BackendConnection
{
    /// <summary>The most this connection's fetch reads; the backend refuses to store more.</summary>
    public long TemporaryDataMaxBytes { get; internal set; } = DefaultTemporaryDataMaxBytes;

    /// <summary>
    /// 67,108,864 bytes. A blob of exactly this size still passes, because ReadBounded refuses only
    /// what is larger.
    /// </summary>
    public const long DefaultTemporaryDataMaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// A null result goes with a call to onError; a successful answer without a body becomes "", so
    /// callers can tell the two apart.
    /// </summary>
    public async Task<string?> TemporarilyStoreData(byte[] data, Action<TalvenHttpError>? onError, OperationPriority priority, string? key)
    {
        // Uploads without a key get a fresh GUID each, so they do not share one.
        if (string.IsNullOrEmpty(key)) key = Guid.NewGuid().ToString("D");
        var wrapper = MakeRequest(TempDataStorageSet, HttpMethod.Post, priority);
        wrapper.FormData = TWBackendTools.MakeSimpleFormContent(data, key, "value");
        var (body, error) = await RunQueued(wrapper);
        if (error is not null)
        {
            onError?.Invoke(error);
            return null;
        }
        return body ?? "";
    }

    public void TemporarilyStoreData(byte[] data, Action<string>? onDataStored, Action<TalvenHttpError>? onError, OperationPriority priority, string? key)
        => TaskFailures.Run(async () =>
    {
        // The flag, not a null result, decides which callback runs. The awaited method calls the
        // error lambda before it returns, so the flag is settled by the time it is read.
        bool failed = false;
        var url = await TemporarilyStoreData(data, e => { failed = true; onError?.Invoke(e); }, priority, key);
        if (!failed) onDataStored?.Invoke(url!);
    }, "[Backend]", "BackendConnection.TemporarilyStoreData");

    public async Task<byte[]?> GetTemporaryStoredData(string url, Action<TalvenHttpError>? onError, OperationPriority priority)
    {
        // The wait is outside the try: an exception from it reaches the caller and not onError.
        // From here on, the finally block marks the package completed on every path, early returns
        // included.
        var package = await Downloader.WaitInQueue(priority, CancellationToken.None);
        try
        {
            if (package.State == QueuedDownloader.QueuePackage.PackageState.Cancelled)
            {
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.Cancelled, "Request cancelled"));
                return null;
            }
            // Addresses come from other participants: only the backend's own storage is asked, and only for a bounded size.
            if (!IsStorageAddress(url, out var address))
            {
                Log.Warning("[Backend] Refused to fetch temporary data from an address outside the backend storage");
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.NoContent, "Not a backend storage address"));
                return null;
            }
            using var client = TVQHTTP.NewHttpClient();
            // Returns once the headers are in, so the body is not buffered before ReadBounded can
            // count it.
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            var bytes = await ReadBounded(response.Content, TemporaryDataMaxBytes);
            if (bytes is null)
            {
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.NoContent, "Temporary data larger than " + TemporaryDataMaxBytes + " bytes"));
                return null;
            }
            return bytes;
        }
        catch (Exception)
        {
            // A bad status code, a network failure and a broken read all end here with the same
            // NoContent status, so callers cannot tell them apart.
            onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.NoContent, "Exception caught"));
            return null;
        }
        finally
        {
            package.Completed = true;
        }
    }

    public void GetTemporaryStoredData(string url, Action<byte[]>? onDataRetrieved, Action<TalvenHttpError>? onError, OperationPriority priority)
        => TaskFailures.Run(async () =>
    {
        bool failed = false;
        var bytes = await GetTemporaryStoredData(url, e => { failed = true; onError?.Invoke(e); }, priority);
        // An empty blob arrives as an empty array and still counts as success.
        if (!failed) onDataRetrieved?.Invoke(bytes!);
    }, "[Backend]", "BackendConnection.GetTemporaryStoredData");

    /// <summary>True for an absolute address on the scheme, host and port of the current storage URL.</summary>
    internal static bool IsStorageAddress(string? url, out Uri address)
    {
        // Stays null whenever the result is false; use it only after true.
        address = null!;
        // The endpoints are checked first because GetStorageUrl throws while none are set.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !BackendEnvironmentSetup.IsInitialized) return false;
        var storage = new Uri(BackendEnvironmentSetup.GetStorageUrl());
        // Path and query are not compared, and letter case is ignored.
        if (Uri.Compare(parsed, storage, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0) return false;
        address = parsed;
        return true;
    }

    private static async Task<byte[]?> ReadBounded(HttpContent content, long maxBytes)
    {
        // ContentLength is null when the server declares no length; the comparison is then false
        // and the counted read below decides.
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var block = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(block)) > 0)
        {
            // Checked before the write, so the buffer never exceeds the limit: with a limit of
            // 100, 60 bytes held and 50 read, 110 is too many and the result is null.
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(block, 0, read);
        }
        return buffer.ToArray();
    }
}
