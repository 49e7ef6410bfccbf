/*
 * Builds the lobby's session entries by joining two sources: the matchmaker's rooms and the files
 * of the space providers. Setup waits for the user state, then subscribes to both sources and
 * pulls what they already hold. A new room list or a training mode change rebuilds the entries,
 * while a file update only refills a lookup map and relinks thumbnails; both paths then raise
 * OnEntriesUpdated. Sorting happens when the browser asks for the entries. Dispose must be called
 * to detach from the matchmaker and the providers.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;

namespace Talven.Common;

/// <summary>
/// The live sessions of the workspace from the matchmaker's room list: ordinary sessions of the current kind
/// (training only in training mode), sorted, each with the space file whose thumbnail it shows.
/// </summary>
public class SessionProvider : GenericEntryProvider<SessionDataEntry, SessionEntryUI>, IDisposable
{
    public event Action? OnEntriesUpdated;
    /// <summary>
    /// Raised during a room refilter, before thumbnails are linked and before OnEntriesUpdated.
    /// </summary>
    public event Action? SessionListEmptyStateUpdated;

    private bool _disposedValue;
    private TalvenUserState? _userState;
    private IMatchMaker? _matchMaker;
    private readonly IServices? _services;
    private readonly SceneObject? _sessionTemplate;
    /// <summary>
    /// The last room list unfiltered, kept so that a training mode change can filter again without
    /// a new list.
    /// </summary>
    private readonly List<RoomEntry> _mathcMakerRooms = new();
    /// <summary>
    /// Trades places with _workingList on each filter run. A list handed out earlier is cleared and
    /// refilled two runs later, so callers should fetch it again after OnEntriesUpdated and not
    /// keep it.
    /// </summary>
    private List<SessionDataEntry> _latestEntries = new();
    private List<SessionDataEntry> _workingList = new();
    private readonly List<NewSpaceProvider> _newSpaceProviders;
    private readonly List<ExistingSpaceProvider> _existingSpaceProviders;
    /// <summary>
    /// Files of the new-space providers by file id; the map below holds those of the existing-space
    /// providers. The session id's type decides which one is searched.
    /// </summary>
    private readonly Dictionary<string, BackendFileInfo> _roomIdToFileInfo = new();
    private readonly Dictionary<string, BackendFileInfo> _spaceIdToFileInfo = new();
    private readonly Sprite? _missingThumbnailFallback;
    private readonly Sprite? _scannedEnvironmentThumbnail;
    private readonly Sprite? _quickArSpaceThumbnail;

    public SessionProvider(SceneObject? sessionTemplate, List<NewSpaceProvider> newSpaceProviders, List<ExistingSpaceProvider> existingSpaceProviders,
        Sprite? missingThumbnailFallback, Sprite? scannedEnvironmentThumbnail, Sprite? quickArSpaceThumbnail, IMatchMaker? matchMaker = null,
        IServices? services = null)
    {
        _services = services;
        _sessionTemplate = sessionTemplate;
        _newSpaceProviders = newSpaceProviders;
        _existingSpaceProviders = existingSpaceProviders;
        _missingThumbnailFallback = missingThumbnailFallback;
        _scannedEnvironmentThumbnail = scannedEnvironmentThumbnail;
        _quickArSpaceThumbnail = quickArSpaceThumbnail;
        _matchMaker = matchMaker;
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, OnUserState);
    }

    private void OnUserState()
    {
        // The user state may arrive after Dispose; subscribing then would tie a disposed provider
        // to its sources for good.
        if (_disposedValue) return;
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        // A matchmaker given to the constructor wins over the one from the services.
        _matchMaker ??= _services?.Get<IMatchMaker>();
        TalvenStateManager.Subscribe(this, OnTrainingModeChanged, _userState!.InTrainingMode);
        if (_matchMaker is not null)
        {
            _matchMaker.EventRoomListUpdated += OnRoomListUpdated;
            // A lobby made again after leaving a room comes after the lobby's list arrived: the next list may be long in coming.
            OnRoomListUpdated(_matchMaker.GetLatestRoomList());
        }
        foreach (var provider in _newSpaceProviders) provider.OnEntriesUpdated += OnNewSpaceUpdated;
        foreach (var provider in _existingSpaceProviders) provider.OnEntriesUpdated += OnExistingSpaceUpdated;
        // The providers may have loaded before the subscription, so both maps are filled once by
        // hand.
        OnExistingSpaceUpdated();
        OnNewSpaceUpdated();
    }

    public IReadOnlyList<SessionDataEntry> LatestEntries => _latestEntries;
    public int LiveSessionCount => _latestEntries.Count;

    public void OnRoomListUpdated(RoomEntry[] rooms)
    {
        _mathcMakerRooms.Clear();
        _mathcMakerRooms.AddRange(rooms);
        FilterRoomList();
    }

    public void OnTrainingModeChanged() => FilterRoomList();

    private void FilterRoomList()
    {
        _workingList.Clear();
        // Without a RectTransform on the template the entries get a size of one by one.
        var size = _sessionTemplate?.Transform is RectTransform rt ? rt.Rect.Size : System.Numerics.Vector2.One;
        // While the user state is missing, the filter runs as if training mode were off.
        bool training = _userState?.InTrainingMode.Value == true;
        foreach (var room in _mathcMakerRooms)
        {
            // Entries are made anew on each run, so nothing set on an old entry, such as its
            // thumbnail file, carries over.
            if (ShouldIgnoreRoomEntry(room, training)) continue;
            var entry = new SessionDataEntry();
            entry.Init(room, size);
            _workingList.Add(entry);
        }
        (_latestEntries, _workingList) = (_workingList, _latestEntries);
        // A missing user state counts as 0 and raises nothing.
        if ((int)(_userState?.ConnectionState.Value ?? 0) > 15) SessionListEmptyStateUpdated?.Invoke();
        // The new entries have no files yet, so they are linked before listeners read them; the
        // file is also part of each entry's unique id.
        RefreshThumbnailFileReferences();
        OnEntriesUpdated?.Invoke();
    }

    public static bool ShouldIgnoreRoomEntry(RoomEntry room, bool inTrainingMode)
    {
        var props = room.LobbyProperties;
        // A room without properties is kept in either mode, as there is nothing to judge it by.
        if (props is null || props.Count == 0) return false;
        // Only a container that is present and differs from "main" rules a room out; a room that
        // names none passes.
        if (props.TryGetValue(TalvenSessionProperties.ContentContainer, out var container) && container != "main") return true;
        if (props.ContainsKey(TalvenSessionProperties.TalvenMeeting) || props.ContainsKey(TalvenSessionProperties.ProcedureBuilder)) return true;
        // In training mode a room needs the TrainingSpace key. Outside it that key is not looked
        // at, so such a room stays unless the last check drops it.
        if (inTrainingMode && !props.ContainsKey(TalvenSessionProperties.TrainingSpace)) return true;
        return props.ContainsKey(TalvenSessionProperties.TrainingSpaceMultiuserId);
    }

    private void OnExistingSpaceUpdated()
    {
        // If no provider has a file, the map is left empty and the entries keep their present
        // files until the next relink.
        if (Refill(_spaceIdToFileInfo, _existingSpaceProviders.Select(p => p.RawList))) return;
        RefreshThumbnailFileReferences();
        OnEntriesUpdated?.Invoke();
    }

    private void OnNewSpaceUpdated()
    {
        if (Refill(_roomIdToFileInfo, _newSpaceProviders.Select(p => p.RawList))) return;
        RefreshThumbnailFileReferences();
        OnEntriesUpdated?.Invoke();
    }

    // True when every list was empty.
    private static bool Refill(Dictionary<string, BackendFileInfo> map, IEnumerable<List<BackendFileInfo>> lists)
    {
        map.Clear();
        bool empty = true;
        foreach (var list in lists)
            foreach (var file in list)
            {
                // A file without an id still counts as content, though it cannot be looked up.
                empty = false;
                // When two files share an id, the later one wins, so the order of the providers
                // matters.
                if (file.id is { } id) map[id] = file;
            }
        return empty;
    }

    private void RefreshThumbnailFileReferences()
    {
        foreach (var entry in _latestEntries)
        {
            // The room name doubles as the session id; its type part picks the map and its
            // loadable part is the key.
            var (_, type, loadable) = TalvenMultiplayerManager.SplitSessionId(entry.SessionName);
            var map = type == "S" ? _spaceIdToFileInfo : _roomIdToFileInfo;
            // No match writes null, so a file that has gone from the map is also removed from the
            // entry.
            entry.ThumbnailFile = loadable is not null && map.TryGetValue(loadable, out var file) ? file : null;
        }
    }

    public override List<SessionDataEntry> GetTypedEntries(out string? errorMessage)
    {
        errorMessage = null;
        // Sorts the live list in place, so LatestEntries shows the same order afterwards.
        SortByMode(_latestEntries);
        return _latestEntries;
    }

    /// <summary>
    /// List.Sort does not keep equal items in order, so ties need a fixed rule: two sessions titled
    /// "Demo" are ordered by session name and do not swap between refreshes. A null title sorts
    /// before any other.
    /// </summary>
    private static readonly Comparison<SessionDataEntry> ByTitle = (a, b) =>
    {
        int c = string.Compare(a.Title, b.Title, CultureInfo.CurrentCulture, CompareOptions.None);
        return c != 0 ? c : string.CompareOrdinal(a.SessionName, b.SessionName);
    };
    /// <summary>
    /// Equal times fall back to title and then session name.
    /// </summary>
    private static readonly Comparison<SessionDataEntry> ByCreated = (a, b) =>
    {
        int c = a.CreatedUTC.CompareTo(b.CreatedUTC);
        return c != 0 ? c : ByTitle(a, b);
    };
    /// <summary>
    /// Sessions of one host follow by creation time: with "Ana" at 10:00 and at 09:00, the 09:00
    /// one comes first.
    /// </summary>
    private static readonly Comparison<SessionDataEntry> ByHost = (a, b) =>
    {
        int c = string.Compare(a.Creator, b.Creator, CultureInfo.CurrentCulture, CompareOptions.None);
        return c != 0 ? c : ByCreated(a, b);
    };

    public void SortByMode(List<SessionDataEntry> entries)
    {
        switch (_sortMode)
        {
            case ThumbnailSortMode.HostName: entries.Sort(ByHost); break;
            case ThumbnailSortMode.Title: entries.Sort(ByTitle); break;
            case ThumbnailSortMode.LastModified: entries.Sort(ByCreated); break;
            default:
                // An unsupported mode leaves the list in its current order and skips the reversal
                // below.
                Log.Info("[SessionProvider] Cannot sort type " + nameof(SessionDataEntry) + " in mode " + _sortMode);
                return;
        }
        // Reversing turns the tie-breaks round as well: in host mode "Ana" 09:00, "Ana" 10:00,
        // "Ben" becomes "Ben", "Ana" 10:00, "Ana" 09:00.
        if (!_sortSmallestFirst) entries.Reverse();
    }

    public override SceneObject? GetTemplate() => _sessionTemplate;
    /// <summary>
    /// True even before the first room list has come; the entries are just empty until then.
    /// </summary>
    public override bool ContentIsReady() => true;
    public override bool IsRealContentProvider() => true;

    public override void MakeEntryReadyForDisplay(SessionDataEntry? entry, SessionEntryUI? display, string[] searchWords,
        out Sprite? placeholderThumbnail, out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // Both out values are worked out before the null check below, so the caller gets a
        // placeholder even without an entry or a card.
        thumbnailHoldingFile = entry?.ThumbnailFile;
        placeholderThumbnail = _missingThumbnailFallback;
        if (thumbnailHoldingFile?.tags is { } tags)
        {
            // AR tags take precedence: a file tagged both AR and physical gets the quick AR
            // picture.
            bool ar = tags.Any(TagDefinitions.ContainsARTags.Contains);
            bool physical = !ar && tags.Any(TagDefinitions.ContainsPhysicalTags.Contains);
            // The file is set to null here and in the AR case, so the caller is left with only the
            // fixed picture.
            if (physical) (placeholderThumbnail, thumbnailHoldingFile) = (_scannedEnvironmentThumbnail, null);
            else if (ar) (placeholderThumbnail, thumbnailHoldingFile) = (_quickArSpaceThumbnail, null);
        }
        else if (thumbnailHoldingFile is null && entry?.RoomEntry?.LobbyProperties?.GetValueOrDefault(TagDefinitions.LobbyPropertyPhyscical) == "1")
            placeholderThumbnail = _quickArSpaceThumbnail;
        if (entry is null || display == null) return;
        // A full bind, which resets the card's password prompt. Highlighting comes after it
        // because the bind rewrites the title and creator texts.
        display.AssignValues(entry, true);
        display.HighlightSearchTerms(searchWords);
    }

    /// <summary>
    /// Refreshes a card already on show without resetting its prompt or choosing a thumbnail again.
    /// </summary>
    public override void UpdateEntryDisplay(SessionDataEntry? entry, SessionEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        display.AssignValues(entry, false);
        display.HighlightSearchTerms(searchWords);
    }

    public void Dispose()
    {
        if (_disposedValue) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        // Also right when the user state never came: removing a handler that was not added does
        // nothing. The matchmaker itself is only detached, not disposed.
        if (_matchMaker is not null) _matchMaker.EventRoomListUpdated -= OnRoomListUpdated;
        foreach (var provider in _newSpaceProviders) provider.OnEntriesUpdated -= OnNewSpaceUpdated;
        foreach (var provider in _existingSpaceProviders) provider.OnEntriesUpdated -= OnExistingSpaceUpdated;
        _disposedValue = true;
    }
}
