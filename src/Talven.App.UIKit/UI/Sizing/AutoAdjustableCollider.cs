using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Sizing;

/// <summary>Makes a box collider a flat rectangle of its panel's size, 10 local units behind the panel's plane.</summary>
public class AutoAdjustableCollider : Component
{
    [SerializeField] internal bool _dynamicAdjustment;
    private BoxCollider? _boxCollider;
    private RectTransform? _rectTransform;

    protected override void Awake()
    {
        _boxCollider = GetComponent<BoxCollider>();
        _rectTransform = Transform as RectTransform;
        Adjust();
    }

    protected override void Update()
    {
        if (_dynamicAdjustment) Adjust();
    }

    private void Adjust()
    {
        if (_boxCollider is null || _rectTransform is null) return;
        var size = _rectTransform.Rect.Size;
        _boxCollider.Center = new Vector3(0f, 0f, 10f);
        _boxCollider.Size = new Vector3(size.X, size.Y, 0f);
    }
}
