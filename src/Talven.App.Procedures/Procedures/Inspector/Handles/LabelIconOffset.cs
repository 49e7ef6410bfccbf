using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Moves a label aside while this (icon) component is enabled and back when it is not.</summary>
public class LabelIconOffset : Component
{
    [SerializeField] internal RectTransform? _label;
    [SerializeField] internal Vector2 _offPosition;
    [SerializeField] internal Vector2 _onPosition;

    protected override void OnEnable()
    {
        if (_label is not null) _label.OffsetMin = _onPosition;
    }

    protected override void OnDisable()
    {
        if (_label is not null) _label.OffsetMin = _offPosition;
    }
}
