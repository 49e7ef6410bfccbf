namespace Talven.Content.Spaces;

/// <summary>The two lists a space keeps its viewers in.</summary>
public enum ViewerCategory
{
    Environment = 0,
    Permanent = 1,
}
