using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Draws along its object from its start until it is destroyed; the stroke moves to what it was drawn on.</summary>
public class AutoDrawBehaviour : Component
{
    public AutoDrawType _drawType = AutoDrawType._3D;
    public float _lineThickness = 0.1f;
    public DrawShapeType _shapeType = DrawingItem.DefaultShapeType;
    public Color _colour = Color.White;
    public Collider? _targetCollider;
    public string _tag = "Untagged";
    public LayerMask _layerMask = new(2);

    private BaseTransformDrawBehaviour? _drawer;

    public BaseTransformDrawBehaviour? Drawer => _drawer;

    protected override void Start()
    {
        _drawer = ExampleDrawers.Create(ExampleDrawers.From(_drawType), Transform, ExtrudeShape.GetShape(_shapeType, _lineThickness),
            PointExtruder.CreateFallbackMaterial(_colour), _targetCollider, _tag, _layerMask, reparentOnStop: true);
        _drawer?.StartTracing();
    }

    protected override void OnDestroy() => _drawer?.StopTracing();
}
