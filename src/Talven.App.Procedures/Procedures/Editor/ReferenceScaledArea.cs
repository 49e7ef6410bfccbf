using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Editor;

/// <summary>
/// An area inside a canvas laid out in pixels that lays out its children on a taller reference screen: it scales
/// itself so that the parent's height minus the top inset counts as the reference height's share, and fills the
/// parent below the inset. A canvas nested in another takes the outer canvas's scale, so its own scaler cannot do this.
/// </summary>
public sealed class ReferenceScaledArea : UIBehaviour
{
    [SerializeField] internal float _referenceHeight = 1080f;
    [SerializeField] internal float _topInset;

    private Vector2 _appliedFor = new(-1f, -1f);

    /// <summary>The scale from the area's units to the parent's.</summary>
    public float Scale { get; private set; } = 1f;

    public float ReferenceHeight { get => _referenceHeight; set { _referenceHeight = MathF.Max(1f, value); Apply(true); } }

    /// <summary>The parent's units left free above the area (the dock's height).</summary>
    public float TopInset { get => _topInset; set { _topInset = MathF.Max(0f, value); Apply(true); } }

    protected override void OnEnable() => Apply(true);

    protected override void Update() => Apply(false);

    /// <summary>Fits the area to its parent's current size; does nothing when that size has not changed.</summary>
    public void Apply(bool force)
    {
        if (RectTransform is not { } rect || rect.Parent is not RectTransform parent) return;
        var size = parent.Rect.Size;
        if (!force && size == _appliedFor) return;
        _appliedFor = size;
        if (size.X <= 0f || size.Y <= 0f) return;
        Scale = size.Y / _referenceHeight;
        rect.LocalScale = new Vector3(Scale, Scale, 1f);
        var pinned = Vector2.One;
        rect.SetPlacement(pinned, pinned, pinned, new Vector2(0f, -_topInset), new Vector2(size.X, size.Y - _topInset) / Scale);
    }
}
