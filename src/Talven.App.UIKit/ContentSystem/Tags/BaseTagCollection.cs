/*
 * Keeps CurrentContent in step with the tags a TagCollectionManager adds and removes, limited to
 * the chosen collections. Start settles the owner and subscribes to its manager; each event is
 * filtered by collection, handed to the subclass for a display, and then reported through
 * ContentAdded or ContentRemoved. OnDestroy ends the subscription.
 */
using Talven.Engine;

namespace Talven.ContentSystem.Tags;

/// <summary>A group of displays of the tags in chosen collections, following the tag manager.</summary>
public abstract class BaseTagCollection<T> : Component where T : class
{
    [SerializeField] protected ITagCollectionOwner? _systemManager;
    [SerializeField] protected TagCollection _collections;
    public readonly List<T> CurrentContent = new();
    private event Action<T>? _contentAdded;
    public event Action<T>? ContentRemoved;
    /// <summary>
    /// The manager Start subscribed to, kept so that OnDestroy detaches from that same one even if
    /// SystemManager has been reassigned since.
    /// </summary>
    private TagCollectionManager? _subscribed;

    /// <summary>
    /// Filters later events only; setting it does not rebuild CurrentContent.
    /// </summary>
    public TagCollection Collections { get => _collections; set => _collections = value; }
    public ITagCollectionOwner? SystemManager { get => _systemManager; set => _systemManager = value; }

    /// <summary>A new handler is first told every display shown now.</summary>
    public event Action<T> ContentAdded
    {
        add
        {
            // Loops over a copy, so a handler may change CurrentContent while it is being told.
            foreach (var display in CurrentContent.ToArray()) value(display);
            _contentAdded += value;
        }
        remove => _contentAdded -= value;
    }

    protected override void Start()
    {
        #pragma warning disable RS0030 // a tag list built without an owner handed in finds the scene's
        _systemManager ??= EngineObject.FindFirstObjectByType<ITagCollectionOwner>(true);
        #pragma warning restore RS0030
        _subscribed = _systemManager?.TagCollection;
        if (_subscribed is null) return;
        _subscribed.TagAddedToCollection += AbsTagAddedToCollection;
        _subscribed.TagRemovedFromCollection += AbsTagRemovedFromCollection;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.TagAddedToCollection -= AbsTagAddedToCollection;
        _subscribed.TagRemovedFromCollection -= AbsTagRemovedFromCollection;
        _subscribed = null;
    }

    public void AbsTagAddedToCollection(TagCollection collection, TagContainer container)
    {
        // The values are flags and one shared bit is enough: with _collections at 6, collection 2
        // passes (2 & 6 = 2) and collection 8 is ignored (8 & 6 = 0).
        if ((collection & _collections) == 0) return;
        var display = OnTagAddedToCollection(container);
        if (display is null) return;
        CurrentContent.Add(display);
        _contentAdded?.Invoke(display);
    }

    public void AbsTagRemovedFromCollection(TagCollection collection, TagContainer container)
    {
        if ((collection & _collections) == 0) return;
        var display = OnTagRemovedFromCollection(container);
        if (display is null) return;
        CurrentContent.Remove(display);
        ContentRemoved?.Invoke(display);
    }

    /// <summary>
    /// Returns the display for the tag, or null to leave the list unchanged and raise no event.
    /// </summary>
    protected abstract T? OnTagAddedToCollection(TagContainer container);

    /// <summary>
    /// Must return a display equal to the one that was added, since the list removes it by
    /// equality; null means nothing was removed.
    /// </summary>
    protected abstract T? OnTagRemovedFromCollection(TagContainer container);
}
