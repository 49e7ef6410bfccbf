namespace Talven.Platform.InputToolkit;

/// <summary>What a solver handler tracks.</summary>
public enum TrackedObjectType
{
    Head = 0,
    ControllerRay = 1,
    HandJoint = 2,
    CustomOverride = 3,
}
