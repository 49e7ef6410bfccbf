namespace Talven.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (or inside a word too long for a line) to fit the width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the right edge.</summary>
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are left out.</summary>
    Truncate = 0,

    /// <summary>Lines run past the bottom edge.</summary>
    Overflow = 1,
}

/// <summary>Font style flags; they combine.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,

    /// <summary>Slanted; a back end without a slanted face draws it upright.</summary>
    Italic = 2,
    Underline = 4,
}
