namespace Talven.Procedures.Inspector;

/// <summary>A window's search: whether it is ready, its words, and whether a node matches.</summary>
public class SearchHandler
{
    private readonly Func<TypeInstanceTracker, bool>? _isMatch;

    public SearchHandler(Func<TypeInstanceTracker, bool>? isMatch = null) => _isMatch = isMatch;

    public string SearchTerm { get; set; } = "";

    public bool ReadyToSearch => SearchTerm.Length > 0;

    public virtual bool IsSearchMatch(TypeInstanceTracker tracker) => ReadyToSearch && _isMatch is not null && _isMatch(tracker);
}
