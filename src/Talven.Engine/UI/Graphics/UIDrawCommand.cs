using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// One command of a canvas layer's draw list. Positions are canvas space (y up). A text command's
/// position is the top-left of its line box; the renderer draws it with <see cref="Font"/> at
/// <see cref="FontSize"/> canvas units so the characters land where the measurer placed them. The
/// material is the source graphic's (none for the default UI material).
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    Texture? Texture,
    int VertexStart,
    int VertexCount,
    Rect Clip,
    bool HasClip,
    string? Text,
    Vector2 TextPosition,
    float FontSize,
    bool Bold,
    ITextMeasurer? Font,
    Color Color,
    Graphic Source,
    Material? Material = null,
    bool Italic = false);
