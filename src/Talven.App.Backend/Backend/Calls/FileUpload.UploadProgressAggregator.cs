using Talven.Foundation.Runtime;

namespace Talven.Backend.Calls;

public partial class FileUpload
{
    /// <summary>Joins the progress of several uploads; reports may come from any thread, events go out on the main thread.</summary>
    public class UploadProgressAggregator
    {
        private readonly Dictionary<string, UploadStatus> _fileStatus = new();
        private readonly Dictionary<string, float> _fileProgress = new();
        private readonly object _eventLock = new();
        private Action<UploadStatus, float>? _onProgress;

        // Taken on the main thread, where the aggregator is made: reports may come from threads that must not create it.
        private readonly CoroutineRunner _runner = CoroutineRunner.Instance;

        public event Action<UploadStatus, float>? OnProgress
        {
            add { lock (_eventLock) _onProgress += value; }
            remove { lock (_eventLock) _onProgress -= value; }
        }

        public string RegisterFile()
        {
            string id = Guid.NewGuid().ToString();
            lock (_fileStatus)
            {
                _fileStatus[id] = UploadStatus.Starting;
                _fileProgress[id] = 0f;
            }
            return id;
        }

        public void UpdateFileProgress(string id, UploadStatus status, float progress)
        {
            UploadStatus combined;
            float average;
            lock (_fileStatus)
            {
                _fileStatus[id] = status;
                _fileProgress[id] = progress;
                var lowest = _fileStatus.Values.Min();
                var highest = _fileStatus.Values.Max();
                combined = lowest > UploadStatus.Uploading || highest < UploadStatus.Uploading ? highest : UploadStatus.Uploading;
                average = _fileProgress.Values.Sum() / Math.Max(1, _fileProgress.Count);
            }
            _runner.EnqueueOnMainThread(() =>
            {
                Action<UploadStatus, float>? listeners;
                lock (_eventLock) listeners = _onProgress;
                listeners?.Invoke(combined, average);
            });
        }
    }
}
