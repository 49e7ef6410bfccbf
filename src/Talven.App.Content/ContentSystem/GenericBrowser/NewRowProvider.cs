using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>A layout-only provider that forces a line break between the providers before and after it.</summary>
public sealed class NewRowProvider : IEntryProvider, IDisposable
{
    private readonly List<BaseDataEntry> _entries = new() { new NewRowDataEntry() };
    private readonly SceneObject? _template;

    public NewRowProvider(SceneObject? template) => _template = template;

    public void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        placeholderThumbnail = null;
        thumbnailHoldingFile = null;
    }

    public void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state) { }
    public List<BaseDataEntry> GetEntries(ref string? errorFetch) => _entries;
    public SceneObject? GetTemplate() => _template;
    public void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst) { }
    public bool ContentIsReady() => true;
    public bool IsRealContentProvider() => false;
    public bool DependsOnNext() => true;
    public void Dispose() { }
}
