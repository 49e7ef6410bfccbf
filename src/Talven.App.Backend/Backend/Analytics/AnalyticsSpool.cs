using Talven.Foundation.Runtime;
using System.Net.Sockets;
using System.Text;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Newtonsoft.Json;

namespace Talven.Backend.Analytics;

/// <summary>The state and work of one run's analytics spool (the manager's statics point at the current one).</summary>
internal sealed class AnalyticsSpool
{
    private static readonly HashSet<int> RetryableSocketErrors = new() { 10050, 10051, 10060, 10065, 11001 };
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly object _idleTimeoutLock = new();
    private readonly SemaphoreSlim _queueSemaphore = new(0, AnalyticsManager._maxQueueEntries);
    private readonly Queue<BaseAnalyticsEvent> _eventQueue = new();
    private readonly CancellationTokenSource _lifetime = new();
    private SemaphoreSlim? _pathLock;
    private Task? _consumer;
    private CancellationTokenSource? _idleUploadTimeCts;
    private long _cacheSize;
    private volatile bool _uploadsHeld;
    private int _started;
    private string _analyticsPath = "";
    private string? _analyticsEndPoint;

    /// <summary>The idle pause before an upload; shortened only by tests.</summary>
    internal int IdleUploadTimeMillis { get; set; } = AnalyticsManager._idleUploadTimeMillis;

