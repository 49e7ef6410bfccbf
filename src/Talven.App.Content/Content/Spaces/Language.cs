namespace Talven.Content.Spaces;

/// <summary>Languages of a content file.</summary>
[Flags]
public enum Language
{
    All = 0,
    en_GB = 1,
    de_DE = 2,
}
