using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Everything that decides where a text's characters go.</summary>
public readonly record struct TextLayoutSettings(
    ITextMeasurer Measurer,
    float FontSize,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool RichText,
    bool Bold,
    Color Color,
    Vector2 Extents);
