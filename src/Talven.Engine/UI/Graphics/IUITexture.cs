namespace Talven.Engine.UI;

/// <summary>A texture as the UI sees it: a size in pixels. The renderer knows how to draw the actual object.</summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }
}
