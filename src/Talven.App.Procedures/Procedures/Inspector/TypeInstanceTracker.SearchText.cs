using System.Runtime.CompilerServices;
using System.Text;

namespace Talven.Procedures.Inspector;

public partial class TypeInstanceTracker
{
    // Stands for a null stamp, so that a stamp field of null means an unstamped text.
    private static readonly object NullStamp = new();

    // The kept search text and, for a template that stamps its texts, the stamp it was built under. A new value, tag
    // or template, a changed name and any display invalidation drop it.
    private string? _searchText;
    private object? _searchTextStamp;

    /// <summary>
    /// The kept search text of this node's row while it still holds, else null. Only the template of a stamped text is
    /// asked, so a kept text costs a field read: a new term costs only the word test.
    /// </summary>
    public string? KeptSearchText
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _searchTextStamp is null ? _searchText : KeptWhileStampHolds();
    }

    private string? KeptWhileStampHolds() =>
        _template is { } template && ReferenceEquals(template.GetSearchTextStamp(this) ?? NullStamp, _searchTextStamp) ? _searchText : null;

    /// <summary>
    /// Builds the search text of this node's row with its template and keeps it until the node's value, name or
    /// template changes, its display is invalidated (a changed child, whose parent's callout may show it, invalidates
    /// its parents) or the template's stamp moves. Only for the node's own template, when it keeps its texts.
    /// </summary>
    public string KeepSearchText(DisplayBase template, StringBuilder scratch)
    {
        scratch.Clear();
        template.GetSearchString(this, scratch);
        string text = scratch.Length == 0 ? "" : scratch.ToString();
        _searchText = text;
        _searchTextStamp = template.StampsSearchText ? template.GetSearchTextStamp(this) ?? NullStamp : null;
        return text;
    }

    /// <summary>Drops the kept search text; the next search builds it again.</summary>
    public void InvalidateSearchText()
    {
        _searchText = null;
        _searchTextStamp = null;
    }

    // Everything that redraws a row also renews its search text, so the search finds what the row shows.
    private void MarkDisplayInvalid()
    {
        _displayInvalid = true;
        InvalidateSearchText();
    }
}
