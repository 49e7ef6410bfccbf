namespace Talven.Platform.Gizmos;

/// <summary>One handle of an object gizmo: its id, shape, axis (0 X, 1 Y, 2 Z) and direction.</summary>
internal struct ObjectHandle
{
    public ObjectHandle(int id, HandleShape shape, int axis = 0, bool positive = true, bool visible = true)
    {
        Id = id;
        Shape = shape;
        Axis = axis;
        Sign = positive ? 1f : -1f;
        Visible = visible;
    }

    public int Id;
    public HandleShape Shape;
    public int Axis;
    public float Sign;
    public bool Visible;

    public readonly GizmoDragChannel Channel => Shape switch
    {
        HandleShape.MoveSlider or HandleShape.MoveCap or HandleShape.PlaneSlider => GizmoDragChannel.Offset,
        HandleShape.ScaleSlider or HandleShape.MiddleScaleCap => GizmoDragChannel.Scale,
        _ => GizmoDragChannel.Rotation,
    };

    /// <summary>Lower is picked first where handles overlap.</summary>
    public readonly int Priority => Shape switch
    {
        HandleShape.RotationMiddleCap => 0,
        HandleShape.MoveCap or HandleShape.MoveSlider or HandleShape.ScaleSlider or HandleShape.PlaneSlider or HandleShape.MiddleScaleCap => 1,
        HandleShape.RotationRing => 2,
        HandleShape.CameraZRing => 3,
        _ => 4,
    };

    /// <summary>Slider and cap of one arrow light up together.</summary>
    public readonly bool SameArrow(in ObjectHandle other) =>
        Axis == other.Axis && Sign == other.Sign && IsArrow && other.IsArrow && (Channel == other.Channel);

    private readonly bool IsArrow => Shape is HandleShape.MoveSlider or HandleShape.MoveCap;
}
