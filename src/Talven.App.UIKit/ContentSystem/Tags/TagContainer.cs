namespace Talven.ContentSystem.Tags;

/// <summary>One tag and the collection it is in; every move goes through the manager's handler first.</summary>
public class TagContainer
{
    private readonly Action<TagContainer, TagCollection, TagCollection>? _tagStateChanged;
    private TagCollection _collection;

    public string Tag { get; }

    /// <summary>The tag's position in fetch order; buttons sort by it.</summary>
    public int TagIndex;

    public TagContainer(string tag, Action<TagContainer, TagCollection, TagCollection>? onTagStateChanged, int index)
    {
        Tag = tag;
        _tagStateChanged = onTagStateChanged;
        TagIndex = index;
        Collection = TagCollection.Available;
    }

    public TagContainer()
    {
        Tag = "";
        _collection = TagCollection.Available;
    }

    /// <summary>Setting another value calls the handler (which still reads the old value here), then stores it.</summary>
    public TagCollection Collection
    {
        get => _collection;
        set
        {
            if (_collection == value) return;
            _tagStateChanged?.Invoke(this, _collection, value);
            _collection = value;
        }
    }

    public void SetTagState(TagCollection to) => Collection = to;

    public void Clear() => Collection = TagCollection.Removed;

    public override string ToString() => Tag + " (" + _collection + ")";
}
