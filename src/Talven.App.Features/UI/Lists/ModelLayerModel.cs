using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.UI.Lists;

/// <summary>The visibility tree of one model's meshes, under an invisible root.</summary>
public sealed class ModelLayerModel
{
    public ModelLayerEntry rootLayerEntry = new();

    [JsonIgnore] public Dictionary<string, ModelLayerEntry> EntriesDict = new();
    [JsonIgnore] public List<ModelLayerEntry> EntriesList = new();

    /// <summary>
    /// The tree of the renderers below the root: depth first, children by name, ids numbered in visiting order, each
    /// entry under its nearest ancestor that renders. The same model gives the same ids on every device.
    /// </summary>
    public static ModelLayerModel Build(Transform root)
    {
        var model = new ModelLayerModel();
        foreach (var child in ByName(root)) Walk(model, child, model.rootLayerEntry);
        return model;
    }

    private static IEnumerable<Transform> ByName(Transform t) => t.Children.OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToList();

    private static void Walk(ModelLayerModel model, Transform node, ModelLayerEntry parent)
    {
        var next = parent;
        if (node.SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            var entry = new ModelLayerEntry
            {
                Parent = parent,
                Id = model.EntriesList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Name = node.SceneObject.Name,
                MeshObject = node.SceneObject,
                Renderer = renderer,
            };
            parent.Children.Add(entry);
            model.EntriesDict[entry.Id] = entry;
            model.EntriesList.Add(entry);
            next = entry;
        }
        foreach (var child in ByName(node)) Walk(model, child, next);
    }

    /// <summary>(id, visible) of every entry with an id, walking from the root.</summary>
    public IEnumerable<(string Id, bool Visible)> Layers()
    {
        // Read trees come from stored spaces and peers: a missing root or list of children means nothing below it.
        if (rootLayerEntry is null) yield break;
        var stack = new Stack<ModelLayerEntry>();
        stack.Push(rootLayerEntry);
        while (stack.Count > 0)
        {
            var entry = stack.Pop();
            if (!string.IsNullOrEmpty(entry.Id)) yield return (entry.Id, entry.Visible);
            if (entry.Children is null) continue;
            for (int i = entry.Children.Count - 1; i >= 0; i--)
                if (entry.Children[i] is { } child) stack.Push(child);
        }
    }
}
