using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>What the browser frame asks of a source of entries: its entries, their card template and how to fill a card.</summary>
public interface IEntryProvider
{
    /// <summary>Fills a card just bound to the entry; gives the sprite to show until a thumbnail arrives and the file whose thumbnail belongs on it.</summary>
    void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state);

    /// <summary>Refreshes a card that already shows the entry.</summary>
    void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state);

    /// <summary>The entries in display order; an error goes into <paramref name="errorFetch"/> only while it is none.</summary>
    List<BaseDataEntry> GetEntries(ref string? errorFetch);

    SceneObject? GetTemplate();

    void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst);

    /// <summary>False while the provider is still loading.</summary>
    bool ContentIsReady();

    /// <summary>True for real content (files, sessions, meetings), false for decoration.</summary>
    bool IsRealContentProvider();

    /// <summary>True when the entries show only if the next provider of the pass has entries.</summary>
    bool DependsOnNext();
}
