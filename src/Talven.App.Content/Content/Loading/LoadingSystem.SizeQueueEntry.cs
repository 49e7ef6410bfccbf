using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Spaces;

namespace Talven.Content.Loading;

public partial class LoadingSystem
{
    /// <summary>One queued or running load, ordered by priority, then by estimate.</summary>
    public class SizeQueueEntry : IComparable<SizeQueueEntry>
    {
        public OperationPriority Priority;
        public readonly long EstimatedMemoryUsage;
        public readonly ContentSetup Setup;
        public bool UnpackContentWhenDone;
        public Action<ContentSetup>? OnComplete;
        public Action<TalvenHttpError>? OnError;
        public Action? OnProcessStarted;
        public readonly ProgressHolder Progress = new("Sqe Overall");
        public readonly ProgressHolder LoadProgress = new("Sqe Load");
        public readonly ProgressHolder UnpackProgress = new("Sqe Unpack");

        public SizeQueueEntry(ContentSetup setup, OperationPriority priority, bool unpackContentWhenDone, Action<ContentSetup>? onComplete,
            Action<TalvenHttpError>? onError, Action? onProcessStarted)
        {
            Setup = setup;
            Priority = priority;
            UnpackContentWhenDone = unpackContentWhenDone;
            OnComplete = onComplete;
            OnError = onError;
            OnProcessStarted = onProcessStarted;
            long fileSize = setup.File?.fileSize ?? 0;
            long memoryUsage = setup.File?.MetaData.MemoryUsage ?? 0;
            var (sizeFactor, usageFactor, loadWeight, unpackWeight) = setup.ContentType switch
            {
                ContentType.Image => (1f, 1.5f, 0.95f, 0f),
                ContentType.Video => (0f, 1f, 0.95f, 0.05f),
                ContentType.Model => (1f, 2f, 0.95f, 0f),
                ContentType.Document => (1f, 6f, 0.95f, 0.05f),
                ContentType.Addressable => (memoryUsage < 1 ? 1f : 0f, 1f, 0.95f, 0.05f),
                ContentType.FileIndex => (1f, 1f, 0.005f, 0.995f),
                _ => (1f, 1f, 0.95f, 0.05f),
            };
            Progress.AddChild(loadWeight, LoadProgress);
            Progress.AddChild(unpackWeight, UnpackProgress);
            EstimatedMemoryUsage = (long)(sizeFactor * fileSize + usageFactor * memoryUsage);
        }

        public int CompareTo(SizeQueueEntry? other)
        {
            if (other is null) return 1;
            if (Priority != other.Priority) return Priority.CompareTo(other.Priority);
            return EstimatedMemoryUsage.CompareTo(other.EstimatedMemoryUsage);
        }
    }
}
