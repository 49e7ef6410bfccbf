using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.App.Widgets;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Benchmarks.App;

/// <summary>
/// One keystroke in the filter of an open 1,000-option dropdown: the match, the relayout of the remaining rows and
/// the highlight; and the match alone against a plain lower-cased containment pass over the same texts.
/// </summary>
[MemoryDiagnoser]
public class FilteredDropdownBenchmark
{
    private const int Options = 1000;
    private EngineTestHost? _host;
    private TalvenFilteredDropdown? _dropdown;
    private string[] _texts = Array.Empty<string>();
    private readonly string[] _filters = { "pump 1", "valve", "pump 12", "" };
    private int _step;
    private const string MatchedFilter = "pump 1";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas();
        _texts = Enumerable.Range(0, Options).Select(i => (i % 3 == 0 ? "Pump " : "Valve ") + i + " Line " + (i % 17)).ToArray();
        _dropdown = FilteredDropdownAssets.Create<TalvenFilteredDropdown>(canvas.Transform, _texts);
        _dropdown.AlphaFadeSpeed = 0f;
        _host.Step();
        _dropdown.Show();
        _host.Step();
        for (int i = 0; i < 8; i++) Keystroke();
        // The match benchmarks run on the words of one filter (each benchmark runs in a process of its own).
        _dropdown.Refresh(MatchedFilter);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A change of the filter text: match, relayout, highlight.</summary>
    [Benchmark]
    public void Keystroke() => _dropdown!.Refresh(_filters[_step++ % _filters.Length]);

    /// <summary>The dropdown's match over every option's text, for the words of "pump 1".</summary>
    [Benchmark]
    public int Match()
    {
        var d = _dropdown!;
        int n = 0;
        foreach (var text in _texts)
            if (d.MatchFilter(text)) n++;
        return n;
    }

    /// <summary>The baseline: lower-case each text and look for each word.</summary>
    [Benchmark(Baseline = true)]
    public int LowerCaseContains()
    {
        var words = MatchedFilter.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int n = 0;
        foreach (var text in _texts)
        {
            var lower = text.ToLowerInvariant();
            bool all = true;
            foreach (var w in words)
                if (!lower.Contains(w)) { all = false; break; }
            if (all) n++;
        }
        return n;
    }
}
