using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>The frame's colours until the stylesheet reaches the content system: one fixed blue and its panel tones.</summary>
public static class ViewerColors
{
    public static readonly Color Blue = new(0.039f, 0.118f, 0.98f, 1f);
    public static readonly Color Panel = new(0.93f, 0.94f, 0.97f, 1f);
    public static readonly Color Text = new(0.08f, 0.08f, 0.1f, 1f);
}
