using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>
/// Publishes two download rates and a stopwatch reading, while starting, stopping and the running
/// byte total go through the handler.
/// </summary>
public class DownloadClockState : StateHolder<DownloadClockState>
{
    public interface ICallbackHandler
    {
        void StartDownloadClock();
        void StopDownloadClock();
        /// <summary>
        /// A long, because an int would overflow at about 2.1 GB.
        /// </summary>
        long GetTotalBytesDownloadedSinceAppStart();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<double> TotalAverageDownloadRate = new(0.0);
    public StateField<double> CurrentDownloadRate = new(0.0);
    public StateField<double> DownloadClockStopwatch = new(0.0);
}
