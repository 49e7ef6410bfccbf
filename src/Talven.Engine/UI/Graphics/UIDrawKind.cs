namespace Talven.Engine.UI;

public enum UIDrawKind
{
    /// <summary>A run of triangles (three vertices each) with one texture or none.</summary>
    Triangles = 0,

    /// <summary>A run of text on one line, drawn with the measurer's font.</summary>
    Text = 1,
}
