namespace Talven.Backend.Queue;

public partial class QueuedDownloader
{
    /// <summary>One place in the queue; whoever holds its slot sets <see cref="Completed"/> when the work ends.</summary>
    public class QueuePackage : IComparable<QueuePackage>
    {
        public enum PackageState
        {
            Idle = 0,
            ShouldRun = 1,
            Cancelled = 2,
        }

        public readonly OperationPriority Priority;
        public Action<PackageState>? StateChanged;
        private PackageState _state = PackageState.Idle;
        private volatile bool _completed;

        // Wakes the scheduler so a freed slot is handed on without waiting out the poll.
        internal Action? CompletedHook;

        public QueuePackage(OperationPriority priority) => Priority = priority;

        public bool Completed
        {
            get => _completed;
            set
            {
                _completed = value;
                if (value) CompletedHook?.Invoke();
            }
        }

        public PackageState State
        {
            get => _state;
            set
            {
                _state = value;
                StateChanged?.Invoke(value);
            }
        }

        public int CompareTo(QueuePackage? other) => other is null ? 1 : ((int)Priority).CompareTo((int)other.Priority);
    }
}
