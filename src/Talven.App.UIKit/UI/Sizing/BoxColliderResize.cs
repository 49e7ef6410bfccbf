/*
 * Subscribes to the rectangle's size changes while enabled, and fits the collider once on enabling
 * to catch changes missed while disabled.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Sizing;

/// <summary>Keeps a box collider on its rectangle whenever the rectangle's size changes; the authored depth stays.</summary>
public class BoxColliderResize : Component
{
    private BoxCollider? _boxCollider;
    private RectTransform? _cacheRectTransform;

    protected override void OnEnable()
    {
        if (Rect is { } rect) rect.DimensionsChanged += OnDimensionsChanged;
        Resize();
    }

    protected override void OnDisable()
    {
        // Uses the cached field, so it unsubscribes from the very rectangle OnEnable subscribed
        // to.
        if (_cacheRectTransform is { } rect) rect.DimensionsChanged -= OnDimensionsChanged;
    }

    private RectTransform? Rect => _cacheRectTransform ??= Transform as RectTransform;

    private void OnDimensionsChanged(RectTransform _) => Resize();

    public void Resize()
    {
        _boxCollider ??= GetComponent<BoxCollider>();
        if (_boxCollider is null || Rect is not { } rect) return;
        var r = rect.Rect;
        // The rectangle is measured from its pivot: 200 wide gives centre 0 with XMin -100, but
        // 100 with XMin 0.
        _boxCollider.Center = new Vector3(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, _boxCollider.Center.Z);
        _boxCollider.Size = new Vector3(r.Width, r.Height, _boxCollider.Size.Z);
    }
}
