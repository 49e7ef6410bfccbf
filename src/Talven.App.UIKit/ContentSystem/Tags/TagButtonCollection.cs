/*
 * Shows the tags handed to it by its base class as buttons in TagIndex order. When a container
 * arrives, a button is taken from the pool or made from the template, then set up and inserted;
 * when it leaves, the button showing it goes back to the pool. Clicks travel from a button's
 * Selected event to ContentSelected. The order lives in _actives, and sibling indexes are made to
 * follow it.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.Tags;

/// <summary>A pooled group of tag buttons in fetch order; a click moves the tag to the collection's target.</summary>
public class TagButtonCollection : BaseTagCollection<TagButton>
{
    [SerializeField] protected SceneObject? _template;
    [SerializeField] protected Transform? _parent;
    protected readonly List<TagButton> _actives = new();
    protected readonly Queue<TagButton> _pool = new();
    [SerializeField] protected TagCollection _onClickMoveToCollection;

    public event Action<TagButton>? ContentSelected;
    public event Action<TagButton>? OnContentInserted;

    public SceneObject? Template { get => _template; set => _template = value; }
    public Transform? Parent { get => _parent; set => _parent = value; }
    public TagCollection OnClickMoveToCollection { get => _onClickMoveToCollection; set => _onClickMoveToCollection = value; }
    public IReadOnlyList<TagButton> Actives => _actives;

    protected override void Start()
    {
        base.Start();
        _parent ??= Transform;
    }

    protected override TagButton? OnTagAddedToCollection(TagContainer container)
    {
        _parent ??= Transform;
        TagButton? button = null;
        while (button == null && _pool.Count > 0) button = _pool.Dequeue();
        if (button == null)
        {
            if (_template == null) return null;
            button = EngineObject.Instantiate(_template, _parent).GetComponent<TagButton>();
            if (button == null) return null;
            // Subscribed only when the button is made: a pooled button keeps this handler, and
            // adding it on reuse would report a click twice.
            button.Selected += OnContentSelected;
        }
        // The target is copied into the button here, so a later change of OnClickMoveToCollection
        // reaches only buttons set up after it.
        button.Setup(container, _onClickMoveToCollection);
        // Goes before the first larger index: with 0, 2 and 5 shown, index 3 lands at position 2.
        int at = _actives.FindIndex(b => (b.Container?.TagIndex ?? -1) > container.TagIndex);
        if (at < 0) at = _actives.Count;
        _actives.Insert(at, button);
        for (int i = at; i < _actives.Count; i++) _actives[i].Transform.SetSiblingIndex(i);
        OnContentInserted?.Invoke(button);
        return button;
    }

    protected override TagButton? OnTagRemovedFromCollection(TagContainer container)
    {
        for (int i = 0; i < _actives.Count; i++)
        {
            var button = _actives[i];
            if (!button.TryRelease(container)) continue;
            _actives.RemoveAt(i);
            _pool.Enqueue(button);
            // Released buttons go behind, so they do not stand between the shown ones.
            button.Transform.SetAsLastSibling();
            return button;
        }
        return null;
    }

    private void OnContentSelected(TagButton button) => ContentSelected?.Invoke(button);

    public string[] GetActiveTags() => _actives.Select(b => b.Tag ?? "").ToArray();

    public void ClearCallback() => ContentSelected = null;

    protected void RaiseContentSelected(TagButton button) => ContentSelected?.Invoke(button);
}
