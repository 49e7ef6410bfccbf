namespace Talven.ContentProcessingModule.Types;

/// <summary>The content kinds of the processing code (a plain enumeration, not the content system's flags).</summary>
public enum TypesContentType
{
    Model = 0,
    Image = 1,
    Document = 2,
    Video = 3,
    Audio = 4,
    Animation = 5,
    Environment = 6,
    Procedure = 7,
    Space = 8,
}
