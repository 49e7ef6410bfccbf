using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>Which viewer template shows each kind of content. The asset builder registers every viewer once;
/// frames copied from one template share its table.</summary>
public sealed class ViewerKinds
{
    private readonly Dictionary<ContentType, SceneObject> _templates = new();

    /// <summary>The template shows each of the types; a type registered again takes the newer template.</summary>
    public void Register(SceneObject template, params ContentType[] types)
    {
        foreach (var type in types) _templates[type] = template;
    }

    /// <summary>The type's viewer template, or none for a type no viewer shows.</summary>
    public SceneObject? TemplateFor(ContentType type) => _templates.GetValueOrDefault(type);
}