    /// <summary>The clock the idle pause runs on; another one only in tests.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// How long the start-up upload waits for the backend's address: past it the events are written to disk all
    /// the same and wait there for the address, instead of only in memory, where the queue's bound drops them.
    /// </summary>
    internal TimeSpan ServerKnownBound { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The upload's time-out; shortened only by tests.</summary>
    internal TimeSpan UploadTimeout { get; set; } = TimeSpan.FromSeconds(AnalyticsManager._uploadTimout);

    internal long CacheSize => Interlocked.Read(ref _cacheSize);

    internal string AnalyticsPath => _analyticsPath;

    /// <summary>Raised after each upload attempt with (success, files deleted); for tests and diagnostics.</summary>
    internal event Action<bool, bool>? UploadFinished;

    internal int QueuedCount
    {
        get
        {
            lock (_eventQueue) return _eventQueue.Count;
        }
    }

    /// <summary>The events still waiting for the consumer, oldest first.</summary>
    internal BaseAnalyticsEvent[] QueuedSnapshot()
    {
        lock (_eventQueue) return _eventQueue.ToArray();
    }

    public void QueueEvent(BaseAnalyticsEvent analyticsEvent)
    {
        lock (_eventQueue)
        {
            if (_eventQueue.Count >= AnalyticsManager._maxQueueEntries) return;
            _eventQueue.Enqueue(analyticsEvent);
            _queueSemaphore.Release();
        }
    }

    /// <summary>Once per run: a second manager in the scenes finds the spool already started.</summary>
    /// <param name="serverKnown">Completes once the backend's address is final; the start-up upload waits for it.</param>
    public async Task StartAsync(string analyticsPath, string? endPoint, Task? serverKnown = null)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _pathLock = new SemaphoreSlim(1, 1);
        _analyticsEndPoint = endPoint;
        _analyticsPath = analyticsPath;
        bool known = true;
        try
        {
            // A run whose own server still starts would send to the built-in address, where nothing listens.
            if (serverKnown is not null) await serverKnown.WaitAsync(ServerKnownBound, Clock, _lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Quit first: the events waiting are kept by the stop.
            return;
        }
        catch (TimeoutException)
        {
            known = false;
            Log.Warning($"[Analytics] The backend's address was not known within {ServerKnownBound.TotalSeconds:0} s: events are kept on disk and uploaded once it is known");
        }
        try
        {
            // The rest runs on the pool too: a quit that stops the frames must not strand it in the main-thread queue.
            if (known) await DumpFilesOnInit().ConfigureAwait(false);
            else await Task.Run(() => Directory.CreateDirectory(_analyticsPath)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Without its folder the spool cannot work this run; events stay queued up to the bound.
            Log.Exception(e);
            return;
        }
        if (!known)
        {
            _uploadsHeld = true;
            UploadOnceKnown(serverKnown!).Forget("[Analytics]", "AnalyticsSpool.UploadOnceKnown");
        }
        StartProcessQueue();
    }

    // An upload before the address is known would go to the built-in address, where nothing listens.
    private async Task UploadOnceKnown(Task serverKnown)
    {
        try
        {
            await serverKnown.WaitAsync(_lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _uploadsHeld = false;
        Log.Info("[Analytics] The backend's address is known: uploading the kept events");
        await DoDumpFiles().ConfigureAwait(false);
    }

    /// <summary>Points later uploads at another address: a run may learn its backend only after the spool started.</summary>
    public void SetEndPoint(string? endPoint) => Volatile.Write(ref _analyticsEndPoint, endPoint);

    /// <summary>How long <see cref="Stop"/> waits for the consumer to finish the event it holds.</summary>
    internal static readonly TimeSpan StopBound = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Ends the run's spool: an upload in flight is cancelled (its files stay for the next start) and the
    /// events still waiting are written to the spool, so quitting loses none of them.
    /// </summary>
    public void Stop()
    {
        try { _lifetime.Cancel(); }
        catch (ObjectDisposedException) { }
        CancelIdleTimer();
        // The consumer may be writing an event it took; it never needs the main thread, so a bounded wait is safe.
#pragma warning disable RS0030 // the quit path: a bounded wait for the consumer, which never needs the main thread
        try { _consumer?.Wait(StopBound); }
#pragma warning restore RS0030
        catch (AggregateException) { }
        FlushQueue();
    }

    private void FlushQueue()
    {
        if (Volatile.Read(ref _started) == 0 || _analyticsPath.Length == 0) return;
        BaseAnalyticsEvent[] waiting;
        lock (_eventQueue)
        {
            waiting = _eventQueue.ToArray();
            _eventQueue.Clear();
        }
        if (waiting.Length == 0) return;
        try
        {
            Directory.CreateDirectory(_analyticsPath);
            foreach (var analyticsEvent in waiting) WriteEventFile(analyticsEvent);
            Log.Info($"[Analytics] Kept {waiting.Length} waiting events for the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Analytics] Could not keep the waiting analytics events: " + e.Message);
        }
    }

    private void WriteEventFile(BaseAnalyticsEvent analyticsEvent)
    {
        var filePath = Path.Combine(_analyticsPath, Guid.NewGuid().ToString());
        var json = JsonHelper.ToJson(analyticsEvent, false, TypeNameHandling.None, NullValueHandling.Include);
        File.WriteAllText(filePath, json, Utf8NoBom);
        Interlocked.Add(ref _cacheSize, json.Length);
    }

    private Task DumpFilesOnInit()
    {
        Log.Info("[Analytics] Dumping files on initialization");
        return Task.Run(async () =>
        {
            Directory.CreateDirectory(_analyticsPath);
            await DoDumpFiles();
        });
    }

    private void StartProcessQueue() => _consumer = Task.Run(ProcessQueueAsync);

    private async Task ProcessQueueAsync()
    {
        var token = _lifetime.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _queueSemaphore.WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            BaseAnalyticsEvent? next;
            lock (_eventQueue) next = _eventQueue.Count > 0 ? _eventQueue.Dequeue() : null;
            if (next is null) continue;
            try
            {
                await Process(next);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // One event that cannot be written is lost; the events after it still are.
                Log.Error("[Analytics] Could not write analytics event: " + e.Message);
            }
        }
    }

    private async Task Process(BaseAnalyticsEvent analyticsEvent)
    {
        CancelIdleTimer();
        var pathLock = _pathLock!;
        await pathLock.WaitAsync();
        try
        {
            WriteEventFile(analyticsEvent);
        }
        finally
        {
            pathLock.Release();
        }
        if (_uploadsHeld) return;
        if (Interlocked.Read(ref _cacheSize) >= AnalyticsManager._sizeDumpThreshold) await DoDumpFiles();
        else StartIdleTimer();
    }

    private void CancelIdleTimer()
    {
        lock (_idleTimeoutLock)
        {
            if (_idleUploadTimeCts is null) return;
            _idleUploadTimeCts.Cancel();
            _idleUploadTimeCts.Dispose();
            _idleUploadTimeCts = null;
        }
    }

    private void StartIdleTimer()
    {
        lock (_idleTimeoutLock)
        {
            _idleUploadTimeCts?.Cancel();
            _idleUploadTimeCts?.Dispose();
            _idleUploadTimeCts = new CancellationTokenSource();
            RunIdleTimer(_idleUploadTimeCts.Token).Forget("[Backend]", "AnalyticsSpool.RunIdleTimer");
        }
    }

    private async Task RunIdleTimer(CancellationToken token)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(IdleUploadTimeMillis), Clock, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            await DoDumpFiles();
        }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal async Task DoDumpFiles()
    {
        var pathLock = _pathLock!;
        await pathLock.WaitAsync();
        try
        {
            bool didCheckVersion = AnalyticsManager.DidCheckVersion;
            string[] listed;
            try
            {
                listed = Directory.GetFiles(_analyticsPath);
            }
            catch (Exception)
            {
                Log.Error("[Analytics] Could not read analytics files for uploading");
                return;
            }
            if (listed.Length == 0)
            {
                Interlocked.Exchange(ref _cacheSize, 0);
                return;
            }

            // A file that cannot be read is left where it is: it was not sent, so it is not deleted either.
            var sent = new List<string>(listed.Length);
            var body = new StringBuilder("{\"events\":[");
            foreach (var file in listed)
            {
                string text;
                try { text = await File.ReadAllTextAsync(file, Encoding.UTF8); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (sent.Count > 0) body.Append(',');
                body.Append(text);
                sent.Add(file);
            }
            body.Append("]}");

            var (success, command) = await SendDataToEndpoint(body.ToString());
            Log.Info("[Analytics] " + (success ? "Uploaded successfully" : "Upload failed"));
            bool delete = command == AnalyticsManager.PostUpdateCommand.DeleteFiles && (AnalyticsManager.Offline || didCheckVersion);
            if (delete)
            {
                foreach (var file in sent)
                {
                    try { File.Delete(file); }
                    catch (Exception e) { Log.Error("[Analytics] Error deleting files: " + e); }
                }
                Interlocked.Exchange(ref _cacheSize, 0);
            }
            UploadFinished?.Invoke(success, delete);
        }
        finally
        {
            pathLock.Release();
        }
    }

    private async Task<(bool Success, AnalyticsManager.PostUpdateCommand Command)> SendDataToEndpoint(string body)
    {
        using var client = TVQHTTP.NewHttpClient(null, true, null);
        client.Timeout = UploadTimeout;
        try
        {
            var url = Volatile.Read(ref _analyticsEndPoint) + "?hash=" + HashGenerator.ComputeHmacSha256(body);
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await client.PostAsync(url, content, _lifetime.Token);
            return (response.IsSuccessStatusCode, AnalyticsManager.PostUpdateCommand.DeleteFiles);
        }
        catch (OperationCanceledException) when (_lifetime.IsCancellationRequested)
        {
            Log.Info("[Analytics] Upload stopped by the quit; the files stay for the next start");
            return (false, AnalyticsManager.PostUpdateCommand.TryAgain);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return (false, Classify(e));
        }
    }

    /// <summary>No network or a time-out keeps the spool for another try; an answer or a refusal lets it go.</summary>
    internal static AnalyticsManager.PostUpdateCommand Classify(Exception e) => e switch
    {
        TaskCanceledException { InnerException: TimeoutException } => AnalyticsManager.PostUpdateCommand.TryAgain,
        HttpRequestException { InnerException: SocketException socket } =>
            RetryableSocketErrors.Contains((int)socket.SocketErrorCode) ? AnalyticsManager.PostUpdateCommand.TryAgain : AnalyticsManager.PostUpdateCommand.DeleteFiles,
        HttpRequestException { InnerException: TimeoutException } => AnalyticsManager.PostUpdateCommand.TryAgain,
        HttpRequestException => AnalyticsManager.PostUpdateCommand.DeleteFiles,
        _ => AnalyticsManager.PostUpdateCommand.TryAgain,
    };
}
