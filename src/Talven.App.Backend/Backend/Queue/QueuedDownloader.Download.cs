/*
 * Fetches a file over HTTP into a side file and swaps it in for the cached copy once the whole
 * body has arrived. RunWrappedDownload waits for a queue slot, RunPackageFileStream owns the side
 * file and the pooled client, and DownloadToStream makes the GET and checks the length. The body
 * passes through a RingDownload, where a reader fills buffers and a writer empties them, with two
 * semaphores handing the buffers back and forth. Failures travel as exceptions inside the ring and
 * become status codes in DownloadToStream, so callers go by StatusCode.
 */
using System.Net;
using Talven.Backend.Http;
using Talven.Engine;

namespace Talven.Backend.Queue;

public partial class QueuedDownloader
{
    /// <summary>Downloads into <paramref name="cacheFilePath"/>; status 200 means the file holds the body.</summary>
    public async Task<HttpResponseMessage?> RunWrappedDownload(RequestWrapper wrapper, string cacheFilePath, CancellationToken cancellationToken,
        bool skipQueue, ProgressHolder? progressHolder)
    {
        // A simulated error returns before a slot is requested, so there is no package to
        // complete.
        if (_simErrorState is not null && _simErrorState.TestIfCallShouldError()) return CreateTestErrorResponse();
        var package = await GetPackage(wrapper.Priority, cancellationToken, skipQueue);
        HttpResponseMessage? response;
        try
        {
            // A cancelled wait ends as 204 with the stored file untouched, and a caller must not
            // take it for a finished download.
            response = package.State switch
            {
                QueuePackage.PackageState.ShouldRun => await RunPackageFileStream(wrapper, cacheFilePath, cancellationToken, progressHolder),
                QueuePackage.PackageState.Cancelled => new HttpResponseMessage(HttpStatusCode.NoContent),
                _ => null,
            };
        }
        catch (Exception e)
        {
            // Caught in full so that control reaches the line that completes the package; an
            // exception leaving here would keep the slot occupied.
            Log.Exception(e);
            response = UnexpectedResponse(e);
        }
        package.Completed = true;
        return response;
    }

    internal async Task<HttpResponseMessage> RunPackageFileStream(RequestWrapper wrapper, string cacheFilePath, CancellationToken cancelToken,
        ProgressHolder? progressHolder)
    {
        if (string.IsNullOrWhiteSpace(wrapper.RequestUri))
        {
            Log.Error("[Backend] Empty request in wrapper");
            return new HttpResponseMessage(HttpStatusCode.Conflict) { ReasonPhrase = "Empty request " };
        }
        // The body goes to a side file that replaces the target only when whole: a download cut short (a quit, a
        // lost connection) leaves the copy stored before as it was.
        string partialPath = cacheFilePath + PartialDownloadExtension;
        if (File.Exists(partialPath))
            Log.Info("[Backend] An earlier download of " + Path.GetFileName(cacheFilePath) + " was cut short; it is fetched again from the start");
        FileStream file;
        try
        {
            // FileMode.Create empties a left-over side file. FileShare.None makes a second
            // download to the same target fail here while the first one runs, which returns 409.
            file = new FileStream(partialPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 4096, useAsync: true);
        }
        catch (Exception e)
        {
            Log.Exception(new IOException("Error making filestream in packageFileStream", e));
            return new HttpResponseMessage(HttpStatusCode.Conflict) { ReasonPhrase = Phrase("Exception: " + e) };
        }
        HttpClient? client = GetPooledDownloadClient();
        string uri = _simErrorState is not null && _simErrorState.TestIfCallShouldTimeout() ? SimTimeoutUri : wrapper.RequestUri;
        HttpResponseMessage response;
        try
        {
            response = await DownloadToStream(cancelToken, client, uri, file, wrapper.ExpectedLength, progressHolder);
        }
        catch (Exception e)
        {
            response = ExceptionToResponseMessage(e);
        }
        finally
        {
            // The side file must be closed before it is moved or deleted below, because on Windows
            // the open handle with FileShare.None would block both.
            await file.FlushAsync(CancellationToken.None);
            await file.DisposeAsync();
        }
        if (response.StatusCode == HttpStatusCode.OK) response = PutInPlace(partialPath, cacheFilePath);
        else TryDelete(partialPath);
        // A client is pooled again only after a 200; after a bad status, a broken transfer or a
        // failed move it is disposed, so the next download does not inherit its connection.
        if (response.StatusCode == HttpStatusCode.OK) ReturnDownloadClientToPool(ref client);
        else DisposeClient(ref client);
        return response;
    }

    /// <summary>Ends the name of a download's side file while its body arrives.</summary>
    public const string PartialDownloadExtension = ".part";

