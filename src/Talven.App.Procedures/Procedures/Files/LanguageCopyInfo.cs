namespace Talven.Procedures.Files;

/// <summary>The texts of one language key in every language of the procedure; entry i of each list belongs to locale i.</summary>
public class LanguageCopyInfo
{
    public string? LanguageKey;
    public List<string?> LanguageCodes = new();
    public List<string?> LanguageValues = new();
    public List<string?> LanguageCaches = new();

    /// <summary>A copy of the key's voice clip in the temporary store, or null.</summary>
    public List<string?> AudioFiles = new();
}
