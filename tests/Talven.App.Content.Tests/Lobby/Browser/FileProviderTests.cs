using System.Globalization;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using static Talven.Tests.Lobby.Browser.BrowserTestData;

namespace Talven.Tests.Lobby.Browser;

public class FileProviderTests : EngineTestBase
{
    private readonly TestFileProvider _provider = new(CardTemplate());

    private List<string?> Names()
    {
        string? error = null;
        return _provider.GetEntries(ref error).Select(e => ((TestFileEntry)e).FileInfo!.fileName).ToList();
    }

    [Fact]
    public void Only_the_latest_request_is_accepted_and_an_older_error_is_ignored()
    {
        int updates = 0;
        _provider.OnEntriesUpdated += () => updates++;
        int first = _provider.StartRequest();
        int second = _provider.StartRequest();
        Assert.False(_provider.ContentIsReady());
        _provider.HandleErrorResult("late failure", first);
        Assert.False(_provider.ContentIsReady());
        _provider.OnFileListReady(Files(2, "second"), second, true);
        _provider.OnFileListReady(Files(3, "first"), first, true);
        Assert.True(_provider.ContentIsReady());
        Assert.Equal(new[] { "second00000", "second00001" }, Names());
        Assert.Equal(3, updates);
        Assert.Equal(2, _provider.RawList.Count);
    }

    [Fact]
    public void A_record_with_malformed_metadata_is_still_listed_in_title_order()
    {
        using var log = new LogCapture();
        var files = Files(3);
        files[1].customMetaData = "{\"Title\": ";
        files[2].customMetaData = "{\"Title\":\"Alpha\"}";
        _provider.SetFiles(files);
        Assert.Equal(new[] { files[2].fileName, files[0].fileName, files[1].fileName }, Names());
    }

