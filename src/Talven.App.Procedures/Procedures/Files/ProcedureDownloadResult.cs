namespace Talven.Procedures.Files;

/// <summary>The outcome of one procedure download: the written document, or a text for the user.</summary>
public class ProcedureDownloadResult
{
    public const string DefaultError = "Something went wrong when downloading the procedure";

    public bool Success;
    public string? Path;
    public string? Error;

    public ProcedureDownloadResult(bool success, string? path, string? error = null)
    {
        Success = success;
        Path = path;
        Error = error ?? (success ? null : DefaultError);
    }
}
