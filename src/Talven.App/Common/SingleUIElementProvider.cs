/*
 * Supplies a browser frame with cards from a list held here, all made from one template. The list
 * starts empty and is filled by derived classes. The frame's calls to prepare or refresh a card
 * both end in the card's AssignValues.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;

namespace Talven.Common;

/// <summary>A provider of single cards, placed among the lists of a browser frame; it is decoration, not content.</summary>
public class SingleUIElementProvider<TData, TDisplay> : GenericEntryProvider<TData, TDisplay>
    where TData : SingleElementData
    where TDisplay : SingleElementDisplay<TData>
{
    protected readonly SceneObject? _template;
    /// <summary>
    /// Handed out by GetTypedEntries as this same list, not a copy, so later changes to it show
    /// through.
    /// </summary>
    protected readonly List<TData> _entries = new();

    public SingleUIElementProvider(SceneObject? template) => _template = template;

    public override SceneObject? GetTemplate() => _template;

    public override List<TData> GetTypedEntries(out string? errorMessage)
    {
        errorMessage = null;
        return _entries;
    }

    public override void MakeEntryReadyForDisplay(TData? entry, TDisplay? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // These cards have no thumbnail, so both outputs are null.
        placeholderThumbnail = null;
        thumbnailHoldingFile = null;
        if (entry is not null && display != null) display.AssignValues(entry, true);
    }

    public override void UpdateEntryDisplay(TData? entry, TDisplay? display, string[] searchWords, BrowserFrameState state)
    {
        // Passes false where the first preparation passes true, which lets a card tell a refresh
        // from its first fill.
        if (entry is not null && display != null) display.AssignValues(entry, false);
    }

    public override bool ContentIsReady() => true;
    public override bool IsRealContentProvider() => false;
}
