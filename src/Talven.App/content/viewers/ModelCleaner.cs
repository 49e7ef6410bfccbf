using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>Marks what becomes of a loaded model when its viewer goes, and cleans model names.</summary>
public class ModelCleaner : Component
{
    public enum CleanupMode
    {
        None = 0,
        Destroy = 1,
        Dereference = 2,
    }

    public CleanupMode _mode = CleanupMode.None;

    /// <summary>Every "/" becomes "_": object paths use "/" as their separator.</summary>
    public static string? GetCleanName(string? name) => string.IsNullOrWhiteSpace(name) ? name : name.Replace('/', '_');

    public static void CleanNameRecursively(Transform root)
    {
        root.SceneObject.Name = GetCleanName(root.SceneObject.Name) ?? "";
        for (int i = 0; i < root.ChildCount; i++) CleanNameRecursively(root.GetChild(i));
    }
}
