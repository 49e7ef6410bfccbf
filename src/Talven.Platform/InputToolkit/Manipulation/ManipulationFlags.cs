namespace Talven.Platform.InputToolkit;

/// <summary>One hand, two hands, or both kinds of manipulation.</summary>
[Flags]
public enum ManipulationHandFlags
{
    OneHanded = 1,
    TwoHanded = 2,
}

/// <summary>Near (grab) and far (ray) manipulation.</summary>
[Flags]
public enum ManipulationProximityFlags
{
    Near = 1,
    Far = 2,
}

/// <summary>The parts of a transform a manipulation or constraint deals with.</summary>
[Flags]
public enum TransformFlags
{
    Move = 1,
    Rotate = 2,
    Scale = 4,
}

/// <summary>Axes, for rotation and movement constraints.</summary>
[Flags]
public enum AxisFlags
{
    None = 0,
    XAxis = 1,
    YAxis = 2,
    ZAxis = 4,
}

/// <summary>What a released object keeps of the hand's motion.</summary>
[Flags]
public enum ReleaseBehaviorType
{
    KeepVelocity = 1,
    KeepAngularVelocity = 2,
}

/// <summary>How one hand turns the object.</summary>
public enum RotateInOneHandType
{
    RotateAboutGrabPoint = 0,
    RotateAboutObjectCenter = 1,
    MaintainOriginalRotation = 2,
}
