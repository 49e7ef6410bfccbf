/*
 * Mirrors the active space as list rows, held in one dictionary under viewer IDs, section keys and
 * fixed keys. SetupList subscribes to the space and fills the list; from then on its added and
 * destroyed events update the rows, and PopulateList can be called repeatedly because it adds only
 * what is missing. A shutdown detaches, clears and allows the next setup. An environment lock
 * change replaces a viewer, so the row's old place waits in a queue until the replacement has a
 * row that can be moved there. The two buttons lock or unlock the viewers in one go.
 */
using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;

namespace Talven.Common.ContentSystem;

/// <summary>
/// What the active space holds: an "Environment" section with the audio rows, then one section per kind with a row
/// per placed viewer. The rows stay while the window is hidden and follow the space; a new space rebuilds them.
/// </summary>
public class ContentListWindow : AbstractListWindow
{
    public const string EnvironmentSectionKey = "_environmentEntriesKey_header";
    public const string EnvironmentVolumeKey = "_environmentVolumeEntryKey";
    public const string EnvironmentFalloffKey = "_environmentSpatialFalloffEntryKey";
    public const string HeaderSuffix = "_header";

    public ContentListObjectEntry? ObjectEntryTemplate;
    public ContentListEnvironmentVolumeEntry? EnvironmentVolumeEntryTemplate;
    public ContentListEnvironmentSpatialFalloffEntry? EnvironmentFalloffEntryTemplate;
    public Button? LockAllButton;
    public Button? UnlockAllButton;
    public Sprite? LockIcon;
    public Sprite? UnlockIcon;
    /// <summary>
    /// Decides which kinds get a section and in which order the sections are created; viewers of
    /// other kinds get no row.
    /// </summary>
    public List<ContentType> AllowedTypes = new();
    public Sprite? EnvironmentSectionIcon;
    public List<IconTypePair> Icons = new();

    /// <summary>
    /// Two kinds share the title "Portals" but keep separate sections, because sections are keyed
    /// by kind and not by title. A kind without an entry shows its enum name.
    /// </summary>
    public readonly Dictionary<ContentType, string> SectionTitles = new()
    {
        [ContentType.Model] = "Models",
        [ContentType.Document] = "Documents",
        [ContentType.Video] = "Videos",
        [ContentType.Image] = "Images",
        [ContentType.WebBrowser] = "Web browsers",
        [ContentType.Text] = "Notes",
        [ContentType.EmptyViewer] = "Drawings",
        [ContentType.Procedure] = "Procedures",
        [ContentType.IotDashboard] = "IoT Dashboards",
        [ContentType.Portal] = "Portals",
        [ContentType.ContentSpaceSave] = "Portals",
    };

    private readonly Dictionary<ContentType, List<IContentViewer>> _byKind = new();
    private readonly Dictionary<string, AbstractListEntry> _rows = new();
    /// <summary>
    /// First in, first out: only the head is matched against an arriving viewer, so replacements
    /// are expected in the order of the lock changes.
    /// </summary>
    private readonly Queue<ContentListSortItem> _sortQueue = new();
    private ContentSpaceManager? _spaceManager;
    private ContentSpace? _space;
    private Routine? _sortRoutine;
    private bool _isSetUp;
    private TalvenPopup? _notice;

    public IReadOnlyDictionary<string, AbstractListEntry> Rows => _rows;

    public ContentSpace? Space => _space;

    public TalvenPopup? LastNotice => _notice;

    private ContentSpaceManager? Spaces => _spaceManager ?? ContentSpaceManager.ExistingInstance;

    public override void Initialize(IServices services)
    {
        base.Initialize(services);
        _spaceManager = services.Get<ContentSpaceManager>();
    }

    public override void SetupList()
    {
        // Showing the window again keeps the rows; only OnContentSpaceShutdown clears the flag and
        // lets a full rebuild happen.
        if (_isSetUp) return;
        _space = Spaces?.ActiveContentSpace;
        if (_space is not null)
        {
            // Each handler is removed before it is added, so setting up again cannot make it run
            // twice per event.
            _space.OnContentViewerAdded -= NewViewerAdded;
            _space.OnContentViewerAdded += NewViewerAdded;
            _space.OnContentViewerDestroyed -= ContentViewerDestroyed;
            _space.OnContentViewerDestroyed += ContentViewerDestroyed;
        }
        LockAllButton?.OnClick.RemoveListener(LockAllViewers);
        LockAllButton?.OnClick.AddListener(LockAllViewers);
        UnlockAllButton?.OnClick.RemoveListener(UnlockAllViewers);
        UnlockAllButton?.OnClick.AddListener(UnlockAllViewers);
        ClearList();
        PopulateList();
        _isSetUp = true;
    }

    public override void HideWindow() => SceneObject.SetActive(false);

