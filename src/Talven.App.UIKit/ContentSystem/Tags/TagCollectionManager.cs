/*
 * Holds one TagContainer per known tag and keeps counts, name lists and listeners in step with it.
 * The local set-up comes first and gives the owner and the exclusions; the owner's ready event
 * then starts the fetch, and OnGotTags rebuilds the containers. A move runs from a container's
 * Collection setter into OnTagStateChanged, which raises the removed event, then the added one
 * unless the tag is being forgotten, then the changed one. Counts and name lists are updated by
 * handlers of those same events.
 */
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.ContentSystem.Tags;

/// <summary>
/// The workspace's user tags, fetched from the backend, each in one of four collections. The included and
/// excluded tags are what filters use; the excluded ones (and, when so set, the included ones) are kept in
/// the preference store and saved on pause and on quit.
/// </summary>
public class TagCollectionManager
{
    public enum State { NotInitialized = 0, FetchingTags = 1, Failed = 2, Success = 3 }

    public const string PrefExcludeTagLookupKey = "TalvenExcludeTagLookupKey";
    public const string PrefIncludeTagLookupKey = "TalvenIncludeTagLookupKey";
    /// <summary>
    /// Counts attempts in all, the first included, not extra tries after it.
    /// </summary>
    public const int GetTagsRetryAttempts = 3;

    private bool _storeLocalIncludes;
    private readonly Dictionary<TagCollection, int> _countLookup = new();
    private readonly List<TagContainer> _containers = new();
    public readonly List<string> IncludedTags = new();
    /// <summary>
    /// May hold names with no container, such as a stored exclusion the backend does not list, so
    /// its length can exceed CountOf(Excluded).
    /// </summary>
    public readonly List<string> ExcludedTags = new();
    private State _currentState;
    private ITagCollectionOwner? _manager;
    private int _getTagsRetryCount;
    private List<string> _buildInExcludeTags = new();

    public event Action<TagCollection, TagContainer>? TagRemovedFromCollection;
    private event Action<TagCollection, TagContainer>? _tagAddedToCollection;
    private event Action? _tagCollectionChanged;

    public TagCollectionManager()
    {
        foreach (TagCollection c in Enum.GetValues<TagCollection>()) _countLookup[c] = 0;
        _currentState = State.NotInitialized;
        // Own handlers go on first, so counts and lists are already up to date when outside
        // listeners hear of a move.
        TagRemovedFromCollection += OnTagRemoved;
        TagAddedToCollection += OnTagAdded;
        EngineLoop.Quitting += Save;
    }

    public ITagCollectionOwner? Manager => _manager;
    public IReadOnlyList<string> BuildInExcludeTags => _buildInExcludeTags;
    public bool StoreLocalIncludes => _storeLocalIncludes;
    public IReadOnlyList<TagContainer> Containers => _containers;
    public int CountOf(TagCollection collection) => _countLookup.TryGetValue(collection, out var n) ? n : 0;

    public State CurrentState
    {
        get => _currentState;
        set { if (_currentState != value) _currentState = value; }
    }

    /// <summary>A new handler is first told every known tag with its collection.</summary>
    public event Action<TagCollection, TagContainer> TagAddedToCollection
    {
        add
        {
            // A copy is walked, since the handler may remove a tag. The handler joins the event
            // only afterwards, so moves it makes during this replay are not reported to it.
            foreach (var container in _containers.ToArray()) value(container.Collection, container);
            _tagAddedToCollection += value;
        }
        remove => _tagAddedToCollection -= value;
    }

    /// <summary>A new handler is called at once when the tags are known.</summary>
    public event Action TagCollectionChanged
    {
        add
        {
            if (_currentState == State.Success) value();
            _tagCollectionChanged += value;
        }
        remove => _tagCollectionChanged -= value;
    }

    // ---- set-up ----

