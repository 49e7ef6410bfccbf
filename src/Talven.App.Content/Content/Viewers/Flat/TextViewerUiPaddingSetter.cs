using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Flat;

/// <summary>Keeps its rectangle inset by the same amount on every side of its parent, whatever size the note takes.</summary>
public class TextViewerUiPaddingSetter : Component
{
    private const float Tolerance = 0.00001f;

    public const float DefaultPadding = 50f;

    [SerializeField] internal float _padding = DefaultPadding;
    private Vector2 _uniformPadding;
    private RectTransform? _thisTransform;
    private bool _initialized;

    protected override void Awake()
    {
        _thisTransform = Transform as RectTransform;
        _initialized = _thisTransform is not null;
        _uniformPadding = new Vector2(_padding, _padding);
    }

    protected override void LateUpdate()
    {
        if (!_initialized || _thisTransform is not { } rect) return;
        if (_uniformPadding.X != _padding) _uniformPadding = new Vector2(_padding, _padding);
        var upper = -_uniformPadding;
        if ((rect.OffsetMax - upper).Length() <= Tolerance && (rect.OffsetMin - _uniformPadding).Length() <= Tolerance) return;
        rect.OffsetMax = upper;
        rect.OffsetMin = _uniformPadding;
    }
}