    public override void OnContentSpaceShutdown(ContentSpace space)
    {
        // Handlers are detached only from the space they were attached to, while the list is
        // cleared for whichever space shuts down.
        if (ReferenceEquals(space, _space))
        {
            space.OnContentViewerAdded -= NewViewerAdded;
            space.OnContentViewerDestroyed -= ContentViewerDestroyed;
        }
        _space = null;
        _isSetUp = false;
        ClearList();
        HideWindow();
    }

    public override void ClearList()
    {
        foreach (var row in _rows.Values) row.DeleteListEntry();
        _rows.Clear();
        RebuildLayout();
    }

    public static string SectionKey(ContentType kind) => kind + HeaderSuffix;

    public string TitleFor(ContentType kind) => SectionTitles.TryGetValue(kind, out var title) ? title : kind.ToString();

    /// <summary>Viewers by kind, each kind's list in title order; a measurement is listed once, by its linking handle.</summary>
    public void BuildTypeSortedDict()
    {
        // Emptied before the early return, so without a space or viewers no old entries are left
        // for PopulateList.
        _byKind.Clear();
        if (_space is null || _space.GetPermanentViewers().Count == 0) return;
        // In the user's alphabetical order: a capital or an accent does not send a title to the end.
        foreach (var viewer in _space.GetPermanentViewers().OrderBy(ContentListObjectEntry.TitleOf, StringComparer.CurrentCulture))
        {
            var kind = viewer.GetContentType();
            // The list is created before the measurement check, so a kind can be present with an
            // empty list.
            if (!_byKind.TryGetValue(kind, out var list)) _byKind[kind] = list = new List<IContentViewer>();
            if (kind == ContentType.Measurement && !HasLinkingHandle(viewer)) continue;
            list.Add(viewer);
        }
    }

    private static bool HasLinkingHandle(IContentViewer viewer) =>
        viewer.GetTransform().SceneObject.GetComponentInChildren<MeasurementHandleViewer>(true) is { establishedALink: true };

    public override void PopulateList()
    {
        // Comes first because the section loop below reads the dictionary it builds.
        BuildTypeSortedDict();
        if (EnvironmentSettingsManager.ExistingInstance is { } audio && audio.HasAudioSources() && !_rows.ContainsKey(EnvironmentVolumeKey)
            && EnvironmentVolumeEntryTemplate is not null)
        {
            var row = EnvironmentSection().AddChild(EnvironmentVolumeEntryTemplate);
            row.SetupListEntry();
            _rows[EnvironmentVolumeKey] = row;
        }
        // The falloff row needs an active space that is not physical; with no active space the
        // pattern does not match either.
        if (Spaces?.ActiveContentSpace is { IsPhysicalSpace: false } && !_rows.ContainsKey(EnvironmentFalloffKey) && EnvironmentFalloffEntryTemplate is not null)
        {
            var row = EnvironmentSection().AddChild(EnvironmentFalloffEntryTemplate);
            row.SetupListEntry();
            _rows[EnvironmentFalloffKey] = row;
        }
        foreach (var kind in AllowedTypes)
        {
            if (!_byKind.TryGetValue(kind, out var viewers)) continue;
            var section = KindSection(kind);
            foreach (var viewer in viewers)
            {
                // An existing row is left alone, so it keeps its place and its single lock
                // subscription. The title order therefore applies to the rows added in one pass,
                // not to the whole section.
                if (_rows.ContainsKey(viewer.UniqueID) || ObjectEntryTemplate is null) continue;
                var row = section.AddChild(ObjectEntryTemplate);
                row.SetupListEntry(viewer, MultiplayerStateManager);
                row.OnEnvironmentLock += OnEnvironmentLockChange;
                _rows[viewer.UniqueID] = row;
            }
        }
        RebuildLayout();
    }

    private SectionListEntry EnvironmentSection()
    {
        // The second test rejects a section whose object no longer counts as alive; a new one then
        // takes over the key.
        if (_rows.TryGetValue(EnvironmentSectionKey, out var existing) && existing) return (SectionListEntry)existing;
        var section = AddSection("Environment", EnvironmentSectionIcon);
        _rows[EnvironmentSectionKey] = section;
        return section;
    }

    private SectionListEntry KindSection(ContentType kind)
    {
        var key = SectionKey(kind);
        if (_rows.TryGetValue(key, out var existing) && existing) return (SectionListEntry)existing;
        Sprite? icon = Icons.FirstOrDefault(pair => pair.Type == kind)?.Icon;
        var section = AddSection(TitleFor(kind), icon);
        _rows[key] = section;
        return section;
    }

    /// <summary>
    /// With no multiplayer manager the user counts as master, so single-user sessions follow the
    /// master's path.
    /// </summary>
    private bool IsMaster => Talven.Common.Multiplayer.MultiplayerStateManager.For(RootServices)?.MultiplayerManager is not { } manager || !manager || manager.IsHost();

