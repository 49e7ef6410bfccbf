namespace Talven.Platform.InputToolkit;

/// <summary>Kinds of controllers a profile entry applies to.</summary>
[Flags]
public enum SupportedControllerType
{
    None = 0,
    GenericController = 1,
    ArticulatedHand = 2,
    Mouse = 4,
    Touch = 8,
    Gaze = 16,
    Any = GenericController | ArticulatedHand | Mouse | Touch | Gaze,
}
