using System.Collections;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Models;
using Talven.Foundation.Runtime;

namespace Talven.Content.Viewers;

/// <summary>Removal of loaded models with the meshes, materials, textures and clips they own, and of environment scenes.</summary>
public static class ModelViewerUtility
{
    /// <summary>Destroys what the model owns, then the object, and clears the reference.</summary>
    public static void DestroyModelObject(ref SceneObject? model, bool immediate)
    {
        if (model is null || !model)
        {
            model = null;
            return;
        }
        DestroyAllComponents(model.Transform, immediate);
        if (immediate) EngineObject.DestroyImmediate(model);
        else EngineObject.Destroy(model);
        model = null;
    }

    /// <summary>Releases the clips, meshes, materials and textures of the object and its children, each once.</summary>
    public static void DestroyAllComponents(Transform transform, bool immediate)
    {
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        DestroyAllComponents(transform, immediate, seen);
    }

    private static void DestroyAllComponents(Transform transform, bool immediate, HashSet<EngineObject> seen)
    {
        var obj = transform.SceneObject;
        if (obj.GetComponent<GltfImporterCleanup>() is { } importer) importer.Cleanup();
        var owned = new List<EngineObject?>();
        if (obj.GetComponent<Animation>() is { } animation)
        {
            // Clips are plain data here, not engine objects: removing them from the component releases them.
            var names = animation.States.Select(s => s.Name).ToList();
            foreach (var name in names) animation.RemoveClip(name);
        }
        if (obj.GetComponent<MeshFilter>() is { } filter)
        {
            owned.Add(filter.SharedMesh);
            filter.SharedMesh = null;
        }
        if (obj.GetComponent<Renderer>() is { } renderer)
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is null || !material) continue;
                foreach (var property in material.GetTexturePropertyNames()) owned.Add(material.GetTexture(property));
                owned.Add(material);
            }
            renderer.SharedMaterials = [];
        }
        foreach (var item in owned)
        {
            if (item is null || !item || !seen.Add(item)) continue;
            if (immediate) EngineObject.DestroyImmediate(item);
            else EngineObject.Destroy(item);
        }
        for (int i = 0; i < transform.ChildCount; i++) DestroyAllComponents(transform.GetChild(i), immediate, seen);
    }

    /// <summary>The last loaded scene of that name, in the engine's scene order.</summary>
    public static Scene? GetLastSceneByName(string? sceneName) =>
        SceneManager.LoadedScenes.LastOrDefault(s => s.Name == sceneName);

    /// <summary>Starts unloading the last loaded scene of that name, then restores the basic lighting; never throws.</summary>
    public static void UnloadScene(string? sceneName, LightingState? lighting)
    {
        try
        {
            Log.Info("[ModelViewerUtility] UnloadScene scene " + sceneName);
            var scene = GetLastSceneByName(sceneName);
            if (string.IsNullOrWhiteSpace(sceneName) || scene is not { IsLoaded: true }) return;
            Log.Info("[ModelViewerUtility] starting scene unload");
            CoroutineRunner.StartCoroutine(Unload(scene, lighting));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static IEnumerator Unload(Scene scene, LightingState? lighting)
    {
        var operation = SceneManager.UnloadSceneAsync(scene);
        while (!operation.IsDone) yield return null;
        Log.Info("[ModelViewerUtility] After scene unload");
        yield return null;
        yield return null;
        // The environment's lightmaps and probes went with its scene: the base scenes' own lighting comes back.
        lighting?.RestoreBasicLightingState();
    }

    /// <summary>One mesh filter per frame, after a frame: readable meshes are uploaded and their CPU copy dropped.</summary>
    public static IEnumerator ClearCpuCopyFromMeshesCoroutine(Transform parent)
    {
        yield return null;
        foreach (var filter in parent.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter && filter.SharedMesh is { IsReadable: true } mesh) mesh.UploadMeshData(true);
            yield return null;
        }
    }

    public static void ClearCpuCopyFromMeshRecursive(Transform parent)
    {
        foreach (var filter in parent.GetComponentsInChildren<MeshFilter>(true))
            if (filter.SharedMesh is { IsReadable: true } mesh) mesh.UploadMeshData(true);
    }
}