    public void NewViewerAdded(IContentViewer viewer, ViewerCategory category)
    {
        // The replaced viewer's setup carries the title it showed, which a rename makes differ from its file's.
        if (_sortQueue.TryPeek(out var item) && (ContentListObjectEntry.TitleOf(viewer) == item.OldTitle || viewer.CurrentTitle == item.OldTitle))
            item.NewUniqueId = viewer.UniqueID;
        // The master starts its sort in ContentViewerDestroyed instead. Starting it before
        // PopulateList is fine, since the routine waits for the end of the frame and the new row
        // exists by then.
        if (!IsMaster) RestartSort();
        PopulateList();
    }

    public void ContentViewerDestroyed(IContentViewer viewer)
    {
        if (_rows.Remove(viewer.UniqueID, out var row)) row.DeleteListEntry();
        if (IsMaster)
        {
            StopRoutine(_sortRoutine);
            _sortRoutine = null;
            // A hidden window cannot run the routine, so the queue is worked off at once; a
            // visible one waits for the end of the frame.
            if (!SceneObject || !SceneObject.ActiveInHierarchy) SortQueue();
            else RestartSort();
        }
        BuildTypeSortedDict();
        var kind = viewer.GetContentType();
        // Both cases mean the kind has nothing left to show: no viewers at all, or only
        // measurements without a linking handle.
        if (!_byKind.TryGetValue(kind, out var left) || left.Count == 0)
        {
            if (_rows.Remove(SectionKey(kind), out var section)) section.DeleteListEntry();
        }
        PopulateList();
    }

    /// <summary>Remembers the row's place; the replacing viewer's row is moved back there once it arrives.</summary>
    public void OnEnvironmentLockChange(IContentViewer viewer, ContentViewerSetup newSetup)
    {
        // Read now, while the old viewer still has its row; a viewer without a row yields 0, the
        // first place.
        int index = _rows.TryGetValue(viewer.UniqueID, out var row) ? row.Transform.GetSiblingIndex() : 0;
        _sortQueue.Enqueue(new ContentListSortItem { OldIndex = index, OldTitle = newSetup.Title ?? "" });
    }

    private void RestartSort()
    {
        // Stopping the earlier routine leaves one sort at most, so several changes in a frame are
        // handled together. In an inactive window none is started and the queue stays as it is.
        StopRoutine(_sortRoutine);
        _sortRoutine = SceneObject.ActiveInHierarchy ? StartRoutine(SortAtEndOfFrame()) : null;
    }

    private System.Collections.IEnumerator SortAtEndOfFrame()
    {
        // Lets the frame's removals and additions finish first, since a sibling index shifts with
        // every row that comes or goes.
        yield return WaitForEndOfFrame.Instance;
        SortQueue();
        _sortRoutine = null;
    }

    private void SortQueue()
    {
        // Empties the queue whatever happens: an item whose replacement has not arrived, or whose
        // row is gone, is dropped and not retried.
        while (_sortQueue.TryDequeue(out var item))
            if (item.NewUniqueId is { } id && _rows.TryGetValue(id, out var row) && row) row.Transform.SetSiblingIndex(item.OldIndex);
    }

    // A frame keeps its setup's environment lock from its initialisation.
    private static bool IsEnvironmentLocked(IContentViewer viewer) =>
        viewer is CommonViewerRoot root ? root.IsEnvironmentLocked : viewer.GetContentViewerSetup().EnvironmentLocked;

    public void LockAllViewers() => OnLockAllViewers(true);

    public void UnlockAllViewers() => OnLockAllViewers(false);

    private void OnLockAllViewers(bool locking)
    {
        bool skippedProcedure = false;
        // Works on a copy, so the space's viewer list may change while viewers are being locked.
        foreach (var viewer in (Spaces?.ActiveContentSpace?.GetPermanentViewers() ?? new List<IContentViewer>()).ToList())
        {
            // Locked procedures stay locked on a general unlock, and the message then says so;
            // viewers under an environment lock are passed over in both directions.
            if (!locking && viewer is ViewerRoot { MediaType: ContentType.Procedure, IsLocked: true })
            {
                skippedProcedure = true;
                continue;
            }
            if (!IsEnvironmentLocked(viewer)) viewer.LockViewer(locking);
        }
        // Refreshes all rows, including sections and audio rows, after the loop, so they show the
        // final lock states.
        foreach (var row in _rows.Values) row.RefreshUi();
        var message = locking ? "Locked all objects" : "Unlocked all objects" + (skippedProcedure ? "\n(except Procedures)" : "");
        // Closes the notice still showing, so that quick clicks do not stack popups.
        if (_notice is { } previous && previous) previous.ClosePopup();
        _notice = PopupManager.Instance.CallFadePopup(new PopupSettings { Message = message, Sprite = locking ? LockIcon : UnlockIcon });
    }
}
