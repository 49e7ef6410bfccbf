namespace Talven.ContentSystem.Tags;

/// <summary>
/// The workspace's user tags for the content browsers. For now it only keeps what the content system hands
/// it; fetching, sorting and storing the tags come with the content browsers.
/// </summary>
public class TagCollectionManager
{
    public enum State { NotInitialized = 0, FetchingTags = 1, Failed = 2, Success = 3 }

    public const string PrefExcludeTagLookupKey = "TalvenExcludeTagLookupKey";
    public const string PrefIncludeTagLookupKey = "TalvenIncludeTagLookupKey";
    public const int GetTagsRetryAttempts = 3;

    private ITagCollectionOwner? _manager;
    private List<string> _buildInExcludeTags = new();
    private bool _storeLocalIncludes;

    public State CurrentState { get; private set; } = State.NotInitialized;

    public ITagCollectionOwner? Manager => _manager;

    public IReadOnlyList<string> BuildInExcludeTags => _buildInExcludeTags;

    public bool StoreLocalIncludes => _storeLocalIncludes;

    /// <summary>The local set-up: keeps the owner, its default excluded tags and whether includes are stored.</summary>
    public void Initialize(ITagCollectionOwner manager, List<string>? buildInExcludeTags, bool locallyStoreIncludes)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
        _buildInExcludeTags = buildInExcludeTags is null ? new List<string>() : new List<string>(buildInExcludeTags);
        _storeLocalIncludes = locallyStoreIncludes;
    }
}
