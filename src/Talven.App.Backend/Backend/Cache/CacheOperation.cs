/*
 * Describes the disk work that CacheLoader queues: a write, a path lookup or a delete, each tied
 * to a record and a file branch. OperationRoutine picks the work by the operation's class and uses
 * OperationType only to name it in the failure log.
 */
using Talven.Backend.Queue;
using Talven.Backend.Records;

namespace Talven.Backend.Cache;

public partial class CacheLoader
{
    public enum OperationType
    {
        CacheFile = 0,
        DeleteFile = 1,
        GetPath = 2,
    }

    public enum CacheFileStatus
    {
        NoFile = 0,
        Matching = 1,
        /// <summary>
        /// A copy existed but did not fit its record, and LookUp has tried to remove it before
        /// reporting this.
        /// </summary>
        Different = 2,
    }

    /// <summary>One queued piece of disk work, ordered by priority.</summary>
    public abstract class CacheOperation : IComparable<CacheOperation>
    {
        /// <summary>
        /// Read when the operation is inserted, so a later change does not move it in the queue.
        /// </summary>
        public OperationPriority Priority;
        public BackendFileInfo FileInfo;
        public OperationType OperationType;
        public Action? OnComplete;
        public BackendFileInfo.FileBranch FileBranch;

        protected CacheOperation(BackendFileInfo fileInfo, OperationPriority priority, Action? onComplete, BackendFileInfo.FileBranch fileBranch,
            OperationType type)
        {
            FileInfo = fileInfo;
            Priority = priority;
            OnComplete = onComplete;
            FileBranch = fileBranch;
            OperationType = type;
        }

        /// <summary>
        /// A higher enum number ranks higher and runs sooner.
        /// </summary>
        public int CompareTo(CacheOperation? other) => other is null ? 1 : ((int)Priority).CompareTo((int)other.Priority);
    }

    public class CacheWriteOperation : CacheOperation
    {
        public byte[] FileBytes;

        public CacheWriteOperation(BackendFileInfo info, byte[] fileBytes, OperationPriority priority, Action? onComplete,
            BackendFileInfo.FileBranch fileBranch)
            : base(info, priority, onComplete, fileBranch, OperationType.CacheFile) => FileBytes = fileBytes;
    }

    public class CacheGetPathOperation : CacheOperation
    {
        /// <summary>
        /// Takes the place of OnComplete, which stays null here, and is called for failed lookups
        /// too, with NoFile.
        /// </summary>
        public Action<CacheFileStatus, string?>? OnPathLookupComplete;

        public CacheGetPathOperation(BackendFileInfo info, OperationPriority priority, Action<CacheFileStatus, string?>? onComplete,
            BackendFileInfo.FileBranch fileBranch)
            : base(info, priority, null, fileBranch, OperationType.GetPath) => OnPathLookupComplete = onComplete;
    }

    public class CacheDeleteOperation : CacheOperation
    {
        /// <summary>
        /// Has no callback and reaches only the Default branch; thumbnails and metadata of the
        /// record stay.
        /// </summary>
        public CacheDeleteOperation(BackendFileInfo info, OperationPriority priority)
            : base(info, priority, null, BackendFileInfo.FileBranch.Default, OperationType.DeleteFile)
        {
        }
    }
}
