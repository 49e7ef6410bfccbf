namespace Talven.Engine.Gltf;

/// <summary>The objects one instantiation made.</summary>
public sealed class GltfSceneInstance
{
    internal GltfSceneInstance(IReadOnlyList<SceneObject> roots, IReadOnlyDictionary<int, SceneObject> nodes, GltfMaterialsVariantsControl? variants, Animation? animation)
    {
        Animation = animation;
        RootObjects = roots;
        NodeObjects = nodes;
        MaterialsVariantsControl = variants;
    }

    /// <summary>The scene's root nodes, in file order, under the parent given to the instantiation.</summary>
    public IReadOnlyList<SceneObject> RootObjects { get; }

    /// <summary>The object made for each node index.</summary>
    public IReadOnlyDictionary<int, SceneObject> NodeObjects { get; }

    /// <summary>The animation component holding the file's clips (on the parent), null without clips or parent.</summary>
    public Animation? Animation { get; }

    /// <summary>Null when the file has no material variants.</summary>
    public GltfMaterialsVariantsControl? MaterialsVariantsControl { get; }
}