    [Fact]
    public void A_failed_request_leaves_the_provider_ready_with_the_error_until_the_next_answer()
    {
        _provider.SetFiles(Files(2));
        int call = _provider.StartRequest();
        _provider.HandleErrorResult("Offline", call);
        string? error = null;
        Assert.Empty(_provider.GetEntries(ref error));
        Assert.Equal("Offline", error);
        Assert.True(_provider.ContentIsReady());
        string? earlier = "first";
        _provider.GetEntries(ref earlier);
        Assert.Equal("first", earlier);
        _provider.SetFiles(Files(1));
        error = null;
        Assert.Single(_provider.GetEntries(ref error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData(null, null, "a,b,ab,none")]
    [InlineData("", "", "a,b,ab,none")]
    [InlineData("a", null, "a,ab")]
    [InlineData("a,b", null, "ab")]
    [InlineData(null, "b", "a,none")]
    [InlineData("a", "b", "a")]
    public void Required_and_excluded_tags_filter_the_files(string? required, string? excluded, string expected)
    {
        static List<string>? Tags(string? s) => s is null ? null : s.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        var provider = new TestFileProvider(CardTemplate(), Tags(required), Tags(excluded));
        provider.SetSort(ThumbnailSortMode.None, true);
        provider.SetFiles(new List<BackendFileInfo> { File("a", null, "a"), File("b", null, "b"), File("ab", null, "a", "b"), File("none") });
        string? error = null;
        using var log = new LogCapture(reset: false);
        Assert.Equal(expected, string.Join(",", provider.GetEntries(ref error).Select(e => ((TestFileEntry)e).FileInfo!.fileName)));
    }

    [Fact]
    public void Non_additive_tag_updates_adopt_the_callers_list_and_apply_to_the_next_answer()
    {
        _provider.SetSort(ThumbnailSortMode.None, true);
        var files = new List<BackendFileInfo> { File("x", null, "x"), File("y", null, "y") };
        _provider.SetFiles(files);
        var mine = new List<string> { "x" };
        _provider.UpdateIncludeTags(mine, false);
        Assert.Same(mine, _provider.RequiredTags);
        Assert.Equal(2, Names().Count);
        mine[0] = "y";
        _provider.SetFiles(files);
        Assert.Equal(new[] { "y" }, Names());
        _provider.UpdateIncludeTags(new List<string> { "y", "z" }, true);
        Assert.Equal(new[] { "y", "z" }, _provider.RequiredTags);
        _provider.UpdateExcludeTags(new List<string> { "q" }, true);
        _provider.UpdateExcludeTags(new List<string> { "q" }, true);
        Assert.Equal(new[] { "q" }, _provider.ExcludedTags);
    }

    private static BackendFileInfo Dated(string name, string id, int day, int size = 0, long? memory = null)
    {
        var f = File(name, id);
        f.lastModified = new DateTime(2026, 1, day, 0, 0, 0, DateTimeKind.Utc);
        f.fileSize = size;
        if (memory is { } m) f.MetaData = new CustomMetaData { MemoryUsage = m };
        return f;
    }

    [Theory]
    [InlineData(ThumbnailSortMode.Title, true, "2,1,3,4")]
    [InlineData(ThumbnailSortMode.Title, false, "4,3,1,2")]
    [InlineData(ThumbnailSortMode.LastModified, true, "4,1,3,2")]
    [InlineData(ThumbnailSortMode.Size, true, "2,3,1,4")]
    [InlineData(ThumbnailSortMode.Size, false, "4,1,3,2")]
    public void Sorting_uses_title_time_or_size_with_title_and_id_tie_breaks(ThumbnailSortMode mode, bool smallestFirst, string expectedIds)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            _provider.SetFiles(new List<BackendFileInfo>
            {
                Dated("Beta", "1", 5, size: 900),
                Dated("alpha", "2", 9, size: 100),
                Dated("Beta", "3", 5, memory: 500),
                Dated("Zeta", "4", 1, size: 50, memory: 4000),
            });
            _provider.SetSort(mode, smallestFirst);
            string? error = null;
            var ids = _provider.GetEntries(ref error).Select(e => ((TestFileEntry)e).FileInfo!.id);
            Assert.Equal(expectedIds, string.Join(",", ids));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void An_unknown_sort_mode_keeps_the_order_and_says_so()
    {
        using var log = new LogCapture(reset: false);
        _provider.SetFiles(new List<BackendFileInfo> { File("b"), File("a") });
        _provider.SetSort(ThumbnailSortMode.HostName, true);
        Assert.Equal(new[] { "b", "a" }, Names());
        Assert.Contains("[Browser] Cannot sort type TestFileEntry in mode HostName", log.Infos);
    }

    [Fact]
    public void A_filtered_view_shows_what_its_filter_accepts_and_answers_for_its_provider()
    {
        _provider.SetFiles(Files(6));
        var view = new FilteredFileProvider<TestFileEntry, TestCard>(_provider, e => e.FileInfo!.fileName!.EndsWith('3') || e.FileInfo.fileName.EndsWith('5'));
        string? error = null;
        view.FilterEntries(_provider.GetEntries(ref error));
        Assert.Equal(2, view.GetEntries(ref error).Count);
        Assert.True(view.IsRealContentProvider());
        Assert.True(view.ContentIsReady());
        Assert.Same(_provider.GetTemplate(), view.GetTemplate());
        var none = new FilteredFileProvider<TestFileEntry, TestCard>(_provider, _ => false);
        none.FilterEntries(_provider.GetEntries(ref error));
        Assert.Empty(none.GetEntries(ref error));
        Assert.Throws<InvalidCastException>(() => none.FilterEntries(new List<BaseDataEntry> { new HeadlineDataEntry() }));
    }

    [Fact]
    public void Each_new_order_is_logged_once_however_often_the_grid_reads_it()
    {
        using var log = new LogCapture(reset: false);
        _provider.SetFiles(Files(3));
        Names();
        Names();
        _provider.SetSort(ThumbnailSortMode.Title, false);
        Names();
        Names();
        // A new answer with the same files in the same order says nothing new.
        _provider.SetFiles(Files(3));
        Names();
        var lines = log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[Browser] TestFileProvider sorted by", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("[Browser] TestFileProvider sorted by Title, smallest first: file00000", lines[0]);
        Assert.StartsWith("[Browser] TestFileProvider sorted by Title, largest first: file00002", lines[1]);
    }
}
