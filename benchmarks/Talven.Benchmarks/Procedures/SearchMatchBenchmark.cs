using BenchmarkDotNet.Attributes;
using Talven.Engine.Testing;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The inspector search over 5,000 rows (a list of 1,000 records of four plain fields and their list entries)
/// right after a new term, against a plain loop that tests the same words on the same search texts. The rows keep
/// their texts between terms; the texts-dropped case shows the cost when every one must be built again.
/// </summary>
[MemoryDiagnoser]
public class SearchMatchBenchmark
{
    public class Entry
    {
        public string Name = "valve";
        public int Count = 3;
        public float Weight = 0.5f;
        public bool Active = true;
    }

    public class Catalogue
    {
        public List<Entry> Entries = Enumerable.Range(0, 1000).Select(i => new Entry { Name = "valve " + i }).ToList();
    }

    private EngineTestHost _host = null!;
    private JsonWindowFrame _frame = null!;
    private SearchHandler _handler = null!;
    private readonly List<TypeInstanceTracker> _rows = new();
    private readonly List<string> _texts = new();
    private readonly string[] _terms = { "valve name", "name valve" };
    // Words beyond plain ASCII, which every row tests through the culture's comparison.
    private readonly string[] _cultureTerms = { "välve name", "name välve" };
    private int _term;

    [GlobalSetup]
    public void Setup()
    {
        var manager = new JsonEditorManager();
        _frame = InspectorBenchmarkHost.CreateFrame(manager, out _host, out _);
        var root = _frame.SetRootObject(new Catalogue())!;
        root.CalcDisplayHeight();
        _frame.UpdateLayout(0f, 1000f);
        root.DoRecursive(t => _rows.Add(t), null);
        var builder = new System.Text.StringBuilder();
        foreach (var row in _rows)
        {
            builder.Clear();
            row.Template?.GetSearchString(row, builder);
            _texts.Add(builder.ToString());
        }
        _handler = new SearchHandler(manager);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame.DisposePools();
        _host.Dispose();
    }

    [Benchmark]
    public int CheckForSearchMatchAfterANewTerm()
    {
        _handler.UpdateSearchTerm(_terms[_term++ & 1], false);
        int hits = 0;
        foreach (var row in _rows)
            if (_handler.CheckForSearchMatch(row)) hits++;
        return hits;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoopOverTheSameTexts() => PlainLoop(_terms);

    /// <summary>The plain loop and the search with words the culture's comparison must test.</summary>
    public int PlainLoopWithCultureWords() => PlainLoop(_cultureTerms);

    public int CheckForSearchMatchWithCultureWords()
    {
        _handler.UpdateSearchTerm(_cultureTerms[_term++ & 1], false);
        int hits = 0;
        foreach (var row in _rows)
            if (_handler.CheckForSearchMatch(row)) hits++;
        return hits;
    }

    private int PlainLoop(string[] terms)
    {
        var words = Talven.ContentSystem.SearchUtility.GetActualSearchWords(terms[_term++ & 1]);
        var compare = System.Globalization.CultureInfo.InvariantCulture.CompareInfo;
        int hits = 0;
        foreach (var text in _texts)
        {
            if (text.Length == 0) continue;
            bool all = true;
            foreach (var word in words)
                if (compare.IndexOf(text, word, System.Globalization.CompareOptions.IgnoreCase) < 0) { all = false; break; }
            if (all) hits++;
        }
        return hits;
    }

    /// <summary>The search after every row's kept text was dropped (as after a whole-window refresh): each text built again.</summary>
    public int CheckForSearchMatchWithTextsDropped()
    {
        foreach (var row in _rows) row.InvalidateSearchText();
        return CheckForSearchMatchAfterANewTerm();
    }

    /// <summary>The rows' search texts built, without the test: what a search without kept texts does beyond the plain loop.</summary>
    public int BuildTextsOnly()
    {
        var builder = new System.Text.StringBuilder();
        int length = 0;
        foreach (var row in _rows)
        {
            builder.Clear();
            row.Template?.GetSearchString(row, builder);
            length += builder.Length;
        }
        return length;
    }

    /// <summary>The handler's test of every row without the per-term answer cache (its kept text tested).</summary>
    public int IsAMatchLoop()
    {
        var words = Talven.ContentSystem.SearchUtility.GetActualSearchWords(_terms[_term++ & 1]);
        int hits = 0;
        foreach (var row in _rows)
            if (_handler.IsAMatch(row, words)) hits++;
        return hits;
    }

    /// <summary>The search's own word test over the plain loop's texts, the ordinal one where it gives the culture's answer.</summary>
    public int SpanTest()
    {
        var words = Talven.ContentSystem.SearchUtility.GetActualSearchWords(_terms[_term++ & 1]);
        bool plain = SearchWordTest.ArePlain(words);
        int hits = 0;
        foreach (var text in _texts)
            if (text.Length > 0 && SearchWordTest.ContainsAllWords(text, words, plain)) hits++;
        return hits;
    }

    /// <summary>The same test always through the culture's comparison, one call per row as the plain loop makes it.</summary>
    public int CultureTest()
    {
        var words = Talven.ContentSystem.SearchUtility.GetActualSearchWords(_terms[_term++ & 1]);
        int hits = 0;
        foreach (var text in _texts)
            if (text.Length > 0 && SearchWordTest.ContainsAllWordsByCulture(text, words)) hits++;
        return hits;
    }

    /// <summary>`-- search-match-ab`: the cases in turn in one process.</summary>
    public static int RunAlternating(string[] args)
    {
        var b = new SearchMatchBenchmark();
        b.Setup();
        try
        {
            AlternatingCases.Run("inspector search over 5,000 rows after a new term", 200, 10,
                ("PlainLoop", () => b.PlainLoopOverTheSameTexts()), ("CheckForSearchMatch", () => b.CheckForSearchMatchAfterANewTerm()),
                ("BuildTextsOnly", () => b.BuildTextsOnly()), ("SpanTest", () => b.SpanTest()), ("CultureTest", () => b.CultureTest()), ("IsAMatch", () => b.IsAMatchLoop()),
                ("TextsDropped", () => b.CheckForSearchMatchWithTextsDropped()),
                ("PlainLoopCultureWords", () => b.PlainLoopWithCultureWords()), ("CheckCultureWords", () => b.CheckForSearchMatchWithCultureWords()));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
