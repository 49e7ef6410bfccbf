using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>Removal of loaded models and environment scenes.</summary>
public static class ModelViewerUtility
{
    /// <summary>Destroys the components under the object, then the object, and clears the reference.</summary>
    public static void DestroyModelObject(ref SceneObject? model, bool immediate)
    {
        if (!model)
        {
            model = null;
            return;
        }
        foreach (var component in model!.GetComponentsInChildren<Component>(true))
        {
            if (component is Transform) continue;
            if (immediate) EngineObject.DestroyImmediate(component);
            else EngineObject.Destroy(component);
        }
        if (immediate) EngineObject.DestroyImmediate(model);
        else EngineObject.Destroy(model);
        model = null;
    }

    /// <summary>Starts unloading the loaded scene of that name; nothing when it is not loaded.</summary>
    public static void UnloadScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        if (SceneManager.GetSceneByName(sceneName) is { IsLoaded: true }) SceneManager.UnloadSceneAsync(sceneName);
    }
}
