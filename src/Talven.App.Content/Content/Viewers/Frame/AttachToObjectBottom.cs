using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>Keeps its rect just below a target rect, a margin apart; x stays.</summary>
public class AttachToObjectBottom : Component
{
    public RectTransform? target;
    public float margin;
    private RectTransform? _rect;

    protected override void Awake() => _rect = Transform as RectTransform;

    protected override void LateUpdate()
    {
        if (_rect is null || !target) return;
        _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, target!.OffsetMin.Y - margin);
    }
}
