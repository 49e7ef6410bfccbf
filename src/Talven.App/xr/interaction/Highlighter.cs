using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>
/// Highlights the renderers of its object (and, when asked, of its children) with highlight states: each a
/// look and the transform it is placed at.
/// </summary>
public class Highlighter : Component
{
    private readonly List<(HighlightSetting Setting, Transform? PlacedAt)> _customStates = new();
    private readonly List<Renderer> _renderers = new();

    public IReadOnlyList<(HighlightSetting Setting, Transform? PlacedAt)> CustomStates => _customStates;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Collects the renderers to draw over.</summary>
    public void SetupRenderData(bool includeChildren)
    {
        _renderers.Clear();
        if (includeChildren) _renderers.AddRange(SceneObject.GetComponentsInChildren<Renderer>());
        else if (SceneObject.GetComponent<Renderer>() is { } own) _renderers.Add(own);
    }

    /// <summary>Adds a highlight with this look; the setting is shared, so later changes of it show at once.</summary>
    public void AddCustomHighlightState(HighlightSetting setting, Transform? placedAt) => _customStates.Add((setting, placedAt));
}
