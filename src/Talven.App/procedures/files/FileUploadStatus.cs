using Talven.Backend.Calls;

namespace Talven.Procedures.Files;

/// <summary>The stage of one file upload, as progress reports carry it.</summary>
public enum FileUploadStatus
{
    Waiting = 0,
    Uploading = 1,
    Done = 2,
    Failed = 3,
}

public static class FileUploadStatusExtensions
{
    /// <summary>The upload stage the shared progress aggregator counts in; a failed file counts as finished.</summary>
    public static FileUpload.UploadStatus ToUploadStatus(this FileUploadStatus status) => status switch
    {
        FileUploadStatus.Waiting => FileUpload.UploadStatus.Starting,
        FileUploadStatus.Uploading => FileUpload.UploadStatus.Uploading,
        _ => FileUpload.UploadStatus.Complete,
    };
}
