using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The highlight looks, colours and indicator templates of one procedure player, handed to its highlighters.</summary>
public class HighlightSettings : Component
{
    public HighlightSetting Regular = new();
    public HighlightSetting Socket = new();
    public HighlightSetting Outline = new();
    public HighlightSetting Hover = new();
    public HighlightSetting CoordinateReady = new();

    public SceneObject? InteractivePlacementIndicatorTemplate;
    public HighlightLineRenderer? HighlightLineRendererTemplate;
    public HighlightProgressIndicator? HighlightProgressIndicatorTemplate;

    public Color SelectColor;
    public Color CoordinateReadyColor;
    public Color FocusColor;

    /// <summary>Keeps the three colours and tints every look with the one it shows.</summary>
    public void SetColors(Color select, Color focus, Color coordinateReady)
    {
        SelectColor = select;
        FocusColor = focus;
        CoordinateReadyColor = coordinateReady;
        Regular.SetColor(select);
        Socket.SetColor(select);
        Hover.SetColor(select);
        Outline.SetColor(focus);
        CoordinateReady.SetColor(coordinateReady);
    }
}
