/*
 * Passes the tag's label to TextSizeHandler for measuring, then asks the nearest
 * LayoutAutoSizeHandler above to run its layout pass.
 */
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Sizing;

/// <summary>Sizes a tag to its text whenever the text changes, and has the row around it lay out once more.</summary>
public class TagSizeHandler : Component
{
    [SerializeField] internal TagButton? _tagButton;
    [SerializeField] internal LayoutElement? _layoutElement;
    [SerializeField] internal float _padding;
    [SerializeField] internal float _minSize;

    protected override void Awake()
    {
        if (_tagButton is not null) _tagButton.OnValueChaged += OnTextChanged;
    }

    protected override void Start() => Scale();

    protected override void OnEnable() => ResizeParent();

    /// <summary>
    /// A tag that disappears leaves a gap, so the row must close up as well.
    /// </summary>
    protected override void OnDisable() => ResizeParent();

    protected override void OnDestroy()
    {
        if (_tagButton is not null) _tagButton.OnValueChaged -= OnTextChanged;
    }

    private void OnTextChanged(string _) => Scale();

    public void Scale()
    {
        TextSizeHandler.SizeToText(this, _tagButton?.text, _layoutElement, _padding, _minSize);
        ResizeParent();
    }

    /// <summary>
    /// The search starts at the parent, so a handler on the tag itself is not used; with no parent
    /// or no handler nothing happens.
    /// </summary>
    private void ResizeParent() => Transform.Parent?.SceneObject.GetComponentInParent<LayoutAutoSizeHandler>()?.Resize();
}
