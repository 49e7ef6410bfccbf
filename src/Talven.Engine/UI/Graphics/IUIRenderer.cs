namespace Talven.Engine.UI;

/// <summary>Draws canvas layers; the window's back end implements it. Called in the frame's render phase.</summary>
public interface IUIRenderer
{
    /// <summary>Draws the layers of one frame, bottom first (world-space layers come before screen ones).</summary>
    void Draw(IReadOnlyList<Canvas> layersBottomFirst);
}
