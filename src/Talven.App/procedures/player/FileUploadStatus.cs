namespace Talven.Procedures.Player;

/// <summary>The stage of one file upload, as progress reports carry it.</summary>
public enum FileUploadStatus
{
    Waiting = 0,
    Uploading = 1,
    Done = 2,
    Failed = 3,
}
