/*
 * Samples a running byte total on a timer and publishes download rates to a DownloadClockState.
 * Starting the clock launches two independent loops, one for the rate since the previous sample
 * and one for the average since the start. Both share one cancellation token, so stopping the
 * clock, or a failure in either loop, ends both. The state object is created in Awake; until then
 * the loops run but their results are dropped.
 */
using Talven.AppState;
using Talven.Backend.Queue;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Loading;

/// <summary>
/// Measures how fast content arrives while a space loads: once a second the current rate and the average
/// since the start (KB/s, 1 KB = 1000 bytes); on stop, how long the clock ran.
/// </summary>
public class DownloadClock : Component, DownloadClockState.ICallbackHandler
{
    public const int DownloadRateUpdateRateInSecs = 1;
    private static readonly TimeSpan SamplePeriod = TimeSpan.FromMilliseconds(DownloadRateUpdateRateInSecs * 1000);

    private (DateTimeOffset Time, long Bytes) _totalAverageTimeStamp;
    /// <summary>
    /// Null only until the first run takes a sample. It is kept across stops, so a later run
    /// measures its first rate from the last sample of the run before.
    /// </summary>
    private (DateTimeOffset Time, long Bytes)? _latestDownloadRateTimeStamp;
    private DateTimeOffset _downloadClockStartTime;
    /// <summary>
    /// Doubles as the running flag: non-null exactly while a run is active, and replaced by a new
    /// source on every start.
    /// </summary>
    private CancellationTokenSource? _downloadClockCts;
    private DownloadClockState? _downloadClockState;

    /// <summary>The clock the samples and waits use; tests step a clock of their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the byte total comes from; the request queue's counter unless a test sets another.</summary>
    public Func<long> ByteSource { get; set; } = GetTotalDownloadedBytes;

    public DownloadClockState? State => _downloadClockState;

    public bool IsRunning => _downloadClockCts is not null;

    public static long GetTotalDownloadedBytes() => QueuedDownloader.TotalNumberOfBytesRead;

    protected override void Awake()
    {
        _downloadClockState = new DownloadClockState { CallbackHandler = this };
        _downloadClockState.Publish(true);
    }

    protected override void OnDestroy()
    {
        // Ends the loops without going through StopDownloadClock, so no duration is written to the
        // state on destruction.
        _downloadClockCts?.Cancel();
        _downloadClockCts = null;
        _downloadClockState?.UnPublish();
    }

    /// <summary>
    /// Restarts if already running: the old run is stopped first, which also records its duration,
    /// so two pairs of loops never write to the state together.
    /// </summary>
    public void StartDownloadClock()
    {
        StopDownloadClock();
        _downloadClockCts = new CancellationTokenSource();
        // The loops get their own copy of the token because the field may already belong to a
        // newer run when they resume.
        var token = _downloadClockCts.Token;
        CalculateCurrentDownloadRateInKBs(token).Forget("[DownloadClock]", "Measuring the current download rate");
        CalculateAverageDownloadRateInKBs(token).Forget("[DownloadClock]", "Measuring the average download rate");
        _downloadClockStartTime = Clock.GetLocalNow();
    }

    public void StopDownloadClock()
    {
        if (_downloadClockCts is null) return;
        _downloadClockCts.Cancel();
        // Clearing the field makes a second stop return early, so the recorded duration is not
        // overwritten with a longer one.
        _downloadClockCts = null;
        _downloadClockState?.DownloadClockStopwatch.Set((Clock.GetLocalNow() - _downloadClockStartTime).TotalSeconds);
    }

    public long GetTotalBytesDownloadedSinceAppStart() => ByteSource();

    public async Task CalculateCurrentDownloadRateInKBs(CancellationToken token)
    {
        try
        {
            // Only the very first run has to wait a period for a baseline; later runs go straight
            // to the loop and publish at once if time has passed.
            if (_latestDownloadRateTimeStamp is null)
            {
                _latestDownloadRateTimeStamp = (Clock.GetLocalNow(), ByteSource());
                await Task.Delay(SamplePeriod, Clock, token);
            }
            while (!token.IsCancellationRequested)
            {
                var t = Clock.GetLocalNow();
                long b = ByteSource();
                var sample = _latestDownloadRateTimeStamp!.Value;
                // Divides by the measured span, not the nominal second, since a delay can overrun:
                // 500,000 bytes over 2 s give 250 KB/s.
                double seconds = (t - sample.Time).TotalSeconds;
                // A restart in the same instant as the last sample has no span to divide by.
                if (seconds > 0) _downloadClockState?.CurrentDownloadRate.Set((b - sample.Bytes) / seconds * 0.001);
                // Moves the baseline forward so the next rate covers only the bytes that arrive
                // after this sample.
                _latestDownloadRateTimeStamp = (t, b);
                await Task.Delay(SamplePeriod, Clock, token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error("[DownloadClock] DownloadClock was not able to calculate the current download rate. Stopping DownloadClock...");
            Log.Exception(e);
            StopIfStillRunning(token);
        }
    }

    public async Task CalculateAverageDownloadRateInKBs(CancellationToken token)
    {
        try
        {
            // Set anew on every run, unlike the current-rate sample, and then left alone, so the
            // average excludes bytes from before the start. With 3,000,000 bytes after 4 s it is
            // 750 KB/s.
            _totalAverageTimeStamp = (Clock.GetLocalNow(), ByteSource());
            await Task.Delay(SamplePeriod, Clock, token);
            while (!token.IsCancellationRequested)
            {
                var start = _totalAverageTimeStamp;
                double seconds = (Clock.GetLocalNow() - start.Time).TotalSeconds;
                if (seconds > 0) _downloadClockState?.TotalAverageDownloadRate.Set((ByteSource() - start.Bytes) * 0.001 / seconds);
                await Task.Delay(SamplePeriod, Clock, token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error("[DownloadClock] Unable to calculate Total Average Download Rate. Stopping DownloadClock...");
            Log.Exception(e);
            StopIfStillRunning(token);
        }
    }

    // A failing routine of an interrupted run must not stop the run that replaced it.
    private void StopIfStillRunning(CancellationToken token)
    {
        // Tokens are equal when they come from the same source, which tells whether the failing
        // loop belongs to the active run.
        if (_downloadClockCts is not null && _downloadClockCts.Token == token) StopDownloadClock();
    }
}
