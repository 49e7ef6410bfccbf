/*
 * Traces its object without any input: Start has ExampleDrawers build the chosen drawer and starts
 * it, and OnDestroy stops it.
 */
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Draws along its object from its start until it is destroyed; the stroke moves to what it was drawn on.</summary>
public class AutoDrawBehaviour : Component
{
    [SerializeField] internal AutoDrawType _drawType = AutoDrawType._3D;
    [SerializeField] internal float _lineThickness = 0.1f;
    [SerializeField] internal DrawShapeType _shapeType = DrawingItem.DefaultShapeType;
    [SerializeField] internal Color _colour = Color.White;
    [SerializeField] internal Collider? _targetCollider;
    [SerializeField] internal string _tag = "Untagged";
    [SerializeField] internal LayerMask _layerMask = new(2);

    private BaseTransformDrawBehaviour? _drawer;

    /// <summary>
    /// Null before Start, and afterwards too when drawing by collider found no collider; both calls
    /// on the drawer allow for that.
    /// </summary>
    public BaseTransformDrawBehaviour? Drawer => _drawer;

    protected override void Start()
    {
        _drawer = ExampleDrawers.Create(ExampleDrawers.From(_drawType), Transform, ExtrudeShape.GetShape(_shapeType, _lineThickness),
            PointExtruder.CreateFallbackMaterial(_colour), _targetCollider, _tag, _layerMask, reparentOnStop: true);
        _drawer?.StartTracing();
    }

    protected override void OnDestroy() => _drawer?.StopTracing();
}