    /// <summary>The local set-up: stored and built-in excluded tags, and the owner's events.</summary>
    public void Initialize(ITagCollectionOwner manager, List<string>? buildInExcludeTags, bool locallyStoreIncludes)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Log.Info("[TagManager] \n" + "Local init");
        _storeLocalIncludes = locallyStoreIncludes;
        foreach (var tag in GetStoredLocalExcludeTags()) AddExcluded(tag);
        if (_manager is not null)
        {
            Clear();
            _manager.OnSettingsReadyAndInitialized -= Initialize;
            _manager.ApplicationPaused -= OnApplicationPaused;
        }
        _buildInExcludeTags = buildInExcludeTags is null ? new List<string>() : new List<string>(buildInExcludeTags);
        foreach (var tag in _buildInExcludeTags) AddExcluded(tag);
        // Has to be set before a fetch can start, since StartGetTags takes the backend from it.
        _manager = manager;
        manager.OnSettingsReadyAndInitialized += Initialize;
        manager.ApplicationPaused += OnApplicationPaused;
    }

    private void AddExcluded(string tag)
    {
        if (!ExcludedTags.Contains(tag)) ExcludedTags.Add(tag);
    }

    /// <summary>The network set-up: fetches the workspace's tags (three attempts).</summary>
    public void Initialize()
    {
        Log.Info("[TagManager] \n" + "Network init");
        _getTagsRetryCount = 0;
        CurrentState = State.FetchingTags;
        StartGetTags();
    }

    public void Refresh()
    {
        // NotInitialized falls to the default branch like FetchingTags, so the first fetch has to
        // come from Initialize, not from here.
        switch (_currentState)
        {
            case State.Success: return;
            case State.Failed: Initialize(); return;
            default:
                Log.Warning("[Tags] Cannot retry fetching tags, since the current fetching process has not terminated with a result yet.");
                return;
        }
    }

    private void StartGetTags()
    {
        var backend = _manager?.TagBackend;
        if (backend is null)
        {
            // A missing backend uses up an attempt like any other error; if it stays missing, the
            // state ends as Failed before the first call returns.
            OnTagsError("[Tags] No backend to fetch the tags from");
            return;
        }
        backend.GetMetaDataTags(true, OperationPriority.Background, OnGotTags, error => OnTagsError(error.ToString()));
    }

    private void OnTagsError(string error)
    {
        Log.Error(error);
        _getTagsRetryCount++;
        // Retries follow with no delay: the first and second errors raise the count to 1 and 2 and
        // start again, the third makes it 3 and gives up.
        if (_getTagsRetryCount < GetTagsRetryAttempts) StartGetTags();
        else CurrentState = State.Failed;
    }

    private void OnGotTags(Dictionary<string, int>? tags)
    {
        // The user's exclusions outlive a new answer: moving the old tags out must not forget them.
        var excluded = new List<string>(ExcludedTags);
        Clear();
        foreach (var tag in excluded) AddExcluded(tag);
        _getTagsRetryCount = 0;
        // Inclusions come back from the store, not from IncludedTags, which has lost the old tags
        // in Clear. With local storing off, a fetched tag that is not excluded stays Available.
        var restore = _storeLocalIncludes ? GetStoredLocalIncludeTags() : null;
        int index = 0;
        foreach (var tag in tags?.Keys ?? Enumerable.Empty<string>())
        {
            // The constructor already moves the tag from 0 to Available and so raises the events,
            // before the container is in _containers.
            var container = new TagContainer(tag, OnTagStateChanged, index++);
            _containers.Add(container);
            // Exclusion wins over a stored inclusion: for keys red and blue, with blue excluded
            // and both stored as included, red gets index 0 and Included, blue index 1 and
            // Excluded.
            if (ExcludedTags.Contains(tag)) container.SetTagState(TagCollection.Excluded);
            else if (restore is not null && restore.Contains(tag)) container.SetTagState(TagCollection.Included);
        }
        _tagCollectionChanged?.Invoke();
        CurrentState = State.Success;
    }

    // ---- tags ----

    public TagContainer AddTag(string tag, TagCollection asPartOfCollection)
    {
        if (ContainsTag(tag, out var existing))
        {
            existing!.SetTagState(asPartOfCollection);
            return existing;
        }
        var container = new TagContainer(tag, OnTagStateChanged, _containers.Count);
        _containers.Add(container);
        container.SetTagState(asPartOfCollection);
        // Needed though the constructor has raised it: only now is the container listed, and a tag
        // that stays Available causes no further move.
        _tagCollectionChanged?.Invoke();
        return container;
    }

    public bool ContainsTag(string tag, out TagContainer? existingTag)
    {
        foreach (var c in _containers)
            if (string.Equals(c.Tag, tag, StringComparison.Ordinal))
            {
                existingTag = c;
                return true;
            }
        existingTag = null;
        return false;
    }

    public bool ContainsTag(string tag) => ContainsTag(tag, out _);

    public void ResetSelection() => MoveAllTags(TagCollection.Included, TagCollection.Available);

    public void MoveAllTags(TagCollection from, TagCollection to)
    {
        // Walks a copy, because a move to Removed takes the container out of _containers.
        foreach (var c in _containers.ToArray())
            if (c.Collection == from) c.SetTagState(to);
    }

    /// <summary>Moves every tag to Removed, which forgets it.</summary>
    public void Clear()
    {
        foreach (var c in _containers.ToArray()) c.Clear();
    }

    // ---- bookkeeping ----

    private void OnTagStateChanged(TagContainer container, TagCollection from, TagCollection to)
    {
        // The container still holds the old value during these calls, so listeners must go by the
        // collection passed to them. Removal comes first, so that the old count or group gives the
        // tag up before the new one takes it.
        TagRemovedFromCollection?.Invoke(from, container);
        if (to == TagCollection.Removed) _containers.Remove(container);
        else _tagAddedToCollection?.Invoke(to, container);
        _tagCollectionChanged?.Invoke();
    }

    /// <summary>
    /// 0 is what a new container leaves on its first move and has no entry in _countLookup, so
    /// counting it down would throw. Removed keeps its count at 0.
    /// </summary>
    private static bool Counted(TagCollection c) => c != TagCollection.Removed && c != 0;

    private void OnTagAdded(TagCollection collection, TagContainer container)
    {
        if (!Counted(collection)) return;
        // A fetched tag that is excluded passes here twice: as the only tag, it takes Available up
        // to 1 and back to 0, then Excluded up to 1.
        _countLookup[collection]++;
        if (collection == TagCollection.Included) IncludedTags.Add(container.Tag);
        else if (collection == TagCollection.Excluded) AddExcluded(container.Tag);
    }

    private void OnTagRemoved(TagCollection collection, TagContainer container)
    {
        if (!Counted(collection)) return;
        _countLookup[collection]--;
        if (collection == TagCollection.Included) IncludedTags.Remove(container.Tag);
        else if (collection == TagCollection.Excluded) ExcludedTags.Remove(container.Tag);
    }

    // ---- storage ----

    public List<string> GetStoredLocalIncludeTags() => Read(PrefIncludeTagLookupKey);

    public List<string> GetStoredLocalExcludeTags() => Read(PrefExcludeTagLookupKey);

    private static List<string> Read(string key)
    {
        var text = Prefs.GetString(key, "");
        // A parse failure ends as an empty list, so unreadable stored text cannot stop the set-up
        // or the handling of an answer.
        try { return JsonList<string>.FromJson(text); }
        catch (Exception e)
        {
            Log.Warning("[Tags] The stored tag list " + key + " is not readable and counts as empty: " + e.Message);
            return new List<string>();
        }
    }

    public void Save()
    {
        Prefs.SetString(PrefExcludeTagLookupKey, JsonList<string>.ToJson(ExcludedTags));
        // With local storing off the key is left as it is, so an include list stored earlier
        // stays.
        if (_storeLocalIncludes) Prefs.SetString(PrefIncludeTagLookupKey, JsonList<string>.ToJson(IncludedTags));
        Prefs.Save();
    }

    public void OnApplicationPaused(bool paused)
    {
        if (paused) Save();
    }
}
