using Talven.ContentSystem;

namespace Talven.Procedures.Inspector;

/// <summary>A window's search: whether it is ready, its words, and whether a node matches.</summary>
public class SearchHandler
{
    private readonly Func<TypeInstanceTracker, bool>? _isMatch;

    public SearchHandler(Func<TypeInstanceTracker, bool>? isMatch = null) => _isMatch = isMatch;

    private string _searchTerm = "";

    public string SearchTerm
    {
        get => _searchTerm;
        set
        {
            _searchTerm = value ?? "";
            SearchWords = SearchUtility.GetActualSearchWords(_searchTerm);
        }
    }

    /// <summary>The lower-cased words of the search term, split once per term.</summary>
    public string[] SearchWords { get; private set; } = Array.Empty<string>();

    public bool ReadyToSearch => SearchTerm.Length > 0;

    public virtual bool IsSearchMatch(TypeInstanceTracker tracker) => ReadyToSearch && _isMatch is not null && _isMatch(tracker);
}
