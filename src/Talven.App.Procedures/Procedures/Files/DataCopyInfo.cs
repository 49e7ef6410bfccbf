namespace Talven.Procedures.Files;

/// <summary>One content file in every bundle that holds it; entry i of each list belongs to bundle i.</summary>
public class DataCopyInfo
{
    public string? DataKey;
    public LocalizedBundle.ContentGroupId GroupId;
    public List<string?> DataCodes = new();

    /// <summary>The backup in the temporary store, with its side files beside it.</summary>
    public List<string?> TmpDataFiles = new();

    public List<string?> OriginalDataFiles = new();
}
