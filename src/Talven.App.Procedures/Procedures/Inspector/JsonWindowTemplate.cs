using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>What the manager spawns a window from: its name, width and how its object and window are made under a parent.</summary>
public sealed class JsonWindowTemplate
{
    public JsonWindowTemplate(string name, float width, Func<JsonEditorManager, RectTransform?, JsonWindow> create)
    {
        Name = name;
        Width = width;
        Create = create;
    }

    public string Name { get; }

    public float Width { get; }

    public Func<JsonEditorManager, RectTransform?, JsonWindow> Create { get; }
}
