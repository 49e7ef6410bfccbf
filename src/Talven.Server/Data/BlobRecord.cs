namespace Talven.Server.Data;

public enum BlobState
{
    /// <summary>A signed upload address was handed out; no bytes yet.</summary>
    Pending = 0,
    /// <summary>The bytes arrived through the signed address; not published yet.</summary>
    Uploaded = 1,
    /// <summary>Part of a file record.</summary>
    Committed = 2,
    /// <summary>Short-lived data of the temporary storage.</summary>
    Temporary = 3,
}

/// <summary>One stored byte sequence on disk, named by its id only.</summary>
public sealed class BlobRecord
{
    public string Id { get; set; } = "";
    public string WorkspaceId { get; set; } = "";
    public string UserId { get; set; } = "";
    public BlobState State { get; set; }
    public string? FileId { get; set; }
    /// <summary>The file name given when the upload address was asked for, or the key of temporary data.</summary>
    public string Name { get; set; } = "";
    public string ContentType { get; set; } = "application/octet-stream";
    public long Size { get; set; }
    public string Md5 { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
    /// <summary>When a pending upload or temporary data is given up.</summary>
    public DateTime? ExpiresUtc { get; set; }
}
