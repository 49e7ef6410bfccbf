using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A drop zone inside a row. This one accepts nothing; zones for particular payloads say which types they take
/// and what a drop does.
/// </summary>
public class ChildDragRecipient : Component, IDragRecipient, IDragPlaceHolder
{
    [SerializeField] internal SceneObject? _dragTargetIndicator;
    [SerializeField] internal DisplayBase? _displayBase;

    private RectTransform? _rect;
    private TypeInstanceTracker? _tracker;

    public TypeInstanceTracker? Target => _tracker;

    public JsonWindow? Window => _tracker?.Window;

    protected override void Awake() => _rect = Transform as RectTransform;

    public virtual void SetTarget(TypeInstanceTracker? tracker)
    {
        if (!ReferenceEquals(tracker, _tracker)) _dragTargetIndicator?.SetActive(false);
        _tracker = tracker;
    }

    public virtual IDragRecipient? GetDragRecipient(TypeInstanceTracker payload)
    {
        if (IsTypeSupported(payload.DisplayType)) return this;
        Log.Info("[Inspector] DragRecipient " + GetName() + " does not support " + payload.DisplayType);
        return null;
    }

    public virtual IDragPlaceHolder? GetDragPlaceHolder(TypeInstanceTracker payload, float factor)
    {
        if (!IsTypeSupported(payload.DisplayType)) return null;
        _dragTargetIndicator?.SetActive(true);
        return this;
    }

    public string GetName() => SceneObject.Name;

    public void RemoveTemporaryDragRecipient() => _dragTargetIndicator?.SetActive(false);

    public void ApplyDrag(TypeInstanceTracker dragged)
    {
        _dragTargetIndicator?.SetActive(false);
        if (_tracker is { } target) ApplyDrag(dragged, target);
    }

    public virtual bool IsTypeSupported(Type type) => false;

    /// <summary>Whether a dragged node of this kind could land here.</summary>
    public bool Accepts(TypeInstanceTracker? dragged) => dragged?.Value is { } value && IsTypeSupported(value.GetType());

    public virtual void ApplyDrag(TypeInstanceTracker dragged, TypeInstanceTracker target)
    {
    }

    /// <summary>Whether a world point lies in the zone: left and bottom edges inside, right and top outside.</summary>
    public bool Hit(Vector3 worldPoint)
    {
        var rect = _rect ??= Transform as RectTransform;
        if (rect is null) return false;
        var local = rect.InverseTransformPoint(worldPoint);
        var r = rect.Rect;
        return local.X >= r.X && local.X < r.X + r.Width && local.Y >= r.Y && local.Y < r.Y + r.Height;
    }
}
