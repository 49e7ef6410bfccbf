using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.UI.Lists;

/// <summary>One mesh of a model's layer tree; the ids are the running numbers of the name-ordered walk.</summary>
public sealed class ModelLayerEntry
{
    public ModelLayerEntry? Parent;
    public List<ModelLayerEntry> Children = new();
    public string? Id;
    public string Name = "";
    public bool Visible = true;

    [JsonIgnore] public SceneObject? MeshObject;
    [JsonIgnore] public Renderer? Renderer;
}
