namespace Talven.Content.Viewers;

/// <summary>Name clean-up of loaded models; here only the clean form of a name.</summary>
public static class ModelCleaner
{
    /// <summary>Every "/" becomes "_": object paths use "/" as their separator.</summary>
    public static string? GetCleanName(string? name) => name?.Replace('/', '_');
}
