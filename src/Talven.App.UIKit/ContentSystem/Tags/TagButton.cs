using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.Tags;

/// <summary>A button showing one tag; a click moves the tag to the button's target collection.</summary>
public class TagButton : Component
{
    [SerializeField] private Label? _text;
    [SerializeField] private Button? _button;
    [SerializeField] private TagCollection _target = TagCollection.Available;

    /// <summary>Raised with the shown text whenever it is set (spelled as the system has it).</summary>
    public event Action<string>? OnValueChaged;

    public event Action<TagButton>? Selected;

    public TagContainer? Container { get; private set; }

    public Label? text => _text;
    /// <summary>The container's tag (the engine's object tag is not used on tag buttons).</summary>
    public new string? Tag => Container?.Tag;
    public int DesiredChildIndex => Container?.TagIndex ?? -1;
    public TagCollection Target => _target;

    protected override void Awake()
    {
        if (_text == null) _text = GetComponentInChildren<Label>(true);
        if (_button == null) _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    public void Setup(TagContainer container, TagCollection onClickMoveToCollection)
    {
        _target = onClickMoveToCollection;
        Container = container;
        SetText(container.Tag);
        SceneObject.SetActive(true);
    }

    public void SetText(string value)
    {
        if (_text != null) _text.Text = value;
        OnValueChaged?.Invoke(value);
    }

    /// <summary>Moves the tag to the target (which may release this very button), then reports the selection.</summary>
    public void OnClick()
    {
        Container?.SetTagState(_target);
        Selected?.Invoke(this);
    }

    public void InvokeClick() => OnClick();

    /// <summary>Releases the button when it shows exactly this container.</summary>
    public bool TryRelease(TagContainer containerMatch)
    {
        if (!ReferenceEquals(Container, containerMatch)) return false;
        SceneObject.SetActive(false);
        SetText("");
        _target = 0;
        Container = null;
        return true;
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);
}
