/*
 * Supplies the generic browser with entries, cards and providers that a test controls.
 * TestFileProvider takes file lists through the base class's request path and counts its work on
 * the TestCard it fills, while StubProvider implements the provider interface directly and returns
 * whatever its fields hold. BrowserTestData builds the card template and the file records that
 * feed them.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Lobby.Browser;

/// <summary>A file entry whose search string is its file name, lower-cased.</summary>
public sealed class TestFileEntry : GenericFileEntry
{
    /// <summary>
    /// Without a file or a file name the search string is null, not empty.
    /// </summary>
    public override void BuildSearchString() => SearchString = FileInfo?.fileName?.ToLowerInvariant();
}

/// <summary>A card that counts how it was bound and deactivated.</summary>
public sealed class TestCard : BaseEntryUI
{
    /// <summary>
    /// TestFileProvider raises Made and Updated as it binds the card; Disabled goes up when the
    /// card's OnDisable runs.
    /// </summary>
    public int Made, Updated, Disabled;
    public BaseDataEntry? Entry;

    public Label? Title => GetComponentInChildren<Label>(true);

    protected override void OnDisable() => Disabled++;
}

/// <summary>A provider over a list of files set by the test (each set is one accepted request).</summary>
public sealed class TestFileProvider : GenericFileProvider<TestFileEntry, TestCard>
{
    public Sprite? Placeholder;
    public bool WithThumbnails;

    public TestFileProvider(SceneObject template, List<string>? required = null, List<string>? excluded = null) : base(template, required, excluded) { }

    /// <summary>
    /// Advances the request counter, clears for the new request and returns its number, which
    /// OnFileListReady takes along with the files.
    /// </summary>
    public int StartRequest()
    {
        _requestCounter++;
        ClearOnStartRequest();
        return _requestCounter;
    }

    /// <summary>
    /// StartRequest runs while the arguments are evaluated, so the counter has moved and the
    /// clearing is done before the list is delivered.
    /// </summary>
    public void SetFiles(List<BackendFileInfo> files) => OnFileListReady(files, StartRequest(), true);

    public override void MakeEntryReadyForDisplay(TestFileEntry? entry, TestCard? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // Both out values are set before the null check, since C# requires them on each return
        // path; a null display still gets a placeholder and thumbnail file.
        placeholderThumbnail = Placeholder;
        thumbnailHoldingFile = WithThumbnails ? entry?.FileInfo : null;
        if (display is null) return;
        display.Made++;
        display.Entry = entry;
        if (display.Title is { } t) t.Text = entry?.FileInfo?.fileName ?? "";
    }

    /// <summary>
    /// Rebinds the entry but leaves the title text as MakeEntryReadyForDisplay set it.
    /// </summary>
    public override void UpdateEntryDisplay(TestFileEntry? entry, TestCard? display, string[] searchWords, BrowserFrameState state)
    {
        if (display is null) return;
        display.Updated++;
        display.Entry = entry;
    }
}

/// <summary>A provider that is still loading, or that failed.</summary>
public sealed class StubProvider : IEntryProvider
{
    public bool Ready = true, Real = true, DependsOnNextOne;
    public string? Error;
    public List<BaseDataEntry> Entries = new();
    public SceneObject? Template;

    public void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        placeholderThumbnail = null;
        thumbnailHoldingFile = null;
    }

    public void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state) { }

    public List<BaseDataEntry> GetEntries(ref string? errorFetch)
    {
        // Fills in the error only if the caller's is still null, so an earlier error is kept.
        // Entries are returned even when there is an error.
        errorFetch ??= Error;
        return Entries;
    }

    public SceneObject? GetTemplate() => Template;
    public void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst) { }
    public bool ContentIsReady() => Ready;
    public bool IsRealContentProvider() => Real;
    public bool DependsOnNext() => DependsOnNextOne;
}

public static class BrowserTestData
{
    public static readonly Vector2 CardSize = new(200f, 150f);

    /// <summary>
    /// Builds a new template per call, with a stretched title label as child, which is what
    /// TestCard.Title finds.
    /// </summary>
    public static SceneObject CardTemplate(Vector2? size = null)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Card", asTemplate: true);
        so.Rect().SizeDelta = size ?? CardSize;
        so.AddComponent<TestCard>();
        var title = UIObject.Create<Label>("Title", so.Transform);
        title.Rect().Stretch();
        return so;
    }

    /// <summary>
    /// The id falls back to the name: File("pump") has id and fileName "pump" and originalFileName
    /// "pump.png".
    /// </summary>
    public static BackendFileInfo File(string name, string? id = null, params string[] tags) =>
        new() { id = id ?? name, fileName = name, originalFileName = name + ".png", fileExtension = ".png", tags = tags.ToList() };

    /// <summary>
    /// Padding to five digits makes text order match number order: file00002 sorts before
    /// file00010, where file10 would come before file2. A count of 0 gives an empty list.
    /// </summary>
    public static List<BackendFileInfo> Files(int count, string prefix = "file") =>
        Enumerable.Range(0, count).Select(i => File(prefix + i.ToString("D5"))).ToList();
}
