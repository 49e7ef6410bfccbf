using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>Keeps the scale between a minimum and a maximum, absolute or relative to the scale the object started with.</summary>
public class MinMaxScaleConstraint : TransformConstraint
{
    private Vector3? _initialScale;

    public override TransformFlags ConstraintType => TransformFlags.Scale;

    public float ScaleMinimum { get; set; } = 0.2f;

    public float ScaleMaximum { get; set; } = 2f;

    /// <summary>On: the limits are factors of the object's scale when the constraint started.</summary>
    public bool RelativeToInitialState { get; set; } = true;

    public Vector3 MinimumScale => RelativeToInitialState ? InitialScale * ScaleMinimum : new Vector3(ScaleMinimum);

    public Vector3 MaximumScale => RelativeToInitialState ? InitialScale * ScaleMaximum : new Vector3(ScaleMaximum);

    private Vector3 InitialScale => _initialScale ??= Transform.LocalScale;

    protected override void Awake() => _initialScale ??= Transform.LocalScale;

    public override void ApplyConstraint(ref TransformValue transform) =>
        transform.Scale = Vector3.Clamp(transform.Scale, MinimumScale, MaximumScale);
}
