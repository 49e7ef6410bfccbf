/*
 * Runs two background loops: one grants slots to waiting packages, the other runs queued actions
 * in offline mode. A caller enters through RunWrappedRequest, RunWrappedRequestBytes or, for work
 * of its own, WaitInQueue; its package waits in _queue until RunOnlineQueue sets its state and
 * moves it to _activeRequests. Setting Completed wakes that loop, which then frees the slot. HTTP
 * clients come from two locked stacks and are disposed instead of returned when a call fails.
 * Exceptions from sending become status codes, and a wrapped request turns any status but 200 into
 * a TalvenHttpError.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Talven.Backend.Http;
using Talven.Engine;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;
using Talven.Foundation.Runtime;

namespace Talven.Backend.Queue;

/// <summary>
/// Sends every queued backend request and file download: by priority, a bounded number at once, with the
/// token and workspace headers, and with every transport failure turned into a status code.
/// </summary>
public partial class QueuedDownloader : IDisposable
{
    public const string WorkspaceHeader = "TW-Workspace";
    public const string SlowEndpointPath = "/api/v3/debug/slowendpoint";

    // One second of time-out per buffer of body, once the body is larger than eleven buffers.
    private const long LargeBodyThreshold = 11L * DownloadBuffer.DOWNLOAD_BUFFER_SIZE;

    private readonly Stack<HttpClient> _restClientPool = new();
    private readonly Stack<HttpClient> _downloadClientPool = new();
    private readonly int _maxActiveDownloads;
    /// <summary>
    /// Sorted by rising priority, and among equals the oldest stands nearest the end, because the
    /// scheduler takes from the end. Every access locks the list itself.
    /// </summary>
    private readonly List<QueuePackage> _queue = new();
    /// <summary>
    /// Changed by the scheduler loop alone, whose passes do not overlap, so it has no lock. A
    /// finished package stays in it until a later pass removes it.
    /// </summary>
    private readonly List<QueuePackage> _activeRequests = new();
    private readonly Func<CancellationToken, Task<string>>? _authenticationTokenGetter;
    private readonly ConcurrentQueue<Action?> _offlineActionQueue = new();
    private readonly SemaphoreSlim _schedulerWake = new(0);
    private readonly SemaphoreSlim _offlineWake = new(0);
    // The loops sleep until woken (a request queued, a slot freed, a mode changed); the bound is a safety net only.
    private const int IdlePassMilliseconds = 1000;
    private string? _activeWorkspace;
    private volatile bool _isAlive;
    private volatile bool _offlineMode;
    private static long _totalNumberOfBytesRead;
    private static HttpResponseMessage? _okResponse;
    private SimErrorState? _simErrorState;
    private bool _disposed;
    private readonly SynchronizationContext? _ownerContext;

    public QueuedDownloader(int maxActiveDownloads, Func<CancellationToken, Task<string>>? authenticationTokenGetter)
    {
        _maxActiveDownloads = maxActiveDownloads;
        _authenticationTokenGetter = authenticationTokenGetter;
        // Offline actions are posted to the context of the constructing thread; without one they
        // run on the loop's own thread.
        _ownerContext = SynchronizationContext.Current;
        _isAlive = true;
        RunOnlineQueue().Forget("[Backend]", "Sending the queued requests");
        RunOfflineQueue().Forget("[Backend]", "Answering the offline requests");
    }

    /// <summary>All bytes read by downloads since start.</summary>
    public static long TotalNumberOfBytesRead => Interlocked.Read(ref _totalNumberOfBytesRead);

    /// <summary>The slow test endpoint on the Beta environment's server.</summary>
    internal static string SimTimeoutUri => (BackendSettings.GetServerUrl(Env.Beta) ?? "").TrimEnd('/') + SlowEndpointPath;

    /// <summary>
    /// Downloads that succeed share this one object, which has no body, so callers must not change
    /// it.
    /// </summary>
    private static HttpResponseMessage OkResponse => _okResponse ??= new HttpResponseMessage(HttpStatusCode.OK);

    public bool IsDisposed => _disposed;

    internal int ActiveCount => _activeRequests.Count;

    internal int WaitingCount
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void SetSimErrorState(SimErrorState? state) => _simErrorState = state;

    public string? GetWorkSpace() => _activeWorkspace;

    /// <summary>A new workspace cancels every waiting request; running ones finish with the header they sent.</summary>
    public void SetWorkspace(string? activeWorkspace)
    {
        if (activeWorkspace == _activeWorkspace) return;
        List<QueuePackage> cancelled;
        // The list is copied and cleared under the lock and the states are set after it, so
        // StateChanged handlers do not run while the lock is held. Wrapped requests among them end
        // with a 204, reported as an error.
        lock (_queue)
        {
            cancelled = new List<QueuePackage>(_queue);
            _queue.Clear();
        }
        foreach (var package in cancelled) package.State = QueuePackage.PackageState.Cancelled;
        _activeWorkspace = activeWorkspace;
    }

    public void ChangeToOfflineMode()
    {
        // The mode is set before the wake, so the woken loops already see it.
        _offlineMode = true;
        WakeLoops();
    }

    public void ChangeToOnlineMode()
    {
        _offlineMode = false;
        WakeLoops();
    }

    public bool IsOfflineMode => _offlineMode;

    public void AddOfflineRequest(Action? action)
    {
        _offlineActionQueue.Enqueue(action);
        _offlineWake.Release();
    }

    public void Dispose()
    {
        _disposed = true;
        _isAlive = false;
        _schedulerWake.Release();
        _offlineWake.Release();
    }

    private void WakeLoops()
    {
        if (!_isAlive) return;
        _schedulerWake.Release();
        _offlineWake.Release();
    }

    // ---- the loops ----

    private async Task RunOnlineQueue()
    {
        _isAlive = true;
        while (_isAlive)
        {
            // Woken when a request is queued, a slot frees or the mode changes.
            await _schedulerWake.WaitAsync(IdlePassMilliseconds).ConfigureAwait(false);
            if (!_isAlive) break;
            // Offline, the queued packages keep their places and get their slots after the return
            // to online mode.
            if (_offlineMode) continue;
            // Finished packages must leave before the count is compared with the limit. A package
            // whose waiter cancelled stays in _queue until its turn, takes a slot, and leaves here
            // once its owner has set Completed.
            _activeRequests.RemoveAll(p => p.Completed);
            if (_activeRequests.Count >= _maxActiveDownloads) continue;
            QueuePackage? next = null;
            lock (_queue)
            {
                if (_queue.Count > 0)
                {
                    next = _queue[^1];
                    _queue.RemoveAt(_queue.Count - 1);
                }
            }
            if (next is null) continue;
            next.State = QueuePackage.PackageState.ShouldRun;
            _activeRequests.Add(next);
            // More may wait: run the next pass at once rather than after the poll.
            _schedulerWake.Release();
        }
    }

    private async Task RunOfflineQueue()
    {
        while (_isAlive)
        {
            // Woken when an offline request comes or the mode changes; online, the requests wait for offline mode.
            await _offlineWake.WaitAsync(IdlePassMilliseconds).ConfigureAwait(false);
            if (!_offlineMode) continue;
            while (_offlineActionQueue.TryDequeue(out var action))
            {
                if (action is null) continue;
                RunOnOwnerThread(action);
            }
        }
    }

    // The loops poll on the pool; what they hand out runs on the thread that made the queue (the main thread).
    private void RunOnOwnerThread(Action action)
    {
        void Run()
        {
            // Caught here so that a failing action neither ends the loop nor keeps the next ones
            // from running.
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (_ownerContext is null) Run();
        else _ownerContext.Post(_ => Run(), null);
    }

    // ---- waiting for a slot ----

    /// <summary>A slot for work of the caller's own; the caller must set <see cref="QueuePackage.Completed"/> on every path.</summary>
    public async Task<QueuePackage> WaitInQueue(OperationPriority priority, CancellationToken cancellationToken)
    {
        // Without RunContinuationsAsynchronously the owner's work could run inside the scheduler's
        // State assignment and hold up the loop.
        var source = new TaskCompletionSource<QueuePackage.PackageState>(TaskCreationOptions.RunContinuationsAsynchronously);
        var package = new QueuePackage(priority) { CompletedHook = WakeScheduler };
        // The first of cancel and slot wins, as both use a Try method. With a token already
        // cancelled, the callback runs at once and the await below ends right away.
        var registration = cancellationToken.Register(() => source.TrySetCanceled());
        package.StateChanged += state => source.TrySetResult(state);
        lock (_queue)
        {
            // Inserted before the first package of equal or higher priority. With a (Low) and b
            // (High) queued, a new Low c gives c, a, b; taken from the end, b runs first, then a,
            // then c.
            int index = _queue.FindIndex(p => p.CompareTo(package) >= 0);
            if (index < 0) _queue.Add(package);
            else _queue.Insert(index, package);
        }
        WakeScheduler();
        try
        {
            // A cancel does not leave this method as an exception: it becomes the Cancelled state,
            // so the caller must test State before it works.
            await source.Task;
        }
        catch (OperationCanceledException)
        {
            package.State = QueuePackage.PackageState.Cancelled;
        }
        // Unhooks the callback, or a long-lived token would keep this package's source alive.
        registration.Dispose();
        package.StateChanged = null;
        return package;
    }

    private void WakeScheduler()
    {
        if (_isAlive) _schedulerWake.Release();
    }

    private async Task<QueuePackage> GetPackage(OperationPriority priority, CancellationToken cancellationToken, bool skipQueue)
    {
        if (!skipQueue) return await WaitInQueue(priority, cancellationToken);
        // A package that skips the queue is in neither list and has no hook, so it does not count
        // against the limit; its priority orders nothing.
        var package = new QueuePackage(OperationPriority.Immediate);
        package.State = QueuePackage.PackageState.ShouldRun;
        return package;
    }

    // ---- wrapped requests ----

    public async Task<(string? Response, TalvenHttpError? Error)> RunWrappedRequest(RequestWrapper wrapper, CancellationToken cancellationToken,
        bool skipQueue = false, bool bypassAuthentication = false)
    {
        // Answered before a slot is requested: the scheduler grants none while offline, so the
        // request would wait for online mode.
        if (_offlineMode) return (null, OfflineError());
        var (response, error) = await DoRunWrappedRequest(wrapper, cancellationToken, skipQueue, bypassAuthentication);
        if (error is not null) return (null, error);
        using (response) return (await TWBackendTools.UnpackResponseString(response), null);
    }

    public async Task<(byte[]? Response, TalvenHttpError? Error)> RunWrappedRequestBytes(RequestWrapper wrapper, CancellationToken cancellationToken,
        bool skipQueue = false, bool bypassAuthentication = false)
    {
        if (_offlineMode) return (null, OfflineError());
        var (response, error) = await DoRunWrappedRequest(wrapper, cancellationToken, skipQueue, bypassAuthentication);
        if (error is not null) return (null, error);
        using (response) return (await TWBackendTools.UnpackResponseBytes(response), null);
    }

    private static TalvenHttpError OfflineError() => new(TalvenErrorStatus.OfflineMode, "Offline Mode", false);

    internal async Task<(HttpResponseMessage? Response, TalvenHttpError? Error)> DoRunWrappedRequest(RequestWrapper wrapper,
        CancellationToken cancellationToken, bool skipQueue, bool bypassAuthentication)
    {
        var package = await GetPackage(wrapper.Priority, cancellationToken, skipQueue);
        HttpResponseMessage? response = null;
        try
        {
            if (_simErrorState is not null && _simErrorState.TestIfCallShouldError())
                response = CreateTestErrorResponse();
            else
                response = package.State switch
                {
                    QueuePackage.PackageState.ShouldRun => await RunPackage(wrapper, cancellationToken, bypassAuthentication),
                    QueuePackage.PackageState.Cancelled => new HttpResponseMessage(HttpStatusCode.NoContent),
                    _ => null,
                };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            response = UnexpectedResponse(e);
        }
        package.Completed = true;
        // Only 200 counts as success. A 201, or the 204 of a cancelled wait, comes back as an
        // error, built before the response is disposed.
        if (response is { StatusCode: HttpStatusCode.OK }) return (response, null);
        var error = await TalvenHttpError.BuildTalvenHttpErrorAsync(response);
        response?.Dispose();
        return (null, error);
    }

    private static HttpResponseMessage UnexpectedResponse(Exception e) =>
        new((HttpStatusCode)306) { ReasonPhrase = Phrase("Unexpected exception: " + e) };

    internal HttpResponseMessage CreateTestErrorResponse() =>
        new(_simErrorState!.ErrorCode.Value) { ReasonPhrase = Phrase(_simErrorState.ErrorPhrase.Value) };

    internal async Task<HttpResponseMessage> RunPackage(RequestWrapper wrapper, CancellationToken cancellationToken, bool bypassAuthentication)
    {
        string uri = wrapper.RequestUri;
        if (_simErrorState is not null && _simErrorState.TestIfCallShouldTimeout())
        {
            uri = SimTimeoutUri;
            wrapper.Method = HttpMethod.Get;
            wrapper.FormData = null;
        }
        // A relative address is completed with the BaseAddress of the pooled client. Disposing the
        // request also disposes its content, so a wrapper's FormData can be sent once.
        using var request = new HttpRequestMessage(wrapper.Method, new Uri(uri, UriKind.RelativeOrAbsolute));
        if (_authenticationTokenGetter is not null && !bypassAuthentication)
        {
            try
            {
                // Any failure of the getter, a cancel included, ends as 401 and nothing is sent.
                var token = await _authenticationTokenGetter(cancellationToken);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // The wrapper's workspace goes before the active one. With bypassAuthentication or
                // without a getter, neither header is added.
                request.Headers.TryAddWithoutValidation(WorkspaceHeader, wrapper.Workspace ?? _activeWorkspace ?? "");
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return new HttpResponseMessage(HttpStatusCode.Unauthorized);
            }
        }
        if (wrapper.FormData is not null) request.Content = wrapper.FormData;
        else if (wrapper.FromBody is not null) request.Content = new StringContent(wrapper.FromBody);
        // Content must be in place by now, because its length sets the time-out; an unknown length
        // counts as 0 and gives 10 s unless the wrapper names a value. TimeoutHandler reads the
        // result from the request.
        request.SetTimeout(TimeSpan.FromSeconds(GetTimeOutSeconds(request.Content?.Headers.ContentLength ?? 0, wrapper.TimeOutInSeconds)));
        Log.Info("[QueuedDownloader] Request URI " + LogSafe(uri));

        var client = GetPooledRestClient();
        try
        {
            // SendAsync returns with the body already buffered, so the client can go back to the
            // pool before the response is read. A bad status does not throw, so its client is
            // pooled too.
            var response = await client.SendAsync(request, cancellationToken);
            ReturnRestClientToPool(ref client);
            return response;
        }
        catch (Exception e)
        {
            DisposeClient(ref client);
            return ExceptionToResponseMessage(e);
        }
    }

    /// <summary>10 s, one second per 512 KiB for large bodies, and the wrapper's own value over both.</summary>
    public static double GetTimeOutSeconds(long contentLength, double wrapperTimeOut)
    {
        double seconds = TimeoutHandler.DefaultTimeOutInSeconds;
        // Whole-number division: 6000000 bytes give 11 s, 10485760 give 20 s, and 5767167, one
        // byte below the threshold, keep 10 s. A wrapper value of 0 leaves this result as it is.
        if (contentLength >= LargeBodyThreshold) seconds = contentLength / DownloadBuffer.DOWNLOAD_BUFFER_SIZE;
        if (wrapperTimeOut != 0) seconds = wrapperTimeOut;
        return seconds;
    }

    /// <summary>An address as it may be logged: a signed address's query is a credential and is cut off.</summary>
    internal static string LogSafe(string? uri)
    {
        if (string.IsNullOrEmpty(uri)) return uri ?? "";
        return Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https"
            ? Records.BackendFileInfo.WithoutQuery(uri)
            : uri;
    }

    // ---- exceptions ----

    public static HttpResponseMessage ExceptionToResponseMessage(Exception exception)
    {
        Log.Error(exception.ToString());
        // Time-outs are sorted out first, since an HttpRequestException may hide one in its inner
        // exceptions; they give 408.
        if (IsTimeout(exception)) return new HttpResponseMessage(HttpStatusCode.RequestTimeout) { ReasonPhrase = "Timeout" };
        if (exception is HttpRequestException { StatusCode: { } status })
            return new HttpResponseMessage(status) { ReasonPhrase = Phrase(exception.Message) };
        var message = exception.Message ?? "";
        // A text such as "404 (Not Found)" gives 404. NumberStyles.None refuses signs and spaces,
        // so three digits are needed and the code lies between 0 and 999; other texts fall through
        // to 306.
        if (message.Length >= 3 && int.TryParse(message.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            return new HttpResponseMessage((HttpStatusCode)code) { ReasonPhrase = Phrase(message) };
        Log.Exception(new FormatException("No status code in \"" + message + "\"", exception));
        Log.Error("[QueuedDownloader] Error parsing http error ");
        return new HttpResponseMessage((HttpStatusCode)306) { ReasonPhrase = Phrase(message) };
    }

    // A reason phrase is one header line; exception texts span several.
    internal static string Phrase(string? text) => (text ?? "").Replace('\r', ' ').Replace('\n', ' ').Replace('\0', ' ');

    private static bool IsTimeout(Exception exception)
    {
        // Inner messages are searched for HttpRequestException only. A TaskCanceledException is no
        // time-out here, so DownloadToStream has to convert the client's own into a
        // TimeoutException.
        if (exception is TimeoutException) return true;
        if (exception is HttpRequestException)
            for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
                if (inner.Message.ToLowerInvariant().Contains("timed out")) return true;
        return false;
    }

    // ---- client pools ----

    internal HttpClient GetPooledRestClient()
    {
        lock (_restClientPool)
            if (_restClientPool.Count > 0) return _restClientPool.Pop();
        var client = TVQHTTP.NewHttpClientWithTimeout();
        // Set once, when the client is made; a client taken from the pool keeps the address it was
        // given then.
        client.BaseAddress = new Uri(BackendEnvironmentSetup.GetStorageUrl());
        return client;
    }

    /// <summary>
    /// Clearing the caller's variable keeps it from using or pooling the client again while another
    /// request may hold it; null is ignored.
    /// </summary>
    internal void ReturnRestClientToPool(ref HttpClient? client)
    {
        if (client is null) return;
        lock (_restClientPool) _restClientPool.Push(client);
        client = null;
    }

    internal HttpClient GetPooledDownloadClient()
    {
        lock (_downloadClientPool)
            if (_downloadClientPool.Count > 0) return _downloadClientPool.Pop();
        var client = TVQHTTP.NewHttpClient();
        // Covers the wait for the headers, as downloads ask for ResponseHeadersRead; the body is
        // bounded by ReadTimeout.
        client.Timeout = TimeSpan.FromSeconds(10);
        return client;
    }

    internal void ReturnDownloadClientToPool(ref HttpClient? client)
    {
        if (client is null) return;
        lock (_downloadClientPool) _downloadClientPool.Push(client);
        client = null;
    }

    internal static void DisposeClient(ref HttpClient? client)
    {
        client?.Dispose();
        client = null;
    }

    internal int PooledDownloadClients
    {
        get { lock (_downloadClientPool) return _downloadClientPool.Count; }
    }
}
