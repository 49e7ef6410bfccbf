/*
 * Describes a load refused for lack of memory, as a message for the user and figures for
 * diagnosis. Both are settled in the constructor, so they show the situation at the moment of
 * refusal; ToHttpError then passes the message on in the form that load error callbacks take.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;

namespace Talven.Content.Loading;

/// <summary>Something did not fit in memory.</summary>
public class MemoryError
{
    public const string StandardErrorMessage = "Not enough memory to spawn object";
    public const string ModelStillLoadingMessage = "Not enough memory to spawn object. Please wait for model loading to finish and try again.";
    private const string Unknown = "<unknown>";

    public class MemoryErrorInfo
    {
        public string BackendFileId = Unknown;
        public string BackendFileTitle = Unknown;
        public long AvailableMemory;
        public long AllocationSize;
    }

    public MemoryError(BackendFileInfo? fileInfo, long allocationSize)
    {
        FileInfo = fileInfo;
        // Suggests waiting only if models are loading at this moment, since their end may free
        // memory. Without a space manager the standard message is used.
        Message = ContentSpaceManager.SafeInstance is { } manager && manager.GetCurrentlyLoadingModelCount() > 0
            ? ModelStillLoadingMessage
            : StandardErrorMessage;
        // A missing file, or an empty id or title, becomes the placeholder, so the text fields are
        // never null or empty here.
        MemoryInfo = new MemoryErrorInfo
        {
            BackendFileId = string.IsNullOrEmpty(fileInfo?.id) ? Unknown : fileInfo.id,
            BackendFileTitle = fileInfo?.GetDisplayTitle() is { Length: > 0 } title ? title : Unknown,
            AvailableMemory = MemoryManager.AvailableForAllocation(),
            AllocationSize = allocationSize,
        };
    }

    public BackendFileInfo? FileInfo { get; }

    public string Message { get; }

    public MemoryErrorInfo MemoryInfo { get; }

    public TalvenHttpError ToHttpError() => new(TalvenErrorStatus.NotEnoughMemory, Message, true);

    /// <summary>
    /// Tolerates a missing file: null parts join as empty text, which leaves the message followed
    /// by " -  ()".
    /// </summary>
    public override string ToString() => Message + " - " + FileInfo?.fileName + " (" + FileInfo?.originalFileName + ")";
}
