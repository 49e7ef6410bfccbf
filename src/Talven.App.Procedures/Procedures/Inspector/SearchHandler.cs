using System.Runtime.CompilerServices;
using System.Text;
using Talven.ContentSystem;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A window's search: the current term and its words, and whether a row matches, cached on the row per term so a
/// new term invalidates every answer without visiting the rows. The rows keep their search texts between terms.
/// </summary>
public class SearchHandler
{
    private readonly JsonEditorManager? _manager;
    private readonly Func<TypeInstanceTracker, bool>? _customMatch;
    private readonly StringBuilder _searchBuilder = new();
    private JsonSearchField? _searchField;
    private string _searchTerm = "";
    private int _searchGeneration;
    private bool _termNotBlank;
    private char[] _textBuffer = new char[256];
    private bool _wordsArePlain = true;

    public SearchHandler(JsonEditorManager? manager) => _manager = manager;

    /// <summary>A handler whose rows match by a test of their own in place of their search texts.</summary>
    public SearchHandler(Func<TypeInstanceTracker, bool> customMatch) => _customMatch = customMatch;

    /// <summary>Raised when the term changes with notification.</summary>
    public event Action? OnResultsChanged;

    public string CurrentSearchTerm => _searchTerm;

    /// <summary>The field the handler is subscribed to; a handler set up without one searches whenever it has a term.</summary>
    public JsonSearchField? SearchField
    {
        get => _searchField;
        set => _searchField = value;
    }

    /// <summary>The lower-cased words of the current term, one array per term.</summary>
    public string[] SearchWords { get; private set; } = Array.Empty<string>();

    public int SearchGeneration => _searchGeneration;

    public bool ReadyToSearch => _termNotBlank && (_searchField is null || _searchField.SearchActive);

    public void UpdateSearchTerm(string? term, bool notify)
    {
        _searchTerm = term ?? "";
        _termNotBlank = !string.IsNullOrWhiteSpace(_searchTerm);
        _searchGeneration++;
        SearchWords = SearchUtility.GetActualSearchWords(_searchTerm);
        _wordsArePlain = SearchWordTest.ArePlain(SearchWords);
        if (notify) OnResultsChanged?.Invoke();
    }

    /// <summary>Raises the results-changed event without a new term (the field ended or restarted the search).</summary>
    public void NotifyResultsChanged() => OnResultsChanged?.Invoke();

    public bool CheckForSearchMatch(TypeInstanceTracker tracker)
    {
        if (!ReadyToSearch) return false;
        if (tracker.SearchGenerationUpdated == _searchGeneration) return tracker.CachedSearch;
        bool match = Matches(tracker, SearchWords, _wordsArePlain);
        tracker.SearchGenerationUpdated = _searchGeneration;
        tracker.CachedSearch = match;
        return match;
    }

    /// <summary>The uncached test: every word occurs in the row's search text, in any case.</summary>
    public bool IsAMatch(TypeInstanceTracker tracker, IReadOnlyList<string> words)
    {
        var array = words as string[] ?? words.ToArray();
        return Matches(tracker, array, SearchWordTest.ArePlain(array));
    }

    // The common case, a kept text, without a call of its own: a new term then costs little beyond the word test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Matches(TypeInstanceTracker tracker, string[] words, bool wordsArePlain)
    {
        if (tracker.CustomAttributes.NotSearchable) return false;
        // A kept text was built by the current template, which keeps its texts.
        if (_customMatch is null && tracker.KeptSearchText is { } kept)
            return kept.Length != 0 && SearchWordTest.ContainsAllWords(kept, words, wordsArePlain);
        return MatchesWithoutKeptText(tracker, words, wordsArePlain);
    }

    private bool MatchesWithoutKeptText(TypeInstanceTracker tracker, string[] words, bool wordsArePlain)
    {
        if (_customMatch is not null) return _customMatch(tracker);
        if (tracker.Template is not { } template) return false;
        if (template.KeepsSearchText)
        {
            string kept = tracker.KeepSearchText(template, _searchBuilder);
            return kept.Length != 0 && SearchWordTest.ContainsAllWords(kept, words, wordsArePlain);
        }
        _searchBuilder.Clear();
        template.GetSearchString(tracker, _searchBuilder);
        int length = _searchBuilder.Length;
        if (length == 0) return false;
        // The text is copied into one reused buffer: the builder's chunks need no walking and nothing is allocated per row.
        if (_textBuffer.Length < length) _textBuffer = new char[Math.Max(length, _textBuffer.Length * 2)];
        _searchBuilder.CopyTo(0, _textBuffer, 0, length);
        return SearchWordTest.ContainsAllWords(_textBuffer.AsSpan(0, length), words, wordsArePlain);
    }

    /// <summary>While the user types, a freshly selected row does not take the keyboard focus.</summary>
    public void AllowFreshSelection(bool allow)
    {
        if (_manager is not null) _manager.FreshSelectBlocked = !allow;
    }
}
