using Talven.Engine;

namespace Talven.Drawing.Tools;

/// <summary>Swaps a tool's materials for their highlight and back; the tool templates bind the two calls.</summary>
public class ToolHighlight : Component
{
    [SerializeField] internal RendererData[] _renderersData = [];

    public void HighlightTool()
    {
        foreach (var data in _renderersData)
            if (data._meshRenderer is { } r && data._highlightMaterial is { } m) r.SharedMaterial = m;
    }

    public void UnhighlightTool()
    {
        foreach (var data in _renderersData)
            if (data._meshRenderer is { } r && data._normalMaterial is { } m) r.SharedMaterial = m;
    }

    protected override void OnDisable() => UnhighlightTool();

    // Serializable so that a copied tool's records point at the copy's own renderers.
    [Serializable]
    public sealed class RendererData
    {
        [SerializeField] internal MeshRenderer? _meshRenderer;
        [SerializeField] internal Material? _normalMaterial;
        [SerializeField] internal Material? _highlightMaterial;
    }
}
