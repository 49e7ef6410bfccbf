namespace Talven.ContentSystem.Tags;

/// <summary>The collection a user tag is sorted into; filters use Included and Excluded.</summary>
[Flags]
public enum TagCollection
{
    Available = 1,
    Included = 2,
    Excluded = 4,
    Removed = 8,
}
