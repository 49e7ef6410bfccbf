/*
 * Fits this object's own rectangle to a layout group and switches its image on only while the
 * group has active children. Start looks up the parts, subscribes to the group's update event and
 * runs a first pass. Update runs the same pass again, so the fit does not depend on the event
 * alone.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;
using Talven.Foundation.Util;

namespace Talven.UI.DUZ;

/// <summary>Keeps a background image fitted to a directional layout group, hidden while the group shows nothing.</summary>
public class AutoAdjustableLayoutBackground : Component
{
    [SerializeField] private DirectionalLayoutGroup? _layoutGroup;
    [SerializeField] private float _margin = 30f;
    private RectTransform? _rect;
    private Image? _image;
    private readonly Action _onLayoutUpdated;

    public AutoAdjustableLayoutBackground() => _onLayoutUpdated = UpdateBackground;

    public DirectionalLayoutGroup? LayoutGroup { get => _layoutGroup; set => _layoutGroup = value; }
    public float Margin { get => _margin; set => _margin = value; }

    protected override void Start()
    {
        // The group has to be set before Start: with none, the rectangle and image stay null and
        // later passes change nothing on them.
        if (_layoutGroup is null) return;
        _rect = Transform as RectTransform;
        _image = GetComponent<Image>();
        _layoutGroup.OnLayoutUpdated += _onLayoutUpdated;
        UpdateBackground();
    }

    protected override void OnDestroy()
    {
        if (_layoutGroup is not null) _layoutGroup.OnLayoutUpdated -= _onLayoutUpdated;
    }

    protected override void Update() => UpdateBackground();

    private void UpdateBackground()
    {
        if (_layoutGroup is null) return;
        bool any = _layoutGroup.SceneObject.HasActiveChildren();
        if (_image is not null && _image.Enabled != any) _image.Enabled = any;
        if (!any || _rect is null) return;
        var position = _layoutGroup.GetAnchoredPosition(_margin);
        var size = _layoutGroup.GetCalculatedSize();
        // Both values are compared before writing, so a pass that finds nothing new leaves the
        // rectangle untouched.
        if (_rect.AnchoredPosition != position) _rect.AnchoredPosition = position;
        if (_rect.SizeDelta != size) _rect.SizeDelta = size;
    }
}
