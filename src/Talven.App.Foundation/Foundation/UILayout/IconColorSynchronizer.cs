using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

/// <summary>Makes an icon follow the tint its button's states give the button's target graphic.</summary>
public class IconColorSynchronizer : Component
{
    [SerializeField] internal Selectable? _selectable;

    private Image? _image;

    protected override void Start() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        var target = _selectable != null ? _selectable.TargetGraphic : null;
        if (target != null && _image != null) _image.Color = target.CurrentTint;
    }
}
