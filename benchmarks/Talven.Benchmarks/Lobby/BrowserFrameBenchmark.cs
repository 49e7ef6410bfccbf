/*
 * Measures how a file browser frame scrolls and relays out a long list, beside a bare loop that
 * filters names and computes grid positions. Setup creates the frame, feeds it generated files
 * through a minimal provider, and lays it out once. ScrollStep then moves the content and updates
 * visibility, while RelayoutForNewWord changes the search text. The nested entry, card and
 * provider types add next to no work of their own, so the time measured is mainly the frame's.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Benchmarks.Lobby;

/// <summary>The browser frame over 10,000 file entries on a headless 1280 x 720 canvas (about 40 cards on screen).</summary>
[MemoryDiagnoser]
public class BrowserFrameBenchmark
{
    private sealed class Entry : GenericFileEntry
    {
        /// <summary>
        /// The search text is the bare file name, the same string that the plain loop tests, so
        /// both sides filter on equal input.
        /// </summary>
        public override void BuildSearchString() => SearchString = FileInfo?.fileName;
    }

    private sealed class Card : BaseEntryUI { }

    private sealed class Provider : GenericFileProvider<Entry, Card>
    {
        public Provider(SceneObject template) : base(template, null, null) { }

        /// <summary>
        /// Hands the list straight to the base class as if a request had just been answered;
        /// raising the counter gives each call a request number of its own.
        /// </summary>
        public void SetFiles(List<BackendFileInfo> files) => OnFileListReady(files, ++_requestCounter, false);

        /// <summary>
        /// Both results are null, so no thumbnail is supplied and image loading stays out of the
        /// measurement.
        /// </summary>
        public override void MakeEntryReadyForDisplay(Entry? entry, Card? display, string[] searchWords, out Sprite? placeholderThumbnail,
            out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
        {
            placeholderThumbnail = null;
            thumbnailHoldingFile = null;
        }

        public override void UpdateEntryDisplay(Entry? entry, Card? display, string[] searchWords, BrowserFrameState state) { }
    }

    private const int Entries = 10_000;
    private static readonly Vector2 CardSize = new(200f, 150f);
    private EngineTestHost? _host;
    private GenericBrowserFrame? _frame;
    private string[] _names = Array.Empty<string>();
    private readonly List<Vector2> _positions = new();
    /// <summary>
    /// Lives across calls so that successive scroll steps alternate, including those made in Setup.
    /// </summary>
    private int _step;
    /// <summary>
    /// Shared by the relayout and the plain loop; each call takes the next of the ten words "file0"
    /// to "file9", so a relayout does not get the same word twice running.
    /// </summary>
    private int _word;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        var canvas = UIFactory.CreateCanvas();
        _frame = BrowserFrameAssets.CreateFrame(canvas.Transform);
        _host.Step();
        _frame.Init();
        var template = SceneObject.CreateWithTransform<RectTransform>("Card", asTemplate: true);
        template.Rect().SizeDelta = CardSize;
        template.AddComponent<Card>();
        var provider = new Provider(template);
        var files = Enumerable.Range(0, Entries).Select(i => "file" + i.ToString("D5"))
            .Select(n => new BackendFileInfo { id = n, fileName = n, originalFileName = n + ".png", fileExtension = ".png" }).ToList();
        _names = files.Select(f => f.fileName!).ToArray();
        // The files are delivered before the provider joins the layout, so the first layout pass
        // already has the entries to place.
        provider.SetFiles(files);
        _frame.BeginLayout();
        _frame.AddProvider(provider);
        _frame.EndLayout();
        // Warm both directions of the scroll step.
        for (int i = 0; i < 4; i++) ScrollStep();
    }

    /// <summary>One scroll step of 40 px down then back, and the visibility update that rebinds cards.</summary>
    [Benchmark]
    public void ScrollStep()
    {
        var inner = _frame!.InnerRect!;
        // An even step gives 20040 and an odd one 20000, so each call really moves the content and
        // the position never drifts, however long the run is.
        float y = 20000f + (_step++ % 2 == 0 ? 40f : 0f);
        inner.AnchoredPosition = new Vector2(inner.AnchoredPosition.X, y);
        _frame.UpdateVisibility();
    }

    /// <summary>A relayout for a new search word (which matches a tenth of the files).</summary>
    [Benchmark]
    public void RelayoutForNewWord() => _frame!.SetSearchString("file" + (_word++ % 10));

    /// <summary>The same filtering and grid positions as a plain loop over the strings.</summary>
    [Benchmark(Baseline = true)]
    public int PlainFilterAndPositions()
    {
        string word = "file" + (_word++ % 10);
        // With these numbers a row holds five cards: x runs 16, 232, 448, 664, 880, and a sixth at
        // 1096 would end at 1296, beyond the limit of 1260.
        float padding = 16f, spacing = 16f, right = 1280f - 20f;
        float x = padding, y = 0f;
        int columns = 0;
        // Clear keeps the list's capacity, so once it has grown, later calls add positions without
        // allocating.
        _positions.Clear();
        foreach (var name in _names)
        {
            if (!name.Contains(word, StringComparison.Ordinal)) continue;
            // The column test lets the first card of a row stay even if it is wider than the
            // space, which would otherwise leave an empty row. A wrap lowers y by 166, the card
            // height plus spacing.
            if (columns != 0 && x + CardSize.X > right)
            {
                y -= CardSize.Y + spacing;
                x = padding;
                columns = 0;
            }
            _positions.Add(new Vector2(x, y));
            x += CardSize.X + spacing;
            columns++;
        }
        return _positions.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
