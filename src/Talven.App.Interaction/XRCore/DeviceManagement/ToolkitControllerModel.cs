using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>A controller model drawn by the input toolkit's visualiser of that controller.</summary>
public class ToolkitControllerModel : BaseControllerModel
{
    public ControllerVisualizer? Visualizer { get; set; }

    public override void SetRendererVisibility(bool visible)
    {
        if (Visualizer is { IsDestroyed: false } v) v.ShowVisual = visible;
        base.SetRendererVisibility(visible);
    }
}
