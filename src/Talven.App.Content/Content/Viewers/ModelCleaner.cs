using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// Decides what becomes of a loaded model's resources when its object goes: released from the loaded-object
/// registry (clones), destroyed with it (imports) or left alone. Also makes registered clones and cleans names.
/// </summary>
public class ModelCleaner : Component
{
    public enum CleanupMode
    {
        None = 0,
        Destroy = 1,
        Dereference = 2,
    }

    [SerializeField] internal CleanupMode _mode = CleanupMode.Dereference;
    [SerializeField] internal bool _immediate;

    public void SetCleanMode(CleanupMode mode) => _mode = mode;

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        switch (_mode)
        {
            case CleanupMode.Dereference:
                if (ContentSpaceManager.ExistingInstance?.StorageManager is { } storage) storage.ReleaseEngineObject(SceneObject);
                break;
            case CleanupMode.Destroy:
                ModelViewerUtility.DestroyAllComponents(Transform, _immediate);
                break;
        }
    }

    /// <summary>A registered instance of the template, under the parent with its local pose kept; none without a storage manager.</summary>
    public static SceneObject? RegisteredInstantiate(SceneObject template, Transform? parent, bool cleanHierarchyNames)
    {
        if (ContentSpaceManager.ExistingInstance?.StorageManager is not { } storage) return null;
        var instance = storage.CloneEngineObject(template);
        if (instance is null) return null;
        // The clone copied the template's clean-up; destroying it must only drop its registry reference.
        instance.GetComponent<ModelCleaner>()?.SetCleanMode(CleanupMode.Dereference);
        if (parent is not null) instance.Transform.SetParent(parent, false);
        if (cleanHierarchyNames) CleanNameRecursively(instance.Transform);
        return instance;
    }

    /// <summary>
    /// Gives a registered clone back to the registry. The clone carries the clean-up of the import it was copied from,
    /// which would free the meshes, materials and textures that the import and its other clones still use; the
    /// registry frees them with the import once its last clone goes.
    /// </summary>
    public static void RegisteredRelease(BackendConnection storage, SceneObject instance)
    {
        if (storage.IsHandedOutInstance(instance)) instance.GetComponent<ModelCleaner>()?.SetCleanMode(CleanupMode.None);
        storage.ReleaseEngineObject(instance);
    }

    /// <summary>Every "/" becomes "_": object paths use "/" as their separator.</summary>
    public static string? GetCleanName(string? name) => string.IsNullOrWhiteSpace(name) ? name : name.Replace('/', '_');

    public static void CleanNameRecursively(Transform root)
    {
        root.SceneObject.Name = GetCleanName(root.SceneObject.Name) ?? "";
        for (int i = 0; i < root.ChildCount; i++) CleanNameRecursively(root.GetChild(i));
    }
}
