namespace Talven.Engine.UI;

/// <summary>A visible character with the style rich text gave it.</summary>
public readonly record struct StyledChar(char Char, Color Color, bool Bold);
