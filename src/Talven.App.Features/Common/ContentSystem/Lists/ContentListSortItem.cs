namespace Talven.Common.ContentSystem;

/// <summary>A row to move back to its place once the viewer that replaces it arrives.</summary>
public sealed class ContentListSortItem
{
    public string OldTitle = "";
    public int OldIndex;
    public string? NewUniqueId;
}