    /// <summary>
    /// Swaps the closed side file in for the cached copy. When the move fails, the answer becomes
    /// 409 even though the body arrived whole, and the side file is removed.
    /// </summary>
    private static HttpResponseMessage PutInPlace(string partialPath, string cacheFilePath)
    {
        try
        {
            File.Move(partialPath, cacheFilePath, overwrite: true);
            return OkResponse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(new IOException("Error moving the downloaded file into place", e));
            TryDelete(partialPath);
            return new HttpResponseMessage(HttpStatusCode.Conflict) { ReasonPhrase = Phrase("Exception: " + e) };
        }
    }

    /// <summary>
    /// A failed delete is only logged: the next download to the same target empties the side file
    /// anyway.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[Backend] Could not delete " + path + ": " + e.Message); }
    }

    /// <summary>How long one read of a download body may wait for bytes before the download fails.</summary>
    internal static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Streams a GET body into <paramref name="output"/> through a ring of three pooled buffers, a reader and a
    /// writer on the pool, so that the network read of one buffer overlaps the disk write of the previous one.
    /// </summary>
    public static async Task<HttpResponseMessage> DownloadToStream(CancellationToken cancelToken, HttpClient client, string requestUri,
        Stream output, long expectedLength, ProgressHolder? progressHolder)
    {
        var result = OkResponse;
        DownloadBuffer[]? bufferSet = null;
        HttpResponseMessage? answer = null;
        Stream? input = null;
        try
        {
            try
            {
                // Returns once the headers are in, so the body can be streamed. The caller's token
                // is not passed, so a cancel takes effect when the ring starts, and a
                // TaskCanceledException here stands for the client's own time-out.
                answer = await client.GetAsync(requestUri, HttpCompletionOption.ResponseHeadersRead, CancellationToken.None);
            }
            catch (TaskCanceledException e)
            {
                Log.Exception(e);
                throw new TimeoutException("GetStreamAsync timeout ", e);
            }
            // A bad status throws an HttpRequestException that carries it, so a 404 leaves this
            // method as 404 again.
            answer.EnsureSuccessStatusCode();
            input = await answer.Content.ReadAsStreamAsync(CancellationToken.None);
            // The declared length wins; a close-delimited body is held to the record's size where one is known.
            long? declared = answer.Content.Headers.ContentLength;
            // With 1000 bytes declared and 600 received, the check after Run throws an IOException
            // whose text starts with no number, so the result is 306. With nothing declared and an
            // expected length of 0, the body is accepted at whatever length it ends.
            long length = declared ?? expectedLength;
            bufferSet = DownloadBuffer.GetBufferSet();
            var download = new RingDownload(bufferSet, input, output, length > 0 ? length : expectedLength, progressHolder, cancelToken);
            await download.Run();
            if ((declared is not null || length > 0) && download.BytesRead != length)
                throw new IOException("The download ended after " + download.BytesRead + " of " + length + " bytes.");
        }
        catch (Exception e)
        {
            result = ExceptionToResponseMessage(e);
            Log.Info("[Backend] Request uri was " + LogSafe(requestUri));
            Log.Info("[Backend] Is now statuscode " + result.StatusCode);
        }
        finally
        {
            // By now Run has waited for both workers, so neither still touches the buffers when
            // the set goes back to the pool.
            if (bufferSet is not null) DownloadBuffer.FreeBufferSet(bufferSet);
            input?.Dispose();
            answer?.Dispose();
        }
        return result;
    }

    /// <summary>The state one download shares between its reader and its writer.</summary>
    private sealed class RingDownload
    {
        private readonly DownloadBuffer[] _bufferSet;
        private readonly Stream _input;
        private readonly Stream _output;
        private readonly ProgressHolder? _progressHolder;
        private readonly CancellationToken _cancelToken;
        // Cancelled when either worker fails, so the other one never stays blocked on its semaphore.
        private readonly CancellationTokenSource _stop;
        /// <summary>
        /// Counts filled buffers waiting for the writer and starts at 0. Its partner counts free
        /// buffers and starts at the ring size, so the reader can be at most three buffers ahead.
        /// </summary>
        private readonly SemaphoreSlim _readyToWrite;
        private readonly SemaphoreSlim _readyToRead;
        private readonly int _bufferRounds;
        /// <summary>
        /// Serves the progress reports only; the length check in DownloadToStream uses its own
        /// value.
        /// </summary>
        private long _expectedLength;
        private volatile bool _running = true;
        /// <summary>
        /// The reader alone moves this index and the writer alone moves _consumeIndex, so neither
        /// needs a lock.
        /// </summary>
        private int _produceIndex;
        private int _consumeIndex;
        private long _bytesRead;

        public RingDownload(DownloadBuffer[] bufferSet, Stream input, Stream output, long expectedLength, ProgressHolder? progressHolder,
            CancellationToken cancelToken)
        {
            _bufferSet = bufferSet;
            _input = input;
            _output = output;
            _expectedLength = expectedLength;
            _progressHolder = progressHolder;
            _cancelToken = cancelToken;
            _stop = CancellationTokenSource.CreateLinkedTokenSource(cancelToken);
            _bufferRounds = bufferSet.Length;
            _readyToWrite = new SemaphoreSlim(0, _bufferRounds + 1);
            _readyToRead = new SemaphoreSlim(_bufferRounds, _bufferRounds + 1);
        }

        /// <summary>The body bytes the reader took in.</summary>
        public long BytesRead => Interlocked.Read(ref _bytesRead);

        public async Task Run()
        {
            var writer = Task.Run(() => StopAllOnFailure(Writer));
            var reader = Task.Run(() => StopAllOnFailure(Reader));
            try
            {
                // WhenAll completes after both workers have ended, even when one failed early, so
                // the semaphores are not disposed under a running worker.
                await Task.WhenAll(writer, reader);
            }
            catch
            {
                _running = false;
                _stop.Cancel();
                try { await Task.WhenAll(writer, reader); } catch { /* the first failure is the one reported */ }
                throw FirstFailure(reader, writer);
            }
            finally
            {
                _readyToRead.Dispose();
                _readyToWrite.Dispose();
                _stop.Dispose();
            }
        }

        // A failed reader (a reset connection, the read time-out) would otherwise leave the writer waiting for a buffer forever.
        private async Task StopAllOnFailure(Func<Task> worker)
        {
            try
            {
                await worker();
            }
            catch
            {
                _running = false;
                try { _stop.Cancel(); }
                catch (ObjectDisposedException) { }
                throw;
            }
        }

        private static Exception FirstFailure(Task reader, Task writer)
        {
            // A real failure comes before the cancellation it set off. If the reader times out,
            // _stop cancels the writer's wait, and the TimeoutException is the one reported, which
            // becomes 408. When both were just cancelled, an OperationCanceledException is
            // returned.
            var failed = new[] { reader, writer }.FirstOrDefault(t => t.IsFaulted && t.Exception!.InnerException is not OperationCanceledException)
                         ?? new[] { reader, writer }.First(t => t.IsFaulted || t.IsCanceled);
            return failed.Exception?.InnerException ?? new OperationCanceledException("The download was cancelled.");
        }

        private async Task Reader()
        {
            try
            {
                if (_input.CanSeek && _input.Length != 0) _expectedLength = _input.Length;
            }
            catch (NotSupportedException)
            {
                // A stream without a length is fine; the header or the record gave one.
            }
            long total = 0;
            var token = _stop.Token;
            while (_running)
            {
                await _readyToRead.WaitAsync(token);
                if (!_running) break;
                var buffer = _bufferSet[_produceIndex];
                _produceIndex = (_produceIndex + 1) % _bufferRounds;
                // A body of 600000 bytes comes as rounds of 524288, 75712 and 0 bytes; the empty
                // round ends the loop.
                int count = await ReadBounded(buffer.Buffer, total, token);
                Interlocked.Add(ref _totalNumberOfBytesRead, count);
                Interlocked.Add(ref _bytesRead, count);
                // Count must be set before the release, since from then on the buffer belongs to
                // the writer.
                buffer.Count = count;
                _readyToWrite.Release();
                _cancelToken.ThrowIfCancellationRequested();
                total += count;
                _progressHolder?.SetProgress(total, _expectedLength);
                if (count == 0) break;
            }
            // Waiting first makes sure the writer is done with this buffer. Setting Count to 0 on
            // one still queued would make the writer stop there and lose its bytes.
            await _readyToRead.WaitAsync(token);
            _bufferSet[_produceIndex].Count = 0;
            _readyToWrite.Release();
        }

        // Fills as much of one buffer as the body gives; each read is bounded by the read time-out. Progress follows
        // every read, not only full buffers: a body smaller than a buffer would otherwise sit at 0 until it ends.
        private async Task<int> ReadBounded(byte[] buffer, long before, CancellationToken token)
        {
            int filled = 0;
            while (filled < buffer.Length)
            {
                // A new time-out starts with each read, so a slow body that keeps delivering does
                // not fail, however long it takes in all.
                using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                readTimeout.CancelAfter(ReadTimeout);
                int read;
                try
                {
                    read = await _input.ReadAsync(buffer.AsMemory(filled), readTimeout.Token);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new TimeoutException("The download stream did not answer within the read time-out.");
                }
                if (read == 0) break;
                filled += read;
                _progressHolder?.SetProgress(before + filled, _expectedLength);
            }
            return filled;
        }

        private async Task Writer()
        {
            var token = _stop.Token;
            while (_running)
            {
                await _readyToWrite.WaitAsync(token);
                if (!_running) break;
                var buffer = _bufferSet[_consumeIndex];
                _consumeIndex = (_consumeIndex + 1) % _bufferRounds;
                if (buffer.Count == 0) break;
                // The write takes no token, so a stop does not cut it short; the reader gets the
                // buffer back only once its bytes are written.
                await _output.WriteAsync(buffer.Buffer.AsMemory(0, buffer.Count), CancellationToken.None);
                _readyToRead.Release();
            }
            _readyToRead.Release();
        }
    }
}
