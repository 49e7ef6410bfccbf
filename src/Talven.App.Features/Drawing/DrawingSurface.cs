using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// A surface strokes can be drawn on: whether drawing is allowed, the object the strokes on it belong under, and a
/// counter that, when raised, makes a running stroke start anew.
/// </summary>
public class DrawingSurface : Component
{
    private Transform? _drawingOwner;
    private event Action<Transform>? _onOwnerSet;

    public bool IsDrawingAllowed { get; set; }

    public int DirtyFlag { get; protected set; }

    public Transform? DrawingOwner
    {
        get => _drawingOwner;
        set
        {
            _drawingOwner = value;
            if (value is not null) _onOwnerSet?.Invoke(value);
        }
    }

    /// <summary>A handler added while an owner is set hears of it at once.</summary>
    public event Action<Transform> OnOwnerSet
    {
        add
        {
            if (_drawingOwner) value(_drawingOwner!);
            _onOwnerSet += value;
        }
        remove => _onOwnerSet -= value;
    }

    public void MarkDirty() => DirtyFlag++;

    protected override void Awake() => OnCreated();

    protected virtual void OnCreated()
    {
    }
}
